using Skirmish.Protocol;

namespace Skirmish.Server.Fleet;

/// <summary>A live node of the fleet as the directory last listed it.</summary>
internal sealed record DirectoryNode(string Id, string Address, int Players, int Rooms);

/// <summary>A room of another node as the directory last listed it; <see cref="Instance"/> tells it from an earlier room of the same name.</summary>
internal sealed record DirectoryRoom(string Version, string Node, string Instance, RoomInfo Info, int Reserved);

/// <summary>What a node says of one of its rooms.</summary>
internal readonly record struct RoomListing(string Version, string Name, string Instance, bool Open, bool Visible, int Players, byte MaxPlayers, byte[] Info);

/// <summary>What a join ticket was given for: a place in a room (Join) or a room to make (Create).</summary>
internal enum TicketOp : byte
{
    Join = 1,
    Create = 2,
}

/// <summary>A place taken in a room: on <see cref="Node"/>, reached at <see cref="Address"/>.</summary>
internal sealed record Reservation(string Room, string Node, string Address, string Instance);

/// <summary>Why no place was taken: no such room, closed, full, or the directory could not be asked.</summary>
internal enum ReserveFailure
{
    Missing,
    Closed,
    Full,
    Unreachable,
}

/// <summary>A used ticket: the room, the held place, and the client's own request (its nick, properties, and for Create the room's options).</summary>
internal sealed record TicketGrant(string Version, string Room, string Instance, string JoinId, TicketOp Op, byte[] Message);

/// <summary>How a ticket came out: good, unknown or used or lapsed, another node's, or not checkable now.</summary>
internal enum RedeemOutcome
{
    Good,
    Unknown,
    Elsewhere,
    Unreachable,
}

/// <summary>
/// The fleet's shared directory of nodes and rooms. Every call returns at once; results come back
/// through the <c>post</c> the directory was made with, onto the server's own thread, so the socket
/// thread never waits for it.
/// </summary>
internal interface IRoomDirectory : IDisposable
{
    string NodeId { get; }

    /// <summary>Live nodes, this one among them, as last listed.</summary>
    IReadOnlyList<DirectoryNode> Nodes { get; }

    /// <summary>Other nodes' rooms of a game version, as last listed.</summary>
    IReadOnlyList<DirectoryRoom> Rooms(string version);

    /// <summary>Writes this node's entry and every one of its rooms; a Redis that lost them (restarted) has them again.</summary>
    void Heartbeat(int players, IReadOnlyList<RoomListing> rooms);

    /// <summary>
    /// Lists the fleet's nodes and the rooms of these versions; <paramref name="listed"/> runs once the
    /// lists are in (true), or once Redis did not answer and the last lists stand (false).
    /// </summary>
    void Refresh(IReadOnlyCollection<string> versions, Action<bool> listed);

    /// <summary>Writes one room's listing; <paramref name="settledJoin"/> is a held place that is now one of its players.</summary>
    void Publish(RoomListing listing, string? settledJoin = null);

    void Unlist(string version, string name, string instance);

    /// <summary>
    /// Takes a place in the first candidate room (name and instance, empty for any) that has one. For a
    /// room of another node, <paramref name="ticketHash"/> is stored with the request for that node.
    /// </summary>
    void Reserve(string version, IReadOnlyList<(string Name, string Instance)> candidates, bool requireVisible, string joinId,
        string ticketHash, byte[] request, Action<Reservation?, ReserveFailure> done);

    /// <summary>Claims a room name for a new room on <paramref name="target"/>; null when the name is taken.</summary>
    void Claim(string version, string name, string target, string instance, byte maxPlayers, string joinId, string ticketHash,
        byte[] request, Action<Reservation?, ReserveFailure> done);

    /// <summary>Uses a ticket shown to this node, once.</summary>
    void Redeem(string ticketHash, Action<TicketGrant?, RedeemOutcome> done);

    /// <summary>Gives back a held place whose join did not happen.</summary>
    void Release(string version, string name, string joinId);

    /// <summary>This node leaves the fleet: its entry and rooms go now (waits a little for Redis).</summary>
    void Goodbye(IReadOnlyList<RoomListing> rooms);
}
