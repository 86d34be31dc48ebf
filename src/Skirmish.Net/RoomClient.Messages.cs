using Skirmish.Engine;
using Skirmish.Net.Protocol;

namespace Skirmish.Net;

public sealed partial class RoomClient
{
    private const int MaxServerMessageBytes = 8 * 1024 * 1024;

    private void HandleMessage(byte[] data)
    {
        if (data.Length == 0 || data.Length > MaxServerMessageBytes)
        {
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
        }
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
                Raise(nameof(IRoomCallbacks.OnConnectedToMaster), static t => t.OnConnectedToMaster());
                break;
            }
            case MsgType.TimeReply:
                AddTimeSample(r.ReadDouble(), r.ReadDouble());
                break;
            case MsgType.JoinedLobby:
                if (m_State == ClientState.JoiningLobby)
                {
                    m_State = ClientState.JoinedLobby;
                    Raise(nameof(IRoomCallbacks.OnJoinedLobby), static t => t.OnJoinedLobby());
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

    private void HandleFailed(FailedOp op, short code, string message)
    {
        if (op is FailedOp.CreateRoom or FailedOp.JoinRoom or FailedOp.JoinRandom && m_State == ClientState.Joining)
        {
            m_State = m_StateBeforeJoin;
        }
        switch (op)
        {
            case FailedOp.CreateRoom: Raise(nameof(IRoomCallbacks.OnCreateRoomFailed), (code, message), static (t, a) => t.OnCreateRoomFailed(a.code, a.message)); break;
            case FailedOp.JoinRoom: Raise(nameof(IRoomCallbacks.OnJoinRoomFailed), (code, message), static (t, a) => t.OnJoinRoomFailed(a.code, a.message)); break;
            case FailedOp.JoinRandom: Raise(nameof(IRoomCallbacks.OnRandomJoinFailed), (code, message), static (t, a) => t.OnRandomJoinFailed(a.code, a.message)); break;
            default:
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
            Raise(nameof(IRoomCallbacks.OnCreatedRoom), static t => t.OnCreatedRoom());
        }
        Raise(nameof(IRoomCallbacks.OnJoinedRoom), static t => t.OnJoinedRoom());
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
                Raise(nameof(IRoomCallbacks.OnPlayerEnteredRoom), player, static (t, p) => t.OnPlayerEnteredRoom(p));
                break;
            }
            case MsgType.PlayerLeft:
            {
                int actor = r.ReadVarInt();
                if (room.m_players.Remove(actor, out var player))
                {
                    Raise(nameof(IRoomCallbacks.OnPlayerLeftRoom), player, static (t, p) => t.OnPlayerLeftRoom(p));
                }
                break;
            }
            case MsgType.MasterChanged:
            {
                room.MasterClientId = r.ReadVarInt();
                if (room.GetPlayer(room.MasterClientId) is { } master)
                {
                    Raise(nameof(IRoomCallbacks.OnMasterClientSwitched), master, static (t, m) => t.OnMasterClientSwitched(m));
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
                    Raise(nameof(IRoomCallbacks.OnRoomPropertiesChanged), applied, static (t, a) => t.OnRoomPropertiesChanged(a));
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
