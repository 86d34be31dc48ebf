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

    private Entry[] m_heap = new Entry[64];
    private int m_count;
    private long m_sequence;

    public int PendingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_count; i++) if (!m_heap[i].Cancelled) n++;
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
        for (int i = 0; i < m_count; i++)
        {
            ref var e = ref m_heap[i];
            if (e.Owner == owner && (operation == null || Equals(e.Operation, operation))) e.Cancelled = true;
        }
    }

    public bool IsPending(Component owner, Action? operation)
    {
        for (int i = 0; i < m_count; i++)
        {
            ref var e = ref m_heap[i];
            if (!e.Cancelled && e.Owner == owner && (operation == null || Equals(e.Operation, operation))) return true;
        }
        return false;
    }

    public void RunDue()
    {
        double now = world.Time.Elapsed;
        while (m_count > 0 && m_heap[0].Due <= now)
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
        if (!keepSequence) e.Sequence = m_sequence++;
        if (m_count == m_heap.Length) Array.Resize(ref m_heap, m_heap.Length * 2);
        int i = m_count++;
        m_heap[i] = e;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Less(m_heap[i], m_heap[parent])) break;
            (m_heap[i], m_heap[parent]) = (m_heap[parent], m_heap[i]);
            i = parent;
        }
    }

    private Entry Pop()
    {
        var top = m_heap[0];
        m_count--;
        m_heap[0] = m_heap[m_count];
        m_heap[m_count] = default;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, smallest = i;
            if (l < m_count && Less(m_heap[l], m_heap[smallest])) smallest = l;
            if (r < m_count && Less(m_heap[r], m_heap[smallest])) smallest = r;
            if (smallest == i) break;
            (m_heap[i], m_heap[smallest]) = (m_heap[smallest], m_heap[i]);
            i = smallest;
        }
        return top;
    }

    private static bool Less(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Sequence < b.Sequence);
}
