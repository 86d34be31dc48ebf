namespace Skirmish.Engine;

/// <summary>
/// Delayed and repeated invocations on game time. A min-heap of plain entries keeps a frame with
/// hundreds of pending timers free of allocation.
/// </summary>
internal sealed class Scheduler(World world)
{
    private struct Entry
    {
        public double Due;
        public long Sequence;
        public float Repeat;
        public Component? Owner;
        public Action? Operation;
        public GameObject? DestroyTarget;
        public bool Cancelled;
    }

    // Room for the timers of a busy fight (every pooled effect counts down its own), so the heap does not grow mid-match.
    private Entry[] m_Heap = new Entry[256];
    private int m_Count;
    private long m_Sequence;

    public int PendingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_Count; i++) if (!m_Heap[i].Cancelled) n++;
            return n;
        }
    }

    public void Schedule(Component owner, Action operation, float delaySeconds, float repeatSeconds)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (owner.IsDestroyed) return;
        Push(new Entry
        {
            Due = world.Time.Elapsed + Math.Max(0, delaySeconds),
            Repeat = repeatSeconds,
            Owner = owner,
            Operation = operation,
        });
    }

    public void ScheduleDestroy(GameObject target, float delaySeconds) =>
        Push(new Entry { Due = world.Time.Elapsed + delaySeconds, DestroyTarget = target });

    /// <summary>Cancels the owner's pending calls of <paramref name="operation"/>, or all of them when null.</summary>
    public void Cancel(Component owner, Action? operation)
    {
        for (int i = 0; i < m_Count; i++)
        {
            ref var e = ref m_Heap[i];
            if (e.Owner == owner && (operation == null || Equals(e.Operation, operation))) e.Cancelled = true;
        }
    }

    public bool IsPending(Component owner, Action? operation)
    {
        for (int i = 0; i < m_Count; i++)
        {
            ref var e = ref m_Heap[i];
            if (!e.Cancelled && e.Owner == owner && (operation == null || Equals(e.Operation, operation))) return true;
        }
        return false;
    }

    public void RunDue()
    {
        double now = world.Time.Elapsed;
        while (m_Count > 0 && m_Heap[0].Due <= now)
        {
            var e = Pop();
            if (e.Cancelled) continue;
            if (e.DestroyTarget != null)
            {
                GameObject.Destroy(e.DestroyTarget);
                continue;
            }
            var owner = e.Owner!;
            if (owner.IsDestroyed) continue;
            if (e.Repeat > 0)
            {
                // Reschedule before the call so the operation can cancel itself.
                e.Due += e.Repeat;
                if (e.Due <= now) e.Due = now + e.Repeat; // never loop to catch up a long pause
                Push(e, keepSequence: true);
            }
            try { e.Operation!(); }
            catch (Exception ex) when (ex is not ComponentException) { world.ReportComponentError(ex, owner); }
        }
    }

    private void Push(Entry e, bool keepSequence = false)
    {
        if (!keepSequence) e.Sequence = m_Sequence++;
        if (m_Count == m_Heap.Length) Array.Resize(ref m_Heap, m_Heap.Length * 2);
        int i = m_Count++;
        m_Heap[i] = e;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Less(m_Heap[i], m_Heap[parent])) break;
            (m_Heap[i], m_Heap[parent]) = (m_Heap[parent], m_Heap[i]);
            i = parent;
        }
    }

    private Entry Pop()
    {
        var top = m_Heap[0];
        m_Count--;
        m_Heap[0] = m_Heap[m_Count];
        m_Heap[m_Count] = default;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, smallest = i;
            if (l < m_Count && Less(m_Heap[l], m_Heap[smallest])) smallest = l;
            if (r < m_Count && Less(m_Heap[r], m_Heap[smallest])) smallest = r;
            if (smallest == i) break;
            (m_Heap[i], m_Heap[smallest]) = (m_Heap[smallest], m_Heap[i]);
            i = smallest;
        }
        return top;
    }

    private static bool Less(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Sequence < b.Sequence);
}
