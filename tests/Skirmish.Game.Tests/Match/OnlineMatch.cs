using System.Diagnostics;
using Skirmish.Engine;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Server;

namespace Skirmish.Game.Tests.Match;

/// <summary>One client device of an online match: its own world, room client and HUD.</summary>
public sealed class MatchClient : IDisposable
{
    public MatchClient(string nick, NetworkSettings settings, Action<GameManager>? tune)
    {
        World = new World(new WorldOptions { Name = nick, Seed = nick.GetHashCode(), ContentRoot = MatchRoom.ContentRoot, RethrowComponentExceptions = false });
        GameInstaller.Install(World, new GameOptions
        {
            Network = settings,
            TuneMatch = gm =>
            {
                gm.ui = Hud;
                tune?.Invoke(gm);
            },
        });
        using (World.MakeCurrent()) Client = RoomClient.Current;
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

/// <summary>A real room server on loopback and several client worlds stepped together in real time.</summary>
public sealed class OnlineMatch : IDisposable
{
    private readonly List<MatchClient> m_Clients = new();

    public OnlineMatch(Action<GameManager>? tune = null, params string[] nicks)
    {
        Server = RoomServer.StartLoopback();
        foreach (var nick in nicks)
            m_Clients.Add(new MatchClient(nick, new NetworkSettings { ServerHost = "127.0.0.1", ServerPort = Server.Port }, tune));
        foreach (var c in m_Clients) c.Run(() => c.Client.ConnectUsingSettings(QuickMatch.GameVersion));
        Until(() => m_Clients.All(c => c.Client.IsConnectedAndReady), "everyone connects");
    }

    public RoomServer Server { get; }
    public IReadOnlyList<MatchClient> Clients => m_Clients;
    public MatchClient this[int i] => m_Clients[i];

    /// <summary>The first client creates the room, the others join; all write their join properties.</summary>
    public void MakeRoom(byte maxPlayers, bool syncScene = true)
    {
        var first = m_Clients[0];
        first.Run(() =>
        {
            first.Client.AutomaticallySyncScene = true;
            first.Client.CreateRoom("match", MatchRoom.Options(maxPlayers, 0));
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

    public void Until(Func<bool> condition, string what, double seconds = 8)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting until {what}");
            Step();
        }
    }

    public void For(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Step();
    }

    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private double m_LastStep;

    /// <summary>Steps every world by the real time since the last step, as a window would: engine time and network time agree.</summary>
    public void Step()
    {
        Thread.Sleep(4);
        double now = m_Clock.Elapsed.TotalSeconds;
        float dt = (float)Math.Clamp(now - m_LastStep, 0.001, 0.1);
        m_LastStep = now;
        foreach (var c in m_Clients.ToArray()) c.World.Step(dt);
    }

    /// <summary>A client quits the match and closes: it is gone from the room.</summary>
    public void Drop(MatchClient c)
    {
        c.Run(() => c.Manager?.QuitMatch());
        c.World.Step(0.01f);
        m_Clients.Remove(c);
        c.Dispose();
    }

    public void Dispose()
    {
        foreach (var c in m_Clients) c.Dispose();
        Server.Dispose();
    }
}
