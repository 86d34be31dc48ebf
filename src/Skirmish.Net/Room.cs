using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>The room the client is in, as this client sees it.</summary>
public sealed class Room
{
    private readonly RoomClient m_Client;
    private readonly SortedDictionary<int, NetPlayer> m_Players = new();
    // The same players by actor number, kept beside the dictionary so a frame can walk them without allocating.
    private readonly List<NetPlayer> m_Ordered = [];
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

    /// <summary>
    /// The players by actor number, read in place (nothing is copied). A join or a leave changes it, so take
    /// it again after the room's messages have run.
    /// </summary>
    public ReadOnlySpan<NetPlayer> PlayersInOrder => CollectionsMarshal.AsSpan(m_Ordered);

    /// <summary>Adds the player, or puts it in the place of the one with the same actor number.</summary>
    internal void SetPlayer(NetPlayer player)
    {
        m_Players[player.ActorNumber] = player;
        int at = IndexOf(player.ActorNumber);
        if (at >= 0)
        {
            m_Ordered[at] = player;
        }
        else
        {
            m_Ordered.Insert(~at, player);
        }
    }

    internal bool RemovePlayer(int actorNumber, [NotNullWhen(true)] out NetPlayer? player)
    {
        if (!m_Players.Remove(actorNumber, out player))
        {
            return false;
        }
        m_Ordered.RemoveAt(IndexOf(actorNumber));
        return true;
    }

    // The index of the actor in the ordered list, or the complement of where it would go.
    private int IndexOf(int actorNumber)
    {
        int lo = 0, hi = m_Ordered.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int actor = m_Ordered[mid].ActorNumber;
            if (actor == actorNumber)
            {
                return mid;
            }
            if (actor < actorNumber)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return ~lo;
    }

    /// <summary>Writes several keys in one update (see <see cref="RoomClient.SetRoomProperties"/>).</summary>
    public void SetCustomProperties(PropertyTable update) => m_Client.SetRoomProperties(update);

    /// <summary>Writes one key (see <see cref="RoomClient.SetRoomProperty{T}"/>); a number costs nothing once warm.</summary>
    public void SetCustomProperty<T>(string key, T value) => m_Client.SetRoomProperty(key, value);

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}";
}
