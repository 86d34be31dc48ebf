using System.Numerics;
using System.Runtime.InteropServices;
using Skirmish.Engine;
using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>
/// The room service client of one world: connection, lobby, rooms, property tables, master client,
/// network time, remote calls, network objects, state streams and scene loading that takes the room
/// along. Everything it reports is delivered on the main thread at the start of a frame. With
/// <see cref="OfflineMode"/> the same API runs a local room without a socket. It is the world's
/// <see cref="RoomClient"/> service from the moment it is made.
/// </summary>
public sealed partial class RoomClient : IWorldSystem, IDisposable
{
    private readonly World m_World;
    private readonly TimeProvider m_TimeProvider;
    private readonly long m_ClockStart;
    // Callback targets in the order they registered; a target removed while callbacks run leaves a
    // hole that is closed afterwards, so nobody is skipped or called twice.
    // Every network-aware component of a match joins while enabled: room for a busy one, so the list does not grow mid-fight.
    private readonly List<IRoomCallbacks?> m_Targets = new(256);
    private int m_RaiseDepth;
    private bool m_TargetHoles;
    // One scratch list per depth: a handler may send a call that runs here at once (a strike's "Hurt").
    private readonly List<List<Component>> m_RpcScratch = new();
    private int m_RpcDepth;
    private readonly Dictionary<int, NetView> m_Views = new();
    private readonly Dictionary<int, int> m_SceneViewCounters = new();
    private readonly Queue<object> m_Inbox = new();
    private readonly Queue<object> m_Front = new();
    private readonly Dictionary<string, int> m_PendingRoomWrites = new(StringComparer.Ordinal);
    private readonly Dictionary<(int, string), int> m_PendingPlayerWrites = new();
    private readonly WireWriter m_Out = new(512);
    private readonly NetStream m_Stream = new();
    private NetPlayer m_LocalPlayer;
    private string m_NickName = string.Empty;
    private ClientState m_State = ClientState.Disconnected;
    private ClientState m_StateBeforeJoin = ClientState.ConnectedToMaster;
    private FailedOp m_JoinOp;
    private bool m_Offline;
    private SceneLoadOperation? m_SyncLoad;
    private bool m_Disposed;
    private List<RoomInfo> m_RoomList = new();
    // The lobby's rooms with the numbers the server's changes name them by.
    private List<ListedRoom> m_LobbyRooms = new();

    /// <summary>Makes the world's room client and registers it as the world's <see cref="RoomClient"/> service.</summary>
    /// <param name="timeProvider">The clock that network time is kept on (the system's by default; tests step a manual one).</param>
    public RoomClient(World world, NetworkSettings? settings = null, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Has<RoomClient>())
        {
            throw new InvalidOperationException($"world '{world.Name}' already has a room client");
        }
        m_World = world;
        m_TimeProvider = timeProvider ?? TimeProvider.System;
        m_ClockStart = m_TimeProvider.GetTimestamp();
        Settings = settings ?? new NetworkSettings();
        m_LocalPlayer = new NetPlayer(this, -1, string.Empty, true, new PropertyTable());
        world.Services.Register(this);
        world.AddSystem(this);
        // Network components enabled before the client existed register now; later ones register themselves.
        using (world.MakeCurrent())
        {
            var live = new List<NetBehaviour>();
            GameObject.FindObjectsOfType(live);
            live.ForEach(AddCallbackTarget);
        }
    }

    /// <summary>The current world's client; fails when the world has none (the composition root makes it).</summary>
    public static RoomClient Current => World.Current.Services.Get<RoomClient>();

    public static RoomClient? CurrentOrNull => World.CurrentOrNull is { } world && world.Services.TryGet<RoomClient>(out var client) ? client : null;

    public World World => m_World;
    public NetworkSettings Settings { get; set; }
    int IWorldSystem.Order => -100;

    // ---- state ----

    public ClientState State => m_State;
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>The protocol version of the server that last refused this client for speaking another; 0 when it did not say.</summary>
    public byte ServerProtocolVersion { get; private set; }
    public string GameVersion { get; private set; } = string.Empty;

    /// <summary>The server's region code (a server setting such as "local").</summary>
    public string Region { get; private set; } = string.Empty;

    public bool IsConnected => m_State is not (ClientState.Disconnected or ClientState.Connecting);
    public bool IsConnectedAndReady => m_State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;
    public bool InLobby => m_State == ClientState.JoinedLobby;
    public bool InRoom => m_State == ClientState.Joined && CurrentRoom is not null;

    /// <summary>A local room without a socket. Setting it while disconnected connects at once (reported next frame).</summary>
    public bool OfflineMode
    {
        get => m_Offline;
        set
        {
            if (value == m_Offline)
            {
                return;
            }
            if (value)
            {
                if (m_State != ClientState.Disconnected)
                {
                    MyDebug.LogError("Offline mode can only be switched on while disconnected.");
                    return;
                }
                m_Offline = true;
                m_State = ClientState.ConnectedToMaster;
                Region = "offline";
                Post(() => Raise(nameof(IRoomCallbacks.OnConnectedToMaster), static t => t.OnConnectedToMaster()));
            }
            else
            {
                ClearRoom();
                m_Offline = false;
                m_State = ClientState.Disconnected;
                m_Inbox.Clear();
                m_Front.Clear();
            }
        }
    }

    public Room? CurrentRoom { get; private set; }
    public NetPlayer LocalPlayer => m_LocalPlayer;

    /// <summary>The local player's nick name; set it before joining. Changing it in a room tells the others.</summary>
    public string NickName
    {
        get => m_NickName;
        set
        {
            value ??= string.Empty;
            if (value.Length > Limits.MaxNickLength)
            {
                value = value[..Limits.MaxNickLength];
            }
            m_NickName = value;
            m_LocalPlayer.NickName = value;
            if (InRoom && !m_Offline)
            {
                SendReliable(Message.Write(m_Out, new SetNickMsg(value)));
            }
        }
    }

    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientId == m_LocalPlayer.ActorNumber;
    public NetPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>The room's players by actor number.</summary>
    public NetPlayer[] PlayerList => CurrentRoom is { } room ? [.. room.PlayersInOrder] : [];
    public NetPlayer[] PlayerListOthers => CurrentRoom?.PlayersInOrder.Where(p => !p.IsLocal).ToArray() ?? [];

    /// <summary>The lobby's room list; a new list object every time it changes.</summary>
    public IReadOnlyList<RoomInfo> RoomList => m_RoomList;

    /// <summary>Keep every client of a room in the scene its master client loads through <see cref="LoadLevel"/>.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>While false, received messages wait (they are kept in order).</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>State-stream ticks per second.</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>Transport flushes per second.</summary>
    public int SendRate
    {
        get => m_SendRate;
        set
        {
            m_SendRate = Math.Clamp(value, 1, 100);
            if (m_Transport is not null)
            {
                m_Transport.SendRate = m_SendRate;
            }
        }
    }
    private int m_SendRate = 30;

    // ---- callbacks ----

    /// <summary>
    /// Adds a target for the room callbacks. <see cref="NetBehaviour"/>s add themselves while enabled;
    /// other components implementing <see cref="IRoomCallbacks"/> call this in OnEnable and
    /// <see cref="RemoveCallbackTarget"/> in OnDisable.
    /// </summary>
    public void AddCallbackTarget(IRoomCallbacks target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!m_Targets.Contains(target))
        {
            m_Targets.Add(target);
        }
    }

    public void RemoveCallbackTarget(IRoomCallbacks target)
    {
        int at = m_Targets.IndexOf(target);
        if (at < 0)
        {
            return;
        }
        if (m_RaiseDepth > 0)
        {
            m_Targets[at] = null;
            m_TargetHoles = true;
        }
        else
        {
            m_Targets.RemoveAt(at);
        }
    }

    internal void Raise(string call, Action<IRoomCallbacks> callback) => Raise(call, callback, static (t, cb) => cb(t));

    /// <summary>
    /// Calls every registered target (targets added meanwhile wait for the next callback). A target that
    /// throws is reported through the world's error policy and the others still get the call.
    /// </summary>
    internal void Raise<TArg>(string call, TArg arg, Action<IRoomCallbacks, TArg> callback)
    {
        using var scope = EnterWorld();
        m_RaiseDepth++;
        try
        {
            int count = m_Targets.Count;
            for (int i = 0; i < count; i++)
            {
                var target = m_Targets[i];
                if (target is null || target is Component { IsActiveAndEnabled: false })
                {
                    continue;
                }
                try
                {
                    callback(target, arg);
                }
                catch (Exception e) when (e is not ComponentException)
                {
                    m_World.ReportError(e, target as Component, "room callback " + call);
                }
            }
        }
        finally
        {
            if (--m_RaiseDepth == 0 && m_TargetHoles)
            {
                m_Targets.RemoveAll(static t => t is null);
                m_TargetHoles = false;
            }
        }
    }

    /// <summary>Makes this client's world current for a call from outside its frame; null when it already is.</summary>
    private World.CurrentScope? EnterWorld() => World.CurrentOrNull == m_World ? null : m_World.MakeCurrent();

    internal void RaisePlayerPropertiesChanged(NetPlayer player, PropertyTable changed) =>
        Raise(nameof(IRoomCallbacks.OnPlayerPropertiesChanged), (player, changed), static (t, a) => t.OnPlayerPropertiesChanged(a.player, a.changed));

    // ---- frame hooks ----

    void IWorldSystem.OnBeforeFrame()
    {
        PollTransport();
        if (m_SyncLoad is { IsDone: true })
        {
            m_SyncLoad = null;
        }
        Pump();
    }

    void IWorldSystem.OnLateFrame()
    {
        if (InRoom && !m_Offline && m_TimeSynced)
        {
            SendStreamTick();
        }
        m_Transport?.Flush();
    }

    private bool QueueRunning => IsMessageQueueRunning && m_SyncLoad is null;

    private void Post(Action action) => m_Inbox.Enqueue(action);

    private void Pump()
    {
        while (QueueRunning)
        {
            object item;
            if (m_Front.Count > 0)
            {
                item = m_Front.Dequeue();
            }
            else if (m_Inbox.Count > 0)
            {
                item = m_Inbox.Dequeue();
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
                catch (Exception e) when (e is not ComponentException)
                {
                    m_World.ReportError(e, null, "room client delivery");
                }
            }
            else if (item is IPendingRpc pending)
            {
                try
                {
                    pending.Deliver();
                }
                catch (Exception e) when (e is not ComponentException)
                {
                    m_World.ReportError(e, null, "room client delivery");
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
        if (m_Offline)
        {
            MyDebug.LogWarning("Connect while in offline mode does nothing.");
            return false;
        }
        if (m_State != ClientState.Disconnected)
        {
            return false;
        }
        if (gameVersion.Length > Limits.MaxGameVersionLength)
        {
            throw new ArgumentException("game version too long", nameof(gameVersion));
        }
        GameVersion = gameVersion;
        m_State = ClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        ServerProtocolVersion = 0;
        m_Move = null;
        CurrentServerHost = host;
        CurrentServerPort = port;
        StartTransport(host, port);
        return true;
    }

    public void Disconnect()
    {
        if (m_Offline)
        {
            ClearRoom();
            m_Offline = false;
            m_State = ClientState.Disconnected;
            LastDisconnectCause = DisconnectCause.DisconnectByClientLogic;
            Post(() => Raise(nameof(IRoomCallbacks.OnDisconnectedFromService), static t => t.OnDisconnectedFromService(DisconnectCause.DisconnectByClientLogic)));
            return;
        }
        if (m_State is ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }
        m_State = ClientState.Disconnecting;
        m_Transport?.Disconnect();
    }

    // ---- lobby and rooms ----

    public bool JoinLobby()
    {
        if (m_Offline)
        {
            if (m_State != ClientState.ConnectedToMaster)
            {
                return false;
            }
            m_State = ClientState.JoinedLobby;
            Post(() =>
            {
                Raise(nameof(IRoomCallbacks.OnJoinedLobby), static t => t.OnJoinedLobby());
                SetRoomList(new List<RoomInfo>());
            });
            return true;
        }
        if (m_State != ClientState.ConnectedToMaster)
        {
            return false;
        }
        m_State = ClientState.JoiningLobby;
        SendReliable(Message.Write(m_Out, new JoinLobbyMsg()));
        return true;
    }

    public bool LeaveLobby()
    {
        if (m_State != ClientState.JoinedLobby)
        {
            return false;
        }
        m_State = ClientState.ConnectedToMaster;
        if (!m_Offline)
        {
            SendReliable(Message.Write(m_Out, new LeaveLobbyMsg()));
        }
        Post(() => Raise(nameof(IRoomCallbacks.OnLeftLobby), static t => t.OnLeftLobby()));
        return true;
    }

    private bool CanJoin() => m_State is ClientState.ConnectedToMaster or ClientState.JoinedLobby;

    /// <summary>Joins a random open, visible room whose properties contain every expected value (and, when given, that many max players).</summary>
    public bool JoinRandomRoom(PropertyTable? expectedCustomRoomProperties = null, byte expectedMaxPlayers = 0)
    {
        if (!CanJoin())
        {
            return false;
        }
        if (m_Offline)
        {
            return EnterOfflineRoom(null, new RoomOptions { MaxPlayers = expectedMaxPlayers, CustomRoomProperties = expectedCustomRoomProperties });
        }
        BeginJoin(Message.Write(m_Out, new JoinRandomMsg(expectedCustomRoomProperties ?? new PropertyTable(), expectedMaxPlayers,
            m_NickName, m_LocalPlayer.CustomProperties)), FailedOp.JoinRandom);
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
        if (m_Offline)
        {
            return EnterOfflineRoom(roomName.Length == 0 ? "offline room" : roomName, options);
        }
        BeginJoin(Message.Write(m_Out, new CreateRoomMsg(roomName, options.MaxPlayers, options.IsVisible, options.IsOpen,
            options.CleanupCacheOnLeave, options.CustomRoomProperties ?? new PropertyTable(), lobbyProps, m_NickName,
            m_LocalPlayer.CustomProperties)), FailedOp.CreateRoom);
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        if (!CanJoin())
        {
            return false;
        }
        if (m_Offline)
        {
            return EnterOfflineRoom(roomName, new RoomOptions());
        }
        BeginJoin(Message.Write(m_Out, new JoinRoomMsg(roomName, m_NickName, m_LocalPlayer.CustomProperties)), FailedOp.JoinRoom);
        return true;
    }

    private void BeginJoin(WireWriter w, FailedOp op)
    {
        m_JoinOp = op;
        m_StateBeforeJoin = m_State;
        m_State = ClientState.Joining;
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
        if (m_Offline)
        {
            m_State = ClientState.ConnectedToMaster;
            Post(() =>
            {
                Raise(nameof(IRoomCallbacks.OnLeftRoom), static t => t.OnLeftRoom());
                Raise(nameof(IRoomCallbacks.OnConnectedToMaster), static t => t.OnConnectedToMaster());
            });
            return true;
        }
        m_State = ClientState.Leaving;
        SendReliable(Message.Write(m_Out, new LeaveRoomMsg()));
        return true;
    }

    /// <summary>Asks the server to close another player's connection. Master client only.</summary>
    public bool CloseConnection(NetPlayer player)
    {
        if (!InRoom || m_Offline || player.IsLocal || player.ActorNumber <= 0)
        {
            return false;
        }
        if (!IsMasterClient)
        {
            MyDebug.LogWarning("Only the master client may remove a player.");
            return false;
        }
        SendReliable(Message.Write(m_Out, new KickMsg(player.ActorNumber)));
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
        if (!m_Offline)
        {
            SendReliable(Message.Write(m_Out, new SetRoomFlagsMsg(open, visible)));
        }
    }

    private bool EnterOfflineRoom(string? name, RoomOptions options)
    {
        byte max = options.MaxPlayers == 0 ? (byte)Limits.MaxPlayersPerRoom : options.MaxPlayers;
        var props = new PropertyTable(options.CustomRoomProperties ?? new PropertyTable());
        var room = new Room(this, name ?? "offline room", max, options.IsOpen, options.IsVisible, options.CleanupCacheOnLeave,
            options.CustomRoomPropertiesForLobby ?? [], props)
        {
            MasterClientId = 1,
        };
        m_LocalPlayer = new NetPlayer(this, 1, m_NickName, true, new PropertyTable(m_LocalPlayer.CustomProperties));
        room.PutPlayer(m_LocalPlayer);
        CurrentRoom = room;
        m_State = ClientState.Joined;
        Post(() =>
        {
            Raise(nameof(IRoomCallbacks.OnCreatedRoom), static t => t.OnCreatedRoom());
            Raise(nameof(IRoomCallbacks.OnJoinedRoom), static t => t.OnJoinedRoom());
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
        m_PendingRoomWrites.Clear();
        m_PendingPlayerWrites.Clear();
        m_Front.Clear();
        m_SyncLoad = null;
        var props = m_LocalPlayer.CustomProperties;
        m_LocalPlayer = new NetPlayer(this, -1, m_NickName, true, props);
        foreach (var view in m_Views.Values.ToArray())
        {
            if (view.IsNetworkInstantiated && !view.GameObject.IsDestroyed)
            {
                GameObject.Destroy(view.GameObject);
            }
        }
    }

    private void SetRoomList(List<RoomInfo> list)
    {
        m_RoomList = list;
        Raise(nameof(IRoomCallbacks.OnRoomListUpdate), list, static (t, l) => t.OnRoomListUpdate(l));
    }

    // ---- properties ----

    // What a property write needs each time, kept so a write of a number costs nothing once warm: the
    // one-key update of the typed writes, the writer that checks an update against the limits, and the
    // tables handed to the handlers (one per nesting level: a handler may write properties itself).
    private readonly PropertyTable m_OneKey = new();
    private readonly WireWriter m_UpdateCheck = new();
    private readonly Stack<PropertyTable> m_FreeChangeTables = new();
    // A received update is read into one table, its keys through the keys met before.
    private readonly PropertyTable m_ReceivedUpdate = new();
    private readonly KnownStrings m_KnownKeys = new();

    /// <summary>
    /// Writes several room keys in one update: merged into this client's table and its handler run at
    /// once with the written keys, then sent; the others apply it when it arrives. Last writer wins per key.
    /// The update is copied: the caller may clear and reuse it.
    /// </summary>
    public void SetRoomProperties(PropertyTable update)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (!InRoom)
        {
            MyDebug.LogWarning("Room properties can only be written in a room.");
            return;
        }
        CheckUpdate(update);
        var room = CurrentRoom!;
        if (!m_Offline)
        {
            var w = Message.Write(m_Out, new SetRoomPropsMsg(update));
            foreach (var key in update.KeyList)
            {
                CountPending(m_PendingRoomWrites, key);
            }
            SendReliable(w);
        }
        room.CustomProperties.MergeIn(update);
        var changed = RentChangeTable(update, room.CustomProperties);
        try
        {
            Raise(nameof(IRoomCallbacks.OnRoomPropertiesChanged), changed, static (t, c) => t.OnRoomPropertiesChanged(c));
        }
        finally
        {
            m_FreeChangeTables.Push(changed);
        }
    }

    /// <summary>
    /// Writes one room key, as <see cref="SetRoomProperties"/> with a one-key update writes it (the same
    /// message, the same handlers), without boxing a number, flag or vector: once warm it allocates nothing.
    /// </summary>
    public void SetRoomProperty<T>(string key, T value)
    {
        m_OneKey.Clear();
        m_OneKey.Set(key, value);
        SetRoomProperties(m_OneKey);
    }

    /// <summary>
    /// Writes several keys of a player's table in one update (any client may write any player's keys).
    /// The update is copied: the caller may clear and reuse it.
    /// </summary>
    public void SetPlayerProperties(NetPlayer player, PropertyTable update)
    {
        ArgumentNullException.ThrowIfNull(player);
        CheckUpdate(update);
        if (!InRoom || player.ActorNumber <= 0)
        {
            // Outside a room the local table is kept and sent with the next join.
            player.CustomProperties.MergeIn(update);
            if (player.ActorNumber == 0)
            {
                RaisePlayerPropertiesChangedCopy(player, update);
            }
            return;
        }
        if (!m_Offline)
        {
            var w = Message.Write(m_Out, new SetPlayerPropsMsg(player.ActorNumber, update));
            foreach (var key in update.KeyList)
            {
                CountPending(m_PendingPlayerWrites, (player.ActorNumber, key));
            }
            SendReliable(w);
        }
        player.CustomProperties.MergeIn(update);
        RaisePlayerPropertiesChangedCopy(player, update);
    }

    /// <summary>Writes one key of a player's table as <see cref="SetRoomProperty{T}"/> writes a room key.</summary>
    public void SetPlayerProperty<T>(NetPlayer player, string key, T value)
    {
        m_OneKey.Clear();
        m_OneKey.Set(key, value);
        SetPlayerProperties(player, m_OneKey);
    }

    /// <summary>Runs the player handlers with the keys of <paramref name="update"/>, already merged into the player's table, in a table that lives for the call.</summary>
    internal void RaisePlayerPropertiesChangedCopy(NetPlayer player, PropertyTable update)
    {
        var changed = RentChangeTable(update, player.CustomProperties);
        try
        {
            RaisePlayerPropertiesChanged(player, changed);
        }
        finally
        {
            m_FreeChangeTables.Push(changed);
        }
    }

    private PropertyTable RentChangeTable(PropertyTable update, PropertyTable merged)
    {
        var table = RentChangeTable();
        table.CopyChanges(update, merged);
        return table;
    }

    private PropertyTable RentChangeTable()
    {
        var table = m_FreeChangeTables.Count > 0 ? m_FreeChangeTables.Pop() : new PropertyTable();
        table.Clear();
        return table;
    }

    private static void CountPending<TKey>(Dictionary<TKey, int> pending, TKey key)
        where TKey : notnull
    {
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(pending, key, out _);
        count++;
    }

    private void CheckUpdate(PropertyTable update)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (update.Count > Limits.MaxKeysPerUpdate)
        {
            throw new ArgumentException($"at most {Limits.MaxKeysPerUpdate} keys in one update");
        }
        // Encoding checks every key and value against the limits before anything is applied.
        m_UpdateCheck.Reset();
        update.Write(m_UpdateCheck);
    }

    // ---- time ----

    /// <summary>
    /// The server's clock in seconds, kept in sync; below 0.0001 until synchronised. Offline it is the
    /// engine's time since start.
    /// </summary>
    public double NetworkTime => m_Offline ? m_World.Time.Elapsed : m_TimeSynced ? ClockSeconds + m_TimeOffset : 0.0;

    public bool IsTimeSynchronized => m_Offline || m_TimeSynced;

    public int RoundTripTimeMs => m_Transport?.RoundTripTimeMs ?? 0;

    // ---- teardown ----

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        StopTransport();
        if (m_World.Services.TryGet<RoomClient>(out var registered) && registered == this)
        {
            m_World.Services.Replace<RoomClient>(null);
        }
    }

    internal void SendReliable(WireWriter w)
    {
        if (m_Transport is { IsConnected: true })
        {
            m_Transport.Send(w.Span, reliable: true);
            CountSent(w.Length);
        }
    }

    /// <summary>This client's own clock, in seconds since it was made.</summary>
    private double ClockSeconds => m_TimeProvider.GetElapsedTime(m_ClockStart).TotalSeconds;

    private double m_TimeOffset;
    private bool m_TimeSynced;

    internal static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
}
