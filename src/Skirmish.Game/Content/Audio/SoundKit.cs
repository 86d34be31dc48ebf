/*
 * Synthesises the game's sounds in code and hands out one shared clip per name. Each sound
 * property or method passes Get a key and a recipe; Get runs the recipe on a SoundBuilder the
 * first time and afterwards returns the cached clip. The recipes layer tones and noise, then shape
 * and level the result before turning it into a clip. ComposeLoop does the same at song length,
 * placing chords, bass, drums and lead on a grid of beats. CreateMixer stands apart from the cache
 * and builds a new mixer on each call.
 */
using Skirmish.Engine;
namespace Skirmish.Game.Content.Audio;

/// <summary>
/// The game's own sound effects and music, synthesised on first use and then shared.
/// Variants of the same effect (hurt cries, footsteps) differ in pitch and noise seed.
/// </summary>
public static class SoundKit
{
    /// <summary>
    /// Guards s_Cache alone; recipes run without holding it.
    /// </summary>
    private static readonly Lock s_Lock = new();
    /// <summary>
    /// Entries are never removed, so a clip lives as long as the program. Keys must be unique
    /// across the class, because Get returns whatever clip already sits under a key, whichever
    /// recipe it is given.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> s_Cache = new();

    /// <summary>
    /// Soft clipping comes before Normalize so that the last step sets the final level; the other
    /// recipes that use both keep the same order.
    /// </summary>
    public static AudioClip Shot => Get("Shot", () => new SoundBuilder(0.28f, 3)
        .Noise(0, 0.22f, 0.9f, Envelope.Pluck(0.12f), 200, 9000, 150, 2500)
        .Tone(Waveform.Sine, 0, 0.16f, 180, 55, 0.8f, Envelope.Pluck(0.12f))
        .SoftClip(2f).Normalize(0.85f).ToClip("Shot"));

    public static AudioClip HeavyShot => Get("HeavyShot", () => new SoundBuilder(0.5f, 4)
        .Noise(0, 0.45f, 1f, Envelope.Pluck(0.3f), 80, 6000, 60, 1200)
        .Tone(Waveform.Sine, 0, 0.3f, 120, 38, 1f, Envelope.Pluck(0.25f))
        .SoftClip(2.5f).Normalize(0.9f).ToClip("HeavyShot"));

    /// <summary>
    /// Two separate events: the noise lasts 0.03 s and the tone starts at 0.035 s, just after it.
    /// </summary>
    public static AudioClip DryFire => Get("DryFire", () => new SoundBuilder(0.08f, 5)
        .Noise(0, 0.03f, 0.7f, Envelope.Pluck(0.02f), 2000, 12000)
        .Tone(Waveform.Square, 0.035f, 0.03f, 1400, 1200, 0.25f, Envelope.Pluck(0.02f))
        .Normalize(0.6f).ToClip("DryFire"));

    public static AudioClip Explosion => Get("Explosion", () => new SoundBuilder(1.3f, 6)
        .Noise(0, 1.25f, 1f, new Envelope(0.005f, 0.9f, 0, 0.2f), 20, 4000, 20, 300)
        .Tone(Waveform.Sine, 0, 0.7f, 90, 28, 1f, Envelope.Pluck(0.6f))
        .Noise(0, 0.08f, 0.5f, Envelope.Pluck(0.06f), 1000, 14000)
        .SoftClip(3f).Normalize(0.95f).ToClip("Explosion"));

    public static AudioClip Jump => Get("Jump", () => new SoundBuilder(0.18f)
        .Tone(Waveform.Square, 0, 0.16f, 280, 620, 0.35f, new Envelope(0.005f, 0.14f, 0.1f, 0.03f), duty: 0.25f)
        .Normalize(0.55f).ToClip("Jump"));

    public static AudioClip Land => Get("Land", () => new SoundBuilder(0.16f, 7)
        .Noise(0, 0.12f, 0.8f, Envelope.Pluck(0.08f), 40, 900)
        .Tone(Waveform.Sine, 0, 0.1f, 110, 60, 0.6f, Envelope.Pluck(0.08f))
        .Normalize(0.6f).ToClip("Land"));

    /// <summary>
    /// The variant goes into the key, the seed and the noise band, so each number gets its own
    /// cached clip. Variant 2 has seed 13 and the band 230 to 3100.
    /// </summary>
    public static AudioClip Footstep(int variant) => Get($"Footstep{variant}", () => new SoundBuilder(0.09f, 11 + variant)
        .Noise(0, 0.07f, 0.8f, Envelope.Pluck(0.05f), 150 + 40 * variant, 2500 + 300 * variant)
        .Normalize(0.35f).ToClip($"Footstep{variant}"));

    public static AudioClip Click => Get("Click", () => new SoundBuilder(0.09f)
        .Tone(Waveform.Triangle, 0, 0.08f, 1250, 1100, 0.6f, Envelope.Pluck(0.06f))
        .Tone(Waveform.Sine, 0, 0.04f, 2500, 2500, 0.2f, Envelope.Pluck(0.02f))
        .Normalize(0.5f).ToClip("Click"));

    /// <summary>
    /// The second note enters at 0.09 s, seven semitones above the first, with a quiet sine an
    /// octave above it (95 over 83). It ends at 0.44 s, inside the 0.45 s clip; lengthening a note
    /// means lengthening the builder too.
    /// </summary>
    public static AudioClip Purchase => Get("Purchase", () => new SoundBuilder(0.45f)
        .Tone(Waveform.Triangle, 0, 0.2f, Synth.Note(76), Synth.Note(76), 0.6f, Envelope.Pluck(0.18f))
        .Tone(Waveform.Triangle, 0.09f, 0.35f, Synth.Note(83), Synth.Note(83), 0.6f, Envelope.Pluck(0.3f))
        .Tone(Waveform.Sine, 0.09f, 0.35f, Synth.Note(95), Synth.Note(95), 0.15f, Envelope.Pluck(0.2f))
        .Normalize(0.6f).ToClip("Purchase"));

    /// <summary>
    /// The second tone starts at 0.06 s, before the first ends at 0.07 s, so there is no gap
    /// between them.
    /// </summary>
    public static AudioClip Coin => Get("Coin", () => new SoundBuilder(0.3f)
        .Tone(Waveform.Square, 0, 0.07f, Synth.Note(83), Synth.Note(83), 0.3f, Envelope.Pluck(0.07f), duty: 0.5f)
        .Tone(Waveform.Square, 0.06f, 0.22f, Synth.Note(88), Synth.Note(88), 0.3f, Envelope.Pluck(0.2f), duty: 0.5f)
        .Normalize(0.5f).ToClip("Coin"));

    public static AudioClip Pickup => Get("Pickup", () =>
    {
        var b = new SoundBuilder(0.32f);
        int[] notes = [67, 71, 74, 79];
        // Notes start 0.05 s apart but last 0.12 s, so they overlap into a rising run. The last
        // starts at 0.15 s and ends at 0.27 s of 0.32 s. The results of Tone are ignored because
        // the builder changes in place.
        for (var i = 0; i < notes.Length; i++)
            b.Tone(Waveform.Square, i * 0.05f, 0.12f, Synth.Note(notes[i]), Synth.Note(notes[i]), 0.3f, Envelope.Pluck(0.1f), duty: 0.3f);
        return b.Normalize(0.55f).ToClip("Pickup");
    });

    /// <summary>
    /// The two sines keep a 3:2 ratio from start to end (2790 to 1860, 2700 to 1800), so the
    /// interval holds while the pitch sags.
    /// </summary>
    public static AudioClip HeadShot => Get("HeadShot", () => new SoundBuilder(0.5f)
        .Tone(Waveform.Sine, 0, 0.45f, 1860, 1800, 0.5f, Envelope.Pluck(0.4f))
        .Tone(Waveform.Sine, 0, 0.45f, 2790, 2700, 0.3f, Envelope.Pluck(0.3f))
        .Tone(Waveform.Triangle, 0, 0.05f, 600, 300, 0.5f, Envelope.Pluck(0.04f))
        .Normalize(0.6f).ToClip("HeadShot"));

    public static AudioClip Hurt(int variant) => Get($"Hurt{variant}", () =>
    {
        // Each variant adds 12 percent of the base pitch: variant 1 starts at 369.6 and falls to
        // 62 percent of that, about 229.
        var f = 330f * (1 + 0.12f * variant);
        return new SoundBuilder(0.28f, 21 + variant)
            .Tone(Waveform.Saw, 0, 0.24f, f, f * 0.62f, 0.5f, new Envelope(0.01f, 0.2f, 0.2f, 0.05f), vibratoHz: 28, vibratoDepth: 0.04f)
            .Noise(0, 0.1f, 0.3f, Envelope.Pluck(0.08f), 300, 3000)
            .SoftClip(1.5f).Normalize(0.6f).ToClip($"Hurt{variant}");
    });

    public static AudioClip Death(int variant) => Get($"Death{variant}", () =>
    {
        // Variant 2 starts at 360 and falls to 126, while the square layer runs an octave lower at
        // first, from 180 to 64.8.
        var f = 300f * (1 + 0.1f * variant);
        return new SoundBuilder(0.75f, 31 + variant)
            .Tone(Waveform.Saw, 0, 0.7f, f, f * 0.35f, 0.5f, new Envelope(0.01f, 0.6f, 0.3f, 0.15f), vibratoHz: 9, vibratoDepth: 0.06f)
            .Tone(Waveform.Square, 0, 0.5f, f / 2, f * 0.18f, 0.2f, new Envelope(0.01f, 0.4f, 0.2f, 0.1f))
            .SoftClip(1.5f).Normalize(0.65f).ToClip($"Death{variant}");
    });

    public static AudioClip Whoosh => Get("Whoosh", () => new SoundBuilder(0.4f, 41)
        .Noise(0, 0.38f, 1f, new Envelope(0.15f, 0.2f, 0, 0.08f), 300, 900, 1500, 5000)
        .Normalize(0.5f).ToClip("Whoosh"));

    public static AudioClip Swing => Get("Swing", () => new SoundBuilder(0.22f, 43)
        .Noise(0, 0.2f, 1f, new Envelope(0.05f, 0.12f, 0, 0.04f), 600, 2500, 250, 1200)
        .Normalize(0.5f).ToClip("Swing"));

    public static AudioClip Bounce => Get("Bounce", () => new SoundBuilder(0.15f, 47)
        .Tone(Waveform.Triangle, 0, 0.12f, 420, 300, 0.6f, Envelope.Pluck(0.08f))
        .Noise(0, 0.03f, 0.3f, Envelope.Pluck(0.02f), 1000, 8000)
        .Normalize(0.45f).ToClip("Bounce"));

    public static AudioClip JumpPad => Get("JumpPad", () => new SoundBuilder(0.35f)
        .Tone(Waveform.Sine, 0, 0.32f, 160, 900, 0.6f, new Envelope(0.005f, 0.3f, 0.2f, 0.05f), vibratoHz: 30, vibratoDepth: 0.05f)
        .Normalize(0.6f).ToClip("JumpPad"));

    public static AudioClip CountdownTick => Get("CountdownTick", () => new SoundBuilder(0.2f)
        .Tone(Waveform.Sine, 0, 0.18f, Synth.Note(81), Synth.Note(81), 0.6f, Envelope.Pluck(0.15f))
        .Normalize(0.5f).ToClip("CountdownTick"));

    public static AudioClip CountdownGo => Get("CountdownGo", () => new SoundBuilder(0.5f)
        .Tone(Waveform.Square, 0, 0.45f, Synth.Note(88), Synth.Note(88), 0.35f, Envelope.Pluck(0.4f), duty: 0.4f)
        .Tone(Waveform.Sine, 0, 0.45f, Synth.Note(76), Synth.Note(76), 0.4f, Envelope.Pluck(0.4f))
        .Normalize(0.6f).ToClip("CountdownGo"));

    /// <summary>
    /// The game's mixer: "Music" and "Sfx" groups under "Master", with their volumes exposed in
    /// decibels as "MusicVolume" and "SfxVolume" (0 dB to start).
    /// </summary>
    public static AudioMixer CreateMixer()
    {
        // Each call returns a separate mixer, so a volume set on one does not reach another. The
        // parameter names are the strings callers must use to change the volumes.
        var mixer = new AudioMixer("Game");
        mixer.ExposeParameter("MusicVolume", mixer.AddGroup("Music"));
        mixer.ExposeParameter("SfxVolume", mixer.AddGroup("Sfx"));
        return mixer;
    }

    /// <summary>The menu and match music: an eight-bar loop in A minor that repeats without a seam.</summary>
    public static AudioClip MusicLoop => Get("MusicLoop", ComposeLoop);

    private static AudioClip ComposeLoop()
    {
        const float bpm = 112f;
        // Seconds per beat, about 0.536; all positions below are counted in beats and multiplied
        // by this.
        const float beat = 60f / bpm;
        const int bars = 8;
        // Eight bars of four beats last 32 * 60 / 112, about 17.14 s. The length must stay a whole
        // number of bars or the repeat would fall off the beat. The last kick begins at beat 31.5
        // and runs about 0.01 s past this end, so Wrap matters to it.
        var b = new SoundBuilder(bars * 4 * beat, 101) { Wrap = true };

        // vi-IV-I-V, twice.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
        // One bass root for each chord above, by the same index; the two arrays must stay the same
        // length and order. The third chord is C major with G lowest, so its root, 48, is not the
        // chord's first note.
        int[] roots = [45, 41, 48, 43];
        for (var bar = 0; bar < bars; bar++)
        {
            // Bars are counted from 0, and bar % 4 picks the chord, so bars 4 to 7 repeat the
            // harmony of bars 0 to 3.
            var t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            foreach (var n in chord)
            {
                // Each chord note sounds for the whole bar, doubled an octave up by the triangle
                // on the next line. The volumes are low because three notes with two layers each
                // add up under the bass and lead.
                b.Tone(Waveform.Saw, t0, 4 * beat, Synth.Note(n), Synth.Note(n), 0.05f, Envelope.Pad(0.3f, 0.4f), vibratoHz: 5, vibratoDepth: 0.003f);
                b.Tone(Waveform.Triangle, t0, 4 * beat, Synth.Note(n + 12), Synth.Note(n + 12), 0.04f, Envelope.Pad(0.2f, 0.4f));
            }
            // Semitones above the root, one for each half beat: 0 is the root, 7 the fifth, 12 the
            // octave.
            int[] bassPattern = [0, 0, 12, 0, 7, 0, 12, 7];
            for (var e = 0; e < 8; e++)
            {
                var f = Synth.Note(roots[bar % 4] + bassPattern[e]);
                b.Tone(Waveform.Triangle, t0 + e * beat / 2, beat / 2, f, f, 0.32f, new Envelope(0.004f, 0.2f, 0.4f, 0.03f));
            }
            for (var q = 0; q < 4; q++)
            {
                var tb = t0 + q * beat;
                // Kicks fall on beats 0 and 2. Odd bars add one at 3.5, half a beat after the
                // snare on beat 3: with q = 3 the condition holds only there and the time moves by
                // beat / 2.
                if (q is 0 or 2 || (q == 3 && bar % 2 == 1)) Kick(b, q == 3 ? tb + beat / 2 : tb);
                if (q is 1 or 3) Snare(b, tb);
                Hat(b, tb, 0.06f);
                // The off-beat hat is quieter than the one on the beat, which gives the pulse its
                // accent.
                Hat(b, tb + beat / 2, 0.035f);
            }
        }

        // Lead: A minor pentatonic phrases, (beat offset, length in beats, note).
        (float At, float Len, int Note)[] phraseA =
        [
            (0, 1, 76), (1, 0.5f, 74), (1.5f, 0.5f, 72), (2, 1, 69), (3, 1, 72),
            (4, 1.5f, 72), (5.5f, 0.5f, 74), (6, 2, 76),
            (8, 1, 79), (9, 0.5f, 76), (9.5f, 0.5f, 74), (10, 1, 72), (11, 1, 74),
            (12, 3, 74), (15, 1, 71),
        ];
        (float At, float Len, int Note)[] phraseB =
        [
            (0, 0.5f, 81), (0.5f, 0.5f, 79), (1, 1, 76), (2, 1, 74), (3, 1, 76),
            (4, 1, 72), (5, 1, 74), (6, 2, 72),
            (8, 1, 76), (9, 1, 79), (10, 0.5f, 81), (10.5f, 0.5f, 79), (11, 1, 76),
            (12, 2, 74), (14, 2, 71),
        ];
        // Each phrase spans 16 beats, four bars, so the second starts at 16 and the two fill the
        // 32-beat loop. A phrase of another length would overlap its neighbour or leave a hole.
        foreach (var (phrase, offset) in new[] { (phraseA, 0f), (phraseB, 16f) })
        {
            foreach (var (at, len, note) in phrase)
            {
                var f = Synth.Note(note);
                // Tones get 95 percent of their written length, so that neighbours of equal pitch,
                // such as the two 72s at beats 3 and 4, are struck apart.
                b.Tone(Waveform.Square, (offset + at) * beat, len * beat * 0.95f, f, f, 0.1f,
                    new Envelope(0.01f, len * beat, 0.55f, 0.06f), duty: 0.3f, vibratoHz: 5.5f, vibratoDepth: 0.006f);
            }
        }
        // The delay is three quarters of a beat, about 0.4 s, so repeats land on the rhythm. The
        // low-pass follows the echo and therefore filters the repeats as well.
        b.Echo(beat * 0.75f, 0.25f, 2);
        b.LowPass(6500);
        return b.SoftClip(1.2f).Normalize(0.8f).ToClip("MusicLoop");
    }

    /// <summary>
    /// Here and in the other two drum helpers t is in seconds from the start of the loop, not in
    /// beats.
    /// </summary>
    private static void Kick(SoundBuilder b, float t) =>
        b.Tone(Waveform.Sine, t, 0.28f, 140, 42, 0.55f, Envelope.Pluck(0.22f));

    private static void Snare(SoundBuilder b, float t)
    {
        // A snare is a noise burst with a shorter pitched tone under it for body.
        b.Noise(t, 0.18f, 0.35f, Envelope.Pluck(0.14f), 900, 9000);
        b.Tone(Waveform.Triangle, t, 0.08f, 210, 170, 0.2f, Envelope.Pluck(0.06f));
    }

    private static void Hat(SoundBuilder b, float t, float volume) =>
        b.Noise(t, 0.05f, volume, Envelope.Pluck(0.035f), 7000, 20000);

    private static AudioClip Get(string key, Func<AudioClip> make)
    {
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(key, out var clip)) return clip;
        }
        // Synthesis runs outside the lock so that one slow clip does not hold up requests for
        // others. If make throws, nothing is cached and the next request tries again.
        var made = make();
        lock (s_Lock)
        {
            // Two threads may both have built the clip. The first to add it wins and the other
            // drops its copy, so every caller gets the same instance.
            return s_Cache.TryAdd(key, made) ? made : s_Cache[key];
        }
    }
}
