using Skirmish.Protocol;

namespace Skirmish.Server;

/// <summary>
/// Relays the state streams of some rooms: checks each stream's entries against the room's published
/// <see cref="RoomRoute"/>, gathers them per receiver and sends each receiver one packet per tick.
/// A room lives on one worker. A started server runs each worker on its own thread, fed through one
/// single-producer queue per thread that hands it streams (the socket reader's and the server
/// thread's); a server driven in-process runs one worker inline on its caller's thread, so a test
/// stepped on a fake clock sees the same relays every run.
/// </summary>
internal sealed class RoomWorker : IDisposable
{
    /// <summary>The queue the server thread posts to.</summary>
    public const int ServerQueue = 0;
    /// <summary>The queue the thread that reads the socket posts to.</summary>
    public const int ReaderQueue = 1;

    /// <summary>Past this many gathered bytes a receiver's packet goes out before more is added.</summary>
    private const int GatherBytes = 1100;

    private readonly RoomServer m_Server;
    private readonly Inbox[] m_Inboxes = [new(), new()];
    private readonly List<RouteMember> m_Targets = new();
    private readonly WireWriter m_Out = new(2048);
    private readonly WireWriter m_Scratch = new(1024);
    private readonly byte[] m_Datagram = new byte[Limits.MaxMessageBytes + 64];
    private readonly RelayWaitCounts m_Waits;
    private readonly Wakeup? m_Wakeup;
    private readonly Thread? m_Thread;
    private readonly long m_MinGatherTicks;
    private readonly long m_MaxGatherTicks;
    private readonly long m_GatherMarginTicks;
    private int m_Sleeping;
    private volatile bool m_Stopping;

    private struct Slot
    {
        public RoomRoute Route;
        public ServerPeer Sender;
        public int Actor;
        public long ReadTicks;
        public byte[] Data;
        public int Length;
    }

    /// <summary>Streams one thread handed over, waiting for the worker; at 24 Hz from a few hundred players this is a fraction of a second.</summary>
    private sealed class Inbox
    {
        public const int Capacity = 4096;
        public const int Mask = Capacity - 1;

        public readonly Slot[] Slots = new Slot[Capacity];
        public long Head;
        public long Tail;
        /// <summary>Written by the producer only: something was posted since its last <see cref="Signal"/>.</summary>
        public bool Posted;
    }

    /// <param name="name">A thread name; null for a worker that runs inline on its caller's thread.</param>
    public RoomWorker(RoomServer server, string? name)
    {
        m_Server = server;
        m_Waits = server.Stats.AddRelayWaitCounts();
        m_MinGatherTicks = server.Frequency / 1000;
        m_MaxGatherTicks = server.Frequency / 60;
        m_GatherMarginTicks = server.Frequency / 2000;
        if (name is not null)
        {
            m_Wakeup = new Wakeup();
            m_Thread = new Thread(Run) { IsBackground = true, Name = name };
        }
    }

    /// <summary>Rooms placed on this worker; kept by the server thread to place new rooms evenly.</summary>
    public int Rooms;

    public void Start() => m_Thread?.Start();

    public void Dispose()
    {
        m_Stopping = true;
        if (m_Thread is { IsAlive: true })
        {
            m_Wakeup!.Set();
            m_Thread.Join();
        }
        m_Wakeup?.Dispose();
    }

    // ---- server thread ----

    /// <summary>
    /// Queues a stream message for the worker thread with its room as it was when the message was read,
    /// so the worker judges it as the server thread would have; false when the queue is full and the
    /// stream is dropped. Each <paramref name="queue"/> has one thread posting to it.
    /// </summary>
    public bool Post(int queue, RoomRoute route, ServerPeer sender, int actor, ReadOnlySpan<byte> message, long readTicks)
    {
        var inbox = m_Inboxes[queue];
        long tail = inbox.Tail;
        if (tail - Volatile.Read(ref inbox.Head) >= Inbox.Capacity)
        {
            return false;
        }
        ref var slot = ref inbox.Slots[tail & Inbox.Mask];
        if (slot.Data is null || slot.Data.Length < message.Length)
        {
            slot.Data = new byte[Math.Max(256, message.Length)];
        }
        message.CopyTo(slot.Data);
        slot.Length = message.Length;
        slot.Route = route;
        slot.Sender = sender;
        slot.Actor = actor;
        slot.ReadTicks = readTicks;
        Volatile.Write(ref inbox.Tail, tail + 1);
        inbox.Posted = true;
        return true;
    }

    /// <summary>Wakes the worker if it sleeps and something was posted to <paramref name="queue"/> since the last call; its poster calls it once per batch of datagrams.</summary>
    public void Signal(int queue)
    {
        var inbox = m_Inboxes[queue];
        if (!inbox.Posted)
        {
            return;
        }
        inbox.Posted = false;
        // Full fence: the worker either sees the new tail before it sleeps or is woken.
        if (Interlocked.Exchange(ref m_Sleeping, 0) == 1)
        {
            m_Wakeup?.Set();
        }
    }

    // ---- worker thread ----

    private void Run()
    {
        while (!m_Stopping)
        {
            try
            {
                Drain();
                FlushDue(m_Server.NowTicks);
                Interlocked.Exchange(ref m_Sleeping, 1);
                if (IsEmpty())
                {
                    m_Wakeup!.Wait(WaitSeconds());
                }
                Volatile.Write(ref m_Sleeping, 0);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One bad stream must never stop its rooms' relays.
                m_Server.WorkerFault(e);
            }
        }
    }

    private bool IsEmpty()
    {
        foreach (var inbox in m_Inboxes)
        {
            if (Volatile.Read(ref inbox.Tail) != inbox.Head)
            {
                return false;
            }
        }
        return true;
    }

    private void Drain()
    {
        foreach (var inbox in m_Inboxes)
        {
            Drain(inbox);
        }
    }

    private void Drain(Inbox inbox)
    {
        long head = inbox.Head;
        long tail = Volatile.Read(ref inbox.Tail);
        while (head < tail)
        {
            ref var slot = ref inbox.Slots[head & Inbox.Mask];
            var sender = slot.Sender;
            try
            {
                var r = new WireReader(slot.Data.AsSpan(0, slot.Length));
                r.ReadByte();
                HandleStream(slot.Route, slot.Actor, ref r, slot.ReadTicks);
            }
            catch (WireFormatException e)
            {
                m_Server.ReportMalformedStream(sender, e.Message);
            }
            slot.Route = null!;
            slot.Sender = null!;
            head++;
            Volatile.Write(ref inbox.Head, head);
        }
    }

    private double WaitSeconds()
    {
        long now = m_Server.NowTicks;
        long due = now + m_Server.Frequency / 20;
        foreach (var target in m_Targets)
        {
            due = Math.Min(due, target.PendingSinceTicks + target.GatherTicks);
        }
        return Math.Max(0, due - now) / (double)m_Server.Frequency;
    }

    // ---- relaying, on the worker's thread (or inline) ----

    /// <summary>
    /// Checks every view entry of a state stream and queues the ones the sender controls for the other
    /// members; queued streams go out together, one packet per receiver.
    /// </summary>
    public void HandleStream(RoomRoute route, int actor, ref WireReader r, long readTicks)
    {
        bool member = route.Contains(actor);
        double time = StreamMsg.ReadHeader(ref r, out int viewCount);
        m_Scratch.Reset();
        int accepted = 0;
        for (int i = 0; i < viewCount; i++)
        {
            int start = r.Position;
            int viewId = ViewIds.FromStreamId(StreamEntry.Skip(ref r), actor);
            if (member && route.Controls(actor, viewId))
            {
                m_Scratch.WriteRaw(r.ReadRawAt(start, r.Position));
                accepted++;
            }
            else if (member)
            {
                Interlocked.Increment(ref m_Server.Stats.m_unauthorized);
            }
        }
        r.ExpectEnd();
        if (accepted == 0)
        {
            return;
        }
        ushort timeMs = (ushort)((long)Math.Round(time * 1000.0) & 0xFFFF);
        int others = route.Members.Length - 1;
        foreach (var receiver in route.Members)
        {
            if (receiver.Actor == actor)
            {
                continue;
            }
            Learn(receiver, actor, timeMs, others);
            if (receiver.PendingStreams.Length + m_Scratch.Length > GatherBytes)
            {
                Flush(receiver);
            }
            bool first = receiver.PendingStreams.Length == 0;
            if (first)
            {
                if (receiver.PendingRoute is null)
                {
                    m_Targets.Add(receiver);
                }
                if (receiver.GatherTicks == 0)
                {
                    receiver.GatherTicks = m_MinGatherTicks;
                }
                receiver.PendingSinceTicks = readTicks;
                receiver.PendingBaseMs = timeMs;
            }
            receiver.PendingRoute = route;
            StreamRelayMsg.WriteSender(receiver.PendingStreams, first, actor, timeMs, receiver.PendingBaseMs, accepted);
            receiver.PendingStreams.WriteRaw(m_Scratch.Span);
            if (Array.IndexOf(receiver.PendingActors, actor, 0, receiver.PendingDistinct) < 0)
            {
                if (receiver.PendingDistinct == receiver.PendingActors.Length)
                {
                    Array.Resize(ref receiver.PendingActors, receiver.PendingActors.Length * 2);
                }
                receiver.PendingActors[receiver.PendingDistinct++] = actor;
            }
            receiver.PendingStreamSenders++;
        }
    }

    /// <summary>
    /// Sends each receiver its queued states once the rest of its room has reported this tick, or when
    /// its gathering time has passed since the first one, so a tick takes one packet. The gathering
    /// time follows how far apart the room's members send one tick: about 1 ms when clients send
    /// at the tick's moment, up to a 60 Hz frame when each sends at the end of its own frame. A member
    /// that sends nothing does not hold the others' states longer than their own spread.
    /// </summary>
    public void FlushDue(long now)
    {
        for (int i = m_Targets.Count - 1; i >= 0; i--)
        {
            var receiver = m_Targets[i];
            var route = receiver.Room.Route;
            int others = route.Members.Length - 1;
            bool gone = receiver.Peer.Closing || (!ReferenceEquals(route, receiver.PendingRoute) && !route.Contains(receiver.Actor));
            if (gone || receiver.PendingDistinct >= others || now - receiver.PendingSinceTicks >= receiver.GatherTicks)
            {
                if (gone)
                {
                    // It left the room (or the server): the room's states are no longer its business.
                    receiver.PendingStreams.Reset();
                    receiver.PendingStreamSenders = 0;
                    receiver.PendingDistinct = 0;
                }
                Flush(receiver);
                receiver.PendingRoute = null;
                m_Targets[i] = m_Targets[^1];
                m_Targets.RemoveAt(m_Targets.Count - 1);
            }
        }
    }

    /// <summary>
    /// Follows the ticks arriving for a receiver: a tick ends when every other member has sent, or when
    /// one sends again (its next tick). How far apart its senders sent it (their own send times, so the
    /// network's jitter does not widen it) moves the gathering time.
    /// </summary>
    private void Learn(RouteMember receiver, int actor, ushort timeMs, int others)
    {
        if (Array.IndexOf(receiver.TickActors, actor, 0, receiver.TickSenders) >= 0)
        {
            EndTick(receiver);
        }
        if (receiver.TickSenders == 0)
        {
            receiver.TickFirstMs = timeMs;
            receiver.TickSpreadMs = 0;
        }
        if (receiver.TickSenders == receiver.TickActors.Length)
        {
            Array.Resize(ref receiver.TickActors, receiver.TickActors.Length * 2);
        }
        receiver.TickActors[receiver.TickSenders++] = actor;
        receiver.TickSpreadMs = Math.Max(receiver.TickSpreadMs, Math.Abs((int)(short)(ushort)(timeMs - receiver.TickFirstMs)));
        if (receiver.TickSenders >= others)
        {
            EndTick(receiver);
        }
    }

    private void EndTick(RouteMember receiver)
    {
        // A quarter of the way towards this tick's spread and a margin: a room that sends on frames
        // is followed within a few ticks, and one late state does not hold the next ticks much longer.
        long spread = receiver.TickSpreadMs * m_Server.Frequency / 1000;
        long target = Math.Clamp(spread * 5 / 4 + m_GatherMarginTicks, m_MinGatherTicks, m_MaxGatherTicks);
        receiver.GatherTicks = Math.Clamp(receiver.GatherTicks + (target - receiver.GatherTicks) / 4, m_MinGatherTicks, m_MaxGatherTicks);
        receiver.TickSenders = 0;
    }

    private void Flush(RouteMember receiver)
    {
        if (receiver.PendingStreamSenders == 0)
        {
            return;
        }
        var w = StreamRelayMsg.Begin(m_Out, receiver.PendingStreamSenders);
        w.WriteRaw(receiver.PendingStreams.Span);
        receiver.PendingStreams.Reset();
        receiver.PendingStreamSenders = 0;
        receiver.PendingDistinct = 0;
        if (m_Server.SendRelay(receiver.Peer, w.Span, m_Datagram))
        {
            m_Waits.Relayed();
        }
        m_Waits.Add((m_Server.NowTicks - receiver.PendingSinceTicks) * 1e6 / m_Server.Frequency);
    }
}
