namespace Skirmish.Engine;

/// <summary>Objects made by one template or scene build; they wake together once it is complete.</summary>
internal sealed class ConstructionBatch(int capacity = 0)
{
    public readonly List<Component> Pending = new(capacity);
}

/// <summary>
/// A list that is iterated every frame while components join and leave it: removal leaves a hole that
/// is closed after the frame, so iteration never skips or repeats a component. It starts with room for
/// <paramref name="capacity"/> (at least one) and doubles when full.
/// </summary>
internal sealed class ComponentList(int capacity)
{
    private Component?[] m_Items = new Component?[Math.Max(1, capacity)];
    private bool m_HasHoles;

    public int Count { get; private set; }
    public Component? this[int index] => m_Items[index];

    public int Add(Component c)
    {
        if (Count == m_Items.Length) Array.Resize(ref m_Items, m_Items.Length * 2);
        m_Items[Count] = c;
        return Count++;
    }

    public void RemoveAt(int slot)
    {
        m_Items[slot] = null;
        m_HasHoles = true;
    }

    /// <summary>Closes the holes; <paramref name="reslot"/> tells each moved component its new slot.</summary>
    public void Compact(Action<Component, int> reslot)
    {
        if (!m_HasHoles) return;
        int write = 0;
        for (int read = 0; read < Count; read++)
        {
            var c = m_Items[read];
            if (c == null) continue;
            if (write != read)
            {
                m_Items[write] = c;
                reslot(c, write);
            }
            write++;
        }
        Array.Clear(m_Items, write, Count - write);
        Count = write;
        m_HasHoles = false;
    }
}

/// <summary>Runs the components' life steps in the order the game relies on.</summary>
internal sealed class FrameLoop(World world)
{
    // Room for what a busy fight has at once (its holes included until the frame's end): the effects, bursts and
    // projectiles of a fight join as they come, and a list first doubling mid-match would be garbage there.
    private readonly ComponentList m_Update = new(512);
    private readonly ComponentList m_LateUpdate = new(256);
    private readonly ComponentList m_FixedUpdate = new(64);
    private readonly List<Component> m_PendingStart = [];
    private readonly Stack<List<GameObject>> m_SubtreeLists = new();
    private readonly List<GameObject> m_DestroyQueue = [];
    private readonly Stack<ConstructionBatch> m_Construction = new();
    private readonly List<Component> m_Scratch = [];
    // Two made at the size of a character's components: a character started again (and, while it starts,
    // its weapon) takes them the first time in the middle of a match, where growing them would be garbage.
    private readonly Stack<ConstructionBatch> m_SpareBatches = new([new ConstructionBatch(128), new ConstructionBatch(128)]);
    private long m_NextAddedOrder;

    private static readonly Comparison<Component> s_ByAddedOrder = static (a, b) => a.AddedOrder.CompareTo(b.AddedOrder);

    private static readonly Action<Component> s_Awake = static c => c.Awake();
    private static readonly Action<Component> s_OnEnable = static c => c.OnEnable();
    private static readonly Action<Component> s_OnDisable = static c => c.OnDisable();
    private static readonly Action<Component> s_OnDestroy = static c => c.OnDestroy();
    private static readonly Action<Component, int> s_ReslotUpdate = static (c, i) => c.UpdateSlot = i;
    private static readonly Action<Component, int> s_ReslotLate = static (c, i) => c.LateUpdateSlot = i;
    private static readonly Action<Component, int> s_ReslotFixed = static (c, i) => c.FixedUpdateSlot = i;

    public ConstructionBatch? CurrentConstruction => m_Construction.Count > 0 ? m_Construction.Peek() : null;

    public int LiveUpdateCount => m_Update.Count;

    public ConstructionBatch BeginConstruction(ConstructionBatch? resume = null)
    {
        var batch = resume ?? new ConstructionBatch();
        m_Construction.Push(batch);
        return batch;
    }

    /// <summary>Leaves the batch; with <paramref name="wake"/> its objects are woken in the order they were made.</summary>
    public void EndConstruction(ConstructionBatch batch, bool wake)
    {
        if (m_Construction.Count == 0 || m_Construction.Peek() != batch)
            throw new InvalidOperationException("Construction batches must end in the order they began.");
        m_Construction.Pop();
        if (wake) Wake(batch);
    }

    public void Wake(ConstructionBatch batch)
    {
        var pending = batch.Pending;
        foreach (var c in pending) c.PendingConstruction = false;
        // Index loop: an Awake may add components to objects of this batch.
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            EnsureAwake(c);
            RefreshLive(c);
        }
        pending.Clear();
    }

    public void OnComponentAdded(Component c)
    {
        c.AddedOrder = m_NextAddedOrder++;
        var batch = CurrentConstruction;
        if (batch != null)
        {
            c.PendingConstruction = true;
            batch.Pending.Add(c);
            return;
        }
        if (!c.GameObject.ActiveInHierarchy) return;
        EnsureAwake(c);
        RefreshLive(c);
    }

    public void OnActiveChanged(GameObject go, bool active)
    {
        var components = go.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c.PendingConstruction) continue;
            if (active) EnsureAwake(c);
            else world.Coroutines.StopAll(c);
            RefreshLive(c);
        }
    }

    /// <summary>
    /// The object and everything under it start again as if just made (Awake excepted): switched off if
    /// it was on, taken to the end of its scene's roots, then switched on with each component's
    /// <c>OnEnable</c> in the order the components were first added, and <c>Start</c> at the next start
    /// pass, after which the components update after every one already running.
    /// </summary>
    public void StartAgain(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveSelf) go.SetActive(false);
        var batch = m_SpareBatches.Count > 0 ? m_SpareBatches.Pop() : new ConstructionBatch();
        m_Construction.Push(batch);
        try
        {
            var pending = batch.Pending;
            CollectComponents(go, pending);
            pending.Sort(s_ByAddedOrder);
            foreach (var c in pending)
            {
                c.InvokeSafely(static comp => comp.OnStartingAgain());
                c.Started = false;
                c.PendingConstruction = true;
            }
            if (go.Transform.Parent == null) go.Transform.SetAsLastSibling();
            go.SetActive(true);
        }
        finally
        {
            EndConstruction(batch, wake: false);
        }
        Wake(batch);
        m_SpareBatches.Push(batch);

        static void CollectComponents(GameObject obj, List<Component> into)
        {
            foreach (var c in obj.m_components)
                if (!c.IsDestroyed) into.Add(c);
            var t = obj.Transform;
            for (int i = 0; i < t.ChildCount; i++) CollectComponents(t.GetChild(i).GameObject, into);
        }
    }

    private static void EnsureAwake(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        c.InvokeSafely(s_Awake);
    }

    /// <summary>Brings the component's enabled state in line with its flag and its object's activity.</summary>
    public void RefreshLive(Component c)
    {
        bool shouldBeLive = !c.IsDestroyed && c.Awoken && !c.PendingConstruction && c.Enabled && c.GameObject.ActiveInHierarchy;
        if (shouldBeLive == c.Live) return;
        c.Live = shouldBeLive;
        if (shouldBeLive)
        {
            c.InvokeSafely(s_OnEnable);
            if (!c.Live) return; // OnEnable switched it off again
            if (c.Started) Register(c);
            else if (!c.StartQueued)
            {
                c.StartQueued = true;
                m_PendingStart.Add(c);
            }
        }
        else
        {
            Unregister(c);
            c.InvokeSafely(s_OnDisable);
        }
    }

    public void RunPendingStarts()
    {
        // Index loop: a Start may create components, which start in this same pass.
        for (int i = 0; i < m_PendingStart.Count; i++)
        {
            var c = m_PendingStart[i];
            c.StartQueued = false;
            if (!c.Live || c.Started) continue; // switched off before it started: it starts when enabled again
            c.Started = true;
            c.InvokeSafely(static comp => comp.Start());
            if (c.Live) Register(c);
        }
        m_PendingStart.Clear();
    }

    private void Register(Component c)
    {
        var kind = c.Kind;
        if (kind.HasUpdate && c.UpdateSlot < 0) c.UpdateSlot = m_Update.Add(c);
        if (kind.HasLateUpdate && c.LateUpdateSlot < 0) c.LateUpdateSlot = m_LateUpdate.Add(c);
        if (kind.HasFixedUpdate && c.FixedUpdateSlot < 0) c.FixedUpdateSlot = m_FixedUpdate.Add(c);
    }

    private void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0) { m_Update.RemoveAt(c.UpdateSlot); c.UpdateSlot = -1; }
        if (c.LateUpdateSlot >= 0) { m_LateUpdate.RemoveAt(c.LateUpdateSlot); c.LateUpdateSlot = -1; }
        if (c.FixedUpdateSlot >= 0) { m_FixedUpdate.RemoveAt(c.FixedUpdateSlot); c.FixedUpdateSlot = -1; }
    }

    public void RunUpdate()
    {
        int count = m_Update.Count; // components registered during the pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var c = m_Update[i];
            if (c == null) continue;
            try { c.Update(); }
            catch (Exception e) when (e is not ComponentException) { world.ReportComponentError(e, c); }
        }
    }

    public void RunLateUpdate()
    {
        int count = m_LateUpdate.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_LateUpdate[i];
            if (c == null) continue;
            try { c.LateUpdate(); }
            catch (Exception e) when (e is not ComponentException) { world.ReportComponentError(e, c); }
        }
    }

    public void RunFixedUpdate()
    {
        int count = m_FixedUpdate.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_FixedUpdate[i];
            if (c == null) continue;
            try { c.FixedUpdate(); }
            catch (Exception e) when (e is not ComponentException) { world.ReportComponentError(e, c); }
        }
    }

    public void Compact()
    {
        m_Update.Compact(s_ReslotUpdate);
        m_LateUpdate.Compact(s_ReslotLate);
        m_FixedUpdate.Compact(s_ReslotFixed);
    }

    public void QueueDestroy(GameObject go, float delaySeconds)
    {
        if (delaySeconds > 0)
        {
            world.Scheduler.ScheduleDestroy(go, delaySeconds);
            return;
        }
        if (go.IsDestroyQueued) return;
        go.IsDestroyQueued = true;
        m_DestroyQueue.Add(go);
    }

    public void ProcessDestroyQueue()
    {
        for (int i = 0; i < m_DestroyQueue.Count; i++) DestroyObject(m_DestroyQueue[i]);
        m_DestroyQueue.Clear();
    }

    public void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Switch the whole subtree off first, then tell every component it is removed. The list is reused;
        // a component's OnDisable may destroy something else meanwhile, which takes another one.
        var subtree = m_SubtreeLists.Count > 0 ? m_SubtreeLists.Pop() : new List<GameObject>();
        Collect(go, subtree);
        foreach (var obj in subtree)
        {
            foreach (var c in obj.m_components)
            {
                if (c.Live)
                {
                    c.Live = false;
                    Unregister(c);
                    c.InvokeSafely(s_OnDisable);
                }
            }
        }
        foreach (var obj in subtree)
        {
            foreach (var c in obj.m_components) Release(c);
            obj.MarkDestroyed();
        }
        if (go.Transform.Parent == null) go.Scene.RemoveRoot(go);
        else go.Transform.DetachFromParentForDestroy();
        subtree.Clear();
        m_SubtreeLists.Push(subtree);

        static void Collect(GameObject obj, List<GameObject> into)
        {
            into.Add(obj);
            var t = obj.Transform;
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into);
        }
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live)
        {
            c.Live = false;
            Unregister(c);
            c.InvokeSafely(s_OnDisable);
        }
        Release(c);
    }

    private void Release(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        c.GameObject.ComponentVersion++;
        world.Scheduler.Cancel(c, null);
        world.Coroutines.StopAll(c);
        if (c.Awoken) c.InvokeSafely(s_OnDestroy);
    }

    /// <summary>Every component that is enabled on an active object, for world-wide notifications.</summary>
    public void ForEachLiveComponent(Action<Component> action)
    {
        var all = new List<Component>();
        foreach (var scene in world.Scenes.SearchableScenes)
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                root.GetComponentsInChildren(m_Scratch, includeInactive: false);
                all.AddRange(m_Scratch);
            }
        }
        foreach (var c in all)
        {
            if (c.Live) action(c);
        }
    }
}
