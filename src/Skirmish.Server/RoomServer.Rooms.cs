/*
 * Runs the room side of a client's connection: entering and leaving the lobby, making, joining and
 * leaving rooms, and the calls, objects and properties shared inside one. HandleRoomMessage takes
 * each message and passes what it does not handle itself to HandleInRoom when the sender is in a
 * room. With no directory, creates and joins end in EnterRoom, which LeaveRoom later undoes; with
 * one, they are handed to the directory steps first. Replies are built in the shared writer m_Out,
 * so a message held there must be sent before another is written. Changes to members, views or
 * master must be followed by PublishRoute, because streams are handled from the published route.
 */
using System.Globalization;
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
        // The client's own time is echoed beside the server's, so the client can tell which
        // request the reply answers.
        Send(sp, new TimeReplyMsg(request.ClientTime, Time));
    }

    /// <summary>
    /// The reader stands at the message body. Each case reads that body even when it has no use for
    /// the content, so a malformed message is found whatever state the sender is in.
    /// </summary>
    private void HandleRoomMessage(ServerPeer sp, MsgType type, ref WireReader r)
    {
        switch (type)
        {
            case MsgType.TimeRequest:
                ReplyToTimeRequest(sp, ref r);
                break;
            case MsgType.JoinLobby:
                Message.ReadBody<JoinLobbyMsg>(ref r);
                if (sp.Room is null && !sp.InLobby)
                {
                    // The view is fetched before InLobby is set. LobbyOf may have to make the view
                    // and publish it to the lobby's members; a joiner already counted among them
                    // would get those rooms as a change and then again in the full list.
                    var lobby = LobbyOf(sp.Version);
                    sp.InLobby = true;
                    Send(sp, new JoinedLobbyMsg());
                    SendRoomList(sp, lobby);
                }
                break;
            case MsgType.LeaveLobby:
                Message.ReadBody<LeaveLobbyMsg>(ref r);
                // Leaving a lobby the peer is not in gets no reply; this happens, for example,
                // after EnterRoom has already cleared the flag.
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
                // LeaveRoom needs a room to work on, so a second leave request is dropped here
                // without an answer.
                if (sp.Room is not null)
                {
                    LeaveRoom(sp, notify: true);
                }
                break;
            case MsgType.ChatTicketRequest:
                Message.ReadBody<ChatTicketRequestMsg>(ref r);
                GiveChatTicket(sp);
                break;
            case MsgType.UseJoinTicket:
                UseJoinTicket(sp, Message.ReadBody<UseJoinTicketMsg>(ref r).Ticket);
                break;
            case MsgType.SetNick:
            {
                string nick = ClientText.Clean(Message.ReadBody<SetNickMsg>(ref r).Nick);
                sp.Nick = nick;
                // The nick is held twice, on the peer and on its member entry. Join states are
                // built from the member entry, so later joiners would see the old nick if only the
                // peer's were changed.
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

    /// <summary>
    /// Parses a room message and drops the result. Its cases must match those of HandleInRoom: a
    /// type handled there but missing here would throw when it arrives just after its sender has
    /// left.
    /// </summary>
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

    /// <summary>
    /// Carries out a member's message on its room, in the order check, change, relay. Property
    /// changes are relayed to the sender as well, while flags, scene and destroy go only to the
    /// others, as the sender's actor number is passed to be left out.
    /// </summary>
    private void HandleInRoom(ServerPeer sp, ServerRoom room, MsgType type, ref WireReader r)
    {
        int actor = sp.Actor;
        switch (type)
        {
            case MsgType.SetRoomProps:
            {
                var update = Message.ReadBody<SetRoomPropsMsg>(ref r).Update;
                // MergeChecked puts a new table in place of the old one and leaves the old one
                // unaltered, so this reference is enough to undo the merge.
                var before = room.Props;
                if (!MergeChecked(ref room.Props, update))
                {
                    SendFailed(sp, FailedOp.SetProperties, ErrorCode.TooLarge, "room properties too large");
                    return;
                }
                // The entry is measured from the room itself, so the new properties must already
                // be in place; if the entry is too large, the old table goes back before anyone is
                // told.
                if (room.LobbyProps.Length > 0 && LobbyEntryBytes(room) > m_Options.MaxLobbyEntryBytes)
                {
                    room.Props = before;
                    SendFailed(sp, FailedOp.SetProperties, ErrorCode.TooLarge, $"the room's listed properties would take more than the lobby's {m_Options.MaxLobbyEntryBytes} bytes");
                    return;
                }
                SendToRoom(room, new RoomPropsChangedMsg(actor, update));
                // The lobby only needs a new listing when the update names a listed key, and one
                // such key is enough. If the value turns out to be the same, PublishLobby finds no
                // difference and sends nothing for it.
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
                var (target, update) = Message.ReadBody<SetPlayerPropsMsg>(ref r);
                // The target may have left while the message was on its way, so an unknown actor
                // number is ignored without a failure reply.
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
                // Both flags bear on how others find the room, so the listing is marked even if
                // the message repeats the present values.
                MarkLobbyDirty(room);
                break;
            }
            case MsgType.Rpc: HandleRpc(sp, room, Message.ReadBody<RpcMsg>(ref r)); break;
            case MsgType.Instantiate: HandleInstantiate(sp, room, Message.ReadBody<InstantiateMsg>(ref r)); break;
            case MsgType.Destroy:
            {
                int viewId = Message.ReadBody<DestroyMsg>(ref r).ViewId;
                // Negative ids are those of scene objects, which are let through without an entry
                // in Views. Zero, or a positive id with no entry, is dropped quietly, so two
                // destroys that cross do not earn the second sender a refusal.
                bool known = viewId < 0 || room.Views.ContainsKey(viewId);
                if (!known)
                {
                    return;
                }
                // Either control or recorded ownership is enough. For an id with no entry in Views
                // the second test fails, and Controls alone decides.
                if (!room.Controls(actor, viewId) && !(room.Views.TryGetValue(viewId, out var v) && v.OwnerActor == actor))
                {
                    Refuse(sp, FailedOp.Destroy, "only the owner may remove this object");
                    return;
                }
                room.RemoveView(viewId);
                // HandleStream is given room.Route and not the room's tables, so the removed view
                // stays in the route until this call.
                room.PublishRoute();
                SendToRoom(room, new DestroyRelayMsg(viewId), actor);
                break;
            }
            // The body is not read here: the worker gets the reader as it stands, along with the
            // route as last published.
            case MsgType.Stream: room.Worker.HandleStream(room.Route, actor, ref r, NowTicks); break;
            case MsgType.LoadScene:
            {
                string scene = Message.ReadBody<LoadSceneMsg>(ref r).Scene;
                if (actor != room.MasterActor)
                {
                    Refuse(sp, FailedOp.LoadScene, "only the master client may load a scene for the room");
                    return;
                }
                // Kept on the room because TryBuildJoinState sends it to those who join later.
                room.Scene = scene;
                // Scene objects go with their scene, and so do the calls buffered on them.
                room.RemoveCalls(b => b.ViewId < 0);
                SendToRoom(room, new LoadSceneRelayMsg(scene), actor);
                break;
            }
            case MsgType.Kick:
            {
                int target = Message.ReadBody<KickMsg>(ref r).Target;
                // A master who names itself is refused in the same way as a member who is not
                // master.
                if (actor != room.MasterActor || target == actor)
                {
                    Refuse(sp, FailedOp.Kick, "only the master client may remove another player");
                    return;
                }
                // A target who has already left is no error; there is nobody to close.
                if (room.Members.TryGetValue(target, out var member))
                {
                    m_Log.Kicked(sp.Nick, member.Nick, room.Name);
                    Close(member.Peer, CloseCode.Kicked);
                }
                break;
            }
            default:
                throw new WireFormatException($"unexpected message {type}");
        }
    }

    /// <summary>
    /// For what a client is not permitted to do: it counts the attempt and then reports it.
    /// Failures of size or state call SendFailed directly and leave the count alone. The increment
    /// is interlocked so that none is lost if threads count at once.
    /// </summary>
    private void Refuse(ServerPeer sp, FailedOp op, string message)
    {
        Interlocked.Increment(ref Stats.m_unauthorized);
        SendFailed(sp, op, ErrorCode.NotAllowed, message);
    }

    /// <summary>
    /// Merges the update into a copy and swaps it in only if the result is within both limits; on
    /// false the caller's table is unchanged. It is the merged table that is measured, so a small
    /// update can fail on a nearly full table. A result exactly at a limit passes.
    /// </summary>
    private bool MergeChecked(ref PropertyTable table, PropertyTable update)
    {
        var merged = new PropertyTable(table);
        merged.Merge(update, reportUnchanged: false);
        if (merged.Count > Limits.MaxKeysPerTable)
        {
            return false;
        }
        // The byte size is found by writing the table out. The scratch content is of no use
        // afterwards, and the cheaper key count is tested first.
        m_Scratch.Reset();
        merged.Write(m_Scratch);
        if (m_Scratch.Length > Limits.MaxTableBytes)
        {
            return false;
        }
        table = merged;
        return true;
    }

    /// <summary>
    /// Relays a call to the room's members, first keeping it for later joiners when it is buffered.
    /// From here on the body is held opened, because each receiver's copy is made with that
    /// receiver's own Crypto.
    /// </summary>
    private void HandleRpc(ServerPeer sp, ServerRoom room, RpcMsg call)
    {
        byte[] body = call.Payload;
        if (call.Secure)
        {
            Span<byte> context = stackalloc byte[RpcMsg.SealingContextBytes];
            RpcMsg.WriteSealingContext(context, call.ViewId, call.Target);
            // The context is rebuilt from the view id and target that came with the call, and must
            // be what the sender sealed with. The parse that follows is only a check: its result
            // is dropped, but a body that does not parse is neither kept nor relayed.
            body = sp.Crypto.Open(call.Payload, context, Limits.MaxMessageBytes);
            RpcBody.Parse(body);
        }

        if (call.Target == RpcTarget.AllBuffered)
        {
            // A call the room cannot keep is not relayed either: those present and those who join later see the same calls.
            var kept = new BufferedRpc(sp.Actor, call.ViewId, call.Secure, body, Time);
            // Refusal gives null when the call fits the sender's allowance, otherwise the text to
            // send back.
            if (room.Calls.Refusal(sp.Actor, kept.Bytes, m_Options.BufferedCalls, "buffered calls") is { } refusal)
            {
                SendFailed(sp, FailedOp.Rpc, ErrorCode.TooLarge, refusal);
                return;
            }
            room.AddCall(kept);
        }
        // Zero matches no member, so AllViaServer returns the call to its sender too. If actor 3
        // calls with AllViaServer, member 3 receives it; with AllBuffered, member 3 is skipped.
        int except = call.Target == RpcTarget.AllViaServer ? 0 : sp.Actor;
        // Read once, so that each receiver gets the same time for the call.
        double time = Time;
        foreach (var member in room.Members.Values)
        {
            if (member.Actor != except)
            {
                Send(member.Peer, RpcRelayMsg.For(sp.Actor, call.ViewId, time, call.Secure, body, member.Peer.Crypto));
            }
        }
    }

    /// <summary>
    /// Records a new object and relays it to the others. A malformed request throws, while one that
    /// is well formed but not allowed is answered with a failure.
    /// </summary>
    private void HandleInstantiate(ServerPeer sp, ServerRoom room, InstantiateMsg m)
    {
        int viewId = m.ViewId;
        var position = m.Position;
        // An id belongs to the actor whose number is the id divided by PerActor, and exact
        // multiples are not used. Actor 2 may therefore take 2 * PerActor + 1 up to 3 * PerActor -
        // 1. Room objects follow the same rule, using the range of the master who creates them.
        if (m.Template.Length == 0 || viewId <= 0 || viewId / ViewIds.PerActor != sp.Actor || viewId % ViewIds.PerActor == 0
            || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !float.IsFinite(m.Rotation))
        {
            throw new WireFormatException("bad instantiation");
        }
        // No destroy is sent back here, unlike in the refusals below, because the id names an
        // object the room still holds.
        if (room.Views.ContainsKey(viewId))
        {
            Refuse(sp, FailedOp.Instantiate, "that network identity is in use");
            return;
        }
        if (m.IsRoomObject && sp.Actor != room.MasterActor)
        {
            Refuse(sp, FailedOp.Instantiate, "only the master client may create room objects");
            Send(sp, new DestroyRelayMsg(viewId));
            return;
        }
        // A room object has owner 0 but still records who created it, so it is not tied to its
        // creator's stay in the room.
        var record = new InstantiateRecord(viewId, m.IsRoomObject ? 0 : sp.Actor, sp.Actor, m.IsRoomObject, m.Template, position, m.Rotation,
            m.Group, m.Data, Time);
        // Written once and used twice: its length is charged to the sender's allowance, and the
        // same bytes are relayed at the end. Nothing may write to m_Out between here and that
        // send.
        var w = Message.Write(m_Out, new InstantiateRelayMsg(record));
        // The relay is the record with its one-byte message type, as a join state holds it with its entry kind.
        if (room.Objects.Refusal(sp.Actor, w.Length, m_Options.NetworkObjects, "network objects") is { } refusal)
        {
            SendFailed(sp, FailedOp.Instantiate, ErrorCode.TooLarge, refusal);
            // The sender made its copy already; nobody else will have one, so it goes too.
            Send(sp, new DestroyRelayMsg(viewId));
            return;
        }
        room.AddView(record, w.Length);
        room.PublishRoute();
        SendToRoom(room, w, sp.Actor);
    }

    // ---- joining and leaving ----

    private void HandleCreateRoom(ServerPeer sp, CreateRoomMsg m)
    {
        if (BuildRoom(sp, m) is not { } room)
        {
            return;
        }
        if (m_Directory is not null)
        {
            // The name must be claimed before the room can open. The message is copied with the
            // room's name because BuildRoom may have made one up for an empty request.
            ClaimRoom(sp, m with { Name = room.Name }, room);
            return;
        }
        OpenRoom(sp, room, ClientText.Clean(m.Nick), m.PlayerProperties);
    }

    /// <summary>The room a create asks for, checked; null when it is refused (and the creator told why).</summary>
    private ServerRoom? BuildRoom(ServerPeer sp, CreateRoomMsg m)
    {
        string name = m.Name;
        byte maxPlayers = m.MaxPlayers;
        // AwaitingDirectory covers the time between a question to the directory and its answer,
        // when the peer has no room yet but must not start a second create or join.
        if (sp.Room is not null || sp.AwaitingDirectory)
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.InvalidOperation, "already in a room");
            return null;
        }
        if (!ClientText.IsClean(name))
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.InvalidOperation, "room names may not hold control characters, line breaks or direction overrides");
            return null;
        }
        if (m_Rooms.Count >= m_Options.MaxRooms)
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.ServerFull, "the server holds no more rooms");
            return null;
        }
        if (name.Length == 0)
        {
            // Draws until the name is free among this server's rooms of the same version. The
            // bounds are 16 to the power 6 and 16 to the power 10, matching the six and ten hex
            // digits: a draw of 255 with no directory gives "room-0000ff".
            do
            {
                // A fleet's names are claimed across every node: a longer random part keeps them apart.
                name = m_Directory is null
                    ? "room-" + m_Random.Next(0x1000000).ToString("x6", CultureInfo.InvariantCulture)
                    : "room-" + m_Random.NextInt64(0x10000000000).ToString("x10", CultureInfo.InvariantCulture);
            }
            while (m_Rooms.ContainsKey(new RoomKey(sp.Version, name)));
        }
        else if (m_Rooms.ContainsKey(new RoomKey(sp.Version, name)))
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.GameIdAlreadyExists, "a room with that name exists");
            return null;
        }
        int limit = Math.Min(m_Options.MaxPlayersPerRoom, Limits.MaxPlayersPerRoom);
        // Zero asks for the largest room allowed, and larger requests are cut down without a
        // failure. With a limit of 20, both 0 and 50 become 20, and 8 stays 8. The cast needs the
        // limit to fit in a byte.
        if (maxPlayers == 0 || maxPlayers > limit)
        {
            maxPlayers = (byte)limit;
        }
        // Merging into an empty table puts the first properties under the same limits as later
        // updates.
        var scratch = new PropertyTable();
        if (!MergeChecked(ref scratch, m.Properties))
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.TooLarge, "room properties too large");
            return null;
        }
        // The room is not in m_Rooms yet and its worker's count has not been raised, so it can
        // simply be dropped until OpenRoom registers it.
        var room = new ServerRoom(sp.Version, name, maxPlayers, m.IsOpen, m.IsVisible, m.CleanupCacheOnLeave, m.LobbyProperties, scratch)
        {
            Worker = QuietestWorker(),
        };
        if (LobbyEntryBytes(room) > m_Options.MaxLobbyEntryBytes)
        {
            SendFailed(sp, FailedOp.CreateRoom, ErrorCode.TooLarge, $"the room's listed properties take more than the lobby's {m_Options.MaxLobbyEntryBytes} bytes");
            return null;
        }
        return room;
    }

    /// <summary>Puts a built room on this server with its creator in it; false when the creator could not enter.</summary>
    private bool OpenRoom(ServerPeer sp, ServerRoom room, string nick, PropertyTable playerProperties)
    {
        // The creator enters before the room is registered. EnterRoom changes nothing when it
        // fails, so a refused creator leaves no empty room behind.
        if (!EnterRoom(sp, room, nick, playerProperties, FailedOp.CreateRoom))
        {
            return false;
        }
        m_Rooms.Add(new RoomKey(sp.Version, room.Name), room);
        // Paired with the decrement in LeaveRoom when the last member goes.
        room.Worker.Rooms++;
        m_RoomCount = m_Rooms.Count;
        m_Log.RoomCreated(room.Name, nick, room.MaxPlayers, sp.Version);
        return true;
    }

    private void HandleJoinRoom(ServerPeer sp, JoinRoomMsg m)
    {
        string name = m.Name;
        if (sp.Room is not null || sp.AwaitingDirectory)
        {
            SendFailed(sp, FailedOp.JoinRoom, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        if (m_Directory is not null)
        {
            if (!ClientText.IsClean(name))
            {
                // No room is ever made under such a name; it is not worth a question to the directory.
                SendFailed(sp, FailedOp.JoinRoom, ErrorCode.GameDoesNotExist, "no such room");
                return;
            }
            // Visibility is not required of a room asked for by name, and the local path below
            // does not test it either: a hidden room can be joined by those who know its name.
            ReservePlace(sp, FailedOp.JoinRoom, [(name, string.Empty)], requireVisible: false, Message.ToArray(m), m.Nick, m.PlayerProperties);
            return;
        }
        // The key includes the version, so a room of the same name under another game version is
        // not found.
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
        EnterRoom(sp, room, ClientText.Clean(m.Nick), m.PlayerProperties, FailedOp.JoinRoom);
    }

    private void HandleJoinRandom(ServerPeer sp, JoinRandomMsg m)
    {
        var expected = m.Expected;
        byte maxPlayers = m.MaxPlayers;
        if (sp.Room is not null || sp.AwaitingDirectory)
        {
            SendFailed(sp, FailedOp.JoinRandom, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        if (m_Directory is not null)
        {
            JoinRandomInFleet(sp, m);
            return;
        }
        var candidates = new List<ServerRoom>();
        foreach (var room in m_Rooms.Values)
        {
            // Zero accepts any room size. Other values are compared with the room's capacity, not
            // its free places: 4 matches a room for four with one member, but not a room for eight
            // with four places left.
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
        EnterRoom(sp, candidates[m_Random.Next(candidates.Count)], ClientText.Clean(m.Nick), m.PlayerProperties, FailedOp.JoinRandom);
    }

    /// <summary>
    /// Sends the joiner the whole room state and tells the others. The state is built before anything
    /// changes: one that would pass <see cref="ServerOptions.MaxJoinStateBytes"/> refuses the join with
    /// a reason, and the room is left as it was.
    /// </summary>
    private bool EnterRoom(ServerPeer sp, ServerRoom room, string nick, PropertyTable props, FailedOp op)
    {
        var clean = new PropertyTable();
        // Player properties over the limit do not stop the join; the player enters with none.
        if (!MergeChecked(ref clean, props))
        {
            clean = new PropertyTable();
        }
        // Only read here and advanced further down, so a refused join uses up no actor number.
        int actor = room.NextActor;
        // The first to enter becomes master; later joiners leave the master as it is.
        int master = room.Members.Count == 0 ? actor : room.MasterActor;
        // What the room keeps tells most of the size before anything is built.
        if (room.Calls.Bytes + room.Objects.Bytes > m_Options.MaxJoinStateBytes || !TryBuildJoinState(sp, room, nick, clean, op, actor, master))
        {
            ReleaseLargeBuffers();
            m_Log.JoinStateTooLarge(ClientText.ForLog(nick), ClientText.ForLog(room.Name), m_Options.MaxJoinStateBytes);
            SendFailed(sp, op, ErrorCode.TooLarge, $"the room's state is larger than a joiner may receive ({m_Options.MaxJoinStateBytes / 1024} KB)");
            return false;
        }
        // This is the join state TryBuildJoinState left in the shared writer. Nothing before the
        // Send below may write to m_Out, or the joiner would get something else.
        var w = m_Out;
        room.NextActor++;
        room.MasterActor = master;
        room.Members.Add(actor, new ServerMember(sp, actor, nick, clean));
        room.PublishRoute();
        sp.Room = room;
        sp.Actor = actor;
        sp.Nick = nick;
        // Entering a room ends lobby membership without a LeftLobbyMsg, and lobby changes are no
        // longer sent to this peer.
        sp.InLobby = false;
        MarkLobbyDirty(room);
        Send(sp, w);
        ReleaseLargeBuffers();
        SendToRoom(room, new PlayerJoinedMsg(actor, nick, clean), actor);
        m_Log.Joined(nick, room.Name, actor);
        return true;
    }

    /// <summary>Writes the joiner's room state into <see cref="m_Out"/>; false when it passes the cap.</summary>
    private bool TryBuildJoinState(ServerPeer sp, ServerRoom room, string nick, PropertyTable clean, FailedOp op, int actor, int master)
    {
        var members = new List<RoomMember>(room.Members.Count + 1);
        // The room has not been changed yet, so the joiner is not among its members. That is why
        // it is added by hand, and why its actor number and the master come in as parameters.
        foreach (var m in room.Members.Values)
        {
            members.Add(new RoomMember(m.Actor, m.Nick, m.Props));
        }
        // The joiner's actor number is the highest, so it comes last in ascending order.
        members.Add(new RoomMember(actor, nick, clean));
        var log = new List<RoomLogEntry>(room.Log.Count);
        // Instantiations and buffered calls share one log and are sent in the order the room holds
        // them. An entry that is no InstantiateRecord must be a BufferedRpc, or the cast throws; a
        // further kind would need its own branch.
        foreach (var e in room.Log)
        {
            log.Add(e is InstantiateRecord record
                ? RoomLogEntry.Of(record)
                : RoomLogEntry.Of(((BufferedRpc)e).RelayFor(sp.Crypto)));
        }
        var w = Message.Write(m_Out, new JoinedRoomMsg(op == FailedOp.CreateRoom, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.CleanupCacheOnLeave, room.LobbyProps, room.Props, actor, master, room.Scene, members, log));
        // On false the oversized state is still in m_Out; the caller must not send it and lets the
        // buffer go.
        return w.Length <= m_Options.MaxJoinStateBytes;
    }

    /// <summary>A join state can take megabytes; the server does not keep a buffer that size between joins.</summary>
    private void ReleaseLargeBuffers()
    {
        const int Keep = 64 * 1024;
        // Tests the buffer's capacity, not the bytes written, so a buffer of up to 65,536 bytes is
        // kept for reuse. Call this only once the content has been sent, since m_Out becomes a
        // new, empty writer.
        if (m_Out.Buffer.Length > Keep)
        {
            m_Out = new WireWriter(1024);
        }
    }

    /// <summary>
    /// Takes a peer out of its room, closes the room if it was the last, and otherwise cleans up
    /// and settles the master. The peer must be in a room. Without notify, the peer itself gets no
    /// LeftRoomMsg.
    /// </summary>
    private void LeaveRoom(ServerPeer sp, bool notify)
    {
        var room = sp.Room!;
        // Copied because the peer's fields are cleared just below, while the cleanup still needs
        // the number.
        int actor = sp.Actor;
        room.Members.Remove(actor);
        sp.Room = null;
        sp.Actor = 0;
        MarkLobbyDirty(room);
        LeaveRoomChannel(sp, room);
        m_Log.Left(sp.Nick, room.Name);
        if (notify)
        {
            Send(sp, new LeftRoomMsg());
        }
        if (room.Members.Count == 0)
        {
            room.PublishRoute();
            // Worker count and directory entry are given up only if the room was really
            // registered, so neither is released twice.
            if (m_Rooms.Remove(new RoomKey(room.Version, room.Name)))
            {
                room.Worker.Rooms--;
                m_Directory?.Unlist(room.Version, room.Name, room.Instance);
            }
            m_RoomCount = m_Rooms.Count;
            m_Log.RoomClosed(room.Name);
            return;
        }

        if (room.CleanupCacheOnLeave)
        {
            // The ids are gathered into a list first, because RemoveView changes the table being
            // searched. Room objects stay, whoever created them.
            var gone = room.Views.Values.Where(v => !v.IsRoomObject && v.OwnerActor == actor).Select(v => v.ViewId).ToList();
            // Goes by sender, so the leaver's calls on other players' objects are dropped as well.
            room.RemoveCalls(b => b.SenderActor == actor);
            foreach (int viewId in gone)
            {
                room.RemoveView(viewId);
                SendToRoom(room, new DestroyRelayMsg(viewId));
            }
        }

        room.PublishRoute();
        // The others hear of the departure after the destroys and before any change of master.
        SendToRoom(room, new PlayerLeftMsg(actor));

        if (room.MasterActor == actor)
        {
            // There is a first key because an empty room has returned above. With members in
            // ascending order, if master 1 leaves 2 and 5 behind, 2 takes over. The route is
            // published again because the earlier one still had the old master.
            room.MasterActor = room.Members.Keys.First();
            room.PublishRoute();
            SendToRoom(room, new MasterChangedMsg(room.MasterActor));
        }
    }
}
