namespace Skirmish.Engine;

/// <summary>Objects made by one template or scene build; they wake together once it is complete.</summary>
internal sealed class ConstructionBatch
{
    public readonly List<Component> Pending = [];
}

/// <summary>
/// A list that is iterated every frame while components join and leave it: removal leaves a hole that
/// is closed after the frame, so iteration never skips or repeats a component.
/// </summary>
internal sealed class ComponentList
{
    private Component?[] m_items = new Component?[64];
    private bool m_hasHoles;

    public int Count { get; private set; }
    public Component? this[int index] => m_items[index];

    public int Add(Component c)
    {
        if (Count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        m_items[Count] = c;
        return Count++;
    }

    public void RemoveAt(int slot)
    {
        m_items[slot] = null;
        m_hasHoles = true;
    }

    /// <summary>Closes the holes; <paramref name="reslot"/> tells each moved component its new slot.</summary>
    public void Compact(Action<Component, int> reslot)
    {
        if (!m_hasHoles) return;
        int write = 0;
        for (int read = 0; read < Count; read++)
        {
            var c = m_items[read];
            if (c == null) continue;
            if (write != read)
            {
                m_items[write] = c;
                reslot(c, write);
            }
            write++;
        }
        Array.Clear(m_items, write, Count - write);
        Count = write;
        m_hasHoles = false;
    }
}

/// <summary>Runs the components' life steps in the order the game relies on.</summary>
internal sealed class FrameLoop(World world)
{
    private readonly ComponentList m_update = new();
    private readonly ComponentList m_lateUpdate = new();
    private readonly ComponentList m_fixedUpdate = new();
    private readonly List<Component> m_pendingStart = [];
    private readonly List<GameObject> m_destroyQueue = [];
    private readonly Stack<ConstructionBatch> m_construction = new();
    private readonly List<Component> m_scratch = [];

    private static readonly Action<Component> s_awake = static c => c.Awake();
    private static readonly Action<Component> s_onEnable = static c => c.OnEnable();
    private static readonly Action<Component> s_onDisable = static c => c.OnDisable();
    private static readonly Action<Component> s_onDestroy = static c => c.OnDestroy();
    private static readonly Action<Component, int> s_reslotUpdate = static (c, i) => c.UpdateSlot = i;
    private static readonly Action<Component, int> s_reslotLate = static (c, i) => c.LateUpdateSlot = i;
    private static readonly Action<Component, int> s_reslotFixed = static (c, i) => c.FixedUpdateSlot = i;

    public ConstructionBatch? CurrentConstruction => m_construction.Count > 0 ? m_construction.Peek() : null;

    public int LiveUpdateCount => m_update.Count;

    public ConstructionBatch BeginConstruction(ConstructionBatch? resume = null)
    {
        var batch = resume ?? new ConstructionBatch();
        m_construction.Push(batch);
        return batch;
    }

    /// <summary>Leaves the batch; with <paramref name="wake"/> its objects are woken in the order they were made.</summary>
    public void EndConstruction(ConstructionBatch batch, bool wake)
    {
        if (m_construction.Count == 0 || m_construction.Peek() != batch)
            throw new InvalidOperationException("Construction batches must end in the order they began.");
        m_construction.Pop();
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

    private void EnsureAwake(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        c.InvokeSafely(s_awake);
    }

    /// <summary>Brings the component's enabled state in line with its flag and its object's activity.</summary>
    public void RefreshLive(Component c)
    {
        bool shouldBeLive = !c.IsDestroyed && c.Awoken && !c.PendingConstruction && c.Enabled && c.GameObject.ActiveInHierarchy;
        if (shouldBeLive == c.Live) return;
        c.Live = shouldBeLive;
        if (shouldBeLive)
        {
            c.InvokeSafely(s_onEnable);
            if (!c.Live) return; // OnEnable switched it off again
            if (c.Started) Register(c);
            else if (!c.StartQueued)
            {
                c.StartQueued = true;
                m_pendingStart.Add(c);
            }
        }
        else
        {
            Unregister(c);
            c.InvokeSafely(s_onDisable);
        }
    }

    public void RunPendingStarts()
    {
        // Index loop: a Start may create components, which start in this same pass.
        for (int i = 0; i < m_pendingStart.Count; i++)
        {
            var c = m_pendingStart[i];
            c.StartQueued = false;
            if (!c.Live || c.Started) continue; // switched off before it started: it starts when enabled again
            c.Started = true;
            c.InvokeSafely(static comp => comp.Start());
            if (c.Live) Register(c);
        }
        m_pendingStart.Clear();
    }

    private void Register(Component c)
    {
        var kind = c.Kind;
        if (kind.HasUpdate && c.UpdateSlot < 0) c.UpdateSlot = m_update.Add(c);
        if (kind.HasLateUpdate && c.LateUpdateSlot < 0) c.LateUpdateSlot = m_lateUpdate.Add(c);
        if (kind.HasFixedUpdate && c.FixedUpdateSlot < 0) c.FixedUpdateSlot = m_fixedUpdate.Add(c);
    }

    private void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0) { m_update.RemoveAt(c.UpdateSlot); c.UpdateSlot = -1; }
        if (c.LateUpdateSlot >= 0) { m_lateUpdate.RemoveAt(c.LateUpdateSlot); c.LateUpdateSlot = -1; }
        if (c.FixedUpdateSlot >= 0) { m_fixedUpdate.RemoveAt(c.FixedUpdateSlot); c.FixedUpdateSlot = -1; }
    }

    public void RunUpdate()
    {
        int count = m_update.Count; // components registered during the pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var c = m_update[i];
            if (c == null) continue;
            try { c.Update(); }
            catch (Exception e) when (e is not ComponentException) { world.ReportComponentError(e, c); }
        }
    }

    public void RunLateUpdate()
    {
        int count = m_lateUpdate.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_lateUpdate[i];
            if (c == null) continue;
            try { c.LateUpdate(); }
            catch (Exception e) when (e is not ComponentException) { world.ReportComponentError(e, c); }
        }
    }

    public void RunFixedUpdate()
    {
        int count = m_fixedUpdate.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_fixedUpdate[i];
            if (c == null) continue;
            try { c.FixedUpdate(); }
            catch (Exception e) when (e is not ComponentException) { world.ReportComponentError(e, c); }
        }
    }

    public void Compact()
    {
        m_update.Compact(s_reslotUpdate);
        m_lateUpdate.Compact(s_reslotLate);
        m_fixedUpdate.Compact(s_reslotFixed);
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
        m_destroyQueue.Add(go);
    }

    public void ProcessDestroyQueue()
    {
        for (int i = 0; i < m_destroyQueue.Count; i++) DestroyObject(m_destroyQueue[i]);
        m_destroyQueue.Clear();
    }

    public void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Switch the whole subtree off first, then tell every component it is removed.
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var obj in subtree)
        {
            foreach (var c in obj.m_components)
            {
                if (c.Live)
                {
                    c.Live = false;
                    Unregister(c);
                    c.InvokeSafely(s_onDisable);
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

        static void Collect(GameObject obj, List<GameObject> into)
        {
            into.Add(obj);
            foreach (var child in obj.Transform.Children) Collect(child.GameObject, into);
        }
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live)
        {
            c.Live = false;
            Unregister(c);
            c.InvokeSafely(s_onDisable);
        }
        Release(c);
    }

    private void Release(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        world.Scheduler.Cancel(c, null);
        world.Coroutines.StopAll(c);
        if (c.Awoken) c.InvokeSafely(s_onDestroy);
    }

    /// <summary>Every component that is enabled on an active object, for world-wide notifications.</summary>
    public void ForEachLiveComponent(Action<Component> action)
    {
        var all = new List<Component>();
        foreach (var scene in world.Scenes.SearchableScenes)
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                root.GetComponentsInChildren(m_scratch, includeInactive: false);
                all.AddRange(m_scratch);
            }
        }
        foreach (var c in all)
        {
            if (c.Live) action(c);
        }
    }
}
