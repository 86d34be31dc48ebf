using Skirmish.Engine;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Match;

/// <summary>One client device of an online match: its own world, room client and HUD.</summary>
public sealed class MatchClient : IDisposable
{
    public MatchClient(string nick, Lockstep lockstep, Action<GameManager>? tune, Action<NetworkSettings>? network = null)
    {
        World = new World(new WorldOptions { Name = nick, Seed = nick.GetHashCode(), ContentRoot = MatchRoom.ContentRoot, RethrowComponentExceptions = true });
        Hud.ListenOn(World);
        // The game's room client runs on the fixture's clock and in-process network; the fixture steps the world.
        GameInstaller.Install(World, new GameOptions
        {
            Network = lockstep.Settings(network),
            NetworkClock = lockstep.Clock,
            TuneMatch = gm =>
            {
                gm.ui = Hud;
                tune?.Invoke(gm);
            },
        });
        lockstep.Add(World);
        Client = World.Services.Get<RoomClient>();
        Client.NickName = nick;
        // A network object that is not a character, as a pickup is: the test's own.
        World.Templates.Register(CrateTemplate, go => go.AddComponent<NetView>());
    }

    public const string CrateTemplate = "Crate";

    public World World { get; }
    public RoomClient Client { get; }
    public RecordingHud Hud { get; } = new();
    public string Nick => Client.NickName;
    public GameManager? Manager => Run(() => GameManager.instance);

    public T Run<T>(Func<T> f)
    {
        using (World.MakeCurrent()) return f();
    }

    public void Run(Action f)
    {
        using (World.MakeCurrent()) f();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>The room server and several client worlds in lockstep on one manual clock, in this process.</summary>
public sealed class OnlineMatch : IDisposable
{
    private readonly List<MatchClient> m_Clients = new();
    private readonly Lockstep m_Lockstep;

    public OnlineMatch(Action<GameManager>? tune = null, params string[] nicks)
        : this(1f / 60f, null, tune, nicks)
    {
    }

    /// <summary>Frames of <paramref name="frameSeconds"/>; <paramref name="network"/> tunes each client's link (loss, latency) by nick name.</summary>
    public OnlineMatch(float frameSeconds, Action<string, NetworkSettings>? network, Action<GameManager>? tune, params string[] nicks)
    {
        m_Lockstep = new Lockstep(frameSeconds: frameSeconds);
        foreach (var nick in nicks)
            m_Clients.Add(new MatchClient(nick, m_Lockstep, tune, network is null ? null : s => network(nick, s)));
        foreach (var c in m_Clients) c.Run(() => c.Client.ConnectUsingSettings(QuickMatch.GameVersion));
        Until(() => m_Clients.All(c => c.Client.IsConnectedAndReady), "everyone connects");
    }

    public Skirmish.Server.RoomServer Server => m_Lockstep.Server;
    public LoopbackNetwork Network => m_Lockstep.Network;
    public IReadOnlyList<MatchClient> Clients => m_Clients;
    public MatchClient this[int i] => m_Clients[i];

    /// <summary>Simulated seconds since the match fixture was made; engine time and network time follow it.</summary>
    public double Now => m_Lockstep.Now;

    /// <summary>The first client creates the room (with <paramref name="bots"/> bot records), the others join; all write their join properties.</summary>
    public void MakeRoom(byte maxPlayers, bool syncScene = true, int bots = 0)
    {
        var first = m_Clients[0];
        first.Run(() =>
        {
            first.Client.AutomaticallySyncScene = true;
            first.Client.CreateRoom("match", MatchRoom.Options(maxPlayers, bots));
        });
        Until(() => first.Client.InRoom, "the room is created");
        foreach (var c in m_Clients.Skip(1))
        {
            c.Run(() =>
            {
                c.Client.AutomaticallySyncScene = syncScene;
                c.Client.JoinRoom("match");
            });
            Until(() => c.Client.InRoom, $"{c.Nick} joins");
        }
        foreach (var c in m_Clients) c.Run(() => MatchRoom.WriteJoinProperties(c.Client));
        Until(() => m_Clients.All(c => c.Client.CurrentRoom!.PlayerCount == m_Clients.Count), "everyone sees everyone");
        For(0.2);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="seconds"/> of simulated time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 8) => m_Lockstep.Until(condition, what, seconds);

    public void For(double seconds) => m_Lockstep.For(seconds);

    /// <summary>One frame everywhere: the clock, every world, then the server.</summary>
    public void Step() => m_Lockstep.Step();

    /// <summary>Moves the clock and steps one world alone: the server and the others stand still, so nothing new arrives.</summary>
    public void StepAlone(MatchClient c, float seconds)
    {
        m_Lockstep.Clock.Advance(TimeSpan.FromSeconds(seconds));
        c.World.Step(seconds);
    }

    /// <summary>A client quits the match and closes: it is gone from the room.</summary>
    public void Drop(MatchClient c)
    {
        c.Run(() => c.Manager?.QuitMatch());
        Step();
        m_Lockstep.Remove(c.World);
        m_Clients.Remove(c);
        c.Dispose();
    }

    public void Dispose()
    {
        foreach (var c in m_Clients) c.Dispose();
        m_Lockstep.Dispose();
    }
}
