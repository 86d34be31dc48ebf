using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>The room the client is in, as this client sees it.</summary>
public sealed class Room
{
    private readonly RoomClient m_Client;
    private readonly SortedDictionary<int, NetPlayer> m_Players = new();
    // The same players in actor order, walked by index: enumerating the sorted dictionary makes garbage every time.
    private readonly List<NetPlayer> m_InOrder = [];
    private bool m_IsOpen;
    private bool m_IsVisible;

    internal Room(RoomClient client, string name, byte maxPlayers, bool open, bool visible, bool cleanup, string[] lobbyProps, PropertyTable props)
    {
        m_Client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        m_IsOpen = open;
        m_IsVisible = visible;
        CleanupCacheOnLeave = cleanup;
        PropertiesListedInLobby = lobbyProps;
        CustomProperties = props;
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool CleanupCacheOnLeave { get; }
    public string[] PropertiesListedInLobby { get; }
    public PropertyTable CustomProperties { get; internal set; }
    public int MasterClientId { get; internal set; }
    public int PlayerCount => m_Players.Count;
    public IReadOnlyDictionary<int, NetPlayer> Players => m_Players;

    /// <summary>The players in actor order; reading it by index allocates nothing.</summary>
    public IReadOnlyList<NetPlayer> PlayersInOrder => m_InOrder;
    public string CurrentScene { get; internal set; } = string.Empty;

    /// <summary>Open rooms take new players. Only the master client may change it.</summary>
    public bool IsOpen
    {
        get => m_IsOpen;
        set => m_Client.SetRoomFlags(value, m_IsVisible);
    }

    public bool IsVisible
    {
        get => m_IsVisible;
        set => m_Client.SetRoomFlags(m_IsOpen, value);
    }

    internal void ApplyFlags(bool open, bool visible)
    {
        m_IsOpen = open;
        m_IsVisible = visible;
    }

    public NetPlayer? GetPlayer(int actorNumber) => m_Players.GetValueOrDefault(actorNumber);

    /// <summary>Adds the player, or puts it in place of the one with the same actor number.</summary>
    internal void PutPlayer(NetPlayer player)
    {
        m_Players[player.ActorNumber] = player;
        int at = 0;
        while (at < m_InOrder.Count && m_InOrder[at].ActorNumber < player.ActorNumber) at++;
        if (at < m_InOrder.Count && m_InOrder[at].ActorNumber == player.ActorNumber) m_InOrder[at] = player;
        else m_InOrder.Insert(at, player);
    }

    internal bool RemovePlayer(int actorNumber, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out NetPlayer? player)
    {
        if (!m_Players.Remove(actorNumber, out player)) return false;
        m_InOrder.Remove(player);
        return true;
    }

    /// <summary>Writes several keys in one update (see <see cref="RoomClient.SetRoomProperties"/>).</summary>
    public void SetCustomProperties(PropertyTable update) => m_Client.SetRoomProperties(update);

    /// <summary>Writes one key (see <see cref="RoomClient.SetRoomProperty{T}"/>); a number costs nothing once warm.</summary>
    public void SetCustomProperty<T>(string key, T value) => m_Client.SetRoomProperty(key, value);

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}";
}
