using Skirmish.Engine;
using Skirmish.Net.Protocol;

namespace Skirmish.Net;

public sealed partial class RoomClient
{
    /// <summary>The largest message this client reads; the server keeps a join state well under it.</summary>
    internal const int MaxServerMessageBytes = 8 * 1024 * 1024;

    private void HandleMessage(byte[] data)
    {
        if (data.Length == 0)
        {
            return;
        }
        if (data.Length > MaxServerMessageBytes)
        {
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
        if (m_State != ClientState.Joining)
        {
            return;
        }
        SendReliable(RoomWire.Begin(m_Out, MsgType.LeaveRoom));
        if (m_StateBeforeJoin == ClientState.JoinedLobby)
        {
            // Entering took us out of the server's lobby; back in, the list comes again.
            SendReliable(RoomWire.Begin(m_Out, MsgType.JoinLobby));
        }
        HandleFailed(m_JoinOp, ErrorCode.TooLarge, message);
    }

    private void Dispatch(MsgType type, ref WireReader r)
    {
        switch (type)
        {
            case MsgType.Welcome:
            {
                double echo = r.ReadDouble();
                double serverTime = r.ReadDouble();
                Region = r.ReadString(Limits.MaxRoomNameLength);
                var key = r.ReadBytes(256);
                m_Crypto!.Establish(key);
                AddTimeSample(echo, serverTime);
                m_NextTimeRequest = 0;
                m_State = ClientState.ConnectedToMaster;
                Raise(static t => t.OnConnectedToMaster());
                break;
            }
            case MsgType.TimeReply:
                AddTimeSample(r.ReadDouble(), r.ReadDouble());
                break;
            case MsgType.JoinedLobby:
                if (m_State == ClientState.JoiningLobby)
                {
                    m_State = ClientState.JoinedLobby;
                    Raise(static t => t.OnJoinedLobby());
                }
                break;
            case MsgType.LeftLobby:
                break;
            case MsgType.RoomList:
            {
                int count = r.ReadInt32();
                if (count < 0 || count > 100_000)
                {
                    throw new WireFormatException("bad room count");
                }
                var list = new List<RoomInfo>(count);
                for (int i = 0; i < count; i++)
                {
                    list.Add(RoomInfo.Read(ref r));
                }
                if (InLobby)
                {
                    SetRoomList(list);
                }
                break;
            }
            case MsgType.RoomListChanges:
                ApplyRoomListChanges(ref r);
                break;
            case MsgType.OpFailed:
                HandleFailed((FailedOp)r.ReadByte(), r.ReadInt16(), r.ReadString(Limits.MaxStringLength));
                break;
            case MsgType.JoinedRoom:
                HandleJoinedRoom(ref r);
                break;
            case MsgType.LeftRoom:
                if (m_State == ClientState.Leaving)
                {
                    m_State = ClientState.ConnectedToMaster;
                    Raise(static t => t.OnLeftRoom());
                    Raise(static t => t.OnConnectedToMaster());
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

    /// <summary>Merges the rooms that were added or changed, and drops the ones no longer listed, into a new list.</summary>
    private void ApplyRoomListChanges(ref WireReader r)
    {
        int changedCount = r.ReadCount(100_000);
        var changed = new List<RoomInfo>(Math.Min(changedCount, 1024));
        for (int i = 0; i < changedCount; i++)
        {
            changed.Add(RoomInfo.Read(ref r));
        }
        int removedCount = r.ReadCount(100_000);
        var removed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < removedCount; i++)
        {
            removed.Add(r.ReadString(Limits.MaxRoomNameLength));
        }
        r.ExpectEnd();
        if (!InLobby)
        {
            return;
        }
        var byName = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        foreach (var room in changed)
        {
            byName[room.Name] = room;
        }
        var list = new List<RoomInfo>(m_RoomList.Count + changed.Count);
        foreach (var room in m_RoomList)
        {
            if (removed.Contains(room.Name))
            {
                continue;
            }
            list.Add(byName.Remove(room.Name, out var update) ? update : room);
        }
        foreach (var room in changed)
        {
            if (byName.Remove(room.Name))
            {
                list.Add(room);
            }
        }
        SetRoomList(list);
    }

    private void HandleFailed(FailedOp op, short code, string message)
    {
        if (op is FailedOp.CreateRoom or FailedOp.JoinRoom or FailedOp.JoinRandom && m_State == ClientState.Joining)
        {
            m_State = m_StateBeforeJoin;
        }
        switch (op)
        {
            case FailedOp.CreateRoom: Raise(t => t.OnCreateRoomFailed(code, message)); break;
            case FailedOp.JoinRoom: Raise(t => t.OnJoinRoomFailed(code, message)); break;
            case FailedOp.JoinRandom: Raise(t => t.OnRandomJoinFailed(code, message)); break;
            default:
                if (op == FailedOp.SetProperties)
                {
                    // The refused write will not come back; stop holding other writers' values for it.
                    m_PendingRoomWrites.Clear();
                    m_PendingPlayerWrites.Clear();
                }
                MyDebug.LogWarning($"The room server refused {op}: {message}");
                Raise(t => t.OnOperationRefused(op.ToString(), code, message));
                break;
        }
    }

    private void HandleJoinedRoom(ref WireReader r)
    {
        bool created = r.ReadBool();
        string name = r.ReadString(Limits.MaxRoomNameLength);
        byte maxPlayers = r.ReadByte();
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        bool cleanup = r.ReadBool();
        var lobbyProps = RoomWire.ReadStringArray(ref r, Limits.MaxLobbyProperties, Limits.MaxKeyLength);
        var props = PropertyTable.Read(ref r, Limits.MaxKeysPerTable);
        int myActor = r.ReadVarInt();
        int master = r.ReadVarInt();
        string scene = r.ReadString(Limits.MaxSceneNameLength);
        var room = new Room(this, name, maxPlayers, open, visible, cleanup, lobbyProps, props) { MasterClientId = master, CurrentScene = scene };
        int playerCount = r.ReadCount(Limits.MaxPlayersPerRoom);
        NetPlayer? local = null;
        for (int i = 0; i < playerCount; i++)
        {
            int actor = r.ReadVarInt();
            string nick = r.ReadString(Limits.MaxNickLength);
            var playerProps = PropertyTable.Read(ref r, Limits.MaxKeysPerTable);
            var player = new NetPlayer(this, actor, nick, actor == myActor, playerProps);
            room.m_players[actor] = player;
            if (actor == myActor)
            {
                local = player;
            }
        }
        int logCount = r.ReadCount(1_000_000);
        var log = new List<Action>(logCount);
        for (int i = 0; i < logCount; i++)
        {
            byte kind = r.ReadByte();
            if (kind == 1)
            {
                var record = InstantiateRecord.Read(ref r);
                log.Add(() => SpawnRemote(record));
            }
            else if (kind == 2)
            {
                var call = ReadRpcRelay(ref r);
                log.Add(() => RunRemoteRpc(call));
            }
            else
            {
                throw new WireFormatException("bad room log entry");
            }
        }
        r.ExpectEnd();
        if (m_State != ClientState.Joining || local is null)
        {
            return;
        }
        CurrentRoom = room;
        m_LocalPlayer = local;
        m_State = ClientState.Joined;
        if (created)
        {
            Raise(static t => t.OnCreatedRoom());
        }
        Raise(static t => t.OnJoinedRoom());
        if (!InRoom)
        {
            return;
        }
        if (AutomaticallySyncScene && scene.Length > 0 && m_World.Scenes.ActiveScene.Name != scene)
        {
            StartSyncedLoad(scene);
        }
        foreach (var action in log)
        {
            m_Front.Enqueue(action);
        }
    }

    private void DispatchInRoom(MsgType type, ref WireReader r)
    {
        var room = CurrentRoom!;
        switch (type)
        {
            case MsgType.PlayerJoined:
            {
                int actor = r.ReadVarInt();
                string nick = r.ReadString(Limits.MaxNickLength);
                var props = PropertyTable.Read(ref r, Limits.MaxKeysPerTable);
                var player = new NetPlayer(this, actor, nick, false, props);
                room.m_players[actor] = player;
                Raise(t => t.OnPlayerEnteredRoom(player));
                break;
            }
            case MsgType.PlayerLeft:
            {
                int actor = r.ReadVarInt();
                if (room.m_players.Remove(actor, out var player))
                {
                    Raise(t => t.OnPlayerLeftRoom(player));
                }
                break;
            }
            case MsgType.MasterChanged:
            {
                room.MasterClientId = r.ReadVarInt();
                if (room.GetPlayer(room.MasterClientId) is { } master)
                {
                    Raise(t => t.OnMasterClientSwitched(master));
                }
                break;
            }
            case MsgType.RoomPropsChanged:
            {
                int sender = r.ReadVarInt();
                var update = PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate);
                var applied = ApplyRemoteUpdate(room.CustomProperties, update, sender, m_PendingRoomWrites, key => key);
                if (applied.Count > 0)
                {
                    Raise(t => t.OnRoomPropertiesChanged(applied));
                }
                break;
            }
            case MsgType.PlayerPropsChanged:
            {
                int sender = r.ReadVarInt();
                int target = r.ReadVarInt();
                var update = PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate);
                if (room.GetPlayer(target) is not { } player)
                {
                    return;
                }
                var applied = ApplyRemoteUpdate(player.CustomProperties, update, sender, m_PendingPlayerWrites, key => (target, key));
                if (applied.Count > 0)
                {
                    RaisePlayerPropertiesChanged(player, applied);
                }
                break;
            }
            case MsgType.RoomFlagsChanged:
                room.ApplyFlags(r.ReadBool(), r.ReadBool());
                break;
            case MsgType.NickChanged:
            {
                int actor = r.ReadVarInt();
                string nick = r.ReadString(Limits.MaxNickLength);
                if (room.GetPlayer(actor) is { } player)
                {
                    player.NickName = nick;
                }
                break;
            }
            case MsgType.RpcRelay:
                RunRemoteRpc(ReadRpcRelay(ref r));
                break;
            case MsgType.InstantiateRelay:
                SpawnRemote(InstantiateRecord.Read(ref r));
                break;
            case MsgType.DestroyRelay:
            {
                int viewId = r.ReadVarInt();
                if (m_Views.TryGetValue(viewId, out var view) && !view.GameObject.IsDestroyed)
                {
                    GameObject.Destroy(view.GameObject);
                }
                break;
            }
            case MsgType.StreamRelay:
                ReadStreams(ref r);
                break;
            case MsgType.LoadSceneRelay:
            {
                string scene = r.ReadString(Limits.MaxSceneNameLength);
                room.CurrentScene = scene;
                if (AutomaticallySyncScene)
                {
                    StartSyncedLoad(scene);
                }
                break;
            }
            default:
                throw new WireFormatException($"unexpected message {type}");
        }
    }

    /// <summary>
    /// Applies a relayed update in server order. Keys this client has written and not yet seen come
    /// back are left alone: the server will apply our later write after this one, so ours stands.
    /// </summary>
    private PropertyTable ApplyRemoteUpdate<TKey>(PropertyTable table, PropertyTable update, int sender, Dictionary<TKey, int> pending, Func<string, TKey> keyOf)
        where TKey : notnull
    {
        var applied = new PropertyTable();
        bool own = sender == m_LocalPlayer.ActorNumber;
        foreach (var pair in update)
        {
            var key = keyOf(pair.Key);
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
            var single = new PropertyTable { { pair.Key, pair.Value } };
            table.Merge(single, reportUnchanged: true);
            applied.Set(pair.Key, pair.Value);
        }
        return applied;
    }
}
