namespace Skirmish.Engine;

/// <summary>The clock of one world.</summary>
public sealed class GameTime
{
    private float m_TimeScale = 1f;

    /// <summary>A long hitch is not simulated in full: the game would spiral trying to catch up.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Elapsed { get; private set; }
    public double UnscaledElapsed { get; private set; }
    public double FixedElapsed { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }
    /// <summary>How far the frame has come toward the next fixed step, from 0 to 1: what is left in the accumulator over the step.</summary>
    public float FixedStepFraction { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = value >= 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of 0 or more.");
    }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = Math.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * m_TimeScale;
        UnscaledElapsed += UnscaledDeltaTime;
        Elapsed += DeltaTime;
        FrameCount++;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedElapsed += FixedDeltaTime;
    }

    internal void EndFixedSteps() => InFixedStep = false;
}

/// <summary>The current world's clock.</summary>
public static class Time
{
    private static GameTime Clock => World.Current.Time;

    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the world started.</summary>
    public static double Elapsed => Clock.Elapsed;
    /// <summary>Real seconds since the world started, whatever the time scale.</summary>
    public static double UnscaledElapsed => Clock.UnscaledElapsed;
    public static double FixedElapsed => Clock.FixedElapsed;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    /// <summary>How far the frame has come toward the next fixed step, from 0 to 1.</summary>
    public static float FixedStepFraction => Clock.FixedStepFraction;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
