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

/// <summary>A headless offline match of the local player and five bots, started and ready to step; shared by the benches that run a match.</summary>
public sealed class BenchMatch : IDisposable
{
    public const int Bots = 5;
    public const float FrameTime = 1f / 60f;

    public World World { get; }
    public HeadlessHost Host { get; }
    public GameManager Match { get; }
    /// <summary>Wall time from loading the level to the match's start.</summary>
    public TimeSpan LoadTime { get; }

    /// <summary>Loads <paramref name="level"/> and runs until the match has started; the match lasts longer than <paramref name="seconds"/>.</summary>
    public BenchMatch(double seconds, int level, Action<GameManager>? tune = null)
    {
        World = new World(new WorldOptions { Name = "bench", Seed = 1, ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content") });
        GameInstaller.Install(World, new GameOptions
        {
            QuickMatch = new QuickMatchSettings { level = level },
            TuneMatch = m =>
            {
                m.gameLength = (int)Math.Ceiling(seconds) + 30;
                tune?.Invoke(m);
            },
        });
        Host = new HeadlessHost(World, FrameTime);
        using (World.MakeCurrent())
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
        Host.Step();
        using (World.MakeCurrent())
        {
            RoomClient.Current.LocalPlayer.SetScore(-1);
            World.Scenes.LoadScene(GameScene.Name);
        }
        var build = Stopwatch.StartNew();
        Host.RunUntil(() => GameManager.instance is { gameStarted: true }, 20);
        build.Stop();
        LoadTime = build.Elapsed;
        using (World.MakeCurrent()) Match = GameManager.instance!;
    }

    public void Dispose() => World.Dispose();
}
