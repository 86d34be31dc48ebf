using System.Diagnostics;
using Skirmish.Game.Lobby;

namespace Skirmish.Bench.Match;

/// <summary>A headless offline match of six characters: how much faster than real time it runs, and what a frame allocates once it is under way.</summary>
public static class MatchBench
{
    private const float FrameTime = BenchMatch.FrameTime;

    /// <summary>What a measured stretch of a match cost.</summary>
    public readonly record struct Figures(int Characters, double SimulatedPerWall, double MicrosecondsPerFrame, double BytesPerFrame, int Gen0, TimeSpan Load);

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120;
        int level = args.Length > 1 && int.TryParse(args[1], out var l) ? l : 0;
        using var match = new BenchMatch(seconds, level);
        var f = Measure(match, seconds, null);
        var gm = match.Match;
        Console.WriteLine($"match: {f.Characters} characters on {GameMaps.All[level].displayName}, {seconds:0} simulated seconds at 60 frames per second");
        Console.WriteLine($"  level load to match start:   {f.Load.TotalMilliseconds,8:0} ms wall");
        Console.WriteLine($"  simulated / wall seconds:    {f.SimulatedPerWall,8:0}x  (goal >= 200x)");
        Console.WriteLine($"  per frame:                   {f.MicrosecondsPerFrame,8:0.0} us");
        Console.WriteLine($"  allocated per frame:         {f.BytesPerFrame,8:0.0} B  (goal 0)  gen0 collections: {f.Gen0}");
        Console.WriteLine($"  match clock at the end:      {gm.timeElapsed,8:0.0} s, over: {gm.isGameOver}");
        return 0;
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of the started match, the first quarter (at most ten seconds) as
    /// warm-up, and measures the rest. <paramref name="beforeFrame"/>, when given, runs before each frame
    /// (inside the world), the way input arrives between frames; <paramref name="measureStarts"/> when the
    /// warm-up is over.
    /// </summary>
    public static Figures Measure(BenchMatch match, double seconds, Action? beforeFrame, Action? measureStarts = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        var host = match.Host;
        int characters;
        using (match.World.MakeCurrent()) characters = match.Match.playerControllers.Count;

        // Steady state: the match runs, nobody joins or leaves.
        int frames = (int)Math.Round(seconds / FrameTime);
        int warm = Math.Min(600, frames / 4);
        Step(match, warm, beforeFrame);
        measureStarts?.Invoke();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        Step(match, frames - warm, beforeFrame);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int measured = frames - warm;
        double simulated = measured * FrameTime;
        return new Figures(characters, simulated / watch.Elapsed.TotalSeconds, watch.Elapsed.TotalMicroseconds / measured,
            (double)bytes / measured, GC.CollectionCount(0) - gcBefore, match.LoadTime);
    }

    private static void Step(BenchMatch match, int frames, Action? beforeFrame)
    {
        if (beforeFrame is null)
        {
            match.Host.Step(frames);
            return;
        }
        for (int i = 0; i < frames; i++)
        {
            using (match.World.MakeCurrent()) beforeFrame();
            match.Host.Step();
        }
    }
}
