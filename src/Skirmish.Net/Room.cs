namespace Skirmish.Net;

/// <summary>The room the client is in, as this client sees it.</summary>
public sealed class Room
{
    private readonly RoomClient m_client;
    internal readonly SortedDictionary<int, NetPlayer> m_players = new();
    private bool m_isOpen;
    private bool m_isVisible;

    internal Room(RoomClient client, string name, byte maxPlayers, bool open, bool visible, bool cleanup, string[] lobbyProps, PropertyTable props)
    {
        m_client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        m_isOpen = open;
        m_isVisible = visible;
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
    public int PlayerCount => m_players.Count;
    public IReadOnlyDictionary<int, NetPlayer> Players => m_players;
    public string CurrentScene { get; internal set; } = string.Empty;

    /// <summary>Open rooms take new players. Only the master client may change it.</summary>
    public bool IsOpen
    {
        get => m_isOpen;
        set => m_client.SetRoomFlags(value, m_isVisible);
    }

    public bool IsVisible
    {
        get => m_isVisible;
        set => m_client.SetRoomFlags(m_isOpen, value);
    }

    internal void ApplyFlags(bool open, bool visible)
    {
        m_isOpen = open;
        m_isVisible = visible;
    }

    public NetPlayer? GetPlayer(int actorNumber) => m_players.GetValueOrDefault(actorNumber);

    /// <summary>Writes several keys in one update (see <see cref="RoomClient.SetRoomProperties"/>).</summary>
    public void SetCustomProperties(PropertyTable update) => m_client.SetRoomProperties(update);

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}";
}
