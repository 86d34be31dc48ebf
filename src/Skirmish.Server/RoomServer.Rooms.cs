using System.Diagnostics;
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
                if (sp.Room is null && !sp.InLobby)
                {
                    var lobby = LobbyOf(sp.Version);
                    sp.InLobby = true;
                    Send(sp, RoomWire.Begin(m_Out, MsgType.JoinedLobby));
                    SendRoomList(sp, lobby);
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
                var before = room.Props;
                if (!MergeChecked(ref room.Props, update))
                {
                    SendFailed(sp, FailedOp.SetProperties, ErrorCode.TooLarge, "room properties too large");
                    return;
                }
                if (room.LobbyProps.Length > 0 && LobbyEntryBytes(room) > m_Options.MaxLobbyEntryBytes)
                {
                    room.Props = before;
                    SendFailed(sp, FailedOp.SetProperties, ErrorCode.TooLarge, $"the room's listed properties would take more than the lobby's {m_Options.MaxLobbyEntryBytes} bytes");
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
                        MarkLobbyDirty(room);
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
                MarkLobbyDirty(room);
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
                room.RemoveCalls(b => b.ViewId < 0);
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
            // A call the room cannot keep is not relayed either: those present and those who join later see the same calls.
            var call = new BufferedRpc(sp.Actor, viewId, secure, body, Time);
            if (room.Calls.Refusal(sp.Actor, call.Bytes, m_Options.BufferedCalls, "buffered calls") is { } refusal)
            {
                SendFailed(sp, FailedOp.Rpc, ErrorCode.TooLarge, refusal);
                return;
            }
            room.AddCall(call);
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
        var w = RoomWire.Begin(m_Out, MsgType.InstantiateRelay);
        record.Write(w);
        // The relay is the record with its one-byte message type, as a join state holds it with its entry kind.
        if (room.Objects.Refusal(sp.Actor, w.Length, m_Options.NetworkObjects, "network objects") is { } refusal)
        {
            SendFailed(sp, FailedOp.Instantiate, ErrorCode.TooLarge, refusal);
            return;
        }
        room.AddView(record, w.Length);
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
                member.Peer.PendingSinceTicks = m_Clock.ElapsedTicks;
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
    /// the latest <see cref="s_StreamGatherTicks"/> after the first one, so a tick takes one packet.
    /// </summary>
    private void FlushStreams()
    {
        long now = m_Clock.ElapsedTicks;
        for (int i = m_StreamTargets.Count - 1; i >= 0; i--)
        {
            var peer = m_StreamTargets[i];
            int others = (peer.Room?.Members.Count ?? 1) - 1;
            if (peer.Closing || peer.PendingStreamSenders >= others || now - peer.PendingSinceTicks >= s_StreamGatherTicks)
            {
                FlushStreams(peer);
                m_StreamTargets[i] = m_StreamTargets[^1];
                m_StreamTargets.RemoveAt(m_StreamTargets.Count - 1);
            }
        }
    }

    private static readonly long s_StreamGatherTicks = Stopwatch.Frequency / 1000;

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
        if (LobbyEntryBytes(room) > m_Options.MaxLobbyEntryBytes)
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.TooLarge, $"the room's listed properties take more than the lobby's {m_Options.MaxLobbyEntryBytes} bytes");
            return;
        }
        if (!EnterRoom(sp, room, nick, playerProps, FailedOp.CreateRoom))
        {
            return;
        }
        m_Rooms.Add(RoomKey(sp.Version, name), room);
        m_RoomCount = m_Rooms.Count;
        m_Log.LogInformation("Room {Room} created by {Nick} ({Max} players, version {Version})", name, nick, maxPlayers, sp.Version);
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
        EnterRoom(sp, room, nick, props, FailedOp.JoinRoom);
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
        EnterRoom(sp, candidates[m_Random.Next(candidates.Count)], nick, props, FailedOp.JoinRandom);
    }

    /// <summary>
    /// Sends the joiner the whole room state and tells the others. The state is built before anything
    /// changes: one that would pass <see cref="ServerOptions.MaxJoinStateBytes"/> refuses the join with
    /// a reason, and the room is left as it was.
    /// </summary>
    private bool EnterRoom(ServerPeer sp, ServerRoom room, string nick, PropertyTable props, FailedOp op)
    {
        var clean = new PropertyTable();
        if (!MergeChecked(ref clean, props))
        {
            clean = new PropertyTable();
        }
        int actor = room.NextActor;
        var member = new ServerMember(sp, actor, nick, clean);
        int master = room.Members.Count == 0 ? actor : room.MasterActor;

        var w = RoomWire.Begin(m_Out, MsgType.JoinedRoom);
        w.WriteBool(op == FailedOp.CreateRoom);
        w.WriteString(room.Name);
        w.WriteByte(room.MaxPlayers);
        w.WriteBool(room.IsOpen);
        w.WriteBool(room.IsVisible);
        w.WriteBool(room.CleanupCacheOnLeave);
        RoomWire.WriteStringArray(w, room.LobbyProps);
        room.Props.Write(w);
        w.WriteVarInt(actor);
        w.WriteVarInt(master);
        w.WriteString(room.Scene);
        w.WriteVarUInt((uint)room.Members.Count + 1);
        // The joiner's actor number is the highest, so it comes last in ascending order.
        foreach (var m in room.Members.Values.Append(member))
        {
            w.WriteVarInt(m.Actor);
            w.WriteString(m.Nick);
            m.Props.Write(w);
        }
        w.WriteVarUInt((uint)room.Log.Count);
        foreach (var e in room.Log)
        {
            if (w.Length > m_Options.MaxJoinStateBytes)
            {
                break;
            }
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
        if (w.Length > m_Options.MaxJoinStateBytes)
        {
            ReleaseLargeBuffers();
            m_Log.LogWarning("{Nick} could not join room {Room}: its state passed {Max} bytes", nick, room.Name, m_Options.MaxJoinStateBytes);
            SendFailed(sp, op, ErrorCode.TooLarge, $"the room's state is larger than a joiner may receive ({m_Options.MaxJoinStateBytes / 1024} KB)");
            return false;
        }

        room.NextActor++;
        room.MasterActor = master;
        room.Members.Add(actor, member);
        sp.Room = room;
        sp.Actor = actor;
        sp.Nick = nick;
        sp.InLobby = false;
        MarkLobbyDirty(room);
        Send(sp, w);
        ReleaseLargeBuffers();

        w = RoomWire.Begin(m_Out, MsgType.PlayerJoined);
        w.WriteVarInt(actor);
        w.WriteString(nick);
        clean.Write(w);
        SendToRoom(room, w, actor);
        m_Log.LogInformation("{Nick} joined room {Room} as actor {Actor}", nick, room.Name, actor);
        return true;
    }

    /// <summary>A join state can take megabytes; the server does not keep a buffer that size between joins.</summary>
    private void ReleaseLargeBuffers()
    {
        const int Keep = 64 * 1024;
        if (m_Out.Buffer.Length > Keep)
        {
            m_Out = new WireWriter(1024);
        }
    }

    private void LeaveRoom(ServerPeer sp, bool notify)
    {
        var room = sp.Room!;
        int actor = sp.Actor;
        room.Members.Remove(actor);
        sp.Room = null;
        sp.Actor = 0;
        MarkLobbyDirty(room);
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
            room.RemoveCalls(b => b.SenderActor == actor);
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
}
