using Skirmish.Protocol;

namespace Skirmish.Server;

/// <summary>A buffered call kept for clients that enter later.</summary>
internal sealed record BufferedRpc(int SenderActor, int ViewId, bool Secure, byte[] Body, double ServerTime)
{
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
    public int NextActor = 1;
    public int MasterActor;

    /// <summary>Members by actor number, in ascending order, so the next master is the first entry.</summary>
    public readonly SortedDictionary<int, ServerMember> Members = new();

    /// <summary>Objects and buffered calls in the order they happened; a late joiner gets them in that order.</summary>
    public readonly List<object> Log = new();
    public readonly Dictionary<int, InstantiateRecord> Views = new();

    public bool IsFull => Members.Count >= MaxPlayers;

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

    public void RemoveView(int viewId)
    {
        Views.Remove(viewId);
        Log.RemoveAll(e => e is InstantiateRecord i ? i.ViewId == viewId : ((BufferedRpc)e).ViewId == viewId);
    }
}
