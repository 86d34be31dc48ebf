using System.Numerics;
using System.Runtime.CompilerServices;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Protocol;

namespace Skirmish.Net;

public sealed partial class RoomClient
{
    private const int KeyframeEveryTicks = 12;
    private const int RepeatAfterChangeTicks = 2;
    private readonly WireWriter m_RpcBody = new(256);
    private readonly List<NetView> m_StreamViews = [];
    // What reading a relayed call reuses (see RunRelayedRpc).
    private readonly object?[]?[] m_RelayedRpcArgs = new object?[]?[Limits.MaxRpcArgs + 1];
    private readonly byte[] m_OpenedRpc = new byte[Limits.MaxMessageBytes];
    private readonly KnownStrings m_KnownRpcNames = new();
    private readonly KnownStrings m_KnownRpcTexts = new();
    private readonly object?[][] m_RelayedRpcBoxes = MakeBoxRows();
    private bool m_ReadingRelayedRpc;
    private readonly WireWriter m_StreamEntries = new(1024);
    private readonly List<object?> m_ReadValues = new(16);
    // Per argument types, the offline deliveries waiting for reuse.
    private readonly Dictionary<Type, object> m_PendingPools = new();
    // Per template, removed objects kept for the next instantiation (templates that ask for it), the last
    // removed at the end; objects made ahead and never used wait at the start, taken only when no used one is left.
    private readonly Dictionary<string, List<NetView>> m_Parked = new();
    // Steps memory for entries of objects this client does not have.
    private readonly int[] m_ScratchSteps = new int[Limits.MaxStreamValues];
    private long m_LastStreamTick = long.MinValue;

    private readonly record struct RelayedRpc(int Sender, int ViewId, string Name, object?[] Args, double ServerTime);

    // ---- identities ----

    internal void RegisterView(NetView view)
    {
        if (m_Views.TryGetValue(view.ViewId, out var existing) && existing != view && !existing.GameObject.IsDestroyed)
        {
            MyDebug.LogError($"Network identity {view.ViewId} is used by {existing.GameObject.Name} and {view.GameObject.Name}");
        }
        m_Views[view.ViewId] = view;
    }

    internal void UnregisterView(NetView view)
    {
        if (m_Views.TryGetValue(view.ViewId, out var existing) && existing == view)
        {
            m_Views.Remove(view.ViewId);
        }
    }

    public NetView? FindView(int viewId) => m_Views.TryGetValue(viewId, out var view) && !view.GameObject.IsDestroyed ? view : null;

    /// <summary>Scene objects are numbered from their scene's name and their order of creation, the same on every client.</summary>
    internal int NextSceneViewId(Scene scene)
    {
        int index = m_SceneViewCounters.GetValueOrDefault(scene.Handle);
        m_SceneViewCounters[scene.Handle] = index + 1;
        uint hash = 2166136261;
        foreach (char c in scene.Name)
        {
            hash = (hash ^ c) * 16777619;
        }
        return -(1 + (int)(hash & 0xFFFFF) * 1024 + (index & 1023));
    }

    private int AllocateViewId()
    {
        int actor = m_LocalPlayer.ActorNumber;
        for (int slot = 1; slot < ViewIds.PerActor; slot++)
        {
            int id = actor * ViewIds.PerActor + slot;
            if (!m_Views.ContainsKey(id))
            {
                return id;
            }
        }
        throw new InvalidOperationException("this client has no free network identities left");
    }

    // ---- remote calls ----

    internal void SendRpc(NetView view, string name, RpcTarget target, bool encrypt, object?[]? args) =>
        SendRpc(view, name, target, encrypt, new RpcArrayArgs(args ?? []));

    internal void SendRpc<TArgs>(NetView view, string name, RpcTarget target, bool encrypt, in TArgs args)
        where TArgs : struct, IRpcArgs<TArgs>
    {
        m_RpcBody.Reset();
        args.Write(m_RpcBody, name);
        if (m_Offline)
        {
            if (!InRoom && target is not RpcTarget.Others)
            {
                RunLocalRpc(view, name, args);
                return;
            }
            switch (target)
            {
                case RpcTarget.All:
                case RpcTarget.AllBuffered:
                    RunLocalRpc(view, name, args);
                    break;
                case RpcTarget.AllViaServer:
                    var pool = PendingPool<TArgs>();
                    var pending = pool.Count > 0 ? pool.Pop() : new PendingRpc<TArgs>(this);
                    pending.Set(view, name, args.Keep());
                    m_Inbox.Enqueue(pending);
                    break;
            }
            return;
        }
        if (!InRoom)
        {
            MyDebug.LogWarning($"Remote call {name} sent outside a room is dropped.");
            return;
        }
        SendReliable(encrypt
            ? RpcMsg.WriteSealed(m_Out, view.ViewId, target, m_Crypto!, m_RpcBody.Span)
            : RpcMsg.WritePlain(m_Out, view.ViewId, target, m_RpcBody.Span));
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
        {
            RunLocalRpc(view, name, args);
        }
    }

    private Stack<PendingRpc<TArgs>> PendingPool<TArgs>() where TArgs : struct, IRpcArgs<TArgs>
    {
        if (!m_PendingPools.TryGetValue(typeof(TArgs), out var pool))
        {
            pool = new Stack<PendingRpc<TArgs>>();
            m_PendingPools[typeof(TArgs)] = pool;
        }
        return (Stack<PendingRpc<TArgs>>)pool;
    }

    /// <summary>A call delivered on a later pump, as the server would return it; reused once delivered.</summary>
    private interface IPendingRpc
    {
        void Deliver();
    }

    private sealed class PendingRpc<TArgs>(RoomClient client) : IPendingRpc where TArgs : struct, IRpcArgs<TArgs>
    {
        private NetView? m_View;
        private string m_Name = "";
        private TArgs m_Args;

        public void Set(NetView view, string name, TArgs args)
        {
            m_View = view;
            m_Name = name;
            m_Args = args;
        }

        public void Deliver()
        {
            var view = m_View!;
            var name = m_Name;
            var args = m_Args;
            m_View = null;
            m_Args = default;
            // Back in the pool first: the handler may send the same call again.
            client.PendingPool<TArgs>().Push(this);
            client.RunLocalRpc(view, name, args);
        }
    }

    private void RunLocalRpc<TArgs>(NetView view, string name, in TArgs args) where TArgs : struct, IRpcArgs<TArgs>
    {
        if (view.GameObject.IsDestroyed)
        {
            return;
        }
        var info = new NetMessageInfo(m_LocalPlayer, NetworkTime, view);
        if (Dispatch(view, name, args, info) == 0)
        {
            MyDebug.LogError($"No component of {view.GameObject.Name} handles remote call {name}");
        }
    }

    /// <summary>
    /// A call the server relays, read and run straight from the message: its name from the names met
    /// before, its values in an array kept for their count (its numbers, flags and vectors in boxes kept
    /// for each place and kind, which the handlers unbox as they are called; its texts from those met
    /// before), a sealed body opened into a kept buffer. The
    /// join's buffered calls, kept to run later, go through <see cref="OpenRpcRelay"/> instead.
    /// </summary>
    private void RunRelayedRpc(ref WireReader r)
    {
        RpcRelayMsg.ReadHeader(ref r, out int sender, out int viewId, out double serverTime, out bool secure);
        // A call run while another is being read (a handler that pumps) gets arrays of its own.
        var arrays = m_ReadingRelayedRpc ? new object?[]?[Limits.MaxRpcArgs + 1] : m_RelayedRpcArgs;
        var boxes = m_ReadingRelayedRpc ? null : m_RelayedRpcBoxes;
        bool outer = !m_ReadingRelayedRpc;
        m_ReadingRelayedRpc = true;
        object?[] values = [];
        try
        {
            string name;
            if (secure)
            {
                Span<byte> context = stackalloc byte[RpcRelayMsg.SealingContextBytes];
                RpcRelayMsg.WriteSealingContext(context, sender, viewId);
                var plain = outer ? m_OpenedRpc : new byte[Limits.MaxMessageBytes];
                int length = m_Crypto!.Open(ref r, context, Limits.MaxMessageBytes, plain);
                var body = new WireReader(plain.AsSpan(0, length));
                name = RpcBody.ReadInto(ref body, m_KnownRpcNames, m_KnownRpcTexts, arrays, boxes, out values);
                body.ExpectEnd();
            }
            else name = RpcBody.ReadInto(ref r, m_KnownRpcNames, m_KnownRpcTexts, arrays, boxes, out values);
            RunRemoteRpc(new RelayedRpc(sender, viewId, name, values, serverTime));
        }
        finally
        {
            // The kept arrays hold nothing of a call once it has run.
            Array.Clear(values);
            if (outer) m_ReadingRelayedRpc = false;
        }
    }

    private RelayedRpc OpenRpcRelay(RpcRelayMsg relay)
    {
        var body = relay.Open(m_Crypto!);
        return new RelayedRpc(relay.Sender, relay.ViewId, body.Name, body.Args, relay.ServerTime);
    }

    private int Dispatch<TArgs>(NetView view, string name, in TArgs args, NetMessageInfo info) where TArgs : struct, IRpcArgs<TArgs>
    {
        if (m_RpcDepth == m_RpcScratch.Count) m_RpcScratch.Add(new List<Component>());
        var scratch = m_RpcScratch[m_RpcDepth++];
        try
        {
            return RpcDispatch.Invoke(m_World, view, name, args, info, scratch);
        }
        finally
        {
            scratch.Clear();
            m_RpcDepth--;
        }
    }

    private void RunRemoteRpc(RelayedRpc call)
    {
        var view = FindView(call.ViewId);
        if (view is null)
        {
            MyDebug.LogWarning($"Remote call {call.Name} for missing network identity {call.ViewId}");
            return;
        }
        var info = new NetMessageInfo(CurrentRoom?.GetPlayer(call.Sender), call.ServerTime, view);
        if (Dispatch(view, call.Name, new RpcArrayArgs(call.Args), info) == 0)
        {
            MyDebug.LogError($"No component of {view.GameObject.Name} handles remote call {call.Name}");
        }
    }

    // ---- network objects ----

    /// <summary>Creates a template on every client of the room, owned by this client.</summary>
    public GameObject? Instantiate(string template, Vector3 position, float rotation, byte group = 0, object?[]? data = null) =>
        InstantiateCore(template, position, rotation, group, data, roomObject: false);

    /// <summary>Creates a template on every client as an object of the room, controlled by whoever is master. Master client only.</summary>
    public GameObject? InstantiateRoomObject(string template, Vector3 position, float rotation, byte group = 0, object?[]? data = null)
    {
        if (!IsMasterClient)
        {
            MyDebug.LogError($"Only the master client may create room object {template}.");
            return null;
        }
        return InstantiateCore(template, position, rotation, group, data, roomObject: true);
    }

    /// <summary>
    /// As <see cref="InstantiateRoomObject(string, Vector3, float, byte, object?[])"/> with one typed data
    /// value, taken into a reused object's own data as the typed forms below do.
    /// </summary>
    public GameObject? InstantiateRoomObject<T1>(string template, Vector3 position, float rotation, byte group, T1 a1)
    {
        if (!IsMasterClient)
        {
            MyDebug.LogError($"Only the master client may create room object {template}.");
            return null;
        }
        if (!CanInstantiate(template))
        {
            return null;
        }
        var data = PeekParked(template) is { InstantiationData.Length: 1 } parked ? parked.InstantiationData : new object?[1];
        Store(data, 0, a1);
        return InstantiateValues(template, position, rotation, group, data, roomObject: true);
    }

    /// <summary>
    /// As <see cref="Instantiate(string, Vector3, float, byte, object?[])"/> with two typed data values. An
    /// object reused from the template's removed ones takes them into its own data, so a reused object
    /// costs nothing.
    /// </summary>
    public GameObject? Instantiate<T1, T2>(string template, Vector3 position, float rotation, byte group, T1 a1, T2 a2)
    {
        if (!CanInstantiate(template))
        {
            return null;
        }
        var data = PeekParked(template) is { InstantiationData.Length: 2 } parked ? parked.InstantiationData : new object?[2];
        Store(data, 0, a1);
        Store(data, 1, a2);
        return InstantiateValues(template, position, rotation, group, data, roomObject: false);
    }

    /// <summary>As the two-value form, with three typed data values.</summary>
    public GameObject? Instantiate<T1, T2, T3>(string template, Vector3 position, float rotation, byte group, T1 a1, T2 a2, T3 a3)
    {
        if (!CanInstantiate(template))
        {
            return null;
        }
        var data = PeekParked(template) is { InstantiationData.Length: 3 } parked ? parked.InstantiationData : new object?[3];
        Store(data, 0, a1);
        Store(data, 1, a2);
        Store(data, 2, a3);
        return InstantiateValues(template, position, rotation, group, data, roomObject: false);
    }

    /// <summary>A value into a reused data array: a box of the same type already there is the object's own and takes the value in place.</summary>
    private static void Store<T>(object?[] data, int index, T value)
    {
        var old = data[index];
        if (typeof(T).IsValueType && old is not null && old.GetType() == typeof(T))
        {
            if (typeof(T) == typeof(Vector2)) { Unsafe.Unbox<Vector2>(old) = Unsafe.As<T, Vector2>(ref value); return; }
            if (typeof(T) == typeof(Vector3)) { Unsafe.Unbox<Vector3>(old) = Unsafe.As<T, Vector3>(ref value); return; }
            if (typeof(T) == typeof(int)) { Unsafe.Unbox<int>(old) = Unsafe.As<T, int>(ref value); return; }
            if (typeof(T) == typeof(float)) { Unsafe.Unbox<float>(old) = Unsafe.As<T, float>(ref value); return; }
            if (typeof(T) == typeof(bool)) { Unsafe.Unbox<bool>(old) = Unsafe.As<T, bool>(ref value); return; }
        }
        data[index] = ValueCodec.Clone(value);
    }

    private bool CanInstantiate(string template)
    {
        if (!InRoom)
        {
            MyDebug.LogError($"Network objects ({template}) can only be created in a room.");
            return false;
        }
        if (!m_World.Templates.Contains(template))
        {
            MyDebug.LogError($"Unknown template '{template}'.");
            return false;
        }
        return true;
    }

    private GameObject? InstantiateCore(string template, Vector3 position, float rotation, byte group, object?[]? data, bool roomObject)
    {
        if (!CanInstantiate(template))
        {
            return null;
        }
        object?[] values = [];
        if (data is { Length: > 0 })
        {
            values = new object?[data.Length];
            for (int i = 0; i < data.Length; i++)
            {
                values[i] = ValueCodec.Clone(data[i]);
            }
        }
        return InstantiateValues(template, position, rotation, group, values, roomObject);
    }

    private GameObject? InstantiateValues(string template, Vector3 position, float rotation, byte group, object?[] values, bool roomObject)
    {
        int actor = m_LocalPlayer.ActorNumber;
        int viewId = AllocateViewId();
        if (!m_Offline)
        {
            SendReliable(Message.Write(m_Out, new InstantiateMsg(viewId, roomObject, template, position, rotation, group, values)));
        }
        if (TakeParked(template) is { } parked)
        {
            using var scope = EnterWorld();
            Reuse(parked, viewId, roomObject ? 0 : actor, actor, roomObject, template, position, rotation, values);
            return parked.GameObject;
        }
        return Spawn(new InstantiateRecord(viewId, roomObject ? 0 : actor, actor, roomObject, template,
            position, rotation, group, values, NetworkTime));
    }

    private void Reuse(NetView parked, int viewId, int owner, int creator, bool roomObject, string template, Vector3 position, float rotation, object?[] data)
    {
        var t = parked.Transform;
        t.Position = Finite(position);
        t.Rotation = rotation;
        parked.Reuse(this, viewId, owner, creator, roomObject, template, data);
        parked.NotifyReused();
    }

    private GameObject? Spawn(InstantiateRecord record)
    {
        using var scope = EnterWorld();
        if (TakeParked(record.Template) is { } parked)
        {
            Reuse(parked, record.ViewId, record.OwnerActor, record.CreatorActor, record.IsRoomObject, record.Template, record.Position, record.Rotation, record.Data);
            return parked.GameObject;
        }
        bool hasView = false;
        GameObject go;
        try
        {
            go = m_World.Templates.Instantiate(record.Template, Finite(record.Position), record.Rotation, null, built =>
            {
                var view = built.GetComponent<NetView>();
                if (view is not null)
                {
                    view.SetupInstantiated(this, record);
                    hasView = true;
                }
            });
        }
        catch (KeyNotFoundException e)
        {
            MyDebug.LogError(e.Message);
            return null;
        }
        if (!hasView)
        {
            MyDebug.LogError($"Template '{record.Template}' has no NetView on its root and cannot be a network object.");
            GameObject.Destroy(go);
            return null;
        }
        return go;
    }

    // A row of boxes, one per kind of number or vector, for each place of a relayed call's values.
    private static object?[][] MakeBoxRows()
    {
        var rows = new object?[Limits.MaxRpcArgs][];
        for (int i = 0; i < rows.Length; i++) rows[i] = new object?[ValueCodec.ScalarKinds];
        return rows;
    }

    /// <summary>The removed object the next instantiation of <paramref name="template"/> will reuse, if any.</summary>
    private NetView? PeekParked(string template)
    {
        if (!m_Parked.TryGetValue(template, out var parked)) return null;
        while (parked.Count > 0)
        {
            var view = parked[^1];
            if (!view.GameObject.IsDestroyed && view.IsParked) return view;
            parked.RemoveAt(parked.Count - 1);
        }
        return null;
    }

    private NetView? TakeParked(string template)
    {
        var view = PeekParked(template);
        if (view is not null) m_Parked[template].RemoveAt(m_Parked[template].Count - 1);
        return view;
    }

    private List<NetView> ParkedOf(string template)
    {
        if (!m_Parked.TryGetValue(template, out var parked))
        {
            parked = [];
            m_Parked[template] = parked;
        }
        return parked;
    }

    /// <summary>
    /// Builds <paramref name="count"/> objects of a template whose <see cref="NetView.ReuseWhenRemoved"/> is
    /// set, in the active scene, for this client's next instantiations of it, so the first ones need not
    /// be built then. Each waits switched off and not yet woken (its bodies and shapes built out of the
    /// physics), with a copy of <paramref name="data"/> as its data (the shape of what it will be given,
    /// so a typed instantiation fills it in place). Taken, it wakes and starts as a freshly built one
    /// would at that moment: after every object running, new to the physics, and nothing of it has run
    /// before. Removed objects of the template are taken first. Returns how many were made.
    /// </summary>
    public int KeepReady(string template, int count, object?[]? data = null)
    {
        if (!m_World.Templates.Contains(template))
        {
            MyDebug.LogError($"Unknown template '{template}'.");
            return 0;
        }
        var parked = ParkedOf(template);
        // Those gone with their scene.
        parked.RemoveAll(static v => v.GameObject.IsDestroyed);
        using var scope = EnterWorld();
        for (int made = 0; made < count; made++)
        {
            NetView? view = null;
            var go = m_World.Templates.Instantiate(template, Vector3.Zero, 0, null, built =>
            {
                view = built.GetComponent<NetView>();
                if (view is not { ReuseWhenRemoved: true }) return;
                var values = new object?[data?.Length ?? 0];
                for (int i = 0; i < values.Length; i++) values[i] = ValueCodec.Clone(data![i]);
                view.SetupReady(this, template, values);
                // Switched off before waking: nothing of it runs until it is taken.
                built.SetActive(false);
            });
            if (view is not { ReuseWhenRemoved: true })
            {
                MyDebug.LogError($"Template '{template}' does not ask for its removed objects to be kept; none are made ahead.");
                GameObject.Destroy(go);
                return made;
            }
            // Its body and shapes too, out of the physics until it is taken, and its call handlers.
            Physics2D.BuildAhead(go);
            RpcDispatch.Prepare(go.Components);
            parked.Insert(0, view);
        }
        return count;
    }

    /// <summary>Takes a network object off this client: destroyed, or parked for reuse when its template asks for that.</summary>
    private void RemoveLocally(NetView view)
    {
        if (view.GameObject.IsDestroyed) return;
        if (!view.ReuseWhenRemoved || !view.IsNetworkInstantiated || view.TemplateName is not { } template || view.IsParked)
        {
            GameObject.Destroy(view.GameObject);
            return;
        }
        UnregisterView(view);
        ParkedOf(template).Add(view);
        using var scope = EnterWorld();
        view.Park();
    }

    private void SpawnRemote(InstantiateRecord record)
    {
        if (m_Views.ContainsKey(record.ViewId))
        {
            return;
        }
        Spawn(record);
    }

    /// <summary>Removes a network object on every client. Its owner may, and the master client for room objects and objects of players who left.</summary>
    public bool Destroy(NetView view)
    {
        bool allowed = m_Offline || view.IsMine
            || (IsMasterClient && (view.IsRoomObject || view.IsSceneView || view.Owner is null));
        if (!allowed)
        {
            MyDebug.LogWarning($"Only the owner may remove {view.GameObject.Name}.");
            return false;
        }
        if (!m_Offline && InRoom)
        {
            SendReliable(Message.Write(m_Out, new DestroyMsg(view.ViewId)));
        }
        RemoveLocally(view);
        return true;
    }

    public bool Destroy(GameObject target)
    {
        var view = target.GetComponent<NetView>();
        if (view is null)
        {
            MyDebug.LogError($"{target.Name} has no NetView; remove it with GameObject.Destroy.");
            return false;
        }
        return Destroy(view);
    }

    // ---- state streams ----

    private void SendStreamTick()
    {
        double now = NetworkTime;
        int rate = Math.Max(1, SerializationRate);
        long tick = (long)Math.Floor((now + StreamPhase(CurrentRoom!.Name, rate)) * rate);
        if (tick == m_LastStreamTick)
        {
            return;
        }
        m_LastStreamTick = tick;
        m_StreamEntries.Reset();
        int count = 0;
        // A writer may create or remove objects, so walk a copy (kept from tick to tick).
        m_StreamViews.Clear();
        m_StreamViews.AddRange(m_Views.Values);
        foreach (var view in m_StreamViews)
        {
            if (view.GameObject.IsDestroyed || view.ObservedComponents.Count == 0 || !view.IsActiveAndEnabled || !view.IsMine)
            {
                continue;
            }
            m_Stream.BeginWrite();
            var info = new NetMessageInfo(m_LocalPlayer, now, view);
            foreach (var observed in view.ObservedComponents)
            {
                try
                {
                    observed.OnSerializeView(m_Stream, info);
                }
                catch (Exception e) when (e is not ComponentException)
                {
                    m_World.ReportError(e, observed as Component, "stream writer OnSerializeView");
                }
            }
            var values = m_Stream.Values;
            if (values.Count == 0)
            {
                continue;
            }
            WriteStreamEntry(view, values, m_Stream.Steps);
            count++;
            if (count == Limits.MaxStreamViewsPerMessage || m_StreamEntries.Length > 900)
            {
                FlushStreamEntries(now, count);
                count = 0;
            }
        }
        if (count > 0)
        {
            FlushStreamEntries(now, count);
        }
    }

    /// <summary>
    /// Every client of a room ticks at the same moments of network time, so the server can send each
    /// receiver the whole room's states in one packet; different rooms tick at different phases so the
    /// server's load is spread over the tick.
    /// </summary>
    internal static double StreamPhase(string roomName, int rate)
    {
        uint hash = 2166136261;
        foreach (char c in roomName)
        {
            hash = (hash ^ c) * 16777619;
        }
        return (hash % 1000) / 1000.0 / rate;
    }

    /// <summary>
    /// A value equal to the one this slot had in the previous tick is sent as a one-byte marker, except
    /// in the few ticks right after it changed (so one lost packet does not leave a receiver with the old
    /// value) and in a whole keyframe every few ticks.
    /// </summary>
    private void WriteStreamEntry(NetView view, List<object?> values, List<int> steps)
    {
        var last = view.m_lastSent;
        bool keyframe = last is null || last.Length != values.Count || ++view.m_ticksSinceKeyframe >= KeyframeEveryTicks;
        if (keyframe)
        {
            view.m_ticksSinceKeyframe = 0;
        }
        if (view.m_slotAge is null || view.m_slotAge.Length != values.Count)
        {
            view.m_slotAge = new int[values.Count];
        }
        view.m_sentSteps ??= new int[Limits.MaxStreamValues];
        view.m_sentStepsAge ??= new int[Limits.MaxStreamValues];
        StreamEntry.WriteStart(m_StreamEntries, ViewIds.ToStreamId(view.ViewId, m_LocalPlayer.ActorNumber), values.Count);
        for (int i = 0; i < values.Count; i++)
        {
            bool same = last is not null && last.Length == values.Count && ValueCodec.ValueEquals(last[i], values[i]);
            view.m_slotAge[i] = same ? view.m_slotAge[i] + 1 : 0;
            if (!keyframe && same && view.m_slotAge[i] > RepeatAfterChangeTicks)
            {
                m_StreamEntries.WriteByte(ValueCodec.TagSame);
            }
            else if (steps[i] > 0)
            {
                ValueCodec.WriteQuantised(m_StreamEntries, values[i], steps[i], StepsAsBefore(view, i, steps[i], keyframe));
            }
            else
            {
                ValueCodec.Write(m_StreamEntries, values[i]);
            }
        }
        // The same array from tick to tick while the object writes as many values.
        if (last is null || last.Length != values.Count) view.m_lastSent = last = new object?[values.Count];
        for (int i = 0; i < values.Count; i++) last[i] = ValueCodec.Clone(values[i]);
    }

    /// <summary>
    /// Whether a quantised value may leave its steps per unit out: only when the slot has had these steps
    /// from its first quantised value on and they were sent in full for a few ticks; keyframes send them.
    /// </summary>
    private static bool StepsAsBefore(NetView view, int slot, int steps, bool keyframe)
    {
        var sent = view.m_sentSteps!;
        var age = view.m_sentStepsAge!;
        if (sent[slot] == 0)
        {
            sent[slot] = steps;
            age[slot] = 0;
            return false;
        }
        if (sent[slot] != steps)
        {
            sent[slot] = -1;
        }
        if (sent[slot] < 0)
        {
            return false;
        }
        return ++age[slot] > RepeatAfterChangeTicks && !keyframe;
    }

    private void FlushStreamEntries(double now, int count)
    {
        var w = StreamMsg.Begin(m_Out, now, count);
        w.WriteRaw(m_StreamEntries.Span);
        m_StreamEntries.Reset();
        if (m_Transport is { IsConnected: true })
        {
            m_Transport.Send(w.Span, reliable: false);
            CountSent(w.Length);
        }
    }

    private void ReadStreams(ref WireReader r)
    {
        int senders = StreamRelayMsg.ReadHeader(ref r);
        long nowMs = (long)Math.Round(NetworkTime * 1000.0);
        ushort baseMs = 0;
        for (int s = 0; s < senders; s++)
        {
            int views = StreamRelayMsg.ReadSender(ref r, s == 0, ref baseMs, out int actor, out ushort timeMs);
            // The nearest full time to our clock is the one meant.
            long sentMs = nowMs + (short)(ushort)(timeMs - (ushort)(nowMs & 0xFFFF));
            double sentTime = sentMs / 1000.0;
            var sender = CurrentRoom?.GetPlayer(actor);
            for (int v = 0; v < views; v++)
            {
                int viewId = ViewIds.FromStreamId(StreamEntry.ReadStart(ref r, out int valueCount), actor);
                var view = FindView(viewId);
                var previous = view?.m_LastReceived;
                var slotSteps = m_ScratchSteps;
                if (view is not null)
                {
                    if (view.m_receivedSteps is null || view.m_receivedStepsFrom != actor)
                    {
                        view.m_receivedSteps = new int[Limits.MaxStreamValues];
                        view.m_receivedStepsFrom = actor;
                    }
                    slotSteps = view.m_receivedSteps;
                }
                bool complete = true;
                m_ReadValues.Clear();
                for (int i = 0; i < valueCount; i++)
                {
                    byte tag = r.ReadByte();
                    if (tag == ValueCodec.TagSame)
                    {
                        if (previous is not null && i < previous.Length)
                        {
                            m_ReadValues.Add(previous[i]);
                        }
                        else
                        {
                            complete = false;
                            m_ReadValues.Add(null);
                        }
                    }
                    else
                    {
                        m_ReadValues.Add(ValueCodec.ReadStreamValue(ref r, tag, ref slotSteps[i], out bool known));
                        complete &= known;
                    }
                }
                if (view is null || !complete || view.IsMine || sentTime <= view.m_lastStreamTime)
                {
                    continue; // unknown, not yet complete, ours, or a late tick older than one already applied
                }
                view.m_lastStreamTime = sentTime;
                if (previous is null || previous.Length != m_ReadValues.Count) view.m_LastReceived = previous = new object?[m_ReadValues.Count];
                m_ReadValues.CopyTo(previous);
                var info = new NetMessageInfo(sender, sentTime, view);
                // The observed components read one after another from the same values, as they were written.
                m_Stream.BeginRead(m_ReadValues);
                foreach (var observed in view.ObservedComponents)
                {
                    try
                    {
                        observed.OnSerializeView(m_Stream, info);
                    }
                    catch (Exception e) when (e is not ComponentException)
                    {
                        m_World.ReportError(e, observed as Component, "stream reader OnSerializeView");
                    }
                }
            }
        }
    }

    // ---- scenes ----

    /// <summary>Loads a scene now; on the master client of a room with <see cref="AutomaticallySyncScene"/> every client follows.</summary>
    public void LoadLevel(string sceneName)
    {
        AnnounceScene(sceneName);
        m_World.Scenes.LoadScene(sceneName);
    }

    /// <summary>Loads a scene over the coming frames; on the master client of a synced room every client follows.</summary>
    public SceneLoadOperation LoadLevelAsync(string sceneName)
    {
        AnnounceScene(sceneName);
        var op = m_World.Scenes.LoadSceneAsync(sceneName);
        if (InRoom)
        {
            // Objects from the others wait until our new scene is there to hold them.
            m_SyncLoad = op;
        }
        return op;
    }

    private void AnnounceScene(string sceneName)
    {
        if (!InRoom || !AutomaticallySyncScene || !IsMasterClient)
        {
            return;
        }
        CurrentRoom!.CurrentScene = sceneName;
        if (!m_Offline)
        {
            SendReliable(Message.Write(m_Out, new LoadSceneMsg(sceneName)));
        }
    }

    private void StartSyncedLoad(string scene)
    {
        if (!m_World.Scenes.IsRegistered(scene))
        {
            MyDebug.LogError($"The room is in scene '{scene}', which this client does not have.");
            return;
        }
        m_SyncLoad = m_World.Scenes.LoadSceneAsync(scene);
    }
}
