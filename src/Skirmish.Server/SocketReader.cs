using System.Net.Sockets;

namespace Skirmish.Server;

/// <summary>
/// Reads the server's sockets on a thread of its own, in batches. A state stream of a connection in a
/// room goes from here straight to its room's worker; every other datagram is handed to the server
/// thread through a single-producer queue, in the order it came, and the server thread handles it as
/// it always did (the transport's connections, reliable channels and replies stay on that thread).
/// While a connection has a datagram waiting in that queue that may carry a room message (anything
/// but the transport's acknowledgements and pings), its streams wait behind it, so the server thread
/// has seen everything the connection sent before (a join, a new object) when a stream is judged.
/// </summary>
internal sealed class SocketReader : IDisposable
{
    private const int Capacity = 8192;
    private const int Mask = Capacity - 1;
    /// <summary>Most batches read from one socket before the other is looked at.</summary>
    private const int MaxBatchesPerSocket = 16;

    private readonly RoomServer m_Server;
    private readonly Socket[] m_Sockets;
    private readonly RoomWorker[] m_Workers;
    private readonly DatagramBatch m_Batch;
    private readonly Poll.Fd[] m_Fds;
    private readonly Wakeup m_Stop = new();
    private readonly Wakeup m_ServerWake = new();
    private readonly Slot[] m_Slots = new Slot[Capacity];
    private readonly Range[] m_Parts = new Range[TransportPackets.MaxParts];
    private readonly Thread m_Thread;
    private long m_Head;
    private long m_Tail;
    private int m_ServerSleeping;
    private volatile bool m_Stopping;

    private struct Slot
    {
        public byte[] Data;
        public int Length;
        public byte[] Address;
        public int AddressLength;
        /// <summary>The connection the datagram came from when its streams wait for it; its <see cref="ServerPeer.Handed"/> counts the datagram.</summary>
        public ServerPeer? Peer;
    }

    public SocketReader(RoomServer server, Socket[] sockets, RoomWorker[] workers, int datagramBytes)
    {
        m_Server = server;
        m_Sockets = sockets;
        m_Workers = workers;
        m_Batch = new DatagramBatch(datagramBytes);
        m_Fds = sockets.Select(s => new Poll.Fd { Handle = (int)s.Handle, Events = Poll.In })
            .Append(new Poll.Fd { Handle = m_Stop.Handle, Events = Poll.In }).ToArray();
        m_Thread = new Thread(Run) { IsBackground = true, Name = "socket reader" };
    }

    public void Start() => m_Thread.Start();

    public void Dispose()
    {
        m_Stopping = true;
        m_Stop.Set();
        if (m_Thread.IsAlive)
        {
            m_Thread.Join();
        }
        m_Stop.Dispose();
        m_ServerWake.Dispose();
    }

    // ---- the reader's thread ----

    private void Run()
    {
        while (!m_Stopping)
        {
            try
            {
                bool more = false;
                foreach (var socket in m_Sockets)
                {
                    more |= ReadSocket(socket);
                }
                if (!more)
                {
                    Wait();
                }
            }
            catch (ObjectDisposedException)
            {
                // The sockets closed: the server is stopping.
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One bad datagram must never stop the reading.
                m_Server.WorkerFault(e);
            }
        }
    }

    /// <summary>Reads what waits on one socket; true when it may hold more than was read.</summary>
    private bool ReadSocket(Socket socket)
    {
        for (int round = 0; round < MaxBatchesPerSocket; round++)
        {
            int count = m_Batch.Read(socket);
            bool handed = false;
            for (int i = 0; i < count; i++)
            {
                int length = m_Batch.Length(i);
                if (length == 0 || m_Batch.Truncated(i))
                {
                    // The transport reads and drops these too.
                    continue;
                }
                var datagram = m_Batch.Data.AsSpan(m_Batch.Offset(i), length);
                var address = m_Batch.Address(i);
                var peer = m_Server.FindOnReader(address);
                if (peer is null)
                {
                    handed |= HandOver(datagram, address, null);
                }
                else if (RoomServer.IsMergedOf(peer, datagram[0]) && TransportPackets.TrySplitMerged(datagram, m_Parts, out int parts))
                {
                    // A game's state often shares a datagram with an acknowledgement or a reliable
                    // message; each part is taken as if it had come alone, in its order.
                    for (int p = 0; p < parts; p++)
                    {
                        handed |= Take(peer, datagram[m_Parts[p]], address);
                    }
                }
                else
                {
                    handed |= Take(peer, datagram, address);
                }
            }
            // After every batch, not once the socket is empty: in a burst that takes a while.
            Wake(handed);
            if (count < DatagramBatch.Capacity)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Relays a packet of a held connection, or hands it over; true when it was handed over.</summary>
    private bool Take(ServerPeer peer, ReadOnlySpan<byte> packet, ReadOnlySpan<byte> address) =>
        !m_Server.TryRelayOnReader(peer, packet) && HandOver(packet, address, HoldsStreams(packet[0]) ? peer : null);

    /// <summary>Wakes the workers given streams, and the server thread when it was handed datagrams, if they sleep.</summary>
    private void Wake(bool handed)
    {
        foreach (var worker in m_Workers)
        {
            worker.Signal(RoomWorker.ReaderQueue);
        }
        // Full fence: the server thread either sees the new tail before it sleeps or is woken.
        if (handed && Interlocked.Exchange(ref m_ServerSleeping, 0) == 1)
        {
            m_ServerWake.Set();
        }
    }

    /// <summary>
    /// Whether a datagram of this kind (the transport's low five bits) may carry a message that changes
    /// what its sender may stream, so its later streams wait for it: everything but the transport's own
    /// acknowledgements and pings, which the room logic never sees.
    /// </summary>
    internal static bool HoldsStreams(byte first) => (first & 0x1F) is not (TransportPackets.Ack or TransportPackets.Ping or TransportPackets.Pong);

    /// <summary>Queues a datagram for the server thread; false when it is a whole queue behind and the datagram is dropped, as the kernel would.</summary>
    private bool HandOver(ReadOnlySpan<byte> datagram, ReadOnlySpan<byte> address, ServerPeer? peer)
    {
        long tail = m_Tail;
        if (tail - Volatile.Read(ref m_Head) >= Capacity)
        {
            return false;
        }
        ref var slot = ref m_Slots[tail & Mask];
        if (slot.Data is null || slot.Data.Length < datagram.Length)
        {
            slot.Data = new byte[Math.Max(256, datagram.Length)];
        }
        slot.Address ??= new byte[32];
        datagram.CopyTo(slot.Data);
        slot.Length = datagram.Length;
        address.CopyTo(slot.Address);
        slot.AddressLength = address.Length;
        slot.Peer = peer;
        if (peer is not null)
        {
            Interlocked.Increment(ref peer.Handed);
        }
        Volatile.Write(ref m_Tail, tail + 1);
        return true;
    }

    private void Wait()
    {
        for (int i = 0; i < m_Fds.Length; i++)
        {
            m_Fds[i].Revents = 0;
        }
        // The stop wake is only ever set once, so it is never read back; a signal that cuts the
        // wait short only makes the loop read again.
        Poll.Wait(m_Fds, m_Stop.Handle >= 0 ? m_Fds.Length : m_Fds.Length - 1, m_Stop.Handle >= 0 ? 1.0 : 0.05);
    }

    // ---- the server thread ----

    /// <summary>Has the server handle every datagram handed over so far, in the order they came.</summary>
    public void TakeHandedOver()
    {
        long head = m_Head;
        long tail = Volatile.Read(ref m_Tail);
        while (head < tail)
        {
            ref var slot = ref m_Slots[head & Mask];
            var peer = slot.Peer;
            try
            {
                m_Server.TakeDatagram(slot.Data, slot.Length, slot.Address.AsSpan(0, slot.AddressLength));
            }
            finally
            {
                if (peer is not null)
                {
                    // After the handling: a stream read next for this connection is judged on what this changed.
                    Interlocked.Decrement(ref peer.Handed);
                }
                slot.Peer = null;
                head++;
                Volatile.Write(ref m_Head, head);
            }
        }
    }

    /// <summary>Sleeps until a datagram is handed over or the timeout passes.</summary>
    public void WaitForWork(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        Interlocked.Exchange(ref m_ServerSleeping, 1);
        if (Volatile.Read(ref m_Tail) == m_Head)
        {
            m_ServerWake.Wait(seconds);
        }
        Volatile.Write(ref m_ServerSleeping, 0);
    }
}
