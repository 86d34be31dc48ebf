using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using Skirmish.Engine;
using Skirmish.Net.Protocol;

namespace Skirmish.Net;

/// <summary>
/// The room service client of one world: connection, lobby, rooms, property tables, master client,
/// network time, remote calls, network objects, state streams and scene loading that takes the room
/// along. Everything it reports is delivered on the main thread at the start of a frame. With
/// <see cref="OfflineMode"/> the same API runs a local room without a socket.
/// </summary>
public sealed partial class RoomClient : IWorldSystem, IDisposable
{
    private static readonly WorldLocal<RoomClient?> s_client = new(() => null);

    private readonly World m_world;
    private readonly List<IRoomCallbacks> m_targets = new();
    private readonly List<IRoomCallbacks> m_callScratch = new();
    private readonly List<Component> m_rpcScratch = new();
    private readonly Dictionary<int, NetView> m_views = new();
    private readonly Dictionary<int, int> m_sceneViewCounters = new();
    private readonly Queue<object> m_inbox = new();
    private readonly Queue<object> m_front = new();
    private readonly Dictionary<string, int> m_pendingRoomWrites = new(StringComparer.Ordinal);
    private readonly Dictionary<(int, string), int> m_pendingPlayerWrites = new();
    private readonly WireWriter m_out = new(512);
    private readonly NetStream m_stream = new();
    private NetPlayer m_localPlayer;
    private string m_nickName = string.Empty;
    private ClientState m_state = ClientState.Disconnected;
    private ClientState m_stateBeforeJoin = ClientState.ConnectedToMaster;
    private bool m_offline;
    private SceneLoadOperation? m_syncLoad;
    private bool m_disposed;
    private List<RoomInfo> m_roomList = new();

    public RoomClient(World world, NetworkSettings? settings = null)
    {
        m_world = world;
        Settings = settings ?? new NetworkSettings();
        m_localPlayer = new NetPlayer(this, -1, string.Empty, true, new PropertyTable());
        using (world.MakeCurrent())
        {
            if (s_client.Value is not null)
            {
                throw new InvalidOperationException($"world '{world.Name}' already has a room client");
            }
            s_client.Value = this;
        }
        world.AddSystem(this);
    }

    /// <summary>The current world's client, made on first use.</summary>
    public static RoomClient Current => s_client.Value ?? new RoomClient(World.Current);

    public static RoomClient? CurrentOrNull => World.CurrentOrNull is null ? null : s_client.Value;

    public World World => m_world;
    public NetworkSettings Settings { get; set; }
    int IWorldSystem.Order => -100;

    // ---- state ----

    public ClientState State => m_state;
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string GameVersion { get; private set; } = string.Empty;

    /// <summary>The server's region code (a server setting such as "local").</summary>
    public string Region { get; private set; } = string.Empty;

    public bool IsConnected => m_state is not (ClientState.Disconnected or ClientState.Connecting);
    public bool IsConnectedAndReady => m_state is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;
    public bool InLobby => m_state == ClientState.JoinedLobby;
    public bool InRoom => m_state == ClientState.Joined && CurrentRoom is not null;

    /// <summary>A local room without a socket. Setting it while disconnected connects at once (reported next frame).</summary>
    public bool OfflineMode
    {
        get => m_offline;
        set
        {
            if (value == m_offline)
            {
                return;
            }
            if (value)
            {
                if (m_state != ClientState.Disconnected)
                {
                    MyDebug.LogError("Offline mode can only be switched on while disconnected.");
                    return;
                }
                m_offline = true;
                m_state = ClientState.ConnectedToMaster;
                Region = "offline";
                Post(() => Raise(static t => t.OnConnectedToMaster()));
            }
            else
            {
                ClearRoom();
                m_offline = false;
                m_state = ClientState.Disconnected;
                m_inbox.Clear();
                m_front.Clear();
            }
        }
    }

    public Room? CurrentRoom { get; private set; }
    public NetPlayer LocalPlayer => m_localPlayer;

    /// <summary>The local player's nick name; set it before joining. Changing it in a room tells the others.</summary>
    public string NickName
    {
        get => m_nickName;
        set
        {
            value ??= string.Empty;
            if (value.Length > Limits.MaxNickLength)
            {
                value = value[..Limits.MaxNickLength];
            }
            m_nickName = value;
            m_localPlayer.NickName = value;
            if (InRoom && !m_offline)
            {
                var w = RoomWire.Begin(m_out, MsgType.SetNick);
                w.WriteString(value);
                SendReliable(w);
            }
        }
    }

    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientId == m_localPlayer.ActorNumber;
    public NetPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>The room's players by actor number.</summary>
    public NetPlayer[] PlayerList => CurrentRoom?.m_players.Values.ToArray() ?? [];
    public NetPlayer[] PlayerListOthers => CurrentRoom?.m_players.Values.Where(p => !p.IsLocal).ToArray() ?? [];

    /// <summary>The lobby's room list; a new list object every time it changes.</summary>
    public IReadOnlyList<RoomInfo> RoomList => m_roomList;

    /// <summary>Keep every client of a room in the scene its master client loads through <see cref="LoadLevel"/>.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>While false, received messages wait (they are kept in order).</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>State-stream ticks per second.</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>Transport flushes per second.</summary>
    public int SendRate
    {
        get => m_sendRate;
        set
        {
            m_sendRate = Math.Clamp(value, 1, 100);
            if (m_net is not null)
            {
                m_net.UpdateTime = Math.Max(1, 1000 / m_sendRate);
            }
        }
    }
    private int m_sendRate = 30;

    // ---- callbacks ----

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!m_targets.Contains(target))
        {
            m_targets.Add(target);
        }
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => m_targets.Remove(target);

    /// <summary>Calls every added target and every active component that implements <see cref="IRoomCallbacks"/>.</summary>
    internal void Raise(Action<IRoomCallbacks> call)
    {
        using var scope = EnterWorld();
        m_callScratch.Clear();
        m_callScratch.AddRange(m_targets);
        var found = new List<IRoomCallbacks>();
        GameObject.FindObjectsOfType(found);
        foreach (var target in found)
        {
            if (target is Component { IsActiveAndEnabled: true } && !m_callScratch.Contains(target))
            {
                m_callScratch.Add(target);
            }
        }
        foreach (var target in m_callScratch.ToArray())
        {
            try
            {
                call(target);
            }
            catch (Exception e)
            {
                MyDebug.LogException(e);
            }
        }
    }

    /// <summary>Makes this client's world current for a call from outside its frame; null when it already is.</summary>
    private World.CurrentScope? EnterWorld() => World.CurrentOrNull == m_world ? null : m_world.MakeCurrent();

    internal void RaisePlayerPropertiesChanged(NetPlayer player, PropertyTable changed) =>
        Raise(t => t.OnPlayerPropertiesChanged(player, changed));

    // ---- frame hooks ----

    void IWorldSystem.OnBeforeFrame()
    {
        PollTransport();
        if (m_syncLoad is { IsDone: true })
        {
            m_syncLoad = null;
        }
        Pump();
    }

    void IWorldSystem.OnLateFrame()
    {
        if (InRoom && !m_offline && m_timeSynced)
        {
            SendStreamTick();
        }
        m_net?.TriggerUpdate();
    }

    private bool QueueRunning => IsMessageQueueRunning && m_syncLoad is null;

    private void Post(Action action) => m_inbox.Enqueue(action);

    private void Pump()
    {
        while (QueueRunning)
        {
            object item;
            if (m_front.Count > 0)
            {
                item = m_front.Dequeue();
            }
            else if (m_inbox.Count > 0)
            {
                item = m_inbox.Dequeue();
            }
            else
            {
                break;
            }
            if (item is Action action)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    MyDebug.LogException(e);
                }
            }
            else
            {
                HandleMessage((byte[])item);
            }
        }
    }

    // ---- connecting ----

    /// <summary>Connects to the configured server with a game version; clients of other versions never meet.</summary>
    public bool ConnectUsingSettings(string gameVersion) => Connect(Settings.ServerHost, Settings.ServerPort, gameVersion);

    public bool Connect(string host, int port, string gameVersion)
    {
        ArgumentNullException.ThrowIfNull(gameVersion);
        if (m_offline)
        {
            MyDebug.LogWarning("Connect while in offline mode does nothing.");
            return false;
        }
        if (m_state != ClientState.Disconnected)
        {
            return false;
        }
        if (gameVersion.Length > Limits.MaxGameVersionLength)
        {
            throw new ArgumentException("game version too long", nameof(gameVersion));
        }
        GameVersion = gameVersion;
        m_state = ClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        StartTransport(host, port);
        return true;
    }

    public void Disconnect()
    {
        if (m_offline)
        {
            ClearRoom();
            m_offline = false;
            m_state = ClientState.Disconnected;
            LastDisconnectCause = DisconnectCause.DisconnectByClientLogic;
            Post(() => Raise(static t => t.OnDisconnectedFromService(DisconnectCause.DisconnectByClientLogic)));
            return;
        }
        if (m_state is ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }
        m_state = ClientState.Disconnecting;
        m_peer?.Disconnect();
    }

    // ---- lobby and rooms ----

    public bool JoinLobby()
    {
        if (m_offline)
        {
            if (m_state != ClientState.ConnectedToMaster)
            {
                return false;
            }
            m_state = ClientState.JoinedLobby;
            Post(() =>
            {
                Raise(static t => t.OnJoinedLobby());
                SetRoomList(new List<RoomInfo>());
            });
            return true;
        }
        if (m_state != ClientState.ConnectedToMaster)
        {
            return false;
        }
        m_state = ClientState.JoiningLobby;
        SendReliable(RoomWire.Begin(m_out, MsgType.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        if (m_state != ClientState.JoinedLobby)
        {
            return false;
        }
        m_state = ClientState.ConnectedToMaster;
        if (!m_offline)
        {
            SendReliable(RoomWire.Begin(m_out, MsgType.LeaveLobby));
        }
        Post(() => Raise(static t => t.OnLeftLobby()));
        return true;
    }

    private bool CanJoin() => m_state is ClientState.ConnectedToMaster or ClientState.JoinedLobby;

    /// <summary>Joins a random open, visible room whose properties contain every expected value (and, when given, that many max players).</summary>
    public bool JoinRandomRoom(PropertyTable? expectedCustomRoomProperties = null, byte expectedMaxPlayers = 0)
    {
        if (!CanJoin())
        {
            return false;
        }
        if (m_offline)
        {
            return EnterOfflineRoom(null, new RoomOptions { MaxPlayers = expectedMaxPlayers, CustomRoomProperties = expectedCustomRoomProperties });
        }
        var w = RoomWire.Begin(m_out, MsgType.JoinRandom);
        (expectedCustomRoomProperties ?? new PropertyTable()).Write(w);
        w.WriteByte(expectedMaxPlayers);
        WriteJoiner(w);
        BeginJoin(w);
        return true;
    }

    /// <summary>Creates a room and joins it; with no name the server picks one. A name in use fails with <see cref="IRoomCallbacks.OnCreateRoomFailed"/>.</summary>
    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        roomName ??= string.Empty;
        if (roomName.Length > Limits.MaxRoomNameLength)
        {
            throw new ArgumentException($"room names have at most {Limits.MaxRoomNameLength} characters", nameof(roomName));
        }
        var lobbyProps = options.CustomRoomPropertiesForLobby ?? [];
        if (lobbyProps.Length > Limits.MaxLobbyProperties)
        {
            throw new ArgumentException($"at most {Limits.MaxLobbyProperties} lobby properties", nameof(options));
        }
        if (!CanJoin())
        {
            return false;
        }
        if (m_offline)
        {
            return EnterOfflineRoom(roomName.Length == 0 ? "offline room" : roomName, options);
        }
        var w = RoomWire.Begin(m_out, MsgType.CreateRoom);
        w.WriteString(roomName);
        w.WriteByte(options.MaxPlayers);
        w.WriteBool(options.IsVisible);
        w.WriteBool(options.IsOpen);
        w.WriteBool(options.CleanupCacheOnLeave);
        (options.CustomRoomProperties ?? new PropertyTable()).Write(w);
        RoomWire.WriteStringArray(w, lobbyProps);
        WriteJoiner(w);
        BeginJoin(w);
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        if (!CanJoin())
        {
            return false;
        }
        if (m_offline)
        {
            return EnterOfflineRoom(roomName, new RoomOptions());
        }
        var w = RoomWire.Begin(m_out, MsgType.JoinRoom);
        w.WriteString(roomName);
        WriteJoiner(w);
        BeginJoin(w);
        return true;
    }

    private void WriteJoiner(WireWriter w)
    {
        w.WriteString(m_nickName);
        m_localPlayer.CustomProperties.Write(w);
    }

    private void BeginJoin(WireWriter w)
    {
        m_stateBeforeJoin = m_state;
        m_state = ClientState.Joining;
        SendReliable(w);
    }

    /// <summary>Leaves the room. An inactive leave is the same as a leave, as no player time-to-live is kept.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        _ = becomeInactive;
        if (!InRoom)
        {
            return false;
        }
        ClearRoom();
        if (m_offline)
        {
            m_state = ClientState.ConnectedToMaster;
            Post(() =>
            {
                Raise(static t => t.OnLeftRoom());
                Raise(static t => t.OnConnectedToMaster());
            });
            return true;
        }
        m_state = ClientState.Leaving;
        SendReliable(RoomWire.Begin(m_out, MsgType.LeaveRoom));
        return true;
    }

    /// <summary>Asks the server to close another player's connection. Master client only.</summary>
    public bool CloseConnection(NetPlayer player)
    {
        if (!InRoom || m_offline || player.IsLocal || player.ActorNumber <= 0)
        {
            return false;
        }
        if (!IsMasterClient)
        {
            MyDebug.LogWarning("Only the master client may remove a player.");
            return false;
        }
        var w = RoomWire.Begin(m_out, MsgType.Kick);
        w.WriteVarInt(player.ActorNumber);
        SendReliable(w);
        return true;
    }

    internal void SetRoomFlags(bool open, bool visible)
    {
        if (!InRoom)
        {
            return;
        }
        if (!IsMasterClient)
        {
            MyDebug.LogWarning("Only the master client may open, close or hide the room.");
            return;
        }
        CurrentRoom!.ApplyFlags(open, visible);
        if (!m_offline)
        {
            var w = RoomWire.Begin(m_out, MsgType.SetRoomFlags);
            w.WriteBool(open);
            w.WriteBool(visible);
            SendReliable(w);
        }
    }

    private bool EnterOfflineRoom(string? name, RoomOptions options)
    {
        byte max = options.MaxPlayers == 0 ? (byte)Limits.MaxPlayersPerRoom : options.MaxPlayers;
        var props = new PropertyTable(options.CustomRoomProperties ?? new PropertyTable());
        var room = new Room(this, name ?? "offline room", max, options.IsOpen, options.IsVisible, options.CleanupCacheOnLeave,
            options.CustomRoomPropertiesForLobby ?? [], props) { MasterClientId = 1 };
        m_localPlayer = new NetPlayer(this, 1, m_nickName, true, new PropertyTable(m_localPlayer.CustomProperties));
        room.m_players.Add(1, m_localPlayer);
        CurrentRoom = room;
        m_state = ClientState.Joined;
        Post(() =>
        {
            Raise(static t => t.OnCreatedRoom());
            Raise(static t => t.OnJoinedRoom());
        });
        return true;
    }

    /// <summary>Forgets the room and removes the objects that came with it.</summary>
    private void ClearRoom()
    {
        if (CurrentRoom is null)
        {
            return;
        }
        CurrentRoom = null;
        m_pendingRoomWrites.Clear();
        m_pendingPlayerWrites.Clear();
        m_front.Clear();
        m_syncLoad = null;
        var props = m_localPlayer.CustomProperties;
        m_localPlayer = new NetPlayer(this, -1, m_nickName, true, props);
        foreach (var view in m_views.Values.ToArray())
        {
            if (view.IsNetworkInstantiated && !view.GameObject.IsDestroyed)
            {
                GameObject.Destroy(view.GameObject);
            }
        }
    }

    private void SetRoomList(List<RoomInfo> list)
    {
        m_roomList = list;
        Raise(t => t.OnRoomListUpdate(list));
    }

    // ---- properties ----

    /// <summary>
    /// Writes several room keys in one update: merged into this client's table and its handler run at
    /// once with the written keys, then sent; the others apply it when it arrives. Last writer wins per key.
    /// </summary>
    public void SetRoomProperties(PropertyTable update)
    {
        if (!InRoom)
        {
            MyDebug.LogWarning("Room properties can only be written in a room.");
            return;
        }
        CheckUpdate(update);
        var room = CurrentRoom!;
        if (!m_offline)
        {
            var w = RoomWire.Begin(m_out, MsgType.SetRoomProps);
            update.Write(w);
            foreach (var key in update.Keys)
            {
                m_pendingRoomWrites[key] = m_pendingRoomWrites.GetValueOrDefault(key) + 1;
            }
            SendReliable(w);
        }
        room.CustomProperties.Merge(update, reportUnchanged: true);
        var changed = new PropertyTable(update);
        Raise(t => t.OnRoomPropertiesChanged(changed));
    }

    /// <summary>Writes several keys of a player's table in one update (any client may write any player's keys).</summary>
    public void SetPlayerProperties(NetPlayer player, PropertyTable update)
    {
        CheckUpdate(update);
        if (!InRoom || player.ActorNumber <= 0)
        {
            // Outside a room the local table is kept and sent with the next join.
            player.CustomProperties.Merge(update, reportUnchanged: true);
            if (player.ActorNumber == 0)
            {
                RaisePlayerPropertiesChanged(player, new PropertyTable(update));
            }
            return;
        }
        if (!m_offline)
        {
            var w = RoomWire.Begin(m_out, MsgType.SetPlayerProps);
            w.WriteVarInt(player.ActorNumber);
            update.Write(w);
            foreach (var key in update.Keys)
            {
                var k = (player.ActorNumber, key);
                m_pendingPlayerWrites[k] = m_pendingPlayerWrites.GetValueOrDefault(k) + 1;
            }
            SendReliable(w);
        }
        player.CustomProperties.Merge(update, reportUnchanged: true);
        RaisePlayerPropertiesChanged(player, new PropertyTable(update));
    }

    private void CheckUpdate(PropertyTable update)
    {
        if (update.Count > Limits.MaxKeysPerUpdate)
        {
            throw new ArgumentException($"at most {Limits.MaxKeysPerUpdate} keys in one update");
        }
        // Encoding checks every key and value against the limits before anything is applied.
        var scratch = new WireWriter();
        update.Write(scratch);
    }

    // ---- time ----

    /// <summary>
    /// The server's clock in seconds, kept in sync; below 0.0001 until synchronised. Offline it is the
    /// engine's time since start.
    /// </summary>
    public double NetworkTime => m_offline ? m_world.Time.Elapsed : m_timeSynced ? m_clock.Elapsed.TotalSeconds + m_timeOffset : 0.0;

    public bool IsTimeSynchronized => m_offline || m_timeSynced;

    public int RoundTripTimeMs => m_peer?.RoundTripTime ?? 0;

    // ---- teardown ----

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }
        m_disposed = true;
        StopTransport();
    }

    internal void SendReliable(WireWriter w)
    {
        if (m_peer is null || m_peer.ConnectionState != ConnectionState.Connected)
        {
            return;
        }
        m_peer.Send(w.Buffer, 0, w.Length, Channels.Reliable, DeliveryMethod.ReliableOrdered);
    }

    private static Stopwatch NewClock() => Stopwatch.StartNew();
    private readonly Stopwatch m_clock = NewClock();
    private double m_timeOffset;
    private bool m_timeSynced;

    internal static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
}
