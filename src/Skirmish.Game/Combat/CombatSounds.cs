using Skirmish.Engine;
using Skirmish.Game.Progression;

namespace Skirmish.Game.Combat;

/// <summary>
/// The combat's sound effects, synthesised on first use and then shared: a shot per weapon kind (three
/// variants each, so held fire does not drone), the dry click, grenade bounce and blast, the sword swing,
/// the headshot ding and the pick-up chime.
/// </summary>
public static class CombatSounds
{
    public const int ShotVariants = 3;

    private static readonly Lock s_Lock = new();
    // A sound asked for while another thread is making it waits for that one instead of making it again.
    private static readonly Dictionary<string, Lazy<AudioClip>> s_Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<WeaponKind, AudioClip[]> s_Shots = [];

    /// <summary>The shot variants of a weapon kind; a weapon picks one at random for each shot.</summary>
    public static IReadOnlyList<AudioClip> ShotsFor(WeaponKind weaponKind)
    {
        if (!Enum.IsDefined(weaponKind)) throw new ArgumentOutOfRangeException(nameof(weaponKind), weaponKind, "no such weapon kind");
        lock (s_Lock)
        {
            if (s_Shots.TryGetValue(weaponKind, out var made)) return made;
        }
        var clips = new AudioClip[ShotVariants];
        for (int v = 0; v < clips.Length; v++) clips[v] = Shot(weaponKind, v);
        lock (s_Lock)
        {
            return s_Shots.TryAdd(weaponKind, clips) ? clips : s_Shots[weaponKind];
        }
    }

    /// <summary>Pistol: a tight, bright snap.</summary>
    public static AudioClip ShortShot(int variant) => Get($"ShortShot{variant}", () =>
    {
        var k = Pitch(variant);
        return new SoundBuilder(0.2f, 101 + variant)
            .Noise(0, 0.012f, 0.9f, Envelope.Pluck(0.008f), 2500, 16000)
            .Noise(0, 0.16f, 0.8f, Envelope.Pluck(0.06f), 500 * k, 7000 * k, 300 * k, 2200 * k)
            .Tone(Waveform.Sine, 0, 0.12f, 260 * k, 95 * k, 0.7f, Envelope.Pluck(0.07f))
            .SoftClip(1.8f).Normalize(0.75f).ToClip($"ShortShot{variant}");
    });

    /// <summary>Rifle: a fuller crack with more body and a short tail.</summary>
    public static AudioClip LongShot(int variant) => Get($"LongShot{variant}", () =>
    {
        var k = Pitch(variant);
        return new SoundBuilder(0.3f, 111 + variant)
            .Noise(0, 0.015f, 1f, Envelope.Pluck(0.01f), 3000, 18000)
            .Noise(0, 0.26f, 0.9f, Envelope.Pluck(0.1f), 250 * k, 8000 * k, 150 * k, 1500 * k)
            .Tone(Waveform.Sine, 0, 0.18f, 170 * k, 55 * k, 0.9f, Envelope.Pluck(0.11f))
            .Tone(Waveform.Triangle, 0.012f, 0.03f, 2400 * k, 2000 * k, 0.12f, Envelope.Pluck(0.02f))
            .SoftClip(2.2f).Normalize(0.8f).ToClip($"LongShot{variant}");
    });

    /// <summary>Shotgun: a wide, low boom and the pump racking after it.</summary>
    public static AudioClip ShotgunShot(int variant) => Get($"ShotgunShot{variant}", () =>
    {
        var k = Pitch(variant);
        return new SoundBuilder(0.62f, 121 + variant)
            .Noise(0, 0.02f, 1f, Envelope.Pluck(0.012f), 1500, 14000)
            .Noise(0, 0.4f, 1f, Envelope.Pluck(0.18f), 90 * k, 5000 * k, 60 * k, 900 * k)
            .Tone(Waveform.Sine, 0, 0.3f, 120 * k, 38 * k, 1f, Envelope.Pluck(0.2f))
            // Pump: back, then forward.
            .Noise(0.4f, 0.04f, 0.35f, Envelope.Pluck(0.025f), 1200, 6000)
            .Tone(Waveform.Square, 0.4f, 0.025f, 900, 700, 0.06f, Envelope.Pluck(0.015f))
            .Noise(0.5f, 0.045f, 0.4f, Envelope.Pluck(0.03f), 900, 5000)
            .Tone(Waveform.Square, 0.5f, 0.03f, 700, 520, 0.07f, Envelope.Pluck(0.02f))
            .SoftClip(2.5f).Normalize(0.85f).ToClip($"ShotgunShot{variant}");
    });

    /// <summary>Sniper: a hard crack that rolls away over the map.</summary>
    public static AudioClip SniperShot(int variant) => Get($"SniperShot{variant}", () =>
    {
        var k = Pitch(variant);
        return new SoundBuilder(0.75f, 131 + variant)
            .Noise(0, 0.02f, 1f, Envelope.Pluck(0.012f), 2000, 20000)
            .Noise(0, 0.35f, 0.9f, Envelope.Pluck(0.14f), 180 * k, 9000 * k, 80 * k, 1000 * k)
            .Tone(Waveform.Sine, 0, 0.3f, 140 * k, 40 * k, 1f, Envelope.Pluck(0.2f))
            .Echo(0.11f, 0.32f, 3)
            .LowPass(9000)
            .SoftClip(2.5f).Normalize(0.9f).ToClip($"SniperShot{variant}");
    });

    /// <summary>Rocket launcher: a hollow thump and the rocket's rushing hiss.</summary>
    public static AudioClip RocketLaunch(int variant) => Get($"RocketLaunch{variant}", () =>
    {
        var k = Pitch(variant);
        return new SoundBuilder(0.6f, 141 + variant)
            .Tone(Waveform.Sine, 0, 0.16f, 150 * k, 60 * k, 0.9f, Envelope.Pluck(0.1f))
            .Noise(0, 0.08f, 0.6f, Envelope.Pluck(0.05f), 200, 3000)
            .Noise(0.02f, 0.56f, 0.7f, new Envelope(0.06f, 0.4f, 0.2f, 0.15f), 400 * k, 1400 * k, 1800 * k, 7000 * k)
            .SoftClip(1.8f).Normalize(0.8f).ToClip($"RocketLaunch{variant}");
    });

    /// <summary>The trigger on an empty weapon: a small double click.</summary>
    public static AudioClip DryClick => Get("DryClick", () => new SoundBuilder(0.09f, 151)
        .Noise(0, 0.012f, 0.7f, Envelope.Pluck(0.006f), 3000, 14000)
        .Tone(Waveform.Triangle, 0, 0.02f, 2300, 2100, 0.25f, Envelope.Pluck(0.012f))
        .Noise(0.045f, 0.012f, 0.5f, Envelope.Pluck(0.006f), 2000, 10000)
        .Tone(Waveform.Triangle, 0.045f, 0.02f, 1600, 1500, 0.2f, Envelope.Pluck(0.012f))
        .Normalize(0.5f).ToClip("DryClick"));

    /// <summary>A grenade hitting the floor: a metal clink over a soft knock.</summary>
    public static AudioClip GrenadeBounce => Get("GrenadeBounce", () => new SoundBuilder(0.22f, 161)
        .Tone(Waveform.Sine, 0, 0.2f, 1750, 1720, 0.35f, Envelope.Pluck(0.1f))
        .Tone(Waveform.Sine, 0, 0.14f, 2930, 2900, 0.2f, Envelope.Pluck(0.06f))
        .Tone(Waveform.Sine, 0, 0.06f, 180, 120, 0.6f, Envelope.Pluck(0.04f))
        .Noise(0, 0.02f, 0.4f, Envelope.Pluck(0.01f), 1500, 9000)
        .Normalize(0.5f).ToClip("GrenadeBounce"));

    /// <summary>A grenade's or a rocket's blast: a crack, a deep boom and a rumble that dies away.</summary>
    public static AudioClip Explosion => Get("CombatExplosion", () => new SoundBuilder(1.1f, 171)
        .Noise(0, 0.05f, 0.8f, Envelope.Pluck(0.03f), 800, 16000)
        .Noise(0, 1.05f, 1f, new Envelope(0.004f, 0.7f, 0, 0.25f), 30, 3500, 25, 250)
        .Tone(Waveform.Sine, 0, 0.6f, 85, 30, 1f, Envelope.Pluck(0.45f))
        .Tone(Waveform.Triangle, 0, 0.25f, 55, 35, 0.4f, Envelope.Pluck(0.2f))
        .SoftClip(3f).LowPass(7000).Normalize(0.95f).ToClip("CombatExplosion"));

    /// <summary>A sword cutting the air, with a faint ring of the blade.</summary>
    public static AudioClip SwordSwing => Get("SwordSwing", () => new SoundBuilder(0.26f, 181)
        .Noise(0, 0.22f, 1f, new Envelope(0.06f, 0.1f, 0, 0.05f), 700, 2200, 1800, 6500)
        .Tone(Waveform.Sine, 0.05f, 0.2f, 3100, 3300, 0.05f, new Envelope(0.04f, 0.12f, 0, 0.04f))
        .Normalize(0.55f).ToClip("SwordSwing"));

    /// <summary>A headshot: a bright two-note ding over a small crunch.</summary>
    public static AudioClip HeadShot => Get("CombatHeadShot", () => new SoundBuilder(0.45f, 191)
        .Noise(0, 0.03f, 0.35f, Envelope.Pluck(0.02f), 600, 5000)
        .Tone(Waveform.Sine, 0, 0.2f, Synth.Note(88), Synth.Note(88), 0.45f, Envelope.Pluck(0.15f))
        .Tone(Waveform.Sine, 0.07f, 0.36f, Synth.Note(95), Synth.Note(95), 0.45f, Envelope.Pluck(0.28f))
        .Tone(Waveform.Triangle, 0.07f, 0.2f, Synth.Note(107), Synth.Note(107), 0.08f, Envelope.Pluck(0.12f))
        .Normalize(0.6f).ToClip("CombatHeadShot"));

    /// <summary>Picking something up: a quick rising chime.</summary>
    public static AudioClip PickUp => Get("CombatPickUp", () =>
    {
        var b = new SoundBuilder(0.36f, 201);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            var f = Synth.Note(notes[i]);
            b.Tone(Waveform.Triangle, i * 0.045f, 0.2f, f, f, 0.5f, Envelope.Pluck(0.14f));
            b.Tone(Waveform.Sine, i * 0.045f, 0.15f, f * 2, f * 2, 0.12f, Envelope.Pluck(0.08f));
        }
        return b.Normalize(0.55f).ToClip("CombatPickUp");
    });

    private static AudioClip Shot(WeaponKind weaponKind, int variant) => weaponKind switch
    {
        WeaponKind.Short => ShortShot(variant),
        WeaponKind.Long => LongShot(variant),
        WeaponKind.Shotgun => ShotgunShot(variant),
        WeaponKind.Sniper => SniperShot(variant),
        _ => RocketLaunch(variant),
    };

    /// <summary>
    /// Makes every combat sound now, side by side on the machine's cores: made one after another they held up
    /// the first match's opening by a quarter of a second. Safe to call from any thread, and again.
    /// </summary>
    public static void Prepare()
    {
        var kinds = Enum.GetValues<WeaponKind>();
        Func<AudioClip>[] singles = [() => DryClick, () => GrenadeBounce, () => Explosion, () => SwordSwing, () => HeadShot, () => PickUp];
        int shots = kinds.Length * ShotVariants;
        Parallel.For(0, shots + singles.Length, i =>
        {
            if (i < shots) Shot(kinds[i / ShotVariants], i % ShotVariants);
            else singles[i - shots]();
        });
    }

    /// <summary>Every distinct combat sound, for listening to them all and for tests.</summary>
    public static IReadOnlyList<AudioClip> All()
    {
        var all = new List<AudioClip>();
        foreach (var kind in Enum.GetValues<WeaponKind>()) all.AddRange(ShotsFor(kind));
        all.AddRange([DryClick, GrenadeBounce, Explosion, SwordSwing, HeadShot, PickUp]);
        return all;
    }

    // Variants sit a little apart in pitch so a burst of fire sounds alive.
    private static float Pitch(int variant) => variant switch
    {
        0 => 1f,
        1 => 0.94f,
        _ => 1.06f,
    };

    private static AudioClip Get(string key, Func<AudioClip> make)
    {
        Lazy<AudioClip>? clip;
        lock (s_Lock)
        {
            if (!s_Cache.TryGetValue(key, out clip)) s_Cache[key] = clip = new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return clip.Value;
    }
}
