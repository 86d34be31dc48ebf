/*
 * Times a headless world's frame twice, once with nothing in it and once filled with updating
 * components and repeating timers. Run calls Measure for each case, and each call builds and
 * disposes its own world, so the two share no objects. The empty result is the baseline that Run
 * subtracts to get a cost per component.
 */
using System.Diagnostics;
using Skirmish.Engine;
using Skirmish.Engine.Hosting;

namespace Skirmish.Bench.Engine;

/// <summary>What a frame costs with many live components and timers, against an empty frame in the same run.</summary>
public static class EngineBench
{
    private const int Components = 1000;
    private const int Timers = 200;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += 90f * Time.DeltaTime;
    }

    private sealed class Timed : Component
    {
        public int Fired;
        public void Fire() => Fired++;
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20000;

        var empty = Measure(frames, populate: false);
        var busy = Measure(frames, populate: true);
        // The timers' cost is spread over the components too: 51,000 ns busy less 1,000 ns empty
        // gives 50 ns for each of the 1000.
        double perComponentNs = (busy.NsPerFrame - empty.NsPerFrame) / Components;

        Console.WriteLine($"engine: {frames} frames each, after warm-up");
        Console.WriteLine($"  empty frame:                      {empty.NsPerFrame / 1000.0,8:0.000} us/frame  {empty.BytesPerFrame,6:0.0} B/frame");
        Console.WriteLine($"  {Components} updating + {Timers} timers:    {busy.NsPerFrame / 1000.0,8:0.000} us/frame  {busy.BytesPerFrame,6:0.0} B/frame");
        Console.WriteLine($"  per component update:             {perComponentNs / 1000.0,8:0.0000} us  (goal < 0.5 us)");
        Console.WriteLine($"  busy / empty frame cost:          {busy.NsPerFrame / empty.NsPerFrame,8:0.0}x");
        return 0;
    }

    private readonly record struct Result(double NsPerFrame, double BytesPerFrame);

    private static Result Measure(int frames, bool populate)
    {
        using var world = new World(new WorldOptions { Name = "bench", Seed = 1 });
        var host = new HeadlessHost(world, 1f / 60f);
        using (world.MakeCurrent())
        {
            if (populate)
            {
                for (int i = 0; i < Components; i++) new GameObject($"spinner{i}").AddComponent<Spinner>();
                for (int i = 0; i < Timers; i++)
                {
                    // Delay and period both grow with i, which spreads the firings over frames:
                    // timer 0 fires at 1 s and then every 2 s, timer 199 at 2.99 s and then every
                    // 11.95 s.
                    var timed = new GameObject($"timer{i}").AddComponent<Timed>();
                    // Long repeating timers: always pending, some firing now and then.
                    timed.InvokeRepeating(timed.Fire, 1f + i * 0.01f, 2f + i * 0.05f);
                }
            }
        }
        // At 60 frames a second this is 10 simulated seconds, so each timer's first firing falls
        // before the measurement.
        host.Step(600); // warm-up: starts, JIT, list growth

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return new Result(watch.Elapsed.TotalNanoseconds / frames, (double)bytes / frames);
    }
}
