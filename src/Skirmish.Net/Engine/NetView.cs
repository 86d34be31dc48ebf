using Skirmish.Engine;
using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>
/// The network identity of a replicated object: identity number, owner, is-mine, is-room-object and
/// instantiation data. Put it on the root of a template that is instantiated over the network, or on
/// a scene object that receives remote calls.
/// </summary>
public sealed class NetView : Component
{
    private readonly List<INetObservable> m_Observed = new();
    internal object?[]? m_lastSent;
    internal object?[]? m_LastReceived;
    internal double m_lastStreamTime = double.NegativeInfinity;
    internal int m_ticksSinceKeyframe;
    internal int[]? m_slotAge;
    // Per slot, the steps per unit every quantised value sent in it so far had (0 none yet, -1 they varied),
    // and how many ticks ago that was first sent.
    internal int[]? m_sentSteps;
    internal int[]? m_sentStepsAge;
    // Per slot, the steps per unit of the last quantised value read in it, and from which sender.
    internal int[]? m_receivedSteps;
    internal int m_receivedStepsFrom;
    private RoomClient? m_Client;
    private bool m_Registered;
    // Made ahead (RoomClient.KeepReady) and not yet used: its first use wakes and starts it as a new object.
    private bool m_NeverUsed;

    public int ViewId { get; private set; }
    public int OwnerActorNr { get; private set; }
    public int CreatorActorNr { get; private set; }
    public bool IsRoomObject { get; private set; }
    public bool IsSceneView => ViewId < 0;
    public bool IsNetworkInstantiated { get; private set; }
    public string? TemplateName { get; private set; }

    /// <summary>
    /// Set by a template: when the object is removed from the network this client keeps it, out of play, for
    /// the next instantiation of the same template instead of destroying it (see <see cref="INetReusable"/>).
    /// </summary>
    public bool ReuseWhenRemoved { get; set; }

    /// <summary>Removed from the network and waiting to be reused.</summary>
    public bool IsParked { get; private set; }

    /// <summary>The data given when the object was network-instantiated (empty when none).</summary>
    public object?[] InstantiationData { get; private set; } = [];

    /// <summary>Components whose <see cref="INetObservable.OnSerializeView"/> runs each send tick; by default all such components of the object.</summary>
    public IReadOnlyList<INetObservable> ObservedComponents => m_Observed;

    /// <summary>The owning player; null for room and scene objects and when the owner has left.</summary>
    public NetPlayer? Owner => IsRoomObject || IsSceneView ? null : m_Client?.CurrentRoom?.GetPlayer(OwnerActorNr)
        ?? (m_Client is { OfflineMode: true } && OwnerActorNr == m_Client.LocalPlayer.ActorNumber ? m_Client.LocalPlayer : null);

    /// <summary>Whether this client controls the object: its owner, or the master client for room and scene objects.</summary>
    public bool IsMine
    {
        get
        {
            var client = m_Client;
            if (client is null)
            {
                return false;
            }
            if (IsRoomObject || IsSceneView)
            {
                return client.IsMasterClient;
            }
            return OwnerActorNr == client.LocalPlayer.ActorNumber && OwnerActorNr != 0;
        }
    }

    internal void SetupInstantiated(RoomClient client, InstantiateRecord record) =>
        SetupInstantiated(client, record.ViewId, record.OwnerActor, record.CreatorActor, record.IsRoomObject, record.Template, record.Data);

    private void SetupInstantiated(RoomClient client, int viewId, int owner, int creator, bool roomObject, string template, object?[] data)
    {
        m_Client = client;
        ViewId = viewId;
        OwnerActorNr = owner;
        CreatorActorNr = creator;
        IsRoomObject = roomObject;
        IsNetworkInstantiated = true;
        TemplateName = template;
        InstantiationData = data;
    }

    /// <summary>Made ahead for the first instantiations of <paramref name="template"/>: parked, before it wakes.</summary>
    internal void SetupReady(RoomClient client, string template, object?[] data)
    {
        m_Client = client;
        IsNetworkInstantiated = true;
        TemplateName = template;
        InstantiationData = data;
        IsParked = true;
        m_NeverUsed = true;
        // The list reaches its size now rather than when it first wakes.
        RefreshObserved();
    }

    /// <summary>Out of the network and of play until reused.</summary>
    internal void Park()
    {
        IsParked = true;
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is INetReusable reusable) reusable.OnNetworkRemoved();
    }

    /// <summary>A parked object becomes the network object <paramref name="record"/> describes; nothing of the last one's streams is kept.</summary>
    internal void Reuse(RoomClient client, int viewId, int owner, int creator, bool roomObject, string template, object?[] data)
    {
        SetupInstantiated(client, viewId, owner, creator, roomObject, template, data);
        IsParked = false;
        m_lastSent = null;
        m_LastReceived = null;
        m_lastStreamTime = double.NegativeInfinity;
        m_ticksSinceKeyframe = 0;
        if (m_sentSteps is not null) Array.Clear(m_sentSteps);
        if (m_sentStepsAge is not null) Array.Clear(m_sentStepsAge);
        m_receivedSteps = null;
        m_receivedStepsFrom = 0;
        client.RegisterView(this);
        m_Registered = true;
    }

    internal void NotifyReused()
    {
        if (m_NeverUsed)
        {
            // As new: it wakes, is switched on and starts, last in every order, as one built now would.
            m_NeverUsed = false;
            GameObject.StartAgain();
            return;
        }
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is INetReusable reusable) reusable.OnNetworkReused();
    }

    protected override void Awake()
    {
        m_Client ??= RoomClient.Current;
        if (ViewId == 0)
        {
            ViewId = m_Client.NextSceneViewId(GameObject.Scene);
        }
        m_Client.RegisterView(this);
        m_Registered = true;
        RefreshObserved();
    }

    // By its start every component of the object is there, also on an object put together by hand.
    protected override void Start() => RpcDispatch.Prepare(GameObject.Components);

    /// <summary>Collects the object's <see cref="INetObservable"/> components again (after adding one at run time).</summary>
    public void RefreshObserved()
    {
        m_Observed.Clear();
        // By index: a walk of the read-only list would box its enumerator.
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is INetObservable observable)
            {
                m_Observed.Add(observable);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (m_Registered)
        {
            m_Client?.UnregisterView(this);
            m_Registered = false;
        }
    }

    /// <summary>Sends a remote call by handler name with the given delivery.</summary>
    public void RPC(string methodName, RpcTarget target, params object?[] parameters) =>
        RequireClient().SendRpc(this, methodName, target, false, parameters);

    /// <summary>As <see cref="RPC"/>, optionally sealed with the session key on the way.</summary>
    public void RpcSecure(string methodName, RpcTarget target, bool encrypt, params object?[] parameters) =>
        RequireClient().SendRpc(this, methodName, target, encrypt, parameters);

    /// <summary>As <see cref="RpcSecure"/> with typed arguments: nothing is allocated per call once warm.</summary>
    public void SendRpc<T1>(string methodName, RpcTarget target, bool encrypt, T1 a1) =>
        RequireClient().SendRpc(this, methodName, target, encrypt, new RpcArgs<T1>(a1));

    /// <inheritdoc cref="SendRpc{T1}"/>
    public void SendRpc<T1, T2>(string methodName, RpcTarget target, bool encrypt, T1 a1, T2 a2) =>
        RequireClient().SendRpc(this, methodName, target, encrypt, new RpcArgs<T1, T2>(a1, a2));

    /// <inheritdoc cref="SendRpc{T1}"/>
    public void SendRpc<T1, T2, T3>(string methodName, RpcTarget target, bool encrypt, T1 a1, T2 a2, T3 a3) =>
        RequireClient().SendRpc(this, methodName, target, encrypt, new RpcArgs<T1, T2, T3>(a1, a2, a3));

    /// <summary>The live network identity with that number in the current world, or null.</summary>
    public static NetView? Find(int viewId) => RoomClient.Current.FindView(viewId);

    private RoomClient RequireClient() => m_Client ?? throw new InvalidOperationException("this network identity has not woken yet");

    public override string ToString() => $"NetView {ViewId} on {GameObject.Name}";
}

/// <summary>
/// The base of network-aware components: gives the object's <see cref="NetView"/> and room-service
/// callbacks to override.
/// </summary>
public abstract class NetBehaviour : Component, IRoomCallbacks
{
    private NetView? m_NetView;

    /// <summary>Takes part in the room callbacks while enabled; an override calls this base.</summary>
    protected override void OnEnable()
    {
        if (GameObject.World.Services.TryGet<RoomClient>(out var client))
        {
            client.AddCallbackTarget(this);
        }
    }

    /// <summary>An override calls this base.</summary>
    protected override void OnDisable()
    {
        if (GameObject.World.Services.TryGet<RoomClient>(out var client))
        {
            client.RemoveCallbackTarget(this);
        }
    }

    public NetView NetView => m_NetView ??= GameObject.GetComponent<NetView>()
        ?? throw new InvalidOperationException($"{GameObject.Name} has no NetView");

    public virtual void OnConnectedToMaster() { }
    public virtual void OnConnectionFailed(DisconnectCause cause) { }
    public virtual void OnDisconnectedFromService(DisconnectCause cause) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(List<RoomInfo> roomList) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnCreateRoomFailed(short returnCode, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(short returnCode, string message) { }
    public virtual void OnRandomJoinFailed(short returnCode, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(NetPlayer newPlayer) { }
    public virtual void OnPlayerLeftRoom(NetPlayer otherPlayer) { }
    public virtual void OnRoomPropertiesChanged(PropertyTable propertiesThatChanged) { }
    public virtual void OnPlayerPropertiesChanged(NetPlayer targetPlayer, PropertyTable changedProps) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMasterClient) { }
    public virtual void OnOperationRefused(string operation, short returnCode, string message) { }
}
