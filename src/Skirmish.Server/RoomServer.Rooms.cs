using System.Numerics;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Skirmish.Protocol;

namespace Skirmish.Server;

public sealed partial class RoomServer
{
    /// <summary>Clients in a room and chat-only clients both keep their clocks in step with the server.</summary>
    private void ReplyToTimeRequest(ServerPeer sp, ref WireReader r)
    {
        var request = Message.ReadBody<TimeRequestMsg>(ref r);
        Send(sp, new TimeReplyMsg(request.ClientTime, Time));
    }

    private void HandleRoomMessage(ServerPeer sp, MsgType type, ref WireReader r)
    {
        switch (type)
        {
            case MsgType.TimeRequest:
                ReplyToTimeRequest(sp, ref r);
                break;
            case MsgType.JoinLobby:
                Message.ReadBody<JoinLobbyMsg>(ref r);
                if (sp.Room is null)
                {
                    sp.InLobby = true;
                    Send(sp, new JoinedLobbyMsg());
                    SendRoomList(sp);
                }
                break;
            case MsgType.LeaveLobby:
                Message.ReadBody<LeaveLobbyMsg>(ref r);
                if (sp.InLobby)
                {
                    sp.InLobby = false;
                    Send(sp, new LeftLobbyMsg());
                }
                break;
            case MsgType.CreateRoom: HandleCreateRoom(sp, Message.ReadBody<CreateRoomMsg>(ref r)); break;
            case MsgType.JoinRoom: HandleJoinRoom(sp, Message.ReadBody<JoinRoomMsg>(ref r)); break;
            case MsgType.JoinRandom: HandleJoinRandom(sp, Message.ReadBody<JoinRandomMsg>(ref r)); break;
            case MsgType.LeaveRoom:
                Message.ReadBody<LeaveRoomMsg>(ref r);
                if (sp.Room is not null)
                {
                    LeaveRoom(sp, notify: true);
                }
                break;
            case MsgType.SetNick:
            {
                string nick = ClientText.Clean(Message.ReadBody<SetNickMsg>(ref r).Nick);
                sp.Nick = nick;
                if (sp.Room is { } room && room.Members.TryGetValue(sp.Actor, out var member))
                {
                    member.Nick = nick;
                    SendToRoom(room, new NickChangedMsg(sp.Actor, nick), sp.Actor);
                }
                break;
            }
            default:
                if (sp.Room is null)
                {
                    // Late messages of a client that has just left; harmless, but they must still parse.
                    ValidateOnly(type, ref r);
                    return;
                }
                HandleInRoom(sp, sp.Room, type, ref r);
                break;
        }
    }

    private static void ValidateOnly(MsgType type, ref WireReader r)
    {
        switch (type)
        {
            case MsgType.SetRoomProps: Message.ReadBody<SetRoomPropsMsg>(ref r); break;
            case MsgType.SetPlayerProps: Message.ReadBody<SetPlayerPropsMsg>(ref r); break;
            case MsgType.SetRoomFlags: Message.ReadBody<SetRoomFlagsMsg>(ref r); break;
            case MsgType.Rpc: Message.ReadBody<RpcMsg>(ref r); break;
            case MsgType.Instantiate: Message.ReadBody<InstantiateMsg>(ref r); break;
            case MsgType.Destroy: Message.ReadBody<DestroyMsg>(ref r); break;
            case MsgType.Stream: Message.ReadBody<StreamMsg>(ref r); break;
            case MsgType.LoadScene: Message.ReadBody<LoadSceneMsg>(ref r); break;
            case MsgType.Kick: Message.ReadBody<KickMsg>(ref r); break;
            default:
                throw new WireFormatException($"unexpected message {type}");
        }
    }

    private void HandleInRoom(ServerPeer sp, ServerRoom room, MsgType type, ref WireReader r)
    {
        int actor = sp.Actor;
        switch (type)
        {
            case MsgType.SetRoomProps:
            {
                var update = Message.ReadBody<SetRoomPropsMsg>(ref r).Update;
                if (!MergeChecked(ref room.Props, update))
                {
                    SendFailed(sp, FailedOp.SetProperties, ErrorCode.TooLarge, "room properties too large");
                    return;
                }
                SendToRoom(room, new RoomPropsChangedMsg(actor, update));
                foreach (var key in update.Keys)
                {
                    if (Array.IndexOf(room.LobbyProps, key) >= 0)
                    {
                        m_DirtyLobbies.Add(room.Version);
                        break;
                    }
                }
                break;
            }
            case MsgType.SetPlayerProps:
            {
                var (target, update) = Message.ReadBody<SetPlayerPropsMsg>(ref r);
                if (!room.Members.TryGetValue(target, out var member))
                {
                    return;
                }
                if (!MergeChecked(ref member.Props, update))
                {
                    SendFailed(sp, FailedOp.SetProperties, ErrorCode.TooLarge, "player properties too large");
                    return;
                }
                SendToRoom(room, new PlayerPropsChangedMsg(actor, target, update));
                break;
            }
            case MsgType.SetRoomFlags:
            {
                var (open, visible) = Message.ReadBody<SetRoomFlagsMsg>(ref r);
                if (actor != room.MasterActor)
                {
                    Refuse(sp, FailedOp.SetRoomFlags, "only the master client may open or close the room");
                    return;
                }
                room.IsOpen = open;
                room.IsVisible = visible;
                SendToRoom(room, new RoomFlagsChangedMsg(open, visible), actor);
                m_DirtyLobbies.Add(room.Version);
                break;
            }
            case MsgType.Rpc: HandleRpc(sp, room, Message.ReadBody<RpcMsg>(ref r)); break;
            case MsgType.Instantiate: HandleInstantiate(sp, room, Message.ReadBody<InstantiateMsg>(ref r)); break;
            case MsgType.Destroy:
            {
                int viewId = Message.ReadBody<DestroyMsg>(ref r).ViewId;
                bool known = viewId < 0 || room.Views.ContainsKey(viewId);
                if (!known)
                {
                    return;
                }
                if (!room.Controls(actor, viewId) && !(room.Views.TryGetValue(viewId, out var v) && v.OwnerActor == actor))
                {
                    Refuse(sp, FailedOp.Destroy, "only the owner may remove this object");
                    return;
                }
                room.RemoveView(viewId);
                SendToRoom(room, new DestroyRelayMsg(viewId), actor);
                break;
            }
            case MsgType.Stream: HandleStream(sp, room, ref r); break;
            case MsgType.LoadScene:
            {
                string scene = Message.ReadBody<LoadSceneMsg>(ref r).Scene;
                if (actor != room.MasterActor)
                {
                    Refuse(sp, FailedOp.LoadScene, "only the master client may load a scene for the room");
                    return;
                }
                room.Scene = scene;
                // Scene objects go with their scene, and so do the calls buffered on them.
                room.Log.RemoveAll(e => e is BufferedRpc b && b.ViewId < 0);
                SendToRoom(room, new LoadSceneRelayMsg(scene), actor);
                break;
            }
            case MsgType.Kick:
            {
                int target = Message.ReadBody<KickMsg>(ref r).Target;
                if (actor != room.MasterActor || target == actor)
                {
                    Refuse(sp, FailedOp.Kick, "only the master client may remove another player");
                    return;
                }
                if (room.Members.TryGetValue(target, out var member))
                {
                    m_Log.LogInformation("{Master} kicked {Nick} from room {Room}", ClientText.ForLog(sp.Nick), ClientText.ForLog(member.Nick), ClientText.ForLog(room.Name));
                    Close(member.Peer, CloseCode.Kicked);
                }
                break;
            }
            default:
                throw new WireFormatException($"unexpected message {type}");
        }
    }

    private void Refuse(ServerPeer sp, FailedOp op, string message)
    {
        Interlocked.Increment(ref Stats.m_unauthorized);
        SendFailed(sp, op, ErrorCode.NotAllowed, message);
    }

    private bool MergeChecked(ref PropertyTable table, PropertyTable update)
    {
        var merged = new PropertyTable(table);
        merged.Merge(update, reportUnchanged: false);
        if (merged.Count > Limits.MaxKeysPerTable)
        {
            return false;
        }
        m_Scratch.Reset();
        merged.Write(m_Scratch);
        if (m_Scratch.Length > Limits.MaxTableBytes)
        {
            return false;
        }
        table = merged;
        return true;
    }

    private void HandleRpc(ServerPeer sp, ServerRoom room, RpcMsg call)
    {
        byte[] body = call.Payload;
        if (call.Secure)
        {
            Span<byte> context = stackalloc byte[RpcMsg.SealingContextBytes];
            RpcMsg.WriteSealingContext(context, call.ViewId, call.Target);
            body = sp.Crypto.Open(call.Payload, context, Limits.MaxMessageBytes);
            RpcBody.Parse(body);
        }

        if (call.Target == RpcTarget.AllBuffered)
        {
            if (room.Log.Count < m_Options.MaxBufferedEvents)
            {
                room.Log.Add(new BufferedRpc(sp.Actor, call.ViewId, call.Secure, body, Time));
            }
            else
            {
                m_Log.LogWarning("Room {Room} keeps no more buffered calls", ClientText.ForLog(room.Name));
            }
        }
        int except = call.Target == RpcTarget.AllViaServer ? 0 : sp.Actor;
        double time = Time;
        foreach (var member in room.Members.Values)
        {
            if (member.Actor != except)
            {
                Send(member.Peer, RpcRelayMsg.For(sp.Actor, call.ViewId, time, call.Secure, body, member.Peer.Crypto));
            }
        }
    }

    private void HandleInstantiate(ServerPeer sp, ServerRoom room, InstantiateMsg m)
    {
        int viewId = m.ViewId;
        var position = m.Position;
        if (m.Template.Length == 0 || viewId <= 0 || viewId / ViewIds.PerActor != sp.Actor || viewId % ViewIds.PerActor == 0
            || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !float.IsFinite(m.Rotation))
        {
            throw new WireFormatException("bad instantiation");
        }
        if (room.Views.ContainsKey(viewId))
        {
            Refuse(sp, FailedOp.Instantiate, "that network identity is in use");
            return;
        }
        if (m.IsRoomObject && sp.Actor != room.MasterActor)
        {
            Refuse(sp, FailedOp.Instantiate, "only the master client may create room objects");
            return;
        }
        var record = new InstantiateRecord(viewId, m.IsRoomObject ? 0 : sp.Actor, sp.Actor, m.IsRoomObject, m.Template, position, m.Rotation,
            m.Group, m.Data, Time);
        room.Views.Add(viewId, record);
        room.Log.Add(record);
        SendToRoom(room, new InstantiateRelayMsg(record), sp.Actor);
    }

    /// <summary>
    /// Checks every view entry of a state stream and queues the ones the sender controls for the other
    /// members; queued streams go out together at the end of the poll, one packet per receiver.
    /// </summary>
    private void HandleStream(ServerPeer sp, ServerRoom room, ref WireReader r)
    {
        double time = StreamMsg.ReadHeader(ref r, out int viewCount);
        m_Scratch.Reset();
        int accepted = 0;
        for (int i = 0; i < viewCount; i++)
        {
            int start = r.Position;
            int viewId = ViewIds.FromStreamId(StreamEntry.Skip(ref r), sp.Actor);
            if (room.Controls(sp.Actor, viewId))
            {
                m_Scratch.WriteRaw(r.ReadRawAt(start, r.Position));
                accepted++;
            }
            else
            {
                Interlocked.Increment(ref Stats.m_unauthorized);
            }
        }
        r.ExpectEnd();
        if (accepted == 0)
        {
            return;
        }
        ushort timeMs = (ushort)((long)Math.Round(time * 1000.0) & 0xFFFF);
        foreach (var member in room.Members.Values)
        {
            if (member.Actor == sp.Actor)
            {
                continue;
            }
            var pending = member.Peer.PendingStreams;
            if (pending.Length + m_Scratch.Length > 1100)
            {
                FlushStreams(member.Peer);
            }
            bool first = pending.Length == 0;
            if (first)
            {
                m_StreamTargets.Add(member.Peer);
                member.Peer.PendingSinceTicks = NowTicks;
                member.Peer.PendingBaseMs = timeMs;
            }
            StreamRelayMsg.WriteSender(pending, first, sp.Actor, timeMs, member.Peer.PendingBaseMs, accepted);
            pending.WriteRaw(m_Scratch.Span);
            member.Peer.PendingStreamSenders++;
        }
    }

    /// <summary>
    /// Sends each receiver its queued states once the rest of its room has reported this tick, or at
    /// the latest <see cref="m_StreamGatherTicks"/> (1 ms) after the first one, so a tick takes one packet.
    /// </summary>
    private void FlushStreams()
    {
        long now = NowTicks;
        for (int i = m_StreamTargets.Count - 1; i >= 0; i--)
        {
            var peer = m_StreamTargets[i];
            int others = (peer.Room?.Members.Count ?? 1) - 1;
            if (peer.Closing || peer.PendingStreamSenders >= others || now - peer.PendingSinceTicks >= m_StreamGatherTicks)
            {
                FlushStreams(peer);
                m_StreamTargets[i] = m_StreamTargets[^1];
                m_StreamTargets.RemoveAt(m_StreamTargets.Count - 1);
            }
        }
    }

    private void FlushStreams(ServerPeer peer)
    {
        if (peer.PendingStreamSenders == 0)
        {
            return;
        }
        m_AwaitingSend.Add(peer.PendingSinceTicks);
        var w = StreamRelayMsg.Begin(m_Out, peer.PendingStreamSenders);
        w.WriteRaw(peer.PendingStreams.Span);
        peer.PendingStreams.Reset();
        peer.PendingStreamSenders = 0;
        Send(peer, w, DeliveryMethod.Unreliable);
    }

    // ---- joining and leaving ----

    private void HandleCreateRoom(ServerPeer sp, CreateRoomMsg m)
    {
        string name = m.Name;
        string nick = ClientText.Clean(m.Nick);
        byte maxPlayers = m.MaxPlayers;
        if (sp.Room is not null)
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        if (!ClientText.IsClean(name))
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.InvalidOperation, "room names may not hold control characters, line breaks or direction overrides");
            return;
        }
        if (m_Rooms.Count >= m_Options.MaxRooms)
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.ServerFull, "the server holds no more rooms");
            return;
        }
        if (name.Length == 0)
        {
            do
            {
                name = "room-" + m_Random.Next(0x1000000).ToString("x6");
            }
            while (m_Rooms.ContainsKey(new RoomKey(sp.Version, name)));
        }
        else if (m_Rooms.ContainsKey(new RoomKey(sp.Version, name)))
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.GameIdAlreadyExists, "a room with that name exists");
            return;
        }
        int limit = Math.Min(m_Options.MaxPlayersPerRoom, Limits.MaxPlayersPerRoom);
        if (maxPlayers == 0 || maxPlayers > limit)
        {
            maxPlayers = (byte)limit;
        }
        var scratch = new PropertyTable();
        if (!MergeChecked(ref scratch, m.Properties))
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.TooLarge, "room properties too large");
            return;
        }
        var room = new ServerRoom(sp.Version, name, maxPlayers, m.IsOpen, m.IsVisible, m.CleanupCacheOnLeave, m.LobbyProperties, scratch);
        m_Rooms.Add(new RoomKey(sp.Version, name), room);
        m_RoomCount = m_Rooms.Count;
        m_Log.LogInformation("Room {Room} created by {Nick} ({Max} players, version {Version})",
            ClientText.ForLog(name), ClientText.ForLog(nick), maxPlayers, ClientText.ForLog(sp.Version));
        EnterRoom(sp, room, nick, m.PlayerProperties, created: true);
    }

    private void HandleJoinRoom(ServerPeer sp, JoinRoomMsg m)
    {
        string name = m.Name;
        if (sp.Room is not null)
        {
            SendFailed(sp, FailedOp.JoinRoom, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        if (!m_Rooms.TryGetValue(new RoomKey(sp.Version, name), out var room))
        {
            SendFailed(sp, FailedOp.JoinRoom, ErrorCode.GameDoesNotExist, "no such room");
            return;
        }
        if (!room.IsOpen)
        {
            SendFailed(sp, FailedOp.JoinRoom, ErrorCode.GameClosed, "the room is closed");
            return;
        }
        if (room.IsFull)
        {
            SendFailed(sp, FailedOp.JoinRoom, ErrorCode.GameFull, "the room is full");
            return;
        }
        EnterRoom(sp, room, ClientText.Clean(m.Nick), m.PlayerProperties, created: false);
    }

    private void HandleJoinRandom(ServerPeer sp, JoinRandomMsg m)
    {
        var expected = m.Expected;
        byte maxPlayers = m.MaxPlayers;
        if (sp.Room is not null)
        {
            SendFailed(sp, FailedOp.JoinRandom, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        var candidates = new List<ServerRoom>();
        foreach (var room in m_Rooms.Values)
        {
            if (room.Version == sp.Version && room.IsOpen && room.IsVisible && !room.IsFull
                && (maxPlayers == 0 || room.MaxPlayers == maxPlayers) && room.Props.ContainsAll(expected))
            {
                candidates.Add(room);
            }
        }
        if (candidates.Count == 0)
        {
            SendFailed(sp, FailedOp.JoinRandom, ErrorCode.NoMatchFound, "no open room matches");
            return;
        }
        EnterRoom(sp, candidates[m_Random.Next(candidates.Count)], ClientText.Clean(m.Nick), m.PlayerProperties, created: false);
    }

    private void EnterRoom(ServerPeer sp, ServerRoom room, string nick, PropertyTable props, bool created)
    {
        var clean = new PropertyTable();
        if (!MergeChecked(ref clean, props))
        {
            clean = new PropertyTable();
        }
        int actor = room.NextActor++;
        var member = new ServerMember(sp, actor, nick, clean);
        if (room.Members.Count == 0)
        {
            room.MasterActor = actor;
        }
        room.Members.Add(actor, member);
        sp.Room = room;
        sp.Actor = actor;
        sp.Nick = nick;
        sp.InLobby = false;
        m_DirtyLobbies.Add(room.Version);

        var members = new List<RoomMember>(room.Members.Count);
        foreach (var m in room.Members.Values)
        {
            members.Add(new RoomMember(m.Actor, m.Nick, m.Props));
        }
        var log = new List<RoomLogEntry>(room.Log.Count);
        foreach (var e in room.Log)
        {
            log.Add(e is InstantiateRecord record
                ? RoomLogEntry.Of(record)
                : RoomLogEntry.Of(((BufferedRpc)e).RelayFor(sp.Crypto)));
        }
        Send(sp, new JoinedRoomMsg(created, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.CleanupCacheOnLeave,
            room.LobbyProps, room.Props, actor, room.MasterActor, room.Scene, members, log));
        SendToRoom(room, new PlayerJoinedMsg(actor, nick, clean), actor);
        m_Log.LogInformation("{Nick} joined room {Room} as actor {Actor}", ClientText.ForLog(nick), ClientText.ForLog(room.Name), actor);
    }

    private void LeaveRoom(ServerPeer sp, bool notify)
    {
        var room = sp.Room!;
        int actor = sp.Actor;
        room.Members.Remove(actor);
        sp.Room = null;
        sp.Actor = 0;
        m_DirtyLobbies.Add(room.Version);
        m_Log.LogInformation("{Nick} left room {Room}", ClientText.ForLog(sp.Nick), ClientText.ForLog(room.Name));
        if (notify)
        {
            Send(sp, new LeftRoomMsg());
        }
        if (room.Members.Count == 0)
        {
            m_Rooms.Remove(new RoomKey(room.Version, room.Name));
            m_RoomCount = m_Rooms.Count;
            m_Log.LogInformation("Room {Room} closed (empty)", ClientText.ForLog(room.Name));
            return;
        }

        if (room.CleanupCacheOnLeave)
        {
            var gone = room.Views.Values.Where(v => !v.IsRoomObject && v.OwnerActor == actor).Select(v => v.ViewId).ToList();
            room.Log.RemoveAll(e => e is BufferedRpc b && b.SenderActor == actor);
            foreach (int viewId in gone)
            {
                room.RemoveView(viewId);
                SendToRoom(room, new DestroyRelayMsg(viewId));
            }
        }

        SendToRoom(room, new PlayerLeftMsg(actor));

        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Members.Keys.First();
            SendToRoom(room, new MasterChangedMsg(room.MasterActor));
        }
    }

    // ---- lobby ----

    private void SendRoomLists()
    {
        if (m_DirtyLobbies.Count == 0)
        {
            return;
        }
        var dirty = m_DirtyLobbies.ToArray();
        m_DirtyLobbies.Clear();
        foreach (var sp in m_Peers)
        {
            if (sp.InLobby && Array.IndexOf(dirty, sp.Version) >= 0)
            {
                SendRoomList(sp);
            }
        }
    }

    private void SendRoomList(ServerPeer sp)
    {
        var w = m_Out;
        w.Reset();
        w.WriteByte((byte)RoomListMsg.Id);
        var rooms = m_Rooms.Values.Where(room => room.Version == sp.Version && room.IsVisible).Select(room => room.ToInfo());
        RoomListMsg.WriteBody(w, rooms, Limits.MaxMessageBytes * 4);
        Send(sp, w);
    }
}
