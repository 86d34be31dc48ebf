using System.Net;

namespace Skirmish.Server;

/// <summary>Settings of one room server.</summary>
public sealed class ServerOptions
{
    /// <summary>UDP port; 0 picks a free one (read it back from <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; } = 27015;

    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>Region code handed to clients (shown in the menu).</summary>
    public string Region { get; set; } = "local";

    public int MaxRooms { get; set; } = 1000;
    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxConnections { get; set; } = 6000;
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Messages a connection may send per second on average, and the burst it may save up.</summary>
    public double MessagesPerSecond { get; set; } = 240;
    public double MessageBurst { get; set; } = 480;

    /// <summary>Messages that do not parse before the sender is disconnected.</summary>
    public int MalformedLimit { get; set; } = 8;

    /// <summary>How long without a malformed message forgives one, so an honest client's rare odd message never adds up to the limit.</summary>
    public TimeSpan MalformedForgiveEvery { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Buffered calls a room keeps for late joiners, in all and from one player. A match of six with
    /// bots buffers a Hurt call (some 60 bytes) per hit: a few thousand in a long match.
    /// </summary>
    public RoomBudget BufferedCalls { get; set; } = new(roomCount: 16_384, roomBytes: 2 * 1024 * 1024, actorCount: 8_192, actorBytes: 1024 * 1024);

    /// <summary>
    /// Network objects a room keeps, instantiation data included: characters, bots, grenades in flight,
    /// pickups (some 100 bytes each), a few dozen at once in a match of six.
    /// </summary>
    public RoomBudget NetworkObjects { get; set; } = new(roomCount: 2_048, roomBytes: 512 * 1024, actorCount: 1_024, actorBytes: 256 * 1024);

    /// <summary>
    /// The largest room state sent to a joiner: members, properties, objects and buffered calls. Within
    /// the budgets above a room of 16 stays under 3 MB; a join that would need more is refused with a
    /// reason. At most half of what a client accepts in one message.
    /// </summary>
    public int MaxJoinStateBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>The most one room's entry in the lobby's list may take (its name, counts and listed properties).</summary>
    public int MaxLobbyEntryBytes { get; set; } = 1024;

    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>How long a chat ticket is good for after it is given; a client connects its chat at once.</summary>
    public TimeSpan ChatTicketLifetime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How often lobby members get a fresh room list when it changed.</summary>
    public TimeSpan RoomListInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Threads that relay the rooms' state streams once started; 0 takes about one per two cores.</summary>
    public int RoomThreads { get; set; }

    /// <summary>
    /// The receive and send buffer asked of the kernel for each of the server's sockets. Thousands of
    /// players' states arrive in bursts at each tick; a buffer that fills drops them before the server
    /// reads them. The kernel may grant less (Linux caps it at net.core.rmem_max and wmem_max).
    /// </summary>
    public int SocketBufferBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>The fleet's Redis as HOST:PORT; empty runs this server alone, with no directory.</summary>
    public string Redis { get; set; } = string.Empty;

    /// <summary>Where other nodes send clients to reach this one, HOST:PORT; required with <see cref="Redis"/>.</summary>
    public string PublicAddress { get; set; } = string.Empty;

    /// <summary>This node's id in the fleet; empty picks a random one at start.</summary>
    public string NodeId { get; set; } = string.Empty;

    /// <summary>How often a node writes its heartbeat and its rooms' listings to the directory.</summary>
    public TimeSpan FleetHeartbeat { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a node's entry and its rooms stay listed without a heartbeat.</summary>
    public TimeSpan FleetExpiry { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a ticket that sends a client to another node's room is good for.</summary>
    public TimeSpan JoinTicketLifetime { get; set; } = TimeSpan.FromSeconds(10);
}

/// <summary>How much of something a room keeps: a count and bytes, in all and per player.</summary>
public sealed class RoomBudget(int roomCount, long roomBytes, int actorCount, long actorBytes)
{
    public int RoomCount { get; } = roomCount;
    public long RoomBytes { get; } = roomBytes;
    public int ActorCount { get; } = actorCount;
    public long ActorBytes { get; } = actorBytes;
}
