namespace Skirmish.Engine;

/// <summary>A bus of the mixer: its own volume in decibels, multiplied by its parents' on the way out.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Volume of this group alone, in decibels (-80 is silence, 0 unchanged, up to +20).</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain of this group and all its parents.</summary>
    public float EffectiveGain
    {
        get
        {
            var g = 1f;
            for (var grp = this; grp is not null; grp = grp.Parent) g *= AudioMixer.DbToGain(grp.VolumeDb);
            return g;
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// Groups that audio sources play through, and named parameters, in decibels, exposed on them
/// (for example "MusicVolume" on the music group) that settings screens drive.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDb = -80f;
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> m_Groups = [];
    private readonly Dictionary<string, (AudioMixerGroup Group, float Default)> m_Parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        m_Groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => m_Groups;

    /// <summary>Rises whenever a volume changes, so players of sounds know to recompute their gain.</summary>
    public int Version { get; private set; }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (FindGroup(name) is not null) throw new ArgumentException($"mixer '{Name}' already has a group '{name}'", nameof(name));
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        m_Groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => m_Groups.Find(g => g.Name == name);

    /// <summary>Makes <paramref name="group"/>'s volume settable by the name <paramref name="parameter"/>.</summary>
    public void ExposeParameter(string parameter, AudioMixerGroup group, float defaultDb = 0f)
    {
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        if (!m_Parameters.TryAdd(parameter, (group, Clamp(defaultDb))))
            throw new ArgumentException($"mixer '{Name}' already exposes '{parameter}'", nameof(parameter));
        group.VolumeDb = Clamp(defaultDb);
        Version++;
    }

    /// <summary>Sets an exposed parameter in decibels (clamped to -80..+20). False when the name is not exposed or the value is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (float.IsNaN(value) || !m_Parameters.TryGetValue(name, out var p)) return false;
        p.Group.VolumeDb = Clamp(value);
        Version++;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (m_Parameters.TryGetValue(name, out var p))
        {
            value = p.Group.VolumeDb;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>Returns a parameter to its default value.</summary>
    public bool ClearFloat(string name)
    {
        if (!m_Parameters.TryGetValue(name, out var p)) return false;
        p.Group.VolumeDb = p.Default;
        Version++;
        return true;
    }

    /// <summary>Linear gain of a decibel value; -80 dB and below is silence.</summary>
    public static float DbToGain(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);

    private static float Clamp(float db) => Math.Clamp(db, MinDb, MaxDb);
}
