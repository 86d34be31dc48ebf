namespace Skirmish.Server;

/// <summary>
/// What a room's worker needs to relay state streams: who is in the room and who may stream which
/// object. Never changed once published; the server thread publishes a new one whenever members,
/// master or objects change, so the worker reads a consistent room without a lock.
/// </summary>
internal sealed class RoomRoute
{
    public static readonly RoomRoute Empty = new([], 0, new Dictionary<int, int>());

    private readonly Dictionary<int, int> m_Controllers;

    public RoomRoute(RouteMember[] members, int masterActor, Dictionary<int, int> controllers)
    {
        Members = members;
        MasterActor = masterActor;
        m_Controllers = controllers;
    }

    /// <summary>In ascending actor order.</summary>
    public RouteMember[] Members { get; }
    public int MasterActor { get; }

    /// <summary>Whether <paramref name="actor"/> may stream <paramref name="viewId"/>, as <see cref="ServerRoom.Controls"/> said when this was published.</summary>
    public bool Controls(int actor, int viewId) =>
        viewId < 0 ? actor == MasterActor : m_Controllers.TryGetValue(viewId, out int controller) && controller == actor;

    public bool Contains(int actor)
    {
        foreach (var member in Members)
        {
            if (member.Actor == actor)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>One member as its room's worker sees it, with the states gathered for it; only that worker touches the gathering.</summary>
internal sealed class RouteMember(ServerRoom room, ServerPeer peer, int actor)
{
    public ServerRoom Room { get; } = room;
    public ServerPeer Peer { get; } = peer;
    public int Actor { get; } = actor;

    public readonly Protocol.WireWriter PendingStreams = new(512);
    public int PendingStreamSenders;
    public long PendingSinceTicks;
    /// <summary>The first queued sender's tick time (low 16 bits of milliseconds); the others travel relative to it.</summary>
    public ushort PendingBaseMs;
    public RoomRoute? PendingRoute;
    /// <summary>The different senders gathered: two states of one sender (a late one and the next) count once.</summary>
    public int[] PendingActors = new int[8];
    public int PendingDistinct;
    /// <summary>How long a gathering may wait for the rest of the room; learnt from how its ticks arrive.</summary>
    public long GatherTicks;
    /// <summary>The senders of the tick now arriving; the first one's send time and how far the others' lie from it, in milliseconds.</summary>
    public int[] TickActors = new int[8];
    public int TickSenders;
    public ushort TickFirstMs;
    public int TickSpreadMs;
}
