/*
 * Turns each raw message from the room server into state changes and game callbacks for the room
 * client. HandleMessage checks the size and catches format errors, Dispatch handles connection,
 * lobby and join messages, and DispatchInRoom handles what has meaning only inside a room. All of
 * them work on one state, m_State, and most answers are acted on only in the state that waits for
 * them, so a late answer changes nothing. Joins refused by the server, unreadable joins and moves
 * between nodes that fail to start end in HandleFailed, which restores the state from before the
 * join and then tells the game.
 */
using Skirmish.Engine;
using Skirmish.Protocol;

namespace Skirmish.Net;

public sealed partial class RoomClient
{
    private const int MaxServerMessageBytes = Limits.MaxServerMessageBytes;

    /// <summary>
    /// Takes one whole message, whose first byte is its type. Only a WireFormatException is caught
    /// here: it costs that one message and the connection goes on, while other exceptions pass to
    /// the caller.
    /// </summary>
    private void HandleMessage(byte[] data)
    {
        // The checks below look at data[0] before any reader exists, so an empty message has to
        // stop here.
        if (data.Length == 0)
        {
            return;
        }
        if (data.Length > MaxServerMessageBytes)
        {
            // Other oversized messages are dropped silently, but a dropped JoinedRoom would leave
            // the client in Joining with no answer to come, so it is turned into a failed join.
            // The size is rounded down to whole KB: 2047 bytes count as 1.
            if (data[0] == (byte)MsgType.JoinedRoom)
            {
                FailUnreadableJoin($"the room's state ({data.Length / 1024} KB) is larger than this client reads");
            }
            return;
        }
        try
        {
            var r = new WireReader(data);
            var type = (MsgType)r.ReadByte();
            Dispatch(type, ref r);
        }
        catch (WireFormatException e)
        {
            MyDebug.LogError($"Dropped a bad message from the room server: {e.Message}");
            // The type is taken from the raw bytes because the reader's position and the parsed
            // type are lost once the exception arrives.
            if (data[0] == (byte)MsgType.JoinedRoom)
            {
                FailUnreadableJoin($"the room's state could not be read: {e.Message}");
            }
        }
    }

    /// <summary>
    /// A join whose room state cannot be read fails like a refused one, and the server is told to let
    /// go of the place it gave us, so neither side waits for the other.
    /// </summary>
    private void FailUnreadableJoin(string message)
    {
        // Outside Joining no request is waiting for an answer. This also covers a format error
        // raised after HandleJoinedRoom has already set the state to Joined.
        if (m_State != ClientState.Joining)
        {
            return;
        }
        // Sent before the lobby request, so the server sees us leave the room first. The LeftRoom
        // that answers it raises no callback, since Dispatch acts on that only in the Leaving
        // state.
        SendReliable(Message.Write(m_Out, new LeaveRoomMsg()));
        if (m_StateBeforeJoin == ClientState.JoinedLobby)
        {
            // Entering took us out of the server's lobby; back in, the list comes again.
            SendReliable(Message.Write(m_Out, new JoinLobbyMsg()));
        }
        // Passing m_JoinOp makes the game hear the failure of the call it made: a random join ends
        // in OnRandomJoinFailed, not OnJoinRoomFailed.
        HandleFailed(m_JoinOp, ErrorCode.TooLarge, message);
    }

    /// <summary>
    /// Routes one message by type; the body is read from the same reader, just past the type byte.
    /// What is not listed here goes to DispatchInRoom while in a room and is ignored otherwise, so
    /// relays that arrive after leaving do no harm.
    /// </summary>
    private void Dispatch(MsgType type, ref WireReader r)
    {
        switch (type)
        {
            case MsgType.Welcome:
            {
                var welcome = WelcomeMsg.ReadBody(ref r);
                Region = welcome.Region;
                m_Crypto!.Establish(welcome.PublicKey);
                // After a move this is the first sample of the new node's clock, as MoveToNode
                // cleared the earlier ones.
                AddTimeSample(welcome.EchoedClientTime, welcome.ServerTime);
                m_NextTimeRequest = 0;
                // In the middle of a move the welcome belongs to the join still under way:
                // ContinueMove sends the ticket, the state stays Joining and the game does not
                // hear of a new connection.
                if (ContinueMove())
                {
                    break;
                }
                m_State = ClientState.ConnectedToMaster;
                Raise(nameof(IRoomCallbacks.OnConnectedToMaster), static t => t.OnConnectedToMaster());
                break;
            }
            case MsgType.TimeReply:
            {
                var reply = TimeReplyMsg.ReadBody(ref r);
                AddTimeSample(reply.EchoedClientTime, reply.ServerTime);
                break;
            }
            case MsgType.JoinedLobby:
                // When a join fails, HandleFailed may ask for the lobby again and set JoinedLobby
                // at once. The answer then finds no JoiningLobby state, so the game does not get a
                // second OnJoinedLobby.
                if (m_State == ClientState.JoiningLobby)
                {
                    m_State = ClientState.JoinedLobby;
                    Raise(nameof(IRoomCallbacks.OnJoinedLobby), static t => t.OnJoinedLobby());
                }
                break;
            // Needs no action, but must be listed: in a room the default branch would pass it to
            // DispatchInRoom, which throws on types it does not know.
            case MsgType.LeftLobby:
                break;
            case MsgType.RoomList:
            {
                var list = RoomListMsg.ReadBody(ref r).Rooms;
                if (InLobby)
                {
                    // The rooms in this message come without ids, so each is stored under id 0.
                    m_LobbyRooms = list.Select(room => new ListedRoom(0, room)).ToList();
                    SetRoomList(list as List<RoomInfo> ?? list.ToList());
                }
                break;
            }
            case MsgType.RoomListChanges:
                ApplyRoomListChanges(ref r);
                break;
            case MsgType.OpFailed:
            {
                var failed = OpFailedMsg.ReadBody(ref r);
                HandleFailed(failed.Op, failed.Code, failed.Message);
                break;
            }
            case MsgType.JoinedRoom:
                HandleJoinedRoom(Message.ReadBody<JoinedRoomMsg>(ref r));
                break;
            case MsgType.MoveToNode:
                MoveToNode(Message.ReadBody<MoveToNodeMsg>(ref r));
                break;
            case MsgType.ChatTicket:
            {
                var (user, token, _) = Message.ReadBody<ChatTicketMsg>(ref r);
                AnswerTicketWaiter(new ChatTicket(user, token), "");
                break;
            }
            case MsgType.LeftRoom:
                // The state changes before the callbacks, so a handler already sees the client as
                // connected and out of the room. OnLeftRoom comes first, then OnConnectedToMaster.
                if (m_State == ClientState.Leaving)
                {
                    m_State = ClientState.ConnectedToMaster;
                    Raise(nameof(IRoomCallbacks.OnLeftRoom), static t => t.OnLeftRoom());
                    Raise(nameof(IRoomCallbacks.OnConnectedToMaster), static t => t.OnConnectedToMaster());
                }
                break;
            default:
                if (InRoom)
                {
                    DispatchInRoom(type, ref r);
                }
                break;
        }
    }

    /// <summary>Merges the rooms that were added, changed or went away into a new list; unchanged rooms keep their objects.</summary>
    private void ApplyRoomListChanges(ref WireReader r)
    {
        var changes = Message.ReadBody<RoomListChangesMsg>(ref r);
        if (!InLobby)
        {
            return;
        }
        // With rooms 1, 2 and 3 listed, Removed 2, Updated 3 and Added 4 give 1, the new 3, then
        // 4: kept rooms hold their order and added ones go to the end. An id both removed and
        // updated is removed, and an update for an id not listed has no effect.
        var removed = new HashSet<int>(changes.Removed);
        var updates = new Dictionary<int, RoomUpdate>();
        foreach (var update in changes.Updated)
        {
            // The indexer lets the last of several updates for one id win, where Add would throw.
            updates[update.Id] = update;
        }
        var rooms = new List<ListedRoom>(m_LobbyRooms.Count + changes.Added.Count);
        // With Replace set the old list is skipped altogether, so the result is just the added
        // rooms.
        if (!changes.Replace)
        {
            foreach (var listed in m_LobbyRooms)
            {
                if (removed.Contains(listed.Id))
                {
                    continue;
                }
                rooms.Add(updates.TryGetValue(listed.Id, out var update) ? listed with { Room = update.ApplyTo(listed.Room) } : listed);
            }
        }
        rooms.AddRange(changes.Added);
        m_LobbyRooms = rooms;
        SetRoomList(rooms.ConvertAll(listed => listed.Room));
    }

    /// <summary>
    /// Ends a request the server refused, or one this client gave up on itself. Failures of create
    /// and join go to their own callbacks; every other operation is logged and reported through
    /// OnOperationRefused, without touching m_State.
    /// </summary>
    private void HandleFailed(FailedOp op, short code, string message)
    {
        if (m_Move is not null && op is FailedOp.CreateRoom or FailedOp.JoinRoom or FailedOp.JoinRandom)
        {
            // Refused where the client was sent: the game hears it as a refusal of what it asked, and
            // stays on this node, back in its lobby when it was in one.
            m_Move = null;
            // The next node refuses the ticket, not the call the game made, so its op is replaced.
            // If the game asked for a random join and the node answers with JoinRoom, the game
            // still gets OnRandomJoinFailed.
            op = m_JoinOp;
            // Must run before the state is restored below, since it tests for Joining.
            if (m_StateBeforeJoin == ClientState.JoinedLobby && m_State == ClientState.Joining)
            {
                SendReliable(Message.Write(m_Out, new JoinLobbyMsg()));
            }
        }
        if (op is FailedOp.CreateRoom or FailedOp.JoinRoom or FailedOp.JoinRandom && m_State == ClientState.Joining)
        {
            // Restored before the callback, so a handler that tries another room starts from the
            // state the client had before this join.
            m_State = m_StateBeforeJoin;
        }
        switch (op)
        {
            // The values travel as an argument beside a static lambda, which therefore captures
            // nothing.
            case FailedOp.CreateRoom: Raise(nameof(IRoomCallbacks.OnCreateRoomFailed), (code, message), static (t, a) => t.OnCreateRoomFailed(a.code, a.message)); break;
            case FailedOp.JoinRoom: Raise(nameof(IRoomCallbacks.OnJoinRoomFailed), (code, message), static (t, a) => t.OnJoinRoomFailed(a.code, a.message)); break;
            case FailedOp.JoinRandom: Raise(nameof(IRoomCallbacks.OnRandomJoinFailed), (code, message), static (t, a) => t.OnRandomJoinFailed(a.code, a.message)); break;
            default:
                if (op == FailedOp.ChatTicket)
                {
                    // A null ticket with the message tells the waiter that it failed; success
                    // passes a ticket and an empty message.
                    AnswerTicketWaiter(null, message);
                }
                if (op == FailedOp.SetProperties)
                {
                    // The refused write will not come back; stop holding other writers' values for it.
                    m_PendingRoomWrites.Clear();
                    m_PendingPlayerWrites.Clear();
                }
                MyDebug.LogWarning($"The room server refused {op}: {message}");
                Raise(nameof(IRoomCallbacks.OnOperationRefused), (op: op.ToString(), code, message), static (t, a) => t.OnOperationRefused(a.op, a.code, a.message));
                break;
        }
    }

    /// <summary>
    /// Builds the whole room first and only then makes it current. A WireFormatException while
    /// building leaves m_State at Joining, which FailUnreadableJoin needs in order to report the
    /// failure.
    /// </summary>
    private void HandleJoinedRoom(JoinedRoomMsg joined)
    {
        string scene = joined.Scene;
        var room = new Room(this, joined.Name, joined.MaxPlayers, joined.IsOpen, joined.IsVisible, joined.CleanupCacheOnLeave,
            joined.LobbyProperties, joined.Properties)
        {
            MasterClientId = joined.MasterActor,
            CurrentScene = scene,
        };
        NetPlayer? local = null;
        foreach (var member in joined.Members)
        {
            var player = new NetPlayer(this, member.Actor, member.Nick, member.Actor == joined.Actor, member.Properties);
            room.PutPlayer(player);
            if (member.Actor == joined.Actor)
            {
                local = player;
            }
        }
        // Objects and buffered calls share one list in the order the server logged them, so a call
        // comes after the object it was logged behind.
        var log = new List<Action>(joined.Log.Count);
        foreach (var entry in joined.Log)
        {
            if (entry.Instantiated is { } record)
            {
                log.Add(() => SpawnRemote(record));
            }
            else
            {
                // Opened now rather than inside the lambda, so a bad call fails the join as a
                // whole instead of surfacing when the queue runs.
                var call = OpenRpcRelay(entry.Call!.Value);
                log.Add(() => RunRemoteRpc(call));
            }
        }
        if (m_State != ClientState.Joining || local is null)
        {
            return;
        }
        CurrentRoom = room;
        m_LocalPlayer = local;
        m_State = ClientState.Joined;
        // The move ends here; a connection lost later is then no longer reported by MoveLost as a
        // failed join.
        m_Move = null;
        if (joined.Created)
        {
            Raise(nameof(IRoomCallbacks.OnCreatedRoom), static t => t.OnCreatedRoom());
        }
        Raise(nameof(IRoomCallbacks.OnJoinedRoom), static t => t.OnJoinedRoom());
        // A handler of the callbacks above may have left the room; its scene and objects must not
        // follow then.
        if (!InRoom)
        {
            return;
        }
        // An empty name means the room has no scene to follow, and a scene that is already active
        // is not loaded again.
        if (AutomaticallySyncScene && scene.Length > 0 && m_World.Scenes.ActiveScene.Name != scene)
        {
            StartSyncedLoad(scene);
        }
        // Queued only after the scene load has begun, and not run here, so the room's objects are
        // not created ahead of that load.
        foreach (var action in log)
        {
            m_Front.Enqueue(action);
        }
    }

    private void DispatchInRoom(MsgType type, ref WireReader r)
    {
        // Dispatch calls this only while InRoom holds, hence no null check.
        var room = CurrentRoom!;
        switch (type)
        {
            case MsgType.PlayerJoined:
            {
                var joined = PlayerJoinedMsg.ReadBody(ref r);
                var player = new NetPlayer(this, joined.Actor, joined.Nick, false, joined.Properties);
                room.PutPlayer(player);
                Raise(nameof(IRoomCallbacks.OnPlayerEnteredRoom), player, static (t, p) => t.OnPlayerEnteredRoom(p));
                break;
            }
            case MsgType.PlayerLeft:
            {
                // An actor not in the room yields no player, and so no callback.
                if (room.RemovePlayer(PlayerLeftMsg.ReadBody(ref r).Actor, out var player))
                {
                    Raise(nameof(IRoomCallbacks.OnPlayerLeftRoom), player, static (t, p) => t.OnPlayerLeftRoom(p));
                }
                break;
            }
            case MsgType.MasterChanged:
            {
                room.MasterClientId = MasterChangedMsg.ReadBody(ref r).Actor;
                // The new master's number is kept even when that player is not known here; only
                // the callback needs the player.
                if (room.GetPlayer(room.MasterClientId) is { } master)
                {
                    Raise(nameof(IRoomCallbacks.OnMasterClientSwitched), master, static (t, m) => t.OnMasterClientSwitched(m));
                }
                break;
            }
            case MsgType.RoomPropsChanged:
            {
                // Read as RoomPropsChangedMsg lays it out, into reused tables: an update of known keys and numbers costs nothing.
                int sender = r.ReadVarInt();
                var update = m_ReceivedUpdate;
                PropertyTable.ReadInto(ref r, Limits.MaxKeysPerUpdate, update, m_KnownKeys);
                var applied = RentChangeTable();
                try
                {
                    // Room keys need no target, so 0 is passed and the key selector ignores it.
                    ApplyRemoteUpdate(room.CustomProperties, update, sender, m_PendingRoomWrites, 0, static (_, key) => key, applied);
                    // Stays empty when the update was our own write coming back or when our
                    // pending writes held back all its keys; the game then hears nothing.
                    if (applied.Count > 0)
                    {
                        Raise(nameof(IRoomCallbacks.OnRoomPropertiesChanged), applied, static (t, a) => t.OnRoomPropertiesChanged(a));
                    }
                }
                finally
                {
                    // Goes back to the pool even if a handler throws. A handler must copy what it
                    // wants to keep, because the table is used again for later updates.
                    m_FreeChangeTables.Push(applied);
                }
                break;
            }
            case MsgType.PlayerPropsChanged:
            {
                // As PlayerPropsChangedMsg lays it out.
                int sender = r.ReadVarInt();
                int target = r.ReadVarInt();
                var update = m_ReceivedUpdate;
                PropertyTable.ReadInto(ref r, Limits.MaxKeysPerUpdate, update, m_KnownKeys);
                if (room.GetPlayer(target) is not { } player)
                {
                    return;
                }
                var applied = RentChangeTable();
                try
                {
                    // Pending writes are counted per player and key, so our write to one player's
                    // key does not hold back the same key of another player.
                    ApplyRemoteUpdate(player.CustomProperties, update, sender, m_PendingPlayerWrites, target, static (t, key) => (t, key), applied);
                    if (applied.Count > 0)
                    {
                        RaisePlayerPropertiesChanged(player, applied);
                    }
                }
                finally
                {
                    m_FreeChangeTables.Push(applied);
                }
                break;
            }
            case MsgType.RoomFlagsChanged:
            {
                var flags = RoomFlagsChangedMsg.ReadBody(ref r);
                room.ApplyFlags(flags.IsOpen, flags.IsVisible);
                break;
            }
            case MsgType.NickChanged:
            {
                var changed = NickChangedMsg.ReadBody(ref r);
                if (room.GetPlayer(changed.Actor) is { } player)
                {
                    player.NickName = changed.Nick;
                }
                break;
            }
            case MsgType.RpcRelay:
                RunRelayedRpc(ref r);
                break;
            case MsgType.InstantiateRelay:
                SpawnRemote(InstantiateRelayMsg.ReadBody(ref r).Record);
                break;
            case MsgType.DestroyRelay:
            {
                // An id unknown here, or an object already destroyed, is ignored.
                if (m_Views.TryGetValue(DestroyRelayMsg.ReadBody(ref r).ViewId, out var view) && !view.GameObject.IsDestroyed)
                {
                    RemoveLocally(view);
                }
                break;
            }
            case MsgType.StreamRelay:
                ReadStreams(ref r);
                break;
            case MsgType.LoadSceneRelay:
            {
                string scene = LoadSceneRelayMsg.ReadBody(ref r).Scene;
                // Kept even when this client does not follow scenes. Unlike on joining, the active
                // scene is not compared, so a relay naming the current scene loads it again.
                room.CurrentScene = scene;
                if (AutomaticallySyncScene)
                {
                    StartSyncedLoad(scene);
                }
                break;
            }
            default:
                // Caught in HandleMessage, which logs it and drops this message only.
                throw new WireFormatException($"unexpected message {type}");
        }
    }

    /// <summary>
    /// Applies a relayed update in server order, the keys it changed into <paramref name="applied"/>. Keys
    /// this client has written and not yet seen come back are left alone: the server will apply our later
    /// write after this one, so ours stands.
    /// </summary>
    private void ApplyRemoteUpdate<TKey>(PropertyTable table, PropertyTable update, int sender, Dictionary<TKey, int> pending,
        int target, Func<int, string, TKey> keyOf, PropertyTable applied)
        where TKey : notnull
    {
        bool own = sender == m_LocalPlayer.ActorNumber;
        foreach (var pair in update.Entries)
        {
            var key = keyOf(target, pair.Key);
            // Counts our writes to this key that have not come back. With 2 pending, another
            // player's value is skipped, our first echo leaves 1, a further foreign value is
            // skipped, our second echo removes the key, and the next foreign value is applied. A
            // missing key counts as 0, so an echo that arrives after HandleFailed cleared the
            // table changes nothing.
            int count = pending.GetValueOrDefault(key);
            if (own)
            {
                // Our own write coming back: already applied when it was made.
                if (count <= 1)
                {
                    pending.Remove(key);
                }
                else
                {
                    pending[key] = count - 1;
                }
                continue;
            }
            if (count > 0)
            {
                continue;
            }
            table.MergeEntry(pair.Key, pair.Value);
            applied.SetEntry(pair.Key, pair.Value);
        }
    }
}
