using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Skirmish.Protocol;
using Expr = System.Linq.Expressions.Expression;

namespace Skirmish.Server;

/// <summary>
/// The room server: owns every room's members, master client, property tables, objects, buffered calls,
/// scene and clock, and relays between clients. Its own thread runs the socket, the lobby, matchmaking,
/// chat and every room change; the rooms' state streams, nearly all the traffic, are relayed by
/// <see cref="RoomWorker"/>s on threads of their own. Embeddable in a game or test. Trusts nothing a
/// client says about who it is or what it may do.
/// </summary>
public sealed partial class RoomServer : INetEventListener, IDisposable
{
    /// <summary>Full-size packets the transport's pool starts with at most (about 12 MB).</summary>
    private const int MaxPooledPackets = 8192;

    private readonly ServerOptions m_Options;
    private readonly ILogger m_Log;
    private readonly TimeProvider m_TimeProvider;
    private readonly TransportLog m_TransportLog;
    private readonly RefusalLog m_RefusalLog;
    private readonly ServerMetrics m_Metrics;
    private readonly Transport m_Manager;
    private readonly SessionGuard m_Guard = new();
    private readonly long m_StartStamp;
    private readonly long m_Frequency;
    private readonly long m_TransportTickTicks;
    private readonly long m_MaxTransportTickTicks;
    // The timer tick in use: m_TransportTickTicks, or up to m_MaxTransportTickTicks when a pass costs more.
    private long m_TickTicks;
    private readonly long m_SendPassSpacingTicks;
    // The spacing in use: m_SendPassSpacingTicks, or more when a pass over every connection costs more.
    private long m_PassSpacingTicks;
    private readonly Dictionary<RoomKey, ServerRoom> m_Rooms = new();
    private readonly Dictionary<IPAddress, int> m_PerAddress = new();
    private readonly HashSet<ServerPeer> m_Peers = new();
    // Socket connections given something to send since the last pass, sent on their own when no
    // pass over every connection is due.
    private readonly List<ServerPeer> m_Queued = new();
    private readonly Dictionary<IPeerLink, ServerPeer> m_InProcess = new();
    // Socket connections by their remote endpoint, for the datagrams the socket reader reads; changed
    // by the server thread only.
    private readonly ConcurrentDictionary<RemoteKey, ServerPeer> m_Remotes = new();
    // Reads the sockets on its own thread; null where the transport reads them on the server thread.
    private SocketReader? m_Reader;
    private readonly HashSet<string> m_DirtyLobbies = new(StringComparer.Ordinal);
    // The inline worker of a server driven in-process; a started server's rooms go to m_Workers instead.
    private readonly RoomWorker m_Inline;
    private RoomWorker[] m_Workers = [];
    private readonly ConcurrentQueue<(ServerPeer Peer, string Reason)> m_MalformedStreams = new();
    private WireWriter m_Out = new(1024);
    private readonly WireWriter m_Scratch = new(1024);
    private readonly Random m_Random = new();
    private readonly object m_Gate = new();
    private Thread? m_Thread;
    private volatile bool m_Stopping;
    private long m_NextRoomListTicks;
    private int m_Work;
    private int m_RoomCount;
    private int m_ConnectionCount;
    private int m_NextPeerId;

    /// <param name="timeProvider">The server's clock (the system's by default; tests step a manual one).</param>
    public RoomServer(ServerOptions? options = null, ILogger? logger = null, TimeProvider? timeProvider = null)
    {
        m_Options = options ?? new ServerOptions();
        if (m_Options.MaxJoinStateBytes > Limits.MaxServerMessageBytes / 2)
        {
            throw new ArgumentException($"a join state of {m_Options.MaxJoinStateBytes} bytes leaves too little margin under the {Limits.MaxServerMessageBytes} bytes a client reads", nameof(options));
        }
        m_Log = logger ?? NullLogger.Instance;
        m_TimeProvider = timeProvider ?? TimeProvider.System;
        m_TransportLog = new TransportLog(m_Log, m_TimeProvider);
        m_RefusalLog = new RefusalLog(m_Log, m_TimeProvider);
        m_StartStamp = m_TimeProvider.GetTimestamp();
        m_Frequency = m_TimeProvider.TimestampFrequency;
        m_TransportTickTicks = m_Frequency / 200;
        m_MaxTransportTickTicks = m_Frequency * 15 / 1000;
        m_TickTicks = m_TransportTickTicks;
        m_SendPassSpacingTicks = m_Frequency / 5000;
        m_PassSpacingTicks = m_SendPassSpacingTicks;
        m_Metrics = new ServerMetrics(this);
        m_Manager = new Transport(this, m_Guard)
        {
            ChannelsCount = Channels.Count,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = m_Options.DisconnectTimeoutMs,
            AutoRecycle = true,
            IPv6Enabled = false,
        };
        m_Inline = new RoomWorker(this, name: null);
    }

    public ServerOptions Options => m_Options;
    public ServerStats Stats { get; } = new();
    public int Port => m_Manager.LocalPort;
    public bool IsRunning => m_Thread is not null && !m_Stopping;
    public int RoomCount => Volatile.Read(ref m_RoomCount);
    public int ConnectionCount => Volatile.Read(ref m_ConnectionCount);

    /// <summary>The IPv4 socket's receive buffer as the kernel reads it back (Linux: twice what it granted).</summary>
    internal int ReceiveBufferBytes => m_Manager.Socket?.ReceiveBufferSize ?? 0;

    /// <summary>Packets waiting in the transport's pool.</summary>
    internal int PooledPackets => m_Manager.PoolCount;

    /// <summary>Whether a reply goes out for its own connection alone, rather than in the next pass over every connection.</summary>
    internal static bool SendsConnectionsAlone => Transport.CanSendOne;

    /// <summary>Whether a started server reads its sockets on a thread of its own, in batches, rather than through the transport one datagram at a time.</summary>
    internal static bool ReadsSocketOnItsOwnThread => DatagramBatch.IsSupported && Transport.CanDeliver;

    /// <summary>Datagrams dropped before the transport saw them because their sender had no session here.</summary>
    internal long ForeignSessionDatagrams => m_Guard.Dropped;

    /// <summary>Bytes the server's message buffers hold between messages.</summary>
    internal int RetainedBufferBytes => Volatile.Read(ref m_Out).Buffer.Length + m_Scratch.Buffer.Length;

    /// <summary>The server clock in seconds; never near zero, so a client can tell "not synchronised" from a real time.</summary>
    public double Time => 1.0 + m_TimeProvider.GetElapsedTime(m_StartStamp).TotalSeconds;

    /// <summary>Ticks of <see cref="Frequency"/> per second since the server was made; read from any thread.</summary>
    internal long NowTicks => m_TimeProvider.GetTimestamp() - m_StartStamp;

    internal long Frequency => m_Frequency;

    /// <summary>The threads that relay state streams once started: the option, or about one per two cores.</summary>
    private int WorkerCount => m_Options.RoomThreads > 0 ? m_Options.RoomThreads : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>Binds the port and starts the server thread. Throws when the port cannot be bound.</summary>
    public void Start()
    {
        lock (m_Gate)
        {
            if (m_Thread is not null)
            {
                throw new InvalidOperationException("the server is already running");
            }
            if (m_InProcess.Count > 0)
            {
                throw new InvalidOperationException("a server with in-process connections is driven by its caller, not by a thread");
            }
            TransportLog.Attach(m_TransportLog);
            var bind = m_Options.BindAddress.IsIPv4MappedToIPv6 ? m_Options.BindAddress.MapToIPv4() : m_Options.BindAddress;
            bool ipv6 = bind.AddressFamily == AddressFamily.InterNetworkV6;
            // The transport always opens an IPv4 socket as well: beside one IPv6 address it takes this
            // machine's loopback, so it reaches no farther than asked; beside :: it takes every interface.
            var ipv4 = !ipv6 ? bind : bind.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.Loopback;
            m_Manager.IPv6Enabled = ipv6;
            if (!m_Manager.Start(ipv4, ipv6 ? bind : IPAddress.IPv6Any, m_Options.Port, manualMode: true))
            {
                TransportLog.Detach(m_TransportLog);
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
            if (ipv6 && !m_Manager.HasIPv6Socket)
            {
                // The transport drops an IPv6 socket it could not bind without a word.
                m_Manager.Stop(true);
                TransportLog.Detach(m_TransportLog);
                throw new SocketException((int)SocketError.AddressNotAvailable);
            }
            AskSocketBuffers();
            m_Manager.FillPacketPool(Math.Clamp(m_Options.MaxConnections, 1000, MaxPooledPackets));
            try
            {
                StartFleet();
            }
            catch
            {
                m_Manager.Stop(true);
                TransportLog.Detach(m_TransportLog);
                throw;
            }
            m_Workers = Enumerable.Range(0, WorkerCount).Select(i => new RoomWorker(this, "room worker " + (i + 1))).ToArray();
            foreach (var worker in m_Workers)
            {
                worker.Start();
            }
            if (ReadsSocketOnItsOwnThread && m_Manager.Socket is { } socket4)
            {
                Socket[] sockets = m_Manager.SocketV6 is { } socket6 ? [socket4, socket6] : [socket4];
                m_Reader = new SocketReader(this, sockets, m_Workers, NetConstants.MaxPacketSize);
                m_Reader.Start();
            }
            m_Thread = new Thread(Run) { IsBackground = true, Name = "room server" };
            m_Thread.Start();
        }
        m_Log.Listening(m_Options.BindAddress, Port, m_Options.Region);
        if (m_Directory is not null)
        {
            m_Log.FleetNode(m_Directory.NodeId, m_Options.Redis, m_Options.PublicAddress);
        }
    }

    /// <summary>Asks for the configured socket buffers and says once, naming the kernel's limit, when it granted less.</summary>
    private void AskSocketBuffers()
    {
        int asked = m_Options.SocketBufferBytes;
        var (receive, send) = m_Manager.AskBuffers(asked);
        // Linux reads back twice what it granted, so a granted ask reads back at least as much as asked.
        if (receive < asked)
        {
            m_Log.SocketBufferShort("receive", receive, asked, "rmem_max");
        }
        if (send < asked)
        {
            m_Log.SocketBufferShort("send", send, asked, "wmem_max");
        }
    }

    /// <summary>A server on 127.0.0.1 with a free port, for tests and local play.</summary>
    public static RoomServer StartLoopback(ServerOptions? options = null, ILogger? logger = null)
    {
        options ??= new ServerOptions();
        options.BindAddress = IPAddress.Loopback;
        options.Port = 0;
        var server = new RoomServer(options, logger);
        server.Start();
        return server;
    }

    public void Stop()
    {
        if (!EndThread())
        {
            return;
        }
        RunOperatorRequests();
        DisposeWorkers();
        LeaveFleet();
        m_Manager.DisconnectAll([(byte)CloseCode.ServerShutdown]);
        m_Manager.Stop(true);
        m_TransportLog.Flush();
        m_RefusalLog.Flush();
        TransportLog.Detach(m_TransportLog);
        m_Log.Stopped();
    }

    /// <summary>Stops the server thread and waits for it; false when it was not running or is already stopping.</summary>
    private bool EndThread()
    {
        Thread? thread;
        lock (m_Gate)
        {
            thread = m_Thread;
            if (thread is null || m_Stopping)
            {
                return false;
            }
            m_Stopping = true;
        }
        thread.Join();
        // Before the sockets close, and with nothing left to hand over.
        m_Reader?.Dispose();
        return true;
    }

    private void DisposeWorkers()
    {
        foreach (var worker in m_Workers)
        {
            worker.Dispose();
        }
    }

    public void Dispose()
    {
        Stop();
        m_Metrics.Dispose();
    }

    /// <summary>
    /// The server thread sleeps in the socket until a datagram comes or the transport's timers are due,
    /// reads and handles every waiting datagram (handing state streams to their rooms' workers, which it
    /// wakes once per batch), then has the transport send what was queued. An idle server uses no CPU.
    /// </summary>
    private void Run()
    {
        long lastUpdate = NowTicks;
        long lastPass = lastUpdate;
        bool unsent = false;
        while (!m_Stopping)
        {
            m_Work = 0;
            try
            {
                if (m_Reader is not null)
                {
                    m_Reader.TakeHandedOver();
                }
                else
                {
                    m_Manager.PollEvents();
                }
                foreach (var worker in m_Workers)
                {
                    worker.Signal(RoomWorker.ServerQueue);
                }
                RunTimers();
                long now = NowTicks;
                unsent |= m_Work > 0;
                if ((unsent && now - lastPass >= m_PassSpacingTicks) || now - lastUpdate >= m_TickTicks)
                {
                    m_Manager.ManualUpdate(Math.Max(0.001f, (float)((now - lastUpdate) * 1000.0 / m_Frequency)));
                    // At least four times what the pass took: with thousands of connections the walk
                    // itself would otherwise fill the thread whenever anything at all waits to be sent.
                    long pass = NowTicks - now;
                    m_PassSpacingTicks = Math.Clamp(pass * 4, m_SendPassSpacingTicks, m_TransportTickTicks / 2);
                    // The timers alone get ten passes' time: at thousands of connections a pass every
                    // 5 ms took a quarter of the thread that reads the socket.
                    m_TickTicks = Math.Clamp(pass * 10, m_TransportTickTicks, m_MaxTransportTickTicks);
                    lastUpdate = now;
                    lastPass = now;
                    unsent = false;
                    ForgetQueued();
                }
                else if (m_Queued.Count > 0 && now - lastPass >= m_SendPassSpacingTicks)
                {
                    SendQueued();
                    lastPass = now;
                }
                int wait = WaitMicroseconds(lastUpdate, lastPass, unsent);
                if (m_Reader is not null)
                {
                    m_Reader.WaitForWork(wait / 1e6);
                }
                else
                {
                    m_Manager.WaitForDatagram(wait);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One bad event must never take the server down.
                m_Log.LoopError(e);
            }
        }
    }

    /// <summary>On the socket reader's thread: the connection a datagram from this socket address belongs to, if the server holds one.</summary>
    internal ServerPeer? FindOnReader(ReadOnlySpan<byte> address) =>
        RemoteKey.TryRead(address, out var key) && m_Remotes.TryGetValue(key, out var sp) ? sp : null;

    /// <summary>On the socket reader's thread: whether a datagram is one of the transport's merged packets, whole, of this connection.</summary>
    internal static bool IsMergedOf(ServerPeer sp, byte first) =>
        sp.Link is UdpLink { UnreliableHeader: >= 0 } udp && first == (TransportPackets.Merged | udp.UnreliableHeader);

    /// <summary>
    /// On the socket reader's thread: relays a state stream of a connection in a room straight to the
    /// room's worker, as <see cref="Receive"/> would, sparing the transport's look-ups and checks for
    /// each; false leaves the packet to the server thread (<see cref="TakeDatagram"/>). A connection
    /// with datagrams still waiting for the server thread, or about to be cut for flooding, is left to
    /// it too.
    /// </summary>
    internal bool TryRelayOnReader(ServerPeer sp, ReadOnlySpan<byte> packet)
    {
        // Read after the count of handed-over datagrams: the server thread lowers it once it has
        // handled one, so what that changed (its room, its objects) is seen here.
        if (Volatile.Read(ref sp.Handed) != 0 || sp.Link is not UdpLink udp || packet[0] != udp.UnreliableHeader
            || packet.Length < 2 || packet[1] != (byte)MsgType.Stream || packet.Length - 1 > Limits.MaxMessageBytes
            || sp.Closing || sp.Kind == Handshake.KindChat || sp.Room is not { } room || udp.Peer.ConnectionState != ConnectionState.Connected)
        {
            return false;
        }
        long now = NowTicks;
        if (!TakeToken(sp, now))
        {
            return false;
        }
        Interlocked.Increment(ref Stats.m_messagesReceived);
        if (!room.Worker.Post(RoomWorker.ReaderQueue, room.Route, sp, sp.Actor, packet[1..], now))
        {
            Interlocked.Increment(ref Stats.m_droppedStreams);
        }
        return true;
    }

    /// <summary>
    /// A datagram the socket reader handed over: an unreliable message of a connection the server
    /// holds goes to <see cref="Receive"/>, everything else to the transport as if it had read it,
    /// so its connections, reliable channels and timers see what they always did.
    /// </summary>
    internal void TakeDatagram(byte[] data, int length, ReadOnlySpan<byte> address)
    {
        if (!RemoteKey.TryRead(address, out var key))
        {
            return;
        }
        if (m_Remotes.TryGetValue(key, out var sp) && sp.Link is UdpLink udp && udp.Peer.ConnectionState == ConnectionState.Connected)
        {
            if (data[0] == udp.UnreliableHeader)
            {
                Receive(sp, data.AsSpan(1, length - 1));
                return;
            }
            m_Manager.Deliver(data, 0, length, udp.Peer);
            return;
        }
        m_Manager.Deliver(data, 0, length, RemoteKey.EndPoint(address));
    }

    /// <summary>Notes that a connection has something queued in the transport, for the next send pass.</summary>
    private void Queue(ServerPeer sp)
    {
        if (sp.Link is not UdpLink || !Transport.CanSendOne)
        {
            m_Work++;
            return;
        }
        if (!sp.Queued)
        {
            sp.Queued = true;
            m_Queued.Add(sp);
        }
    }

    /// <summary>
    /// Has the transport send what the queued connections have waiting (replies, acks), without the
    /// pass over every connection: with thousands connected, each client's clock request every second
    /// would otherwise have the server walk all of them every few milliseconds.
    /// </summary>
    private void SendQueued()
    {
        foreach (var sp in m_Queued)
        {
            sp.Queued = false;
            if (!sp.Closing && sp.Link is UdpLink udp)
            {
                Transport.SendPending(udp.Peer);
            }
        }
        m_Queued.Clear();
    }

    private void ForgetQueued()
    {
        foreach (var sp in m_Queued)
        {
            sp.Queued = false;
        }
        m_Queued.Clear();
    }

    /// <summary>The gathered states that are due (in-process), faults the workers found, and the room lists that changed.</summary>
    private void RunTimers()
    {
        RunOperatorRequests();
        if (m_Workers.Length == 0)
        {
            m_Inline.FlushDue(NowTicks);
        }
        while (m_MalformedStreams.TryDequeue(out var fault))
        {
            Malformed(fault.Peer, fault.Reason);
        }
        long now = NowTicks;
        RunFleet(now);
        if (now >= m_NextRoomListTicks)
        {
            m_NextRoomListTicks = now + (long)(m_Options.RoomListInterval.TotalSeconds * m_Frequency);
            SendRoomLists();
            m_TransportLog.Flush();
            m_RefusalLog.Flush();
        }
    }

    /// <summary>The least busy worker, for a new room.</summary>
    private RoomWorker QuietestWorker()
    {
        var best = m_Inline;
        foreach (var worker in m_Workers)
        {
            if (ReferenceEquals(best, m_Inline) || worker.Rooms < best.Rooms)
            {
                best = worker;
            }
        }
        return best;
    }

    /// <summary>A stream a worker could not parse, counted against its sender here, where connections are closed.</summary>
    internal void ReportMalformedStream(ServerPeer sp, string reason) => m_MalformedStreams.Enqueue((sp, reason));

    internal void WorkerFault(Exception e) => m_Log.LoopError(e);

    /// <summary>A worker's relay: straight onto the socket from the worker's thread for a socket connection; false when the receiver is closing.</summary>
    internal bool SendRelay(ServerPeer sp, ReadOnlySpan<byte> message, byte[] datagram)
    {
        if (sp.Closing)
        {
            return false;
        }
        if (m_Workers.Length > 0 && sp.Link is UdpLink udp)
        {
            udp.SendFromWorker(message, datagram);
        }
        else
        {
            sp.Link.Send(message, false);
        }
        return true;
    }

    // How often the transport's timers (resends, pings, time-outs) run when nothing else wakes the
    // server: m_TransportTickTicks, 5 ms, or up to 15 ms (the transport's own default on a thread of
    // its own) once a pass over every connection takes over a tenth of that. The transport sends
    // queued datagrams in a pass over every connection (over 50 us at a thousand, before the sends
    // themselves); a pass right after one that just ran waits m_SendPassSpacingTicks (0.2 ms, or four
    // passes' time), gathering more to send: an idle server sends at once, a busy one does not spend
    // its time walking idle connections, and a relay waits at most this long for a pass.

    private int WaitMicroseconds(long lastUpdate, long lastPass, bool unsent)
    {
        long now = NowTicks;
        long due = unsent ? lastPass + m_PassSpacingTicks : lastUpdate + m_TickTicks;
        if (m_Queued.Count > 0)
        {
            due = Math.Min(due, lastPass + m_SendPassSpacingTicks);
        }
        return (int)Math.Clamp((due - now) * 1_000_000 / m_Frequency, 0, 5_000);
    }

    /// <summary>The transport in manual mode, with a way to sleep until its socket has a datagram.</summary>
    private sealed class Transport(INetEventListener listener, SessionGuard guard) : NetManager(listener, guard)
    {
        // The IPv6 socket is the transport's own; it is read here only to be waited on with the other.
        private static readonly System.Reflection.FieldInfo? s_IPv6Socket = typeof(NetManager).BaseType?.GetField("_udpSocketv6", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            ?? typeof(NetManager).GetField("_udpSocketv6", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

        // One connection's pass (timers and queued sends), which the transport runs for each in its own pass.
        private static readonly Action<LiteNetPeer, float>? s_UpdatePeer = typeof(LiteNetPeer)
            .GetMethod("Update", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, [typeof(float)])
            ?.CreateDelegate<Action<LiteNetPeer, float>>();

        // The transport's packet pool is its own, so it is reached by reflection.
        private static readonly MethodInfo? s_PoolGetPacket = typeof(LiteNetManager).GetMethod("PoolGetPacket", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);
        private static readonly MethodInfo? s_PoolRecycle = s_PoolGetPacket is null ? null
            : typeof(LiteNetManager).GetMethod("PoolRecycle", BindingFlags.NonPublic | BindingFlags.Instance, [s_PoolGetPacket.ReturnType]);

        // Hands the transport a datagram read elsewhere, as if it had read it itself: its handling of one
        // datagram is its own too.
        private static readonly Action<LiteNetManager, byte[], int, int, IPEndPoint>? s_Deliver = DeliverMethod();

        private SocketWaiter? m_Waiter;
        private Socket? m_WaitedSocket;

        /// <summary>Whether the server can read the socket itself and hand the transport what it does not take.</summary>
        public static bool CanDeliver => s_Deliver is not null;

        /// <summary>A datagram for the transport to handle; <paramref name="from"/> is its connection when the server knows it.</summary>
        public void Deliver(byte[] data, int offset, int length, IPEndPoint from) => s_Deliver!(this, data, offset, length, from);

        private static Action<LiteNetManager, byte[], int, int, IPEndPoint>? DeliverMethod()
        {
            const BindingFlags Flags = BindingFlags.NonPublic | BindingFlags.Instance;
            var take = s_PoolGetPacket;
            var handle = typeof(LiteNetManager).GetMethods(Flags).FirstOrDefault(m => m.Name == "OnMessageReceived"
                && m.GetParameters() is [var p, var e] && p.ParameterType == take?.ReturnType && e.ParameterType == typeof(IPEndPoint));
            var raw = take?.ReturnType.GetField("RawData");
            if (take is null || handle is null || raw?.FieldType != typeof(byte[]))
            {
                return null;
            }
            var manager = Expr.Parameter(typeof(LiteNetManager));
            var data = Expr.Parameter(typeof(byte[]));
            var offset = Expr.Parameter(typeof(int));
            var length = Expr.Parameter(typeof(int));
            var from = Expr.Parameter(typeof(IPEndPoint));
            var packet = Expr.Variable(take.ReturnType);
            var body = Expr.Block([packet],
                Expr.Assign(packet, Expr.Call(manager, take, length)),
                Expr.Call(typeof(Buffer).GetMethod(nameof(Buffer.BlockCopy))!, data, offset,
                    Expr.Field(packet, raw), Expr.Constant(0), length),
                Expr.Call(manager, handle, packet, from));
            return Expr.Lambda<Action<LiteNetManager, byte[], int, int, IPEndPoint>>(body, manager, data, offset, length, from).Compile();
        }

        /// <summary>
        /// Fills the transport's packet pool with <paramref name="count"/> full-size packets. The pool hands
        /// out a packet with the array it last had and makes a new one when that is too small, and keeps at
        /// most its size: at thousands of connections that made about a megabyte of garbage a second, and
        /// each collection it brought held up every room at once.
        /// </summary>
        public void FillPacketPool(int count)
        {
            if (s_PoolGetPacket is not { } take || s_PoolRecycle is not { } recycle)
            {
                return;
            }
            PacketPoolSize = Math.Max(PacketPoolSize, count);
            var packets = new object[count];
            for (int i = 0; i < count; i++)
            {
                packets[i] = take.Invoke(this, [NetConstants.MaxPacketSize])!;
            }
            foreach (var packet in packets)
            {
                recycle.Invoke(this, [packet]);
            }
        }

        /// <summary>Whether one connection can be sent on its own; otherwise every send waits for a pass over all.</summary>
        public static bool CanSendOne => s_UpdatePeer is not null;

        /// <summary>Sends what one connection has queued; its timers move on in the next pass over all.</summary>
        public static void SendPending(NetPeer peer) => s_UpdatePeer!(peer, 0f);

        public Socket? Socket => _udpSocketv4;

        public Socket? SocketV6 => IPv6Socket;

        private Socket? IPv6Socket => s_IPv6Socket?.GetValue(this) as Socket;

        /// <summary>Whether the IPv6 socket is open; true when this transport's build does not say.</summary>
        public bool HasIPv6Socket => s_IPv6Socket is null || IPv6Socket is not null;

        /// <summary>Sets both buffers of every socket; returns the smallest of each the kernel granted (as it reads them back).</summary>
        public (int Receive, int Send) AskBuffers(int bytes)
        {
            int receive = int.MaxValue;
            int send = int.MaxValue;
            foreach (var socket in new[] { _udpSocketv4, IPv6Socket })
            {
                if (socket is null)
                {
                    continue;
                }
                socket.ReceiveBufferSize = bytes;
                socket.SendBufferSize = bytes;
                receive = Math.Min(receive, socket.ReceiveBufferSize);
                send = Math.Min(send, socket.SendBufferSize);
            }
            return (receive, send);
        }

        public void WaitForDatagram(int microseconds)
        {
            var socket = _udpSocketv4;
            if (socket is null || microseconds <= 0)
            {
                return;
            }
            if (m_WaitedSocket != socket)
            {
                m_Waiter = new SocketWaiter(IPv6Socket is { } ipv6 ? [socket, ipv6] : [socket]);
                m_WaitedSocket = socket;
            }
            try
            {
                // Socket.Poll rounds its timeout down to whole milliseconds on Linux, which would turn
                // every wait for a gathering deadline under a millisecond into a busy loop.
                m_Waiter!.Wait(microseconds / 1e6);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Reported by the next receive; never a reason to stop the loop.
            }
        }
    }

    // ---- connections ----

    /// <summary>What a client's handshake says about the connection it asks for.</summary>
    private sealed record Handshaken(byte Kind, string Version, string ChatUser, ServerPeer? ChatOwner, SessionCrypto Crypto, double ClientTime);

    /// <summary>Checks the server's capacity and the handshake; null, with the reason to give, when refused.</summary>
    /// <param name="source">Where the request comes from (an address and port, or an in-process link), as a value that equals itself when the same request comes again.</param>
    private Handshaken? Admit(IPAddress address, object source, ReadOnlySpan<byte> handshake, out CloseCode refusal)
    {
        refusal = CloseCode.BadHandshake;
        if (m_ConnectionCount >= m_Options.MaxConnections)
        {
            return Refuse(address, refusal = CloseCode.ServerFull, "the server is full");
        }
        if (m_PerAddress.TryGetValue(address, out int count) && count >= m_Options.MaxConnectionsPerAddress)
        {
            return Refuse(address, refusal = CloseCode.TooManyFromAddress, "too many connections from this address");
        }
        if (HelloMsg.TryPeekProtocol(handshake, out byte protocol) && protocol != Handshake.ProtocolVersion)
        {
            return Refuse(address, refusal = CloseCode.OtherProtocol,
                string.Create(CultureInfo.InvariantCulture, $"protocol version {protocol}, this server speaks {Handshake.ProtocolVersion}"));
        }
        HelloMsg hello;
        try
        {
            hello = HelloMsg.Read(handshake);
        }
        catch (WireFormatException e)
        {
            Interlocked.Increment(ref Stats.m_malformed);
            return Refuse(address, refusal, "malformed handshake (" + e.Message + ")");
        }

        if (!ClientText.IsClean(hello.GameVersion) || !ClientText.IsClean(hello.AppId))
        {
            // Versions separate who meets whom and go into the log: they are plain text or nothing.
            return Refuse(address, refusal, "game version \"" + ClientText.ForLog(hello.GameVersion) + "\" or application \"" + ClientText.ForLog(hello.AppId) + "\" holds control characters");
        }

        var crypto = new SessionCrypto(isServer: true);
        try
        {
            crypto.Establish(hello.PublicKey);
        }
        catch (WireFormatException)
        {
            crypto.Dispose();
            Interlocked.Increment(ref Stats.m_malformed);
            return Refuse(address, refusal, "unusable session key");
        }
        ServerPeer? owner = null;
        if (hello.Kind == Handshake.KindChat && !RedeemChatTicket(hello, source, out owner, out refusal))
        {
            crypto.Dispose();
            return Refuse(address, refusal, "chat as \"" + ClientText.ForLog(hello.UserId) + "\": " + refusal);
        }
        // Neither part can hold a line break, so the pair reads back one way only.
        string version = hello.Kind == Handshake.KindChat ? hello.AppId + "\n" + hello.GameVersion : hello.GameVersion;
        return new Handshaken(hello.Kind, version, hello.UserId, owner, crypto, hello.ClientTime);
    }

    /// <summary>Counts and logs a refused request; always null, for <see cref="Admit"/> to return.</summary>
    private Handshaken? Refuse(IPAddress address, CloseCode code, string reason)
    {
        Interlocked.Increment(ref Stats.m_rejectedConnections);
        m_RefusalLog.Refused(address, reason + " [" + code + "]");
        return null;
    }

    /// <summary>What a refused client is told: why, and the protocol this server speaks, so another version can say which.</summary>
    private static byte[] RefusalData(CloseCode code) => [(byte)code, Handshake.ProtocolVersion];

    /// <summary>Takes an admitted connection in and welcomes it.</summary>
    private ServerPeer Open(IPeerLink link, IPAddress address, Handshaken hello)
    {
        var sp = new ServerPeer(link, ++m_NextPeerId, address, hello.Kind, hello.Version, hello.Crypto)
        {
            Tokens = m_Options.MessageBurst,
            LastRefillTicks = NowTicks,
            ChatUser = hello.ChatUser,
            Malformed = new MalformedTally(m_TimeProvider, m_Options.MalformedLimit, m_Options.MalformedForgiveEvery),
        };
        m_PerAddress[address] = m_PerAddress.GetValueOrDefault(address) + 1;
        m_ConnectionCount++;
        m_Peers.Add(sp);
        if (hello.Kind == Handshake.KindChat)
        {
            AddChatUser(sp, hello.ChatOwner!);
        }

        Send(sp, new WelcomeMsg(hello.ClientTime, Time, m_Options.Region, hello.Crypto.PublicKey));
        return sp;
    }

    /// <summary>One message from a connection: rate-limited, parsed, and a connection that keeps sending garbage is cut.</summary>
    private void Receive(ServerPeer sp, ReadOnlySpan<byte> data)
    {
        if (sp.Closing)
        {
            m_Work++;
            return;
        }
        Interlocked.Increment(ref Stats.m_messagesReceived);
        long now = NowTicks;
        if (!TakeToken(sp, now))
        {
            m_Log.Flooded(sp.Id, ClientText.ForLog(sp.Nick));
            Close(sp, CloseCode.Flooding);
            return;
        }
        try
        {
            if (data.Length == 0 || data.Length > Limits.MaxMessageBytes)
            {
                throw new WireFormatException("bad message size");
            }
            if (m_Workers.Length > 0 && data[0] == (byte)MsgType.Stream && sp.Kind != Handshake.KindChat && sp.Room is { } room)
            {
                // The hot path: the room's worker checks and relays it on its own thread. An
                // unreliable message leaves the transport nothing to send, not even an ack.
                if (!room.Worker.Post(RoomWorker.ServerQueue, room.Route, sp, sp.Actor, data, now))
                {
                    Interlocked.Increment(ref Stats.m_droppedStreams);
                }
                return;
            }
            // A reliable message is acknowledged in the sender's next pass.
            Queue(sp);
            var r = new WireReader(data);
            var type = (MsgType)r.ReadByte();
            if (sp.Kind == Handshake.KindChat)
            {
                HandleChat(sp, type, ref r);
            }
            else
            {
                HandleRoomMessage(sp, type, ref r);
            }
        }
        catch (WireFormatException e)
        {
            Malformed(sp, e.Message);
        }
    }

    private void Malformed(ServerPeer sp, string reason)
    {
        Interlocked.Increment(ref Stats.m_malformed);
        if (!sp.Closing && sp.Malformed.Add())
        {
            m_Log.Malformed(sp.Id, ClientText.ForLog(sp.Nick), reason);
            Close(sp, CloseCode.ProtocolViolation);
        }
    }

    // ---- in-process connections ----

    /// <summary>
    /// Opens a connection that does not come through the socket: the same room logic, for a client in
    /// this process whose link hands bytes over in memory. A server used this way has no thread: its
    /// caller delivers messages and runs <see cref="RunDueWork"/>, all on one thread.
    /// </summary>
    /// <returns>False, with the close code to give the client, when the connection is refused.</returns>
    public bool ConnectInProcess(IPeerLink link, IPAddress address, ReadOnlySpan<byte> hello, out byte closeCode)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (m_Thread is not null)
        {
            throw new InvalidOperationException("a started server takes its connections from its socket");
        }
        var admitted = Admit(address, link, hello, out var refusal);
        if (admitted is null)
        {
            closeCode = (byte)refusal;
            return false;
        }
        closeCode = 0;
        if (m_InProcess.ContainsKey(link))
        {
            // The same request again, for a connection that is open: it stays as it is.
            admitted.Crypto.Dispose();
            return true;
        }
        m_InProcess.Add(link, Open(link, address, admitted));
        return true;
    }

    /// <summary>A message from an in-process connection.</summary>
    public void ReceiveInProcess(IPeerLink link, ReadOnlySpan<byte> message)
    {
        if (m_InProcess.TryGetValue(link, out var sp))
        {
            Receive(sp, message);
        }
    }

    /// <summary>An in-process client went away.</summary>
    public void DisconnectInProcess(IPeerLink link)
    {
        if (m_InProcess.Remove(link, out var sp))
        {
            Forget(sp);
        }
    }

    /// <summary>Sends the gathered states that are due and the room lists that changed, as the server thread does between datagrams.</summary>
    public void RunDueWork() => RunTimers();

    // ---- socket events ----

    /// <summary>A connection over the socket.</summary>
    private sealed class UdpLink(NetPeer peer, Socket? socket) : IPeerLink
    {
        // The transport drops a datagram whose first byte names another connection of the same endpoint.
        private static readonly PropertyInfo? s_ConnectionNumber =
            typeof(NetPeer).GetProperty("ConnectionNum", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

        private readonly SocketAddress m_Address = peer.Serialize();
        private readonly int m_Header = s_ConnectionNumber?.GetValue(peer) is byte number && socket is not null ? number << 5 : -1;

        public NetPeer Peer { get; } = peer;

        public RemoteKey Key { get; } = RemoteKey.Of(peer);

        /// <summary>The first byte of a whole unreliable datagram of this connection; -1 when the transport does not say its number.</summary>
        public int UnreliableHeader => m_Header;

        /// <summary>
        /// Sends an unreliable message as the transport would (one header byte: the unreliable kind and
        /// the connection number) but from the calling worker's thread, so the sends of many rooms are
        /// spread over the workers instead of queuing for the server thread's send pass. The transport
        /// adds nothing else to an unreliable datagram here: the server's only packet layer reads
        /// inbound datagrams and leaves outbound ones as they are.
        /// </summary>
        public void SendFromWorker(ReadOnlySpan<byte> message, byte[] datagram)
        {
            if (m_Header < 0 || message.Length + 1 > datagram.Length)
            {
                Peer.Send(message, Channels.Stream, DeliveryMethod.Unreliable);
                return;
            }
            datagram[0] = (byte)m_Header;
            message.CopyTo(datagram.AsSpan(1));
            try
            {
                socket!.SendTo(datagram.AsSpan(0, message.Length + 1), SocketFlags.None, m_Address);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // An unreliable relay may be lost; a closed socket means the server is stopping.
            }
        }

        public void Send(ReadOnlySpan<byte> message, bool reliable) =>
            Peer.Send(message, reliable ? Channels.Reliable : Channels.Stream, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

        public void Close(byte closeCode) => Peer.Disconnect([closeCode]);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        m_Work++;
        var address = request.RemoteEndPoint.Address;
        var admitted = Admit(address, (address, request.RemoteEndPoint.Port), request.Data.GetRemainingBytesSpan(), out var refusal);
        if (admitted is null)
        {
            request.Reject(RefusalData(refusal));
            return;
        }
        var peer = request.Accept();
        if (peer.Tag is ServerPeer)
        {
            // The transport already had this connection: it stays as it is.
            admitted.Crypto.Dispose();
            return;
        }
        m_Guard.Admit(peer);
        var link = new UdpLink(peer, peer.AddressFamily == AddressFamily.InterNetworkV6 ? m_Manager.SocketV6 : m_Manager.Socket);
        var sp = Open(link, address, admitted);
        peer.Tag = sp;
        m_Remotes[link.Key] = sp;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => m_Work++;

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        m_Work++;
        if (peer.Tag is ServerPeer sp)
        {
            Forget(sp);
            peer.Tag = null;
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        => m_Log.NetworkError(socketError, endPoint);

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        m_Work++;
        if (messageType == UnconnectedMessageType.BasicMessage && reader.GetRemainingBytesSpan().SequenceEqual(Handshake.PingRequest))
        {
            m_Manager.SendUnconnectedMessage(Handshake.PingReply, remoteEndPoint);
        }
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is ServerPeer sp)
        {
            Receive(sp, reader.GetRemainingBytesSpan());
        }
        else
        {
            m_Work++;
        }
    }

    private bool TakeToken(ServerPeer sp, long now)
    {
        double elapsed = (now - sp.LastRefillTicks) / (double)m_Frequency;
        sp.LastRefillTicks = now;
        sp.Tokens = Math.Min(m_Options.MessageBurst, sp.Tokens + elapsed * m_Options.MessagesPerSecond);
        sp.Tokens -= 1;
        return sp.Tokens >= 0;
    }

    /// <summary>Ends a connection for a cause; the room sees the player leave at once.</summary>
    private void Close(ServerPeer sp, CloseCode code)
    {
        if (sp.Closing)
        {
            return;
        }
        if (code is CloseCode.Flooding or CloseCode.ProtocolViolation)
        {
            Interlocked.Increment(ref Stats.m_abuseDisconnects);
        }
        sp.Closing = true;
        m_Work++;
        Forget(sp);
        m_InProcess.Remove(sp.Link);
        sp.Link.Close((byte)code);
    }

    private void Forget(ServerPeer sp)
    {
        if (sp.Forgotten)
        {
            return;
        }
        sp.Forgotten = true;
        if (sp.Room is not null)
        {
            LeaveRoom(sp, notify: false);
        }
        if (sp.Kind == Handshake.KindChat)
        {
            RemoveChatUser(sp);
        }
        else
        {
            EndChatsOf(sp);
        }
        sp.InLobby = false;
        if (m_PerAddress.TryGetValue(sp.Address, out int count))
        {
            if (count <= 1)
            {
                m_PerAddress.Remove(sp.Address);
            }
            else
            {
                m_PerAddress[sp.Address] = count - 1;
            }
        }
        m_ConnectionCount--;
        m_Peers.Remove(sp);
        if (sp.Link is UdpLink udp)
        {
            m_Guard.Forget(udp.Peer);
            // Only its own entry: a newer connection from the same endpoint may have taken its place already.
            m_Remotes.TryRemove(new KeyValuePair<RemoteKey, ServerPeer>(udp.Key, sp));
        }
        sp.Crypto.Dispose();
    }

    // ---- sending ----

    private void Send<T>(ServerPeer sp, in T message) where T : IMessage<T> => Send(sp, Message.Write(m_Out, message));

    /// <summary>Writes a message once and sends it to every member but <paramref name="exceptActor"/>.</summary>
    private void SendToRoom<T>(ServerRoom room, in T message, int exceptActor = 0) where T : IMessage<T> =>
        SendToRoom(room, Message.Write(m_Out, message), exceptActor);

    private void Send(ServerPeer sp, WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (sp.Closing)
        {
            return;
        }
        sp.Link.Send(w.Span, method == DeliveryMethod.ReliableOrdered);
        Interlocked.Increment(ref Stats.m_messagesSent);
        Queue(sp);
    }

    private void SendToRoom(ServerRoom room, WireWriter w, int exceptActor = 0)
    {
        foreach (var member in room.Members.Values)
        {
            if (member.Actor != exceptActor)
            {
                Send(member.Peer, w);
            }
        }
    }

    private void SendFailed(ServerPeer sp, FailedOp op, short code, string message)
    {
        Send(sp, new OpFailedMsg(op, code, message));
    }
}
