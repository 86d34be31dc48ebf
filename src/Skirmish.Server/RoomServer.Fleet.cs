using System.Collections.Concurrent;
using System.Security.Cryptography;
using Skirmish.Protocol;
using Skirmish.Server.Fleet;

namespace Skirmish.Server;

/// <summary>
/// A node of a fleet of room servers that share one lobby through a directory in Redis. The directory
/// is asked and answers asynchronously: its answers queue here and run on the server thread with
/// the rest of its work, so the socket is never held up by Redis, and Redis never carries a match.
/// Every entry into a room (a join here or elsewhere, a create) first takes a place in the directory,
/// so two nodes never put more players in one room than it has places.
/// </summary>
public sealed partial class RoomServer
{
    private const int JoinTicketBytes = 32;
    /// <summary>Rooms a random join offers the directory to try, in a random order.</summary>
    private const int MaxRandomCandidates = 64;

    private IRoomDirectory? m_Directory;
    private readonly ConcurrentQueue<Action> m_DirectoryAnswers = new();
    private readonly HashSet<ServerRoom> m_UnpublishedRooms = new();
    // Creates sent to a node since the last list: counted as its load until the list shows them.
    private readonly Dictionary<string, int> m_SentCreates = new(StringComparer.Ordinal);
    private long m_NextHeartbeatTicks;
    private long m_NextDirectoryListTicks;
    private bool m_Listing;
    // The game versions the last directory read covered; the others' rooms of any other version are not known here.
    private HashSet<string> m_ListedVersions = new(StringComparer.Ordinal);
    // Random joins of a version no read has covered yet, answered once one has.
    private readonly List<(ServerPeer Peer, JoinRandomMsg Request)> m_JoinsAwaitingList = new();

    /// <summary>This node's id in its fleet; null for a server alone.</summary>
    public string? NodeId => m_Directory?.NodeId;

    /// <summary>Joins the fleet the options name, when they name one; a server alone has no directory at all.</summary>
    private void StartFleet()
    {
        if (m_Options.Redis.Length == 0)
        {
            return;
        }
        if (m_Options.PublicAddress.Length == 0)
        {
            throw new InvalidOperationException("a fleet node needs its public address, where the other nodes send clients to it");
        }
        string node = m_Options.NodeId.Length > 0 ? m_Options.NodeId : "node-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        m_Directory = RedisDirectory.Connect(m_Options, node, m_DirectoryAnswers.Enqueue, m_Log, m_TimeProvider);
    }

    /// <summary>The normal end: this node's entry and rooms leave the directory now.</summary>
    private void LeaveFleet()
    {
        if (m_Directory is { } directory)
        {
            directory.Goodbye(m_Rooms.Values.Select(Listing).ToList());
            directory.Dispose();
            m_Directory = null;
        }
    }

    /// <summary>
    /// Ends the node as a crash would: no goodbye to its clients or to the directory. Its rooms stay
    /// listed until their heartbeat lapses; its clients find the connection lost. For tests.
    /// </summary>
    internal void Crash()
    {
        if (!EndThread())
        {
            return;
        }
        DisposeWorkers();
        m_Manager.Stop(false);
        TransportLog.Detach(m_TransportLog);
        m_Directory?.Dispose();
        m_Directory = null;
    }

    /// <summary>The directory's answers, this node's changed rooms, its heartbeat and the fleet's lists, when due.</summary>
    private void RunFleet(long now)
    {
        if (m_Directory is not { } directory)
        {
            return;
        }
        while (m_DirectoryAnswers.TryDequeue(out var answer))
        {
            try
            {
                answer();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                m_Log.LoopError(e);
            }
            if (m_Directory is null)
            {
                return;
            }
        }
        if (now >= m_NextHeartbeatTicks)
        {
            m_NextHeartbeatTicks = now + (long)(m_Options.FleetHeartbeat.TotalSeconds * m_Frequency);
            int players = m_Rooms.Values.Sum(room => room.Members.Count);
            directory.Heartbeat(players, m_Rooms.Values.Select(Listing).ToList());
            m_UnpublishedRooms.Clear();
        }
        foreach (var room in m_UnpublishedRooms)
        {
            if (room.Members.Count > 0)
            {
                directory.Publish(Listing(room));
            }
        }
        m_UnpublishedRooms.Clear();
        if (now >= m_NextDirectoryListTicks && !m_Listing)
        {
            m_NextDirectoryListTicks = now + (long)(m_Options.RoomListInterval.TotalSeconds * m_Frequency);
            ReadDirectory(directory);
        }
    }

    /// <summary>
    /// Reads the fleet's rooms for the versions of the players here. A method of its own: the answer's
    /// closure would otherwise be made on every pass of the server loop, read or not.
    /// </summary>
    private void ReadDirectory(IRoomDirectory directory)
    {
        var versions = m_Peers.Where(sp => sp.Kind == Handshake.KindRoom).Select(sp => sp.Version).ToHashSet(StringComparer.Ordinal);
        // A waiting join whose player has left is answered (dropped) by the read all the same.
        versions.UnionWith(m_JoinsAwaitingList.Select(w => w.Peer.Version));
        m_Listing = true;
        directory.Refresh(versions, read =>
        {
            m_Listing = false;
            m_SentCreates.Clear();
            if (read)
            {
                m_ListedVersions = versions;
            }
            foreach (string version in versions)
            {
                m_DirtyLobbies.Add(version);
            }
            AnswerJoinsAwaitingList(versions, read);
        });
    }

    /// <summary>Random joins that waited for a read of their version: matched now, or refused when the read failed.</summary>
    private void AnswerJoinsAwaitingList(HashSet<string> versions, bool read)
    {
        if (m_JoinsAwaitingList.Count == 0)
        {
            return;
        }
        var due = m_JoinsAwaitingList.Where(w => versions.Contains(w.Peer.Version)).ToList();
        m_JoinsAwaitingList.RemoveAll(w => versions.Contains(w.Peer.Version));
        foreach (var (sp, request) in due)
        {
            sp.AwaitingDirectory = false;
            if (sp.Forgotten || m_Directory is null)
            {
                continue;
            }
            if (read)
            {
                JoinRandomInFleet(sp, request);
            }
            else
            {
                RefuseJoin(sp, FailedOp.JoinRandom, ReserveFailure.Unreachable);
            }
        }
    }

    /// <summary>A room changed in a way the directory lists: it is written again at the next pass.</summary>
    private void MarkListingChanged(ServerRoom room)
    {
        if (m_Directory is not null)
        {
            m_UnpublishedRooms.Add(room);
        }
    }

    private static RoomListing Listing(ServerRoom room)
    {
        var w = new WireWriter(128);
        room.ToInfo().Write(w);
        return new RoomListing(room.Version, room.Name, room.Instance, room.IsOpen, room.IsVisible, room.Members.Count, room.MaxPlayers, w.ToArray());
    }

    /// <summary>The rooms the lobby lists for a version: this server's, then (in a fleet) the other nodes' not listed already.</summary>
    private IEnumerable<(object Source, RoomInfo Info)> LobbyRooms(string version)
    {
        HashSet<string>? names = m_Directory is null ? null : new HashSet<string>(StringComparer.Ordinal);
        foreach (var room in m_Rooms.Values)
        {
            if (room.Version == version && room.IsVisible)
            {
                names?.Add(room.Name);
                yield return (room, room.ToInfo());
            }
        }
        if (m_Directory is null)
        {
            yield break;
        }
        foreach (var remote in m_Directory.Rooms(version))
        {
            if (remote.Info.IsVisible && names!.Add(remote.Info.Name))
            {
                yield return (remote.Node + "\n" + remote.Instance, remote.Info);
            }
        }
    }

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    private void JoinRandomInFleet(ServerPeer sp, JoinRandomMsg m)
    {
        if (!m_ListedVersions.Contains(sp.Version))
        {
            // The first player of a version here: the other nodes' rooms of it have not been read, and
            // an answer now would miss them and make the game open a room beside one that waits elsewhere.
            sp.AwaitingDirectory = true;
            m_JoinsAwaitingList.Add((sp, m));
            m_NextDirectoryListTicks = 0;
            return;
        }
        var expected = m.Expected;
        byte maxPlayers = m.MaxPlayers;
        var candidates = new List<(string Name, string Instance)>();
        foreach (var room in m_Rooms.Values)
        {
            if (room.Version == sp.Version && room.IsOpen && room.IsVisible && !room.IsFull
                && (maxPlayers == 0 || room.MaxPlayers == maxPlayers) && room.Props.ContainsAll(expected))
            {
                candidates.Add((room.Name, room.Instance));
            }
        }
        // Another node's room is matched on the properties it lists in the lobby, which is all the directory holds of it.
        foreach (var remote in m_Directory!.Rooms(sp.Version))
        {
            var info = remote.Info;
            if (info.IsOpen && info.IsVisible && info.PlayerCount + remote.Reserved < info.MaxPlayers
                && (maxPlayers == 0 || info.MaxPlayers == maxPlayers) && info.CustomProperties.ContainsAll(expected))
            {
                candidates.Add((info.Name, remote.Instance));
            }
        }
        if (candidates.Count == 0)
        {
            SendFailed(sp, FailedOp.JoinRandom, ErrorCode.NoMatchFound, "no open room matches");
            return;
        }
        // Random, so that many joiners at once spread over the rooms instead of queuing for the first.
        var order = candidates.ToArray();
        m_Random.Shuffle(order);
        ReservePlace(sp, FailedOp.JoinRandom, order.Take(MaxRandomCandidates).ToList(), requireVisible: true, Message.ToArray(m), m.Nick, m.PlayerProperties);
    }

    /// <summary>Takes a place in the first candidate room with one; enters it here, or sends the client to its node with a ticket.</summary>
    private void ReservePlace(ServerPeer sp, FailedOp op, IReadOnlyList<(string Name, string Instance)> candidates, bool requireVisible,
        byte[] request, string nick, PropertyTable playerProperties)
    {
        string joinId = NewId();
        byte[] ticket = RandomNumberGenerator.GetBytes(JoinTicketBytes);
        sp.AwaitingDirectory = true;
        m_Directory!.Reserve(sp.Version, candidates, requireVisible, joinId, FleetKeys.TicketHash(ticket), request, (place, why) =>
        {
            sp.AwaitingDirectory = false;
            if (place is null)
            {
                if (!sp.Forgotten)
                {
                    RefuseJoin(sp, op, why);
                }
                return;
            }
            if (sp.Forgotten || m_Directory is null)
            {
                m_Directory?.Release(sp.Version, place.Room, joinId);
                return;
            }
            if (place.Node != m_Directory.NodeId)
            {
                Send(sp, new MoveToNodeMsg(op, place.Address, ticket));
                return;
            }
            if (!m_Rooms.TryGetValue(new RoomKey(sp.Version, place.Room), out var room) || room.Instance != place.Instance || room.IsFull)
            {
                // Closed (or, with a directory that lost count, full) since the place was taken.
                m_Directory.Release(sp.Version, place.Room, joinId);
                RefuseJoin(sp, op, room is { IsFull: true } ? ReserveFailure.Full : ReserveFailure.Missing);
                return;
            }
            EnterHeldPlace(sp, room, joinId, nick, playerProperties, op);
        });
    }

    /// <summary>Enters a room whose place was held in the directory, and turns the held place into a player there.</summary>
    private void EnterHeldPlace(ServerPeer sp, ServerRoom room, string joinId, string nick, PropertyTable playerProperties, FailedOp op)
    {
        if (EnterRoom(sp, room, ClientText.Clean(nick), playerProperties, op))
        {
            m_Directory!.Publish(Listing(room), joinId);
            m_UnpublishedRooms.Remove(room);
        }
        else
        {
            m_Directory!.Release(room.Version, room.Name, joinId);
        }
    }

    private void RefuseJoin(ServerPeer sp, FailedOp op, ReserveFailure why)
    {
        if (why == ReserveFailure.Unreachable)
        {
            SendFailed(sp, op, ErrorCode.ServerFull, "the fleet's directory cannot be reached; try again in a moment");
            return;
        }
        if (op == FailedOp.JoinRandom)
        {
            SendFailed(sp, op, ErrorCode.NoMatchFound, "no open room matches");
            return;
        }
        switch (why)
        {
            case ReserveFailure.Closed: SendFailed(sp, op, ErrorCode.GameClosed, "the room is closed"); break;
            case ReserveFailure.Full: SendFailed(sp, op, ErrorCode.GameFull, "the room is full"); break;
            default: SendFailed(sp, op, ErrorCode.GameDoesNotExist, "no such room"); break;
        }
    }

    /// <summary>The live node with the fewest players (then rooms) for a new room; this one when it ties.</summary>
    private string LeastLoadedNode()
    {
        string self = m_Directory!.NodeId;
        string best = self;
        int bestPlayers = m_Rooms.Values.Sum(room => room.Members.Count) + m_SentCreates.GetValueOrDefault(self);
        int bestRooms = m_Rooms.Count + m_SentCreates.GetValueOrDefault(self);
        foreach (var node in m_Directory.Nodes)
        {
            if (node.Id == self)
            {
                continue;
            }
            int players = node.Players + m_SentCreates.GetValueOrDefault(node.Id);
            int rooms = node.Rooms + m_SentCreates.GetValueOrDefault(node.Id);
            if (players < bestPlayers || (players == bestPlayers && rooms < bestRooms))
            {
                (best, bestPlayers, bestRooms) = (node.Id, players, rooms);
            }
        }
        return best;
    }

    /// <summary>Claims the new room's name across the fleet and makes it on the least loaded node: here, or there with a ticket.</summary>
    private void ClaimRoom(ServerPeer sp, CreateRoomMsg m, ServerRoom room)
    {
        string target = LeastLoadedNode();
        m_SentCreates[target] = m_SentCreates.GetValueOrDefault(target) + 1;
        room.Instance = NewId();
        string joinId = NewId();
        byte[] ticket = RandomNumberGenerator.GetBytes(JoinTicketBytes);
        sp.AwaitingDirectory = true;
        m_Directory!.Claim(sp.Version, room.Name, target, room.Instance, room.MaxPlayers, joinId, FleetKeys.TicketHash(ticket), Message.ToArray(m), (place, why) =>
        {
            sp.AwaitingDirectory = false;
            if (place is null)
            {
                if (!sp.Forgotten)
                {
                    if (why == ReserveFailure.Unreachable)
                    {
                        SendFailed(sp, FailedOp.CreateRoom, ErrorCode.ServerFull, "the fleet's directory cannot be reached; try again in a moment");
                    }
                    else
                    {
                        SendFailed(sp, FailedOp.CreateRoom, ErrorCode.GameIdAlreadyExists, "a room with that name exists");
                    }
                }
                return;
            }
            if (sp.Forgotten || m_Directory is null)
            {
                // The claim lapses by itself when nobody comes to make the room.
                return;
            }
            if (place.Node != m_Directory.NodeId)
            {
                Send(sp, new MoveToNodeMsg(FailedOp.CreateRoom, place.Address, ticket));
                return;
            }
            OpenClaimedRoom(sp, room, m.Nick, m.PlayerProperties, joinId);
        });
    }

    private void OpenClaimedRoom(ServerPeer sp, ServerRoom room, string nick, PropertyTable playerProperties, string joinId)
    {
        if (m_Rooms.ContainsKey(new RoomKey(room.Version, room.Name)))
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.GameIdAlreadyExists, "a room with that name exists");
            return;
        }
        if (!OpenRoom(sp, room, ClientText.Clean(nick), playerProperties))
        {
            m_Directory!.Unlist(room.Version, room.Name, room.Instance);
            return;
        }
        m_Directory!.Publish(Listing(room), joinId);
        m_UnpublishedRooms.Remove(room);
    }

    /// <summary>A client another node sent here shows its ticket: used once, for this node, for the client's game version.</summary>
    private void UseJoinTicket(ServerPeer sp, byte[] ticket)
    {
        if (m_Directory is null)
        {
            SendFailed(sp, FailedOp.JoinRoom, ErrorCode.InvalidOperation, "this server is not part of a fleet");
            return;
        }
        if (sp.Room is not null || sp.AwaitingDirectory)
        {
            SendFailed(sp, FailedOp.JoinRoom, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        sp.AwaitingDirectory = true;
        m_Directory.Redeem(FleetKeys.TicketHash(ticket), (grant, outcome) =>
        {
            sp.AwaitingDirectory = false;
            if (grant is null)
            {
                if (!sp.Forgotten)
                {
                    SendFailed(sp, FailedOp.JoinRoom, outcome == RedeemOutcome.Unreachable ? ErrorCode.ServerFull : ErrorCode.NotAllowed,
                        outcome == RedeemOutcome.Unreachable ? "the fleet's directory cannot be reached; try again in a moment" : "the join ticket is unknown, used, expired or another server's");
                }
                return;
            }
            if (sp.Forgotten || m_Directory is null)
            {
                m_Directory?.Release(grant.Version, grant.Room, grant.JoinId);
                return;
            }
            if (grant.Version != sp.Version)
            {
                m_Directory.Release(grant.Version, grant.Room, grant.JoinId);
                SendFailed(sp, FailedOp.JoinRoom, ErrorCode.NotAllowed, "the join ticket is for another game version");
                return;
            }
            try
            {
                EnterWithTicket(sp, grant);
            }
            catch (WireFormatException e)
            {
                // The request was checked where it was made; one that does not read here is a fault, not the client's.
                m_Directory.Release(grant.Version, grant.Room, grant.JoinId);
                m_Log.FleetProblem("a join ticket's request could not be read: " + e.Message);
                SendFailed(sp, FailedOp.JoinRoom, ErrorCode.InvalidOperation, "the join ticket could not be read");
            }
        });
    }

    private void EnterWithTicket(ServerPeer sp, TicketGrant grant)
    {
        if (grant.Op == TicketOp.Create)
        {
            var create = Message.Read<CreateRoomMsg>(grant.Message);
            if (create.Name != grant.Room)
            {
                throw new WireFormatException("the ticket's room is not its request's");
            }
            if (BuildRoom(sp, create) is not { } room)
            {
                m_Directory!.Unlist(grant.Version, grant.Room, grant.Instance);
                return;
            }
            room.Instance = grant.Instance;
            OpenClaimedRoom(sp, room, create.Nick, create.PlayerProperties, grant.JoinId);
            return;
        }
        string nick;
        PropertyTable playerProperties;
        FailedOp op;
        if (grant.Message.Length > 0 && grant.Message[0] == (byte)MsgType.JoinRandom)
        {
            var random = Message.Read<JoinRandomMsg>(grant.Message);
            (nick, playerProperties, op) = (random.Nick, random.PlayerProperties, FailedOp.JoinRandom);
        }
        else
        {
            var join = Message.Read<JoinRoomMsg>(grant.Message);
            (nick, playerProperties, op) = (join.Nick, join.PlayerProperties, FailedOp.JoinRoom);
        }
        if (!m_Rooms.TryGetValue(new RoomKey(sp.Version, grant.Room), out var target) || target.Instance != grant.Instance)
        {
            m_Directory!.Release(grant.Version, grant.Room, grant.JoinId);
            SendFailed(sp, op, ErrorCode.GameDoesNotExist, "the room has closed");
            return;
        }
        if (target.IsFull)
        {
            m_Directory!.Release(grant.Version, grant.Room, grant.JoinId);
            SendFailed(sp, op, ErrorCode.GameFull, "the room is full");
            return;
        }
        EnterHeldPlace(sp, target, grant.JoinId, nick, playerProperties, op);
    }

    /// <summary>Nodes as the directory last listed them, for the operator and tests.</summary>
    internal IReadOnlyList<(string Id, string Address, int Players, int Rooms)> FleetNodes =>
        m_Directory?.Nodes.Select(n => (n.Id, n.Address, n.Players, n.Rooms)).ToList() ?? [];
}
