using System.Diagnostics;
using Skirmish.Bench.Combat;
using Skirmish.Engine;
using Skirmish.Game.Match;
using Skirmish.Game.Simulation;

namespace Skirmish.Bench.Match;

/// <summary>A headless offline match of six fighting bots: how much faster than real time it runs, and what a frame allocates once it is under way.</summary>
public static class MatchBench
{
    private const float FrameTime = BenchMatch.FrameTime;

    /// <summary>What a measured stretch of a match cost.</summary>
    public readonly record struct Figures(int Characters, double SimulatedPerWall, double MicrosecondsPerFrame, double BytesPerFrame, int Gen0, TimeSpan Load);

    /// <summary>
    /// Six bots fight a whole match of the simulator's (its match runner, the code the `simulate` command
    /// plays), with the map's pickups; the first ten seconds are warm-up, the rest is measured.
    /// </summary>
    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120;
        int map = args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var l) ? l : 0;
        bool types = args.Contains("--types");
        var settings = new SimulationSettings { Map = map, BotLevels = [0, 4, 8, 12, 16, 20], Seconds = seconds, Seed = 1 };
        var load = Stopwatch.StartNew();
        using var runner = new MatchRunner(settings, 0);
        if (!runner.RunUntilStarted()) throw new InvalidOperationException("the match did not start");
        load.Stop();

        int warm = (int)Math.Round(Math.Min(10, seconds / 4.0) / settings.FrameTime);
        for (int i = 0; i < warm && !runner.IsOver; i++) runner.Step();
        int frames = 0;
        // Each frame's bytes, and whether a character started in it: a respawn takes up a removed character again (or builds one).
        var perFrame = new long[(int)Math.Ceiling(seconds / settings.FrameTime) + 2];
        var spawned = new bool[perFrame.Length];
        var spawns = new SpawnSeen();
        runner.World.Events.Listen<CharacterSpawned>(spawns);
        using var alloc = types ? new AllocTypes() : null;
        if (alloc is not null) alloc.On = true;
        // Made before the first reading, so the bench's own clock is not counted as the match's bytes.
        var watch = new Stopwatch();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        watch.Start();
        // The steady match: the last second, when the ranking is made and handed out, is left out.
        while (!runner.IsOver && runner.Statistics.Played < seconds - 2 && frames < perFrame.Length)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            spawns.Seen = false;
            runner.Step();
            perFrame[frames] = GC.GetAllocatedBytesForCurrentThread() - before;
            spawned[frames] = spawns.Seen;
            frames++;
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        runner.World.Events.Unlisten<CharacterSpawned>(spawns);
        // A character is taken up in one frame and started (dressed, armed) in the next.
        long respawnBytes = 0, otherBytes = 0;
        int respawnFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            if (spawned[i] || (i + 1 < frames && spawned[i + 1])) { respawnBytes += perFrame[i]; respawnFrames++; }
            else otherBytes += perFrame[i];
        }
        if (alloc is not null)
        {
            alloc.On = false;
            Console.WriteLine("allocation samples in the measured stretch (about one per 100 KB), by type:");
            foreach (var kv in alloc.Samples.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
        }
        runner.Run();
        var report = runner.Report();
        double simulated = frames * settings.FrameTime;
        Console.WriteLine($"match: {settings.Bots} bots at levels {string.Join(",", settings.BotLevels)} fighting on {report.Map}, a {seconds} s clock at 60 frames per second (the simulator's match runner)");
        Console.WriteLine($"  level load to match start:   {load.Elapsed.TotalMilliseconds,8:0} ms wall");
        Console.WriteLine($"  simulated / wall seconds:    {simulated / watch.Elapsed.TotalSeconds,8:0}x  (goal >= 150x), {frames} frames measured after {warm} of warm-up, up to a second before the end");
        Console.WriteLine($"  per frame:                   {watch.Elapsed.TotalMicroseconds / Math.Max(1, frames),8:0.0} us");
        Console.WriteLine($"  allocated per frame:         {(double)bytes / Math.Max(1, frames),8:0.0} B  (goal 0; {bytes} B in all)  gen0 collections: {GC.CollectionCount(0) - gcBefore}");
        Console.WriteLine($"    in the {respawnFrames} frames of a respawn (a character taken up, then started): {respawnBytes / 1024.0 / Math.Max(1, respawnFrames),8:0.0} KB each");
        Console.WriteLine($"    in the other {frames - respawnFrames} frames:   {(double)otherBytes / Math.Max(1, frames - respawnFrames),8:0.0} B each");
        Console.WriteLine($"  match over: {runner.IsOver}, {report.Played:0.0} s played; kills {report.Kills}, shots {report.Bots.Sum(b => b.Shots)}, hits {report.Bots.Sum(b => b.Hits)}, grenades {report.Bots.Sum(b => b.Grenades)}, pickups {report.Bots.Sum(b => b.Pickups)}, distance run {report.Bots.Sum(b => b.Distance):0}");
        return 0;
    }

    private sealed class SpawnSeen : IEventListener<CharacterSpawned>
    {
        public bool Seen;
        public void OnEvent(in CharacterSpawned e) => Seen = true;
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
        // Made before the first reading, so the bench's own clock is not counted as the match's bytes.
        var watch = new Stopwatch();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        watch.Start();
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
