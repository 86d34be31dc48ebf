using System.Numerics;
using Microsoft.Extensions.Logging;
using Skirmish.Engine;
using Skirmish.Engine.Hosting;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Simulation;

/// <summary>
/// One headless offline match of bots alone: its own world with the game installed, stepped with a fixed
/// frame time on the world's own clock (no window, graphics, sound or wall clock), counted by
/// <see cref="MatchStatistics"/>. The local player only watches. The same settings and index play the
/// same match, frame for frame.
/// </summary>
public sealed class MatchRunner : IDisposable
{
    /// <summary>The local player's nick: it watches and takes no part.</summary>
    public const string WatcherNick = "Watcher#0";

    /// <summary>Simulated seconds a match may take beyond its clock (loading, countdown) before it counts as stuck.</summary>
    public const double SetUpAllowance = 30;

    private readonly HeadlessHost m_Host;
    private readonly string[] m_Nicks;
    private string? m_Failure;

    /// <summary>
    /// Builds the world, creates the offline room with the bots and loads the game scene; the match has not
    /// started yet. <paramref name="beforeLoad"/> sees the world with the game installed, before the room is
    /// made (a test or a bench swaps a template or a service there).
    /// </summary>
    public MatchRunner(SimulationSettings settings, int index, ILoggerFactory? logging = null, Action<World>? beforeLoad = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Problem() is { } problem) throw new ArgumentException(problem, nameof(settings));
        Settings = settings;
        Index = index;
        Seed = settings.SeedOf(index);
        World = new World(new WorldOptions
        {
            Name = $"simulation {index}",
            Seed = Seed,
            ContentRoot = settings.ContentRoot,
            LoggerFactory = logging,
            RethrowComponentExceptions = settings.RethrowComponentExceptions,
        });
        GameInstaller.Install(World, new GameOptions
        {
            QuickMatch = new QuickMatchSettings { level = settings.Map, bots = settings.Bots },
            BotLevels = [.. settings.BotLevels],
            TuneMatch = gm =>
            {
                gm.gameLength = settings.Seconds;
                gm.spectate = true;
            },
        });
        using (World.MakeCurrent()) beforeLoad?.Invoke(World);
        m_Host = new HeadlessHost(World, settings.FrameTime);
        m_Nicks = [.. Enumerable.Range(1, settings.Bots).Select(i => $"Bot{i}")];
        Statistics = new MatchStatistics(World, m_Nicks);
        using (World.MakeCurrent())
        {
            var client = RoomClient.Current;
            client.NickName = WatcherNick;
            client.OfflineMode = true;
            client.CreateRoom(null, RoomOptions());
        }
        m_Host.Step();
        // The game goes back to its menu when the level cannot be built; the run stops with the reason.
        World.Scenes.SceneLoadFailed += load => m_Failure ??= GameMaps.CannotLoadMessage(load.Scene.Name, load.Error ?? new InvalidOperationException("no reason given"));
        using (World.MakeCurrent())
        {
            QuickMatch.WriteJoinProperties(RoomClient.Current);
            World.Scenes.LoadScene(GameScene.Name);
            Match = GameManager.instance ?? throw new InvalidOperationException("the game scene has no match manager");
        }
    }

    public SimulationSettings Settings { get; }
    public int Index { get; }
    public int Seed { get; }
    public World World { get; }
    public GameManager Match { get; }
    public MatchStatistics Statistics { get; }

    /// <summary>The match has ended: the rankings are in.</summary>
    public bool IsOver => Statistics.Ended;

    /// <summary>Simulated seconds since the world began.</summary>
    public double Now => World.Time.UnscaledElapsed;

    /// <summary>The latest a match may end, in <see cref="Now"/> seconds, before the runner gives up on it.</summary>
    public double Deadline => Settings.Seconds + SetUpAllowance;

    /// <summary>Steps one frame and follows the bots after it.</summary>
    public void Step()
    {
        m_Host.Step();
        Statistics.Sample(Match.playerControllers, Settings.FrameTime);
    }

    /// <summary>Steps until the match has started (true) or the set-up allowance runs out (false).</summary>
    public bool RunUntilStarted()
    {
        while (!Statistics.Running)
        {
            if (Now > SetUpAllowance) return false;
            Step();
        }
        return true;
    }

    /// <summary>Simulated seconds between the progress calls of <see cref="Run"/>.</summary>
    public const double ProgressEvery = 10;

    /// <summary>Plays the match to its end and reports it; <paramref name="progress"/> hears the seconds played every <see cref="ProgressEvery"/>.</summary>
    public MatchReport Run(Action<double>? progress = null)
    {
        double next = ProgressEvery;
        while (!IsOver)
        {
            if (m_Failure is not null) throw new InvalidOperationException($"match {Index} (seed {Seed}) cannot be played: {m_Failure}");
            if (Match.IsDestroyed || Match.Phase == MatchPhase.Left)
                throw new InvalidOperationException($"match {Index} (seed {Seed}) was left before its end (phase {Match.Phase})");
            if (Now > Deadline)
                throw new InvalidOperationException($"match {Index} (seed {Seed}) did not end within {Deadline:0} simulated seconds (phase {Match.Phase})");
            Step();
            if (progress is not null && Statistics.Played >= next)
            {
                next += ProgressEvery;
                progress(Statistics.Played);
            }
        }
        return Report();
    }

    /// <summary>The match as counted so far (complete once <see cref="IsOver"/>).</summary>
    public MatchReport Report() =>
        new(Index, Seed, GameMaps.All[Settings.Map].displayName, Settings.Seconds, Math.Round(Statistics.Played, 2),
            Statistics.Winner, Statistics.IsDraw, Statistics.Bots());

    private RoomOptions RoomOptions()
    {
        int bots = m_Nicks.Length;
        var props = new PropertyTable();
        RoomProps.seed.Write(props, unchecked((short)Seed));
        RoomProps.started.Write(props, false);
        RoomProps.map.Write(props, 0);
        RoomProps.botNames.Write(props, m_Nicks);
        RoomProps.botScores.Write(props, new Vector3[bots]);
        // Character types are drawn as the quick match draws them, from the match's seed.
        var characters = new int[bots];
        for (int i = 0; i < bots; i++) characters[i] = GameRandom.Range(0, DataCarrier.characters.Length);
        RoomProps.botCharacters.Write(props, characters);
        return new RoomOptions { MaxPlayers = (byte)(1 + bots), CleanupCacheOnLeave = false, CustomRoomProperties = props };
    }

    public void Dispose()
    {
        Statistics.StopListening();
        World.Dispose();
    }
}
