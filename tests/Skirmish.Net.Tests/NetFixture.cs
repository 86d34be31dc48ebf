using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Skirmish.Engine;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Server;
using Skirmish.Tests.Common;

namespace Skirmish.Net.Tests;

/// <summary>Records every room-service callback one client gets.</summary>
public sealed class CallbackLog : IRoomCallbacks
{
    public List<string> Events { get; } = new();
    public List<(string Key, object? Value)> RoomChanges { get; } = new();
    public List<(int Actor, string Key, object? Value)> PlayerChanges { get; } = new();
    public List<RoomInfo>? LastRoomList { get; set; }
    public int RoomListUpdates { get; set; }
    public DisconnectCause? Disconnected { get; set; }
    public short? CreateFailedCode { get; set; }
    /// <summary>The code and message of the last failed join or refused operation.</summary>
    public (short Code, string Message)? LastFailure { get; set; }
    public List<(string Operation, short Code, string Message)> Refusals { get; } = new();

    public bool Has(string e) => Events.Contains(e);

    public void OnConnectedToMaster() => Events.Add("connected");
    public void OnConnectionFailed(DisconnectCause cause) => Events.Add("connectFailed:" + cause);
    public void OnDisconnectedFromService(DisconnectCause cause) { Events.Add("disconnected:" + cause); Disconnected = cause; }
    public void OnJoinedLobby() => Events.Add("lobby");
    public void OnRoomListUpdate(List<RoomInfo> roomList) { LastRoomList = roomList; RoomListUpdates++; }
    public void OnCreatedRoom() => Events.Add("created");
    public void OnCreateRoomFailed(short returnCode, string message) { Events.Add("createFailed"); CreateFailedCode = returnCode; }
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(short returnCode, string message) { Events.Add("joinFailed"); LastFailure = (returnCode, message); }
    public void OnRandomJoinFailed(short returnCode, string message) { Events.Add("randomFailed"); LastFailure = (returnCode, message); }
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEnteredRoom(NetPlayer newPlayer) => Events.Add("entered:" + newPlayer.NickName);
    public void OnPlayerLeftRoom(NetPlayer otherPlayer) => Events.Add("playerLeft:" + otherPlayer.NickName);
    public void OnMasterClientSwitched(NetPlayer newMasterClient) => Events.Add("master:" + newMasterClient.NickName);
    public void OnOperationRefused(string operation, short returnCode, string message)
    {
        Events.Add("refused:" + operation);
        Refusals.Add((operation, returnCode, message));
        LastFailure = (returnCode, message);
    }

    // The values are kept past their change, so arrays are copied: a table writes an array it handed out
    // again once its key has changed twice more.
    public void OnRoomPropertiesChanged(PropertyTable propertiesThatChanged)
    {
        foreach (var pair in propertiesThatChanged)
        {
            RoomChanges.Add((pair.Key, ValueCodec.Clone(pair.Value)));
        }
    }

    public void OnPlayerPropertiesChanged(NetPlayer targetPlayer, PropertyTable changedProps)
    {
        foreach (var pair in changedProps)
        {
            PlayerChanges.Add((targetPlayer.ActorNumber, pair.Key, ValueCodec.Clone(pair.Value)));
        }
    }
}

/// <summary>One client "device": its own world, room client and callback log. A failing handler fails the test.</summary>
public sealed class TestClient : IDisposable
{
    public TestClient(string nick, NetworkSettings settings, Action<World>? setup = null, TimeProvider? clock = null, bool rethrow = true, ILoggerFactory? logs = null)
    {
        World = new World(new WorldOptions { Name = nick, Seed = 1, RethrowComponentExceptions = rethrow, LoggerFactory = logs });
        setup?.Invoke(World);
        Client = new RoomClient(World, settings, clock);
        Client.NickName = nick;
        Client.AddCallbackTarget(Log);
    }

    public World World { get; }
    public RoomClient Client { get; }
    public CallbackLog Log { get; } = new();

    public T Run<T>(Func<T> action)
    {
        using (World.MakeCurrent())
        {
            return action();
        }
    }

    public void Run(Action action)
    {
        using (World.MakeCurrent())
        {
            action();
        }
    }

    public void Dispose() => World.Dispose();
}

/// <summary>
/// A room server and any number of client worlds. By default they run in lockstep in this process on a
/// manual clock (see <see cref="Lockstep"/>); <see cref="OverUdp"/> gives a real server on a loopback
/// port for the few tests that need real sockets.
/// </summary>
public sealed class NetFixture : IDisposable
{
    public const string Version = "0.1";
    private readonly List<TestClient> m_Clients = new();
    private readonly Lockstep? m_Lockstep;
    private readonly RoomServer? m_UdpServer;
    private readonly string m_UdpHost = "127.0.0.1";

    public NetFixture(ServerOptions? options = null, ILogger? serverLog = null) => m_Lockstep = new Lockstep(options, serverLog: serverLog);

    private NetFixture(RoomServer udpServer, string host)
    {
        m_UdpServer = udpServer;
        m_UdpHost = host;
    }

    /// <summary>A real server on 127.0.0.1 with a free port; time passes as it does.</summary>
    public static NetFixture OverUdp(ServerOptions? options = null, ILogger? serverLog = null) => new(RoomServer.StartLoopback(options, serverLog), "127.0.0.1");

    /// <summary>A real server listening on <paramref name="bind"/> with a free port, which the clients reach as <paramref name="host"/>.</summary>
    public static NetFixture OverUdp(System.Net.IPAddress bind, string host)
    {
        var server = new RoomServer(new ServerOptions { BindAddress = bind, Port = 0 });
        server.Start();
        return new(server, host);
    }

    public RoomServer Server => m_Lockstep?.Server ?? m_UdpServer!;

    public Lockstep Lockstep => m_Lockstep ?? throw new InvalidOperationException("this fixture runs over UDP");

    public NetworkSettings Settings(Action<NetworkSettings>? tweak = null)
    {
        if (m_Lockstep is not null)
        {
            return m_Lockstep.Settings(tweak);
        }
        var settings = new NetworkSettings { ServerHost = m_UdpHost, ServerPort = Server.Port };
        tweak?.Invoke(settings);
        return settings;
    }

    public TestClient Add(string nick, Action<World>? setup = null, Action<NetworkSettings>? tweak = null, bool rethrow = true, ILoggerFactory? logs = null)
    {
        var client = new TestClient(nick, Settings(tweak), setup, m_Lockstep?.Clock, rethrow, logs);
        m_Clients.Add(client);
        m_Lockstep?.Add(client.World);
        return client;
    }

    /// <summary>A client connected and ready.</summary>
    public TestClient Connect(string nick, Action<World>? setup = null, string version = Version, Action<NetworkSettings>? tweak = null, bool rethrow = true, ILoggerFactory? logs = null)
    {
        var c = Add(nick, setup, tweak, rethrow, logs);
        Assert.True(c.Client.ConnectUsingSettings(version));
        Until(() => c.Client.IsConnectedAndReady, $"{nick} connects");
        return c;
    }

    /// <summary>Steps every client world (and the server, in lockstep) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10)
    {
        if (m_Lockstep is not null)
        {
            m_Lockstep.Until(condition, what, seconds);
            return;
        }
        // Over real sockets the limit only keeps a broken test from hanging; it measures nothing.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 60)
            {
                Assert.Fail($"never happened: {what}");
            }
            Step();
        }
    }

    /// <summary>Steps for a while, for checks that something does not happen.</summary>
    public void For(double seconds)
    {
        if (m_Lockstep is not null)
        {
            m_Lockstep.For(seconds);
            return;
        }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
        }
    }

    public void Step()
    {
        if (m_Lockstep is not null)
        {
            m_Lockstep.Step();
            return;
        }
        foreach (var c in m_Clients)
        {
            c.World.Step(1f / 60f);
        }
        Thread.Sleep(1);
    }

    public static RoomOptions Options(byte max = 4, bool cleanup = false, PropertyTable? props = null, string[]? lobby = null) => new()
    {
        MaxPlayers = max,
        CleanupCacheOnLeave = cleanup,
        CustomRoomProperties = props,
        CustomRoomPropertiesForLobby = lobby,
    };

    /// <summary>A room named <paramref name="room"/> created by the first client and joined by the rest.</summary>
    public void MakeRoom(string room, RoomOptions options, params TestClient[] clients)
    {
        clients[0].Run(() => clients[0].Client.CreateRoom(room, options));
        Until(() => clients[0].Client.InRoom, "the room is created");
        foreach (var c in clients.Skip(1))
        {
            c.Run(() => c.Client.JoinRoom(room));
            Until(() => c.Client.InRoom, $"{c.Client.NickName} joins");
        }
        Until(() => clients.All(c => c.Client.CurrentRoom!.PlayerCount == clients.Length), "everyone sees everyone");
    }

    public void Dispose()
    {
        foreach (var c in m_Clients)
        {
            c.Dispose();
        }
        m_Lockstep?.Dispose();
        m_UdpServer?.Dispose();
    }
}

/// <summary>Templates and components the tests instantiate and call.</summary>
public sealed class Target : Component
{
    public List<string> Calls { get; } = new();
    public NetMessageInfo LastInfo { get; set; }

    [NetRpc]
    public void Hurt(string fromPlayer, int value, bool unused) => Calls.Add($"Hurt:{fromPlayer}:{value}");

    [NetRpc]
    public void Ping() => Calls.Add("Ping");

    [NetRpc]
    public void Note(string[] lines) => Calls.Add($"Note:{lines.Length}");

    [NetRpc]
    public void Shoot(Vector3 aim, Vector2 body, NetMessageInfo info)
    {
        Calls.Add($"Shoot:{aim.X}:{body.Y}");
        LastInfo = info;
    }
}

/// <summary>A second component with a handler of the same name: both must run.</summary>
public sealed class Echo : Component
{
    public int Pings { get; set; }

    [NetRpc]
    public void Ping() => Pings++;
}

/// <summary>Streams a counter and a position; the reader records what arrives, in order.</summary>
public sealed class Streamer : Component, INetObservable
{
    public int Counter { get; set; }
    public List<(int Counter, double Time)> Received { get; } = new();

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            Counter++;
            stream.SendNext(Counter);
            stream.SendNext(new Vector2(Counter, 1));
            stream.SendNext(true);
        }
        else
        {
            int counter = stream.ReceiveNext<int>();
            var position = stream.ReceiveNext<Vector2>();
            Assert.Equal(counter, (int)position.X);
            Assert.True(stream.ReceiveNext<bool>());
            Received.Add((counter, info.SentServerTime));
        }
    }
}

public static class Templates
{
    public static void Register(World world)
    {
        world.Templates.Register("thing", go =>
        {
            go.AddComponent<NetView>();
            go.AddComponent<Target>();
            go.AddComponent<Echo>();
            go.AddComponent<Streamer>();
        });
        world.Templates.Register("grenade", go =>
        {
            go.AddComponent<NetView>();
            go.AddComponent<Streamer>();
            go.AddComponent<NetTransformSync>();
        });
        world.Scenes.Register("Menu", _ => { });
        world.Scenes.Register("Game", scene =>
        {
            var manager = new GameObject("manager");
            manager.AddComponent<NetView>();
            manager.AddComponent<Target>();
        });
    }
}
