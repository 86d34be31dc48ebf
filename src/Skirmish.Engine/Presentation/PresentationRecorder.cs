namespace Skirmish.Engine;

/// <summary>
/// The headless stand-in for a screen and speakers: at the end of every frame it collects what
/// would be drawn into <see cref="Frame"/>, and it receives every sound in <see cref="Audio"/>.
/// </summary>
public sealed class PresentationRecorder : IWorldSystem
{
    private PresentationRecorder(World world)
    {
        World = world;
    }

    public World World { get; }

    /// <summary>What the last frame showed.</summary>
    public RenderFrame Frame { get; } = new();

    public RecordingAudioOutput Audio { get; } = new();

    /// <summary>Frames collected so far.</summary>
    public int FramesRecorded { get; private set; }

    /// <summary>Turn off to step without collecting (the audio is still recorded).</summary>
    public bool CaptureFrames { get; set; } = true;

    int IWorldSystem.Order => 2000;

    /// <summary>Attaches a recorder to <paramref name="world"/>: its sounds go to the recorder from now on.</summary>
    public static PresentationRecorder Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetSystem<PresentationRecorder>();
        if (existing is not null) return existing;
        var rec = new PresentationRecorder(world);
        using (world.MakeCurrent()) AudioDevice.Current.Output = rec.Audio;
        world.AddSystem(rec);
        return rec;
    }

    /// <summary>Collects the frame now (for example after changing the scene outside a frame).</summary>
    public RenderFrame Capture()
    {
        Frame.Build(World);
        return Frame;
    }

    void IWorldSystem.OnEndFrame()
    {
        if (!CaptureFrames) return;
        Frame.Build(World);
        FramesRecorded++;
    }
}
