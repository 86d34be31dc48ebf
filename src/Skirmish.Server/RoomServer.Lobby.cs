using Skirmish.Protocol;

namespace Skirmish.Server;

public sealed partial class RoomServer
{
    /// <summary>The most the lobby lists of one game version, in bytes of room entries.</summary>
    private const int MaxRoomListBytes = Limits.MaxMessageBytes * 4;

    /// <summary>
    /// What the lobby members of one game version were last sent: each listed room's encoded entry, by
    /// name. Changes go out as the difference from it, once per list interval however often a room changed.
    /// </summary>
    private sealed class LobbyView
    {
        public Dictionary<string, byte[]> Entries = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<string, LobbyView> m_Lobbies = new(StringComparer.Ordinal);

    private void MarkLobbyDirty(ServerRoom room) => m_DirtyLobbies.Add(room.Version);

    /// <summary>The bytes of the room's entry in the lobby's list.</summary>
    private static int LobbyEntryBytes(ServerRoom room) => RoomListChangesMsg.Entry(room.ToInfo()).Length;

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
            if (lobby.Entries.Count == 0)
            {
                // Nothing listed is the same as no view, and a fresh view starts from nothing listed.
                m_Lobbies.Remove(version);
            }
        }
        m_DirtyLobbies.Clear();
    }

    /// <summary>
    /// Lists the version's rooms afresh and sends the lobby's members what changed since the last list:
    /// the entries that are new or differ, and the names no longer listed.
    /// </summary>
    private void PublishLobby(string version, LobbyView lobby)
    {
        var current = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        int total = 0;
        foreach (var room in m_Rooms.Values)
        {
            if (room.Version != version || !room.IsVisible)
            {
                continue;
            }
            var entry = RoomListChangesMsg.Entry(room.ToInfo());
            if (total + entry.Length > MaxRoomListBytes)
            {
                break;
            }
            total += entry.Length;
            // An unchanged entry keeps its old array, which is how the comparison below tells it apart.
            current[room.Name] = lobby.Entries.TryGetValue(room.Name, out var old) && old.AsSpan().SequenceEqual(entry) ? old : entry;
        }
        var changed = new List<byte[]>();
        foreach (var (name, entry) in current)
        {
            if (!lobby.Entries.TryGetValue(name, out var old) || !ReferenceEquals(old, entry))
            {
                changed.Add(entry);
            }
        }
        var removed = lobby.Entries.Keys.Where(name => !current.ContainsKey(name)).ToList();
        lobby.Entries = current;
        if (changed.Count == 0 && removed.Count == 0)
        {
            return;
        }
        var w = m_Out;
        w.Reset();
        w.WriteByte((byte)RoomListChangesMsg.Id);
        RoomListChangesMsg.WriteBody(w, changed, removed);
        foreach (var sp in m_Peers)
        {
            if (sp.InLobby && sp.Version == version)
            {
                Send(sp, w);
            }
        }
    }

    /// <summary>The whole list as the lobby's members have it, for one who just joined the lobby.</summary>
    private void SendRoomList(ServerPeer sp, LobbyView lobby)
    {
        var w = m_Out;
        w.Reset();
        w.WriteByte((byte)RoomListMsg.Id);
        RoomListMsg.WriteBody(w, lobby.Entries.Values);
        Send(sp, w);
    }
}
