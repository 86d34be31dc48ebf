using System.Diagnostics;
using Skirmish.Bench.Match;
using Skirmish.Engine;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Ui;
using Skirmish.Game;
using Skirmish.Game.Bots;
using Skirmish.Game.Combat;
using Skirmish.Game.DevScenes;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;

namespace Skirmish.Bench.Ui;

/// <summary>
/// What the widget gallery costs per frame (layout, input routing and the draw list) against an empty frame,
/// and what the match HUD adds to a match frame with six players, their floating bars, a full kill feed and
/// twenty damage numbers in the air.
/// </summary>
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

        var (bare, withHud) = MeasureMatches(frames);
        Console.WriteLine($"match HUD: {frames} frames each of a 6-player match (bots idle), in alternating blocks of {Block}, draw list built every frame");
        Console.WriteLine($"  match frame, HUD off:     {bare.NsPerFrame / 1000.0,8:0.0} us/frame  {bare.BytesPerFrame,8:0.0} B/frame  ({bare.Commands} draw commands)");
        Console.WriteLine($"  match frame, full HUD:    {withHud.NsPerFrame / 1000.0,8:0.0} us/frame  {withHud.BytesPerFrame,8:0.0} B/frame  ({withHud.Widgets} widgets, {withHud.Commands} draw commands)");
        Console.WriteLine($"  the HUD's own cost:       {(withHud.NsPerFrame - bare.NsPerFrame) / 1000.0,8:0.0} us/frame  {withHud.BytesPerFrame - bare.BytesPerFrame,8:0.0} B/frame  ({(withHud.NsPerFrame - bare.NsPerFrame) / empty.NsPerFrame:0.0}x the empty frame)");
        return 0;
    }

    private const int Block = 250;

    /// <summary>
    /// Two started matches side by side, one with its HUD full and one with the HUD switched off, stepped in
    /// alternating blocks so that a busy machine slows both alike.
    /// </summary>
    private static (Result Bare, Result Hud) MeasureMatches(int frames)
    {
        using var bare = new HudMatch(frames, hud: false);
        using var full = new HudMatch(frames, hud: true);
        // Long enough for the JIT to settle on its optimised code.
        for (int i = 0; i < 3000; i++)
        {
            bare.Frame();
            full.Frame();
        }
        for (int done = 0; done < frames; done += Block)
        {
            bare.Run(Block);
            full.Run(Block);
        }
        return (bare.Result(), full.Result());
    }

    private sealed class HudMatch : IDisposable
    {
        private const int Popups = 20;
        private readonly BenchMatch m_Match;
        private readonly bool m_Hud;
        private readonly UiDrawList m_List = new();
        private readonly List<DamagePopup> m_Popups = new(Popups);
        private long m_Ns, m_Bytes, m_Frames;

        public HudMatch(int frames, bool hud)
        {
            m_Hud = hud;
            double seconds = (3000 + frames) * BenchMatch.FrameTime;
            // Passive bots keep the match the same from frame to frame: the figure is the HUD's, not a fight's
            // (their brains are parts of their characters, so every respawned bot is passive too).
            m_Match = new BenchMatch(seconds, level: 0, gm =>
            {
                gm.showEnemyHealth = true;
                gm.GameObject.World.Services.Register(new BotOptions { Passive = true });
            });
            using (m_Match.World.MakeCurrent())
            {
                var ui = GameObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("the match has no HUD");
                if (hud)
                {
                    ui.feedLineSeconds = float.MaxValue;
                    for (int i = 0; i < ui.maxFeedLines; i++) ui.DisplayMessage($"Bot{i + 1} killed Bot{i + 2}", UIManager.MessageType.Normal);
                }
                else ui.GameObject.SetActive(false);
            }
        }

        public void Frame()
        {
            m_Match.Host.Step();
            using (m_Match.World.MakeCurrent())
            {
                if (m_Hud) KeepPopups(m_Match.Match, m_Popups, Popups);
                UiSystem.Get().BuildDrawList(m_List);
            }
        }

        public void Run(int frames)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) Frame();
            m_Ns += (long)Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            m_Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            m_Frames += frames;
        }

        public Result Result()
        {
            int widgets;
            using (m_Match.World.MakeCurrent())
            {
                var all = new List<RectTransform>();
                GameObject.FindObjectsOfType(all);
                widgets = all.Count;
            }
            return new Result((double)m_Ns / m_Frames, (double)m_Bytes / m_Frames, widgets, m_List.Commands.Count);
        }

        public void Dispose() => m_Match.Dispose();
    }

    /// <summary>Tops the damage numbers in the air up to <paramref name="count"/>, over the characters in turn, as hits would.</summary>
    private static void KeepPopups(GameManager gm, List<DamagePopup> popups, int count)
    {
        for (int i = popups.Count - 1; i >= 0; i--)
            if (!popups[i].GameObject.ActiveSelf) popups.RemoveAt(i);
        var characters = gm.playerControllers;
        int n = 0;
        while (popups.Count < count && characters.Count > 0)
        {
            var at = characters[(popups.Count + n++) % characters.Count].Transform.Position;
            if (gm.pooler?.Spawn(CombatPools.DamagePopup, at) is not { } go || go.GetComponent<DamagePopup>() is not { } popup) break;
            popup.Set(10 + popups.Count);
            popups.Add(popup);
        }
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
