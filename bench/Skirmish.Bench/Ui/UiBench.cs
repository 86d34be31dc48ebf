using System.Diagnostics;
using Skirmish.Engine;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Ui;
using Skirmish.Game;
using Skirmish.Game.DevScenes;

namespace Skirmish.Bench.Ui;

/// <summary>What the widget gallery costs per frame (layout, input routing and the draw list) against an empty frame.</summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5000;

        var empty = Measure(frames, gallery: false);
        var full = Measure(frames, gallery: true);

        Console.WriteLine($"ui: {frames} frames each, after warm-up, draw list built every frame");
        Console.WriteLine($"  empty frame:              {empty.NsPerFrame / 1000.0,8:0.0} us/frame  {empty.BytesPerFrame,8:0.0} B/frame");
        Console.WriteLine($"  widget gallery frame:     {full.NsPerFrame / 1000.0,8:0.0} us/frame  {full.BytesPerFrame,8:0.0} B/frame  ({full.Widgets} widgets, {full.Commands} draw commands)");
        Console.WriteLine($"  gallery / empty:          {full.NsPerFrame / empty.NsPerFrame,8:0.0}x");
        return 0;
    }

    private readonly record struct Result(double NsPerFrame, double BytesPerFrame, int Widgets, int Commands);

    private static Result Measure(int frames, bool gallery)
    {
        using var world = new World(new WorldOptions { Name = "bench", Seed = 1 });
        GameInstaller.Install(world, new GameOptions());
        var host = new HeadlessHost(world, 1f / 60f);
        var list = new UiDrawList();
        int widgets = 0;
        using (world.MakeCurrent())
        {
            if (gallery)
            {
                world.Scenes.LoadScene(WidgetGallery.SceneName);
            }
        }
        void Frame()
        {
            host.Step();
            using (world.MakeCurrent())
            {
                UiSystem.Get().BuildDrawList(list);
            }
        }
        // Long enough for the JIT to settle on its optimised code.
        for (int i = 0; i < 3000; i++)
        {
            Frame();
        }
        using (world.MakeCurrent())
        {
            var all = new List<RectTransform>();
            GameObject.FindObjectsOfType(all);
            widgets = all.Count;
        }

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Frame();
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return new Result(watch.Elapsed.TotalNanoseconds / frames, (double)bytes / frames, widgets, list.Commands.Count);
    }
}
