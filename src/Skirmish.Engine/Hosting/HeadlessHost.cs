namespace Skirmish.Engine.Hosting;

/// <summary>Steps a world with a fixed frame time and no window: the host of tests and benchmarks.</summary>
public sealed class HeadlessHost(World world, float frameTime = 1f / 60f)
{
    public World World { get; } = world;
    public float FrameTime { get; } = frameTime > 0 ? frameTime : throw new ArgumentOutOfRangeException(nameof(frameTime));

    public void Step() => World.Step(FrameTime);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = World.Time.UnscaledElapsed + seconds - 1e-9;
        while (World.Time.UnscaledElapsed < end) World.Step(FrameTime);
    }

    /// <summary>Runs frames until the condition holds (true) or <paramref name="maxSeconds"/> pass (false).</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = World.Time.UnscaledElapsed + maxSeconds;
        while (true)
        {
            using (World.MakeCurrent())
            {
                if (condition()) return true;
            }
            if (World.Time.UnscaledElapsed >= end) return false;
            World.Step(FrameTime);
        }
    }
}
