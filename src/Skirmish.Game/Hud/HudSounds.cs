using Skirmish.Engine;
using Skirmish.Game.Content.Audio;

namespace Skirmish.Game.Hud;

/// <summary>The HUD's sounds, synthesised on first use and then shared: the kill chime, the local player's death, the last seconds' tick.</summary>
public static class HudSounds
{
    private static readonly Lock s_Lock = new();
    private static readonly Dictionary<string, AudioClip> s_Cache = new(StringComparer.Ordinal);

    /// <summary>The countdown's clips by number: the start for 0, a tick for the numbers before it.</summary>
    public static AudioClip[] Countdown(int preparationTime)
    {
        var clips = new AudioClip[Math.Max(1, preparationTime + 1)];
        clips[0] = SoundKit.CountdownGo;
        for (int i = 1; i < clips.Length; i++) clips[i] = SoundKit.CountdownTick;
        return clips;
    }

    /// <summary>A bright two-note chime; its pitch rises with the killer's streak.</summary>
    public static AudioClip Kill => Get("HudKill", () => new SoundBuilder(0.35f)
        .Tone(Waveform.Sine, 0, 0.12f, Synth.Note(84), Synth.Note(84), 0.5f, Envelope.Pluck(0.1f))
        .Tone(Waveform.Triangle, 0.08f, 0.25f, Synth.Note(91), Synth.Note(91), 0.45f, Envelope.Pluck(0.2f))
        .Normalize(0.55f).ToClip("HudKill"));

    /// <summary>A falling low tone.</summary>
    public static AudioClip Die => Get("HudDie", () => new SoundBuilder(0.6f)
        .Tone(Waveform.Triangle, 0, 0.55f, Synth.Note(57), Synth.Note(45), 0.6f, new Envelope(0.01f, 0.2f, 0.5f, 0.3f))
        .Normalize(0.55f).ToClip("HudDie"));

    /// <summary>A short woodblock tick for the last seconds of the match.</summary>
    public static AudioClip TimeTick => Get("HudTimeTick", () => new SoundBuilder(0.12f, 5)
        .Tone(Waveform.Sine, 0, 0.08f, Synth.Note(76), Synth.Note(72), 0.6f, Envelope.Pluck(0.05f))
        .Noise(0, 0.02f, 0.2f, Envelope.Pluck(0.01f), 2000, 6000)
        .Normalize(0.5f).ToClip("HudTimeTick"));

    private static AudioClip Get(string name, Func<AudioClip> make)
    {
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(name, out var clip)) return clip;
        }
        var made = make();
        lock (s_Lock)
        {
            return s_Cache.TryAdd(name, made) ? made : s_Cache[name];
        }
    }
}
