using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Skirmish.Net;
using Skirmish.Server;
using Skirmish.Tests.Common;

namespace Skirmish.Net.Tests.Fleet;

/// <summary>A test that needs a real Redis: skipped, saying why, where redis-server is not installed.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of cases that needs a real Redis: skipped, saying why, where redis-server is not installed.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (RedisServer.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>
/// A private Redis, room server nodes on loopback ports sharing it, and client worlds. Real sockets and
/// a real Redis cannot run in lockstep: <see cref="Until"/> steps every client until a condition holds,
/// with a generous cap that only keeps a broken test from hanging.
/// </summary>
public sealed class FleetFixture : IDisposable
{
    public const string Version = "0.1";

    private readonly List<TestClient> m_Clients = new();
    private readonly Dictionary<string, RoomServer> m_Nodes = new(StringComparer.Ordinal);
    private readonly List<RoomServer> m_Crashed = new();

    public RedisServer Redis { get; } = new();

    /// <summary>Fast beats, so a lapse is seen within a test: a heartbeat of 0.2 s and an expiry of 1 s.</summary>
    public static readonly TimeSpan Heartbeat = TimeSpan.FromMilliseconds(200);
    public static readonly TimeSpan Expiry = TimeSpan.FromSeconds(1);

    public RoomServer this[string node] => m_Nodes[node];

    public IEnumerable<RoomServer> Nodes => m_Nodes.Values;

    public RoomServer StartNode(string id, Action<ServerOptions>? tweak = null)
    {
        int port = FreeUdpPort();
        var options = new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = port,
            Redis = Redis.Address,
            PublicAddress = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            NodeId = id,
            FleetHeartbeat = Heartbeat,
            FleetExpiry = Expiry,
            RoomListInterval = TimeSpan.FromMilliseconds(100),
            MaxConnectionsPerAddress = 1000,
            RoomThreads = 1,
        };
        tweak?.Invoke(options);
        var node = new RoomServer(options);
        node.Start();
        m_Nodes.Add(id, node);
        return node;
    }

    /// <summary>A client of <paramref name="node"/>, connected and ready.</summary>
    public TestClient Connect(string nick, string node, bool lobby = false, string version = Version, Action<NetworkSettings>? tweak = null)
    {
        var settings = new NetworkSettings { ServerHost = "127.0.0.1", ServerPort = m_Nodes[node].Port, DisconnectTimeoutMs = 2000 };
        tweak?.Invoke(settings);
        var client = new TestClient(nick, settings);
        m_Clients.Add(client);
        Assert.True(client.Client.ConnectUsingSettings(version));
        Until(() => client.Client.IsConnectedAndReady, $"{nick} connects to node {node}");
        if (lobby)
        {
            client.Run(() => client.Client.JoinLobby());
            Until(() => client.Client.InLobby, $"{nick} is in the lobby");
        }
        return client;
    }

    /// <summary>Clients made while others keep running, connected all at once.</summary>
    public List<TestClient> ConnectMany(string prefix, IReadOnlyList<string> nodes, int count, bool lobby, string version = Version)
    {
        var made = new List<TestClient>();
        for (int i = 0; i < count; i++)
        {
            string node = nodes[i % nodes.Count];
            var client = new TestClient($"{prefix}{i}#{node}", new NetworkSettings { ServerHost = "127.0.0.1", ServerPort = m_Nodes[node].Port, DisconnectTimeoutMs = 2000 });
            m_Clients.Add(client);
            made.Add(client);
            Assert.True(client.Client.ConnectUsingSettings(version));
        }
        Until(() => made.All(c => c.Client.IsConnectedAndReady), $"{count} clients connect");
        if (lobby)
        {
            foreach (var c in made)
            {
                c.Run(() => c.Client.JoinLobby());
            }
            Until(() => made.All(c => c.Client.InLobby), $"{count} clients are in the lobby");
        }
        return made;
    }

    /// <summary>Steps every client until the condition holds; fails after 30 s, which only guards against a hang.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 30)
            {
                Assert.Fail($"never happened: {what}");
            }
            Step();
        }
    }

    public void Step()
    {
        foreach (var c in m_Clients)
        {
            c.World.Step(1f / 60f);
        }
        Thread.Sleep(1);
    }

    /// <summary>Stops a node as a crash would: no goodbye to its clients or to Redis.</summary>
    public void Crash(string id)
    {
        var node = m_Nodes[id];
        m_Nodes.Remove(id);
        m_Crashed.Add(node);
        node.Crash();
    }

    /// <summary>Stops a node the normal way.</summary>
    public void Stop(string id)
    {
        var node = m_Nodes[id];
        m_Nodes.Remove(id);
        node.Dispose();
    }

    /// <summary>Every room of every node now, as the nodes hold them.</summary>
    public List<(string Node, string Room, int Players, int Max)> Rooms() =>
        m_Nodes.SelectMany(n => n.Value.ListRooms().Select(r => (n.Key, r.Name, r.Players.Count, (int)r.MaxPlayers))).ToList();

    public void Dispose()
    {
        foreach (var c in m_Clients)
        {
            c.Dispose();
        }
        foreach (var node in m_Nodes.Values.Concat(m_Crashed))
        {
            node.Dispose();
        }
        Redis.Dispose();
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
