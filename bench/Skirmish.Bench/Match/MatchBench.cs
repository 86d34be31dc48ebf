using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Hosting;
using Skirmish.Game;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Bench.Match;

/// <summary>A headless offline match of six characters: how much faster than real time it runs, and what a frame allocates once it is under way.</summary>
public static class MatchBench
{
    private const int Bots = 5;
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120;
        int level = args.Length > 1 && int.TryParse(args[1], out var l) ? l : 0;

        using var world = new World(new WorldOptions { Name = "bench", Seed = 1, ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content") });
        GameInstaller.Install(world, new GameOptions
        {
            QuickMatch = new QuickMatchSettings { level = level },
            TuneMatch = m => m.gameLength = (int)Math.Ceiling(seconds) + 30,
        });
        var host = new HeadlessHost(world, FrameTime);
        GameManager gm;
        using (world.MakeCurrent())
        {
            var client = RoomClient.Current;
            client.NickName = "Bench#1";
            client.OfflineMode = true;
            var props = new PropertyTable();
            RoomProps.seed.Write(props, (short)1);
            RoomProps.started.Write(props, false);
            RoomProps.botNames.Write(props, [.. Enumerable.Range(1, Bots).Select(i => $"Bot{i}")]);
            RoomProps.botScores.Write(props, new Vector3[Bots]);
            RoomProps.botCharacters.Write(props, [.. Enumerable.Range(0, Bots).Select(i => i % 3)]);
            client.CreateRoom(null, new RoomOptions { MaxPlayers = 1 + Bots, CleanupCacheOnLeave = false, CustomRoomProperties = props });
        }
        host.Step();
        using (world.MakeCurrent())
        {
            RoomClient.Current.LocalPlayer.SetScore(-1);
            world.Scenes.LoadScene(GameScene.Name);
        }
        var build = Stopwatch.StartNew();
        host.RunUntil(() => GameManager.instance is { gameStarted: true }, 20);
        build.Stop();
        using (world.MakeCurrent()) gm = GameManager.instance!;
        int characters = gm.playerControllers.Count;

        // Steady state: the match runs, nobody joins or leaves.
        int frames = (int)Math.Round(seconds / FrameTime);
        int warm = Math.Min(600, frames / 4);
        host.Step(warm);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        host.Step(frames - warm);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double simulated = (frames - warm) * FrameTime;

        Console.WriteLine($"match: {characters} characters on {GameMaps.All[level].displayName}, {seconds:0} simulated seconds at 60 frames per second");
        Console.WriteLine($"  level load to match start:   {build.Elapsed.TotalMilliseconds,8:0} ms wall");
        Console.WriteLine($"  simulated / wall seconds:    {simulated / watch.Elapsed.TotalSeconds,8:0}x  (goal >= 200x)");
        Console.WriteLine($"  per frame:                   {watch.Elapsed.TotalMicroseconds / (frames - warm),8:0.0} us");
        Console.WriteLine($"  allocated per frame:         {(double)bytes / (frames - warm),8:0.0} B  (goal 0)  gen0 collections: {GC.CollectionCount(0) - gcBefore}");
        Console.WriteLine($"  match clock at the end:      {gm.timeElapsed,8:0.0} s, over: {gm.isGameOver}");
        return 0;
    }
}
