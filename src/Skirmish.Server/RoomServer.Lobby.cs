using Skirmish.Protocol;

namespace Skirmish.Server;

public sealed partial class RoomServer
{
    /// <summary>The most the lobby lists of one game version, in bytes of room entries.</summary>
    private const int MaxRoomListBytes = Limits.MaxMessageBytes * 4;

    /// <summary>A room as the lobby's members were last told of it.</summary>
    /// <param name="source">What the entry is of: a room of this server, or another node's room by its node and instance.</param>
    private sealed class Listed(object source, int id, RoomInfo info, int bytes)
    {
        public object Source { get; } = source;
        public int Id { get; } = id;
        public RoomInfo Info = info;
        public int Bytes = bytes;
    }

    /// <summary>
    /// What the lobby members of one game version were last sent, by room name. Changes go out as the
    /// difference from it, once per list interval however often a room changed, and name each room by
    /// a number so that a change costs about what the room change did.
    /// </summary>
    private sealed class LobbyView
    {
        public readonly Dictionary<string, Listed> Rooms = new(StringComparer.Ordinal);
        public int NextId = 1;
        public int Bytes;
    }

    private readonly Dictionary<string, LobbyView> m_Lobbies = new(StringComparer.Ordinal);

    private void MarkLobbyDirty(ServerRoom room)
    {
        m_DirtyLobbies.Add(room.Version);
        MarkListingChanged(room);
    }

    /// <summary>The bytes of the room's entry in the lobby's list.</summary>
    private static int LobbyEntryBytes(ServerRoom room) => RoomListChangesMsg.EntryBytes(room.ToInfo());

    /// <summary>The view of a version's lobby, made (and sent to that lobby's members) when it has none.</summary>
    private LobbyView LobbyOf(string version)
    {
        if (!m_Lobbies.TryGetValue(version, out var lobby))
        {
            lobby = new LobbyView();
            m_Lobbies.Add(version, lobby);
            PublishLobby(version, lobby);
        }
        return lobby;
    }

    private void SendRoomLists()
    {
        if (m_DirtyLobbies.Count == 0)
        {
            return;
        }
        foreach (string version in m_DirtyLobbies)
        {
            var lobby = LobbyOf(version);
            PublishLobby(version, lobby);
            if (lobby.Rooms.Count == 0)
            {
                // Nothing listed is the same as no view, and a fresh view starts from nothing listed.
                m_Lobbies.Remove(version);
            }
        }
        m_DirtyLobbies.Clear();
    }

    /// <summary>
    /// Lists the version's rooms afresh and sends the lobby's members what changed since the last list:
    /// rooms new to it, the fields that changed of the others, and the rooms no longer listed.
    /// </summary>
    private void PublishLobby(string version, LobbyView lobby)
    {
        var added = new List<ListedRoom>();
        var updated = new List<RoomUpdate>();
        var removed = new List<int>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (source, info) in LobbyRooms(version))
        {
            if (lobby.Rooms.TryGetValue(info.Name, out var listed) && !listed.Source.Equals(source))
            {
                // A new room under the name of one that closed since the last list.
                removed.Add(listed.Id);
                lobby.Bytes -= listed.Bytes;
                lobby.Rooms.Remove(info.Name);
                listed = null;
            }
            if (listed is null)
            {
                int bytes = RoomListChangesMsg.EntryBytes(info);
                if (lobby.Bytes + bytes > MaxRoomListBytes)
                {
                    continue;
                }
                listed = new Listed(source, lobby.NextId++, info, bytes);
                lobby.Rooms.Add(info.Name, listed);
                lobby.Bytes += bytes;
                added.Add(new ListedRoom(listed.Id, info));
            }
            else if (Difference(listed, info) is { } update)
            {
                updated.Add(update);
                listed.Info = info;
                lobby.Bytes -= listed.Bytes;
                listed.Bytes = RoomListChangesMsg.EntryBytes(info);
                lobby.Bytes += listed.Bytes;
            }
            seen.Add(info.Name);
        }
        foreach (var (name, listed) in lobby.Rooms.Where(pair => !seen.Contains(pair.Key)).ToList())
        {
            removed.Add(listed.Id);
            lobby.Bytes -= listed.Bytes;
            lobby.Rooms.Remove(name);
        }
        if (added.Count == 0 && updated.Count == 0 && removed.Count == 0)
        {
            return;
        }
        var w = Message.Write(m_Out, new RoomListChangesMsg(false, added, updated, removed));
        foreach (var sp in m_Peers)
        {
            if (sp.InLobby && sp.Version == version)
            {
                Send(sp, w);
            }
        }
    }

    /// <summary>What changed between what the lobby was told and the room as it is now; null when nothing did.</summary>
    private static RoomUpdate? Difference(Listed listed, RoomInfo now)
    {
        var was = listed.Info;
        PropertyTable? properties = null;
        foreach (var (key, value) in now.CustomProperties)
        {
            if (!was.CustomProperties.TryGetValue(key, out var old) || !ValueCodec.ValueEquals(old, value))
            {
                (properties ??= new PropertyTable()).Set(key, value);
            }
        }
        foreach (string key in was.CustomProperties.Keys)
        {
            if (!now.CustomProperties.ContainsKey(key))
            {
                (properties ??= new PropertyTable()).Set(key, null);
            }
        }
        int? players = now.PlayerCount != was.PlayerCount ? now.PlayerCount : null;
        bool? open = now.IsOpen != was.IsOpen ? now.IsOpen : null;
        return players is null && open is null && properties is null ? null : new RoomUpdate(listed.Id, players, open, properties);
    }

    /// <summary>The whole list as the lobby's members have it, for one who just joined the lobby.</summary>
    private void SendRoomList(ServerPeer sp, LobbyView lobby)
    {
        var rooms = lobby.Rooms.Values.Select(listed => new ListedRoom(listed.Id, listed.Info)).ToList();
        Send(sp, new RoomListChangesMsg(true, rooms, [], []));
    }
}
