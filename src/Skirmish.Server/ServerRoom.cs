using Skirmish.Protocol;

namespace Skirmish.Server;

/// <summary>A buffered call kept for clients that enter later.</summary>
internal sealed record BufferedRpc(int SenderActor, int ViewId, bool Secure, byte[] Body, double ServerTime)
{
    /// <summary>The most a relay header adds to a call's body: sender, view, time, the seal when secure, the entry kind.</summary>
    public const int RelayOverhead = 5 + 5 + 8 + 1 + 5 + SessionCrypto.Overhead + 1;

    /// <summary>What the call adds to the room state a joiner receives.</summary>
    public int Bytes => Body.Length + RelayOverhead;

    /// <summary>The call as a late joiner gets it, sealed with that joiner's key when it was sent sealed.</summary>
    public RpcRelayMsg RelayFor(SessionCrypto receiver) => RpcRelayMsg.For(SenderActor, ViewId, ServerTime, Secure, Body, receiver);
}

/// <summary>One room's state, owned by the server.</summary>
internal sealed class ServerRoom
{
    public ServerRoom(string version, string name, byte maxPlayers, bool open, bool visible, bool cleanup, string[] lobbyProps, PropertyTable props)
    {
        Version = version;
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = open;
        IsVisible = visible;
        CleanupCacheOnLeave = cleanup;
        LobbyProps = lobbyProps;
        Props = props;
    }

    public string Version { get; }
    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen;
    public bool IsVisible;
    public bool CleanupCacheOnLeave { get; }
    public string[] LobbyProps { get; }
    public PropertyTable Props;
    public string Scene = string.Empty;
    /// <summary>In a fleet, tells this room from an earlier or later one of the same name; empty alone.</summary>
    public string Instance = string.Empty;
    public int NextActor = 1;
    public int MasterActor;

    /// <summary>Members by actor number, in ascending order, so the next master is the first entry.</summary>
    public readonly SortedDictionary<int, ServerMember> Members = new();

    /// <summary>Objects and buffered calls in the order they happened; a late joiner gets them in that order.</summary>
    public readonly List<object> Log = new();
    public readonly Dictionary<int, InstantiateRecord> Views = new();

    /// <summary>What the kept calls and objects hold, in all and per actor who made them.</summary>
    public readonly Tally Calls = new();
    public readonly Tally Objects = new();
    private readonly Dictionary<int, int> m_ObjectBytes = new();

    public bool IsFull => Members.Count >= MaxPlayers;

    /// <summary>The worker that relays this room's state streams, for the room's whole life.</summary>
    public RoomWorker Worker { get; init; } = null!;

    /// <summary>Members and stream rights as the worker reads them; see <see cref="PublishRoute"/>.</summary>
    public RoomRoute Route => Volatile.Read(ref m_Route);

    private RoomRoute m_Route = RoomRoute.Empty;
    private readonly Dictionary<int, RouteMember> m_RouteMembers = new();

    /// <summary>
    /// Hands the worker the room as it is now; called whenever members, master or objects change. A
    /// member keeps its worker-side record (and the states gathered for it) while it stays.
    /// </summary>
    public void PublishRoute()
    {
        var members = new RouteMember[Members.Count];
        int i = 0;
        foreach (var (actor, member) in Members)
        {
            if (!m_RouteMembers.TryGetValue(actor, out var routed) || routed.Peer != member.Peer)
            {
                m_RouteMembers[actor] = routed = new RouteMember(this, member.Peer, actor);
            }
            members[i++] = routed;
        }
        if (m_RouteMembers.Count > members.Length)
        {
            foreach (int gone in m_RouteMembers.Keys.Where(a => !Members.ContainsKey(a)).ToList())
            {
                m_RouteMembers.Remove(gone);
            }
        }
        var controllers = new Dictionary<int, int>(Views.Count);
        foreach (var (viewId, view) in Views)
        {
            controllers[viewId] = view.IsRoomObject || !Members.ContainsKey(view.OwnerActor) ? MasterActor : view.OwnerActor;
        }
        Volatile.Write(ref m_Route, new RoomRoute(members, MasterActor, controllers));
    }

    public RoomInfo ToInfo() => new(Name, Members.Count, MaxPlayers, IsOpen, IsVisible, Props.Subset(LobbyProps));

    /// <summary>Whether <paramref name="actor"/> controls <paramref name="viewId"/>: its owner, or the master for room, scene and orphaned objects.</summary>
    public bool Controls(int actor, int viewId)
    {
        if (viewId < 0)
        {
            return actor == MasterActor;
        }
        if (!Views.TryGetValue(viewId, out var view))
        {
            return false;
        }
        if (view.IsRoomObject || !Members.ContainsKey(view.OwnerActor))
        {
            return actor == MasterActor;
        }
        return view.OwnerActor == actor;
    }

    public void AddCall(BufferedRpc call)
    {
        Log.Add(call);
        Calls.Add(call.SenderActor, call.Bytes);
    }

    /// <summary>Keeps an object for late joiners; <paramref name="bytes"/> is what its record adds to a join.</summary>
    public void AddView(InstantiateRecord record, int bytes)
    {
        Views.Add(record.ViewId, record);
        Log.Add(record);
        m_ObjectBytes[record.ViewId] = bytes;
        Objects.Add(record.CreatorActor, bytes);
    }

    public void RemoveView(int viewId)
    {
        if (Views.Remove(viewId, out var record) && m_ObjectBytes.Remove(viewId, out int bytes))
        {
            Objects.Remove(record.CreatorActor, bytes);
        }
        RemoveEntries(e => e is InstantiateRecord i ? i.ViewId == viewId : ((BufferedRpc)e).ViewId == viewId);
    }

    public void RemoveCalls(Predicate<BufferedRpc> match) => RemoveEntries(e => e is BufferedRpc b && match(b));

    private void RemoveEntries(Predicate<object> match)
    {
        Log.RemoveAll(e =>
        {
            if (!match(e))
            {
                return false;
            }
            if (e is BufferedRpc call)
            {
                Calls.Remove(call.SenderActor, call.Bytes);
            }
            return true;
        });
    }
}

/// <summary>Counts and bytes of what a room keeps, in all and per actor.</summary>
internal sealed class Tally
{
    private readonly Dictionary<int, (int Count, long Bytes)> m_PerActor = new();

    public int Count { get; private set; }
    public long Bytes { get; private set; }

    public (int Count, long Bytes) Of(int actor) => m_PerActor.GetValueOrDefault(actor);

    public void Add(int actor, int bytes)
    {
        Count++;
        Bytes += bytes;
        var (count, total) = m_PerActor.GetValueOrDefault(actor);
        m_PerActor[actor] = (count + 1, total + bytes);
    }

    public void Remove(int actor, int bytes)
    {
        Count--;
        Bytes -= bytes;
        var (count, total) = m_PerActor.GetValueOrDefault(actor);
        if (count <= 1)
        {
            m_PerActor.Remove(actor);
        }
        else
        {
            m_PerActor[actor] = (count - 1, total - bytes);
        }
    }

    /// <summary>Why one more entry of <paramref name="bytes"/> from <paramref name="actor"/> does not fit, or null when it does.</summary>
    public string? Refusal(int actor, int bytes, RoomBudget budget, string what)
    {
        if (Count + 1 > budget.RoomCount || Bytes + bytes > budget.RoomBytes)
        {
            return $"the room keeps no more {what} ({budget.RoomCount} or {budget.RoomBytes / 1024} KB at most)";
        }
        var (count, total) = Of(actor);
        if (count + 1 > budget.ActorCount || total + bytes > budget.ActorBytes)
        {
            return $"the room keeps no more {what} from one player ({budget.ActorCount} or {budget.ActorBytes / 1024} KB at most)";
        }
        return null;
    }
}
