using System.Numerics;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Skirmish.Net;
using Skirmish.Net.Protocol;

namespace Skirmish.Server;

public sealed partial class RoomServer
{
    /// <summary>Clients in a room and chat-only clients both keep their clocks in step with the server.</summary>
    private void ReplyToTimeRequest(ServerPeer sp, ref WireReader r)
    {
        double clientTime = r.ReadDouble();
        r.ExpectEnd();
        var w = RoomWire.Begin(m_Out, MsgType.TimeReply);
        w.WriteDouble(clientTime);
        w.WriteDouble(Time);
        Send(sp, w);
    }

    private void HandleRoomMessage(ServerPeer sp, MsgType type, ref WireReader r, ReadOnlySpan<byte> data)
    {
        switch (type)
        {
            case MsgType.TimeRequest:
                ReplyToTimeRequest(sp, ref r);
                break;
            case MsgType.JoinLobby:
                r.ExpectEnd();
                if (sp.Room is null)
                {
                    sp.InLobby = true;
                    Send(sp, RoomWire.Begin(m_Out, MsgType.JoinedLobby));
                    SendRoomList(sp);
                }
                break;
            case MsgType.LeaveLobby:
                r.ExpectEnd();
                if (sp.InLobby)
                {
                    sp.InLobby = false;
                    Send(sp, RoomWire.Begin(m_Out, MsgType.LeftLobby));
                }
                break;
            case MsgType.CreateRoom: HandleCreateRoom(sp, ref r); break;
            case MsgType.JoinRoom: HandleJoinRoom(sp, ref r); break;
            case MsgType.JoinRandom: HandleJoinRandom(sp, ref r); break;
            case MsgType.LeaveRoom:
                r.ExpectEnd();
                if (sp.Room is not null)
                {
                    LeaveRoom(sp, notify: true);
                }
                break;
            case MsgType.SetNick:
            {
                string nick = r.ReadString(Limits.MaxNickLength);
                r.ExpectEnd();
                sp.Nick = nick;
                if (sp.Room is { } room && room.Members.TryGetValue(sp.Actor, out var member))
                {
                    member.Nick = nick;
                    var w = RoomWire.Begin(m_Out, MsgType.NickChanged);
                    w.WriteVarInt(sp.Actor);
                    w.WriteString(nick);
                    SendToRoom(room, w, sp.Actor);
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
                HandleInRoom(sp, sp.Room, type, ref r, data);
                break;
        }
    }

    private static void ValidateOnly(MsgType type, ref WireReader r)
    {
        switch (type)
        {
            case MsgType.SetRoomProps:
            case MsgType.SetPlayerProps:
            case MsgType.SetRoomFlags:
            case MsgType.Rpc:
            case MsgType.Instantiate:
            case MsgType.Destroy:
            case MsgType.Stream:
            case MsgType.LoadScene:
            case MsgType.Kick:
                r.ReadRest();
                break;
            default:
                throw new WireFormatException($"unexpected message {type}");
        }
    }

    private void HandleInRoom(ServerPeer sp, ServerRoom room, MsgType type, ref WireReader r, ReadOnlySpan<byte> data)
    {
        int actor = sp.Actor;
        switch (type)
        {
            case MsgType.SetRoomProps:
            {
                int start = r.Position;
                var update = PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate);
                int end = r.Position;
                r.ExpectEnd();
                if (!MergeChecked(ref room.Props, update))
                {
                    SendFailed(sp, FailedOp.SetProperties, ErrorCode.TooLarge, "room properties too large");
                    return;
                }
                var w = RoomWire.Begin(m_Out, MsgType.RoomPropsChanged);
                w.WriteVarInt(actor);
                w.WriteRaw(data[start..end]);
                SendToRoom(room, w);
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
                int target = r.ReadVarInt();
                int start = r.Position;
                var update = PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate);
                int end = r.Position;
                r.ExpectEnd();
                if (!room.Members.TryGetValue(target, out var member))
                {
                    return;
                }
                if (!MergeChecked(ref member.Props, update))
                {
                    SendFailed(sp, FailedOp.SetProperties, ErrorCode.TooLarge, "player properties too large");
                    return;
                }
                var w = RoomWire.Begin(m_Out, MsgType.PlayerPropsChanged);
                w.WriteVarInt(actor);
                w.WriteVarInt(target);
                w.WriteRaw(data[start..end]);
                SendToRoom(room, w);
                break;
            }
            case MsgType.SetRoomFlags:
            {
                bool open = r.ReadBool();
                bool visible = r.ReadBool();
                r.ExpectEnd();
                if (actor != room.MasterActor)
                {
                    Refuse(sp, FailedOp.SetRoomFlags, "only the master client may open or close the room");
                    return;
                }
                room.IsOpen = open;
                room.IsVisible = visible;
                var w = RoomWire.Begin(m_Out, MsgType.RoomFlagsChanged);
                w.WriteBool(open);
                w.WriteBool(visible);
                SendToRoom(room, w, actor);
                m_DirtyLobbies.Add(room.Version);
                break;
            }
            case MsgType.Rpc: HandleRpc(sp, room, ref r, data); break;
            case MsgType.Instantiate: HandleInstantiate(sp, room, ref r); break;
            case MsgType.Destroy:
            {
                int viewId = r.ReadVarInt();
                r.ExpectEnd();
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
                var w = RoomWire.Begin(m_Out, MsgType.DestroyRelay);
                w.WriteVarInt(viewId);
                SendToRoom(room, w, actor);
                break;
            }
            case MsgType.Stream: HandleStream(sp, room, ref r); break;
            case MsgType.LoadScene:
            {
                string scene = r.ReadString(Limits.MaxSceneNameLength);
                r.ExpectEnd();
                if (actor != room.MasterActor)
                {
                    Refuse(sp, FailedOp.LoadScene, "only the master client may load a scene for the room");
                    return;
                }
                room.Scene = scene;
                // Scene objects go with their scene, and so do the calls buffered on them.
                room.Log.RemoveAll(e => e is BufferedRpc b && b.ViewId < 0);
                var w = RoomWire.Begin(m_Out, MsgType.LoadSceneRelay);
                w.WriteString(scene);
                SendToRoom(room, w, actor);
                break;
            }
            case MsgType.Kick:
            {
                int target = r.ReadVarInt();
                r.ExpectEnd();
                if (actor != room.MasterActor || target == actor)
                {
                    Refuse(sp, FailedOp.Kick, "only the master client may remove another player");
                    return;
                }
                if (room.Members.TryGetValue(target, out var member))
                {
                    m_Log.LogInformation("{Master} kicked {Nick} from room {Room}", sp.Nick, member.Nick, room.Name);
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

    private void HandleRpc(ServerPeer sp, ServerRoom room, ref WireReader r, ReadOnlySpan<byte> data)
    {
        int viewId = r.ReadVarInt();
        var target = (RpcTarget)r.ReadByte();
        bool secure = r.ReadBool();
        if (target > RpcTarget.AllViaServer || viewId == 0)
        {
            throw new WireFormatException("bad remote call target");
        }
        byte[] body;
        if (secure)
        {
            Span<byte> aad = stackalloc byte[5];
            BitConverter.TryWriteBytes(aad, viewId);
            aad[4] = (byte)target;
            body = sp.Crypto.Open(ref r, aad, Limits.MaxMessageBytes);
            var check = new WireReader(body);
            RoomWire.ReadRpcBody(ref check);
            check.ExpectEnd();
        }
        else
        {
            int start = r.Position;
            RoomWire.ReadRpcBody(ref r);
            body = data[start..r.Position].ToArray();
        }
        r.ExpectEnd();

        if (target == RpcTarget.AllBuffered)
        {
            if (room.Log.Count < m_Options.MaxBufferedEvents)
            {
                room.Log.Add(new BufferedRpc(sp.Actor, viewId, secure, body, Time));
            }
            else
            {
                m_Log.LogWarning("Room {Room} keeps no more buffered calls", room.Name);
            }
        }
        int except = target == RpcTarget.AllViaServer ? 0 : sp.Actor;
        double time = Time;
        foreach (var member in room.Members.Values)
        {
            if (member.Actor != except)
            {
                SendRpc(member.Peer, sp.Actor, viewId, secure, body, time);
            }
        }
    }

    private void SendRpc(ServerPeer to, int sender, int viewId, bool secure, byte[] body, double time)
    {
        var w = RoomWire.Begin(m_Out, MsgType.RpcRelay);
        WriteRpcRelay(w, to, sender, viewId, secure, body, time);
        Send(to, w);
    }

    private static void WriteRpcRelay(WireWriter w, ServerPeer to, int sender, int viewId, bool secure, byte[] body, double time)
    {
        w.WriteVarInt(sender);
        w.WriteVarInt(viewId);
        w.WriteDouble(time);
        w.WriteBool(secure);
        if (secure)
        {
            Span<byte> aad = stackalloc byte[8];
            BitConverter.TryWriteBytes(aad, sender);
            BitConverter.TryWriteBytes(aad[4..], viewId);
            to.Crypto.Seal(body, aad, w);
        }
        else
        {
            w.WriteRaw(body);
        }
    }

    private void HandleInstantiate(ServerPeer sp, ServerRoom room, ref WireReader r)
    {
        int viewId = r.ReadVarInt();
        bool roomObject = r.ReadBool();
        string template = r.ReadString(Limits.MaxTemplateNameLength);
        Vector3 position = r.ReadVector3();
        float rotation = r.ReadSingle();
        byte group = r.ReadByte();
        var values = RoomWire.ReadValues(ref r, Limits.MaxInstantiationValues);
        r.ExpectEnd();
        if (template.Length == 0 || viewId <= 0 || viewId / ViewIds.PerActor != sp.Actor || viewId % ViewIds.PerActor == 0
            || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !float.IsFinite(rotation))
        {
            throw new WireFormatException("bad instantiation");
        }
        if (room.Views.ContainsKey(viewId))
        {
            Refuse(sp, FailedOp.Instantiate, "that network identity is in use");
            return;
        }
        if (roomObject && sp.Actor != room.MasterActor)
        {
            Refuse(sp, FailedOp.Instantiate, "only the master client may create room objects");
            return;
        }
        var record = new InstantiateRecord(viewId, roomObject ? 0 : sp.Actor, sp.Actor, roomObject, template, position, rotation, group, values, Time);
        room.Views.Add(viewId, record);
        room.Log.Add(record);
        var w = RoomWire.Begin(m_Out, MsgType.InstantiateRelay);
        record.Write(w);
        SendToRoom(room, w, sp.Actor);
    }

    /// <summary>
    /// Checks every view entry of a state stream and queues the ones the sender controls for the other
    /// members; queued streams go out together at the end of the poll, one packet per receiver.
    /// </summary>
    private void HandleStream(ServerPeer sp, ServerRoom room, ref WireReader r)
    {
        double time = r.ReadDouble();
        int viewCount = r.ReadCount(Limits.MaxStreamViewsPerMessage);
        if (!double.IsFinite(time))
        {
            throw new WireFormatException("bad stream time");
        }
        m_Scratch.Reset();
        int accepted = 0;
        for (int i = 0; i < viewCount; i++)
        {
            int start = r.Position;
            var entry = r;
            int viewId = ViewIds.FromStreamId(r.ReadVarInt(), sp.Actor);
            int valueCount = r.ReadCount(Limits.MaxStreamValues);
            for (int v = 0; v < valueCount; v++)
            {
                byte tag = r.ReadByte();
                if (tag != ValueCodec.TagSame)
                {
                    ValueCodec.SkipStreamValue(ref r, tag);
                }
            }
            if (room.Controls(sp.Actor, viewId))
            {
                m_Scratch.WriteRaw(entry.ReadRaw(r.Position - start));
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
            pending.WriteVarInt(sp.Actor);
            if (first)
            {
                m_StreamTargets.Add(member.Peer);
                member.Peer.PendingSinceTicks = NowTicks;
                member.Peer.PendingBaseMs = timeMs;
                pending.WriteUInt16(timeMs);
            }
            else
            {
                // The room ticks together, so later senders' times are a few milliseconds from the first one's.
                pending.WriteVarInt((short)(ushort)(timeMs - member.Peer.PendingBaseMs));
            }
            pending.WriteVarUInt((uint)accepted);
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
        var w = RoomWire.Begin(m_Out, MsgType.StreamRelay);
        w.WriteVarUInt((uint)peer.PendingStreamSenders);
        w.WriteRaw(peer.PendingStreams.Span);
        peer.PendingStreams.Reset();
        peer.PendingStreamSenders = 0;
        Send(peer, w, DeliveryMethod.Unreliable);
    }

    // ---- joining and leaving ----

    private (string Nick, PropertyTable Props) ReadJoiner(ref WireReader r)
    {
        string nick = r.ReadString(Limits.MaxNickLength);
        var props = PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate);
        return (nick, props);
    }

    private void HandleCreateRoom(ServerPeer sp, ref WireReader r)
    {
        string name = r.ReadString(Limits.MaxRoomNameLength);
        byte maxPlayers = r.ReadByte();
        bool visible = r.ReadBool();
        bool open = r.ReadBool();
        bool cleanup = r.ReadBool();
        var props = PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate);
        var lobbyProps = RoomWire.ReadStringArray(ref r, Limits.MaxLobbyProperties, Limits.MaxKeyLength);
        var (nick, playerProps) = ReadJoiner(ref r);
        r.ExpectEnd();
        if (sp.Room is not null)
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.InvalidOperation, "already in a room");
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
            while (m_Rooms.ContainsKey(RoomKey(sp.Version, name)));
        }
        else if (m_Rooms.ContainsKey(RoomKey(sp.Version, name)))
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
        if (!MergeChecked(ref scratch, props))
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.TooLarge, "room properties too large");
            return;
        }
        var room = new ServerRoom(sp.Version, name, maxPlayers, open, visible, cleanup, lobbyProps, scratch);
        m_Rooms.Add(RoomKey(sp.Version, name), room);
        m_RoomCount = m_Rooms.Count;
        m_Log.LogInformation("Room {Room} created by {Nick} ({Max} players, version {Version})", name, nick, maxPlayers, sp.Version);
        EnterRoom(sp, room, nick, playerProps, created: true);
    }

    private void HandleJoinRoom(ServerPeer sp, ref WireReader r)
    {
        string name = r.ReadString(Limits.MaxRoomNameLength);
        var (nick, props) = ReadJoiner(ref r);
        r.ExpectEnd();
        if (sp.Room is not null)
        {
            SendFailed(sp, FailedOp.JoinRoom, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        if (!m_Rooms.TryGetValue(RoomKey(sp.Version, name), out var room))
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
        EnterRoom(sp, room, nick, props, created: false);
    }

    private void HandleJoinRandom(ServerPeer sp, ref WireReader r)
    {
        var expected = PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate);
        byte maxPlayers = r.ReadByte();
        var (nick, props) = ReadJoiner(ref r);
        r.ExpectEnd();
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
        EnterRoom(sp, candidates[m_Random.Next(candidates.Count)], nick, props, created: false);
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

        var w = RoomWire.Begin(m_Out, MsgType.JoinedRoom);
        w.WriteBool(created);
        w.WriteString(room.Name);
        w.WriteByte(room.MaxPlayers);
        w.WriteBool(room.IsOpen);
        w.WriteBool(room.IsVisible);
        w.WriteBool(room.CleanupCacheOnLeave);
        RoomWire.WriteStringArray(w, room.LobbyProps);
        room.Props.Write(w);
        w.WriteVarInt(actor);
        w.WriteVarInt(room.MasterActor);
        w.WriteString(room.Scene);
        w.WriteVarUInt((uint)room.Members.Count);
        foreach (var m in room.Members.Values)
        {
            w.WriteVarInt(m.Actor);
            w.WriteString(m.Nick);
            m.Props.Write(w);
        }
        w.WriteVarUInt((uint)room.Log.Count);
        foreach (var e in room.Log)
        {
            if (e is InstantiateRecord record)
            {
                w.WriteByte(1);
                record.Write(w);
            }
            else
            {
                var rpc = (BufferedRpc)e;
                w.WriteByte(2);
                WriteRpcRelay(w, sp, rpc.SenderActor, rpc.ViewId, rpc.Secure, rpc.Body, rpc.ServerTime);
            }
        }
        Send(sp, w);

        w = RoomWire.Begin(m_Out, MsgType.PlayerJoined);
        w.WriteVarInt(actor);
        w.WriteString(nick);
        clean.Write(w);
        SendToRoom(room, w, actor);
        m_Log.LogInformation("{Nick} joined room {Room} as actor {Actor}", nick, room.Name, actor);
    }

    private void LeaveRoom(ServerPeer sp, bool notify)
    {
        var room = sp.Room!;
        int actor = sp.Actor;
        room.Members.Remove(actor);
        sp.Room = null;
        sp.Actor = 0;
        m_DirtyLobbies.Add(room.Version);
        m_Log.LogInformation("{Nick} left room {Room}", sp.Nick, room.Name);
        if (notify)
        {
            Send(sp, RoomWire.Begin(m_Out, MsgType.LeftRoom));
        }
        if (room.Members.Count == 0)
        {
            m_Rooms.Remove(RoomKey(room.Version, room.Name));
            m_RoomCount = m_Rooms.Count;
            m_Log.LogInformation("Room {Room} closed (empty)", room.Name);
            return;
        }

        if (room.CleanupCacheOnLeave)
        {
            var gone = room.Views.Values.Where(v => !v.IsRoomObject && v.OwnerActor == actor).Select(v => v.ViewId).ToList();
            room.Log.RemoveAll(e => e is BufferedRpc b && b.SenderActor == actor);
            foreach (int viewId in gone)
            {
                room.RemoveView(viewId);
                var d = RoomWire.Begin(m_Out, MsgType.DestroyRelay);
                d.WriteVarInt(viewId);
                SendToRoom(room, d);
            }
        }

        var w = RoomWire.Begin(m_Out, MsgType.PlayerLeft);
        w.WriteVarInt(actor);
        SendToRoom(room, w);

        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Members.Keys.First();
            w = RoomWire.Begin(m_Out, MsgType.MasterChanged);
            w.WriteVarInt(room.MasterActor);
            SendToRoom(room, w);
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
        var w = RoomWire.Begin(m_Out, MsgType.RoomList);
        int countAt = w.Length;
        w.WriteInt32(0);
        int count = 0;
        foreach (var room in m_Rooms.Values)
        {
            if (room.Version == sp.Version && room.IsVisible)
            {
                if (w.Length > Limits.MaxMessageBytes * 4)
                {
                    break;
                }
                room.ToInfo().Write(w);
                count++;
            }
        }
        BitConverter.TryWriteBytes(w.Buffer.AsSpan(countAt, 4), count);
        Send(sp, w);
    }
}
