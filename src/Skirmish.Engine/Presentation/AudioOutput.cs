namespace Skirmish.Engine;

/// <summary>One sound being played: a clip on a source, with the gain and pitch it should sound at now.</summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    /// <summary>Unique within its world for the voice's lifetime; reused after it stops.</summary>
    public int Id { get; internal set; }
    public AudioClip Clip { get; internal set; } = null!;
    public AudioSource? Source { get; internal set; }

    /// <summary>Final linear gain: source volume × one-shot scale × mixer groups.</summary>
    public float Gain { get; internal set; }

    public float Pitch { get; internal set; } = 1f;
    public bool Loop { get; internal set; }
    public bool OneShot { get; internal set; }
    public bool Paused { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    public string GroupName { get; internal set; } = "";

    internal float VolumeScale;

    public override string ToString() => $"{Clip.Name} on {Source?.Name ?? "?"} (gain {Gain:0.###}, pitch {Pitch:0.##}{(Loop ? ", loop" : "")})";
}

/// <summary>Where the engine sends the sounds it plays: the desktop's sound device, a recorder in tests, or nothing.</summary>
public interface IAudioOutput
{
    void Start(AudioVoice voice);

    /// <summary>Gain, pitch or pause of a playing voice changed.</summary>
    void Change(AudioVoice voice);

    /// <summary>The voice stopped: its sound ends and whatever played it is let go.</summary>
    void Release(AudioVoice voice);
}

/// <summary>Plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    public void Start(AudioVoice voice) { }
    public void Change(AudioVoice voice) { }
    public void Release(AudioVoice voice) { }
}

public enum AudioEventKind
{
    Start,
    Change,
    Stop,
}

/// <summary>What a headless run would have played.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int VoiceId, string Clip, string Source, float Gain, float Pitch,
    bool Loop, bool OneShot, string Group, int Frame);

/// <summary>Keeps every sound event so tests can assert what was played. Keeps at most <see cref="Capacity"/> events.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<AudioEvent> m_Events = [];

    public RecordingAudioOutput(int capacity = 10_000) => Capacity = capacity;

    public int Capacity { get; }
    public IReadOnlyList<AudioEvent> Events => m_Events;

    /// <summary>Events not kept because the log was full.</summary>
    public int Dropped { get; private set; }

    /// <summary>Clips started, in order.</summary>
    public IEnumerable<string> Started => m_Events.Where(e => e.Kind == AudioEventKind.Start).Select(e => e.Clip);

    public void Clear()
    {
        m_Events.Clear();
        Dropped = 0;
    }

    public void Start(AudioVoice voice) => Record(AudioEventKind.Start, voice);
    public void Change(AudioVoice voice) => Record(AudioEventKind.Change, voice);
    public void Release(AudioVoice voice) => Record(AudioEventKind.Stop, voice);

    private void Record(AudioEventKind kind, AudioVoice v)
    {
        if (m_Events.Count >= Capacity)
        {
            Dropped++;
            return;
        }
        var frame = World.CurrentOrNull is null ? -1 : Time.FrameCount;
        m_Events.Add(new AudioEvent(kind, v.Id, v.Clip.Name, v.Source?.Name ?? "", v.Gain, v.Pitch, v.Loop, v.OneShot, v.GroupName, frame));
    }
}
