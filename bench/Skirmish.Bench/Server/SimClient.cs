using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.CompilerServices;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Protocol;

namespace Skirmish.Bench.Server;

/// <summary>
/// How a simulated player gets into a room. By name: the creator makes the room, the others ask for it
/// until it is there. At random (<see cref="Random"/>): from <see cref="At"/> on, a random join among the
/// rooms that list <see cref="Listed"/>, and when none has a place a new room named <see cref="Room"/>
/// with those listed properties. <see cref="StampEvery"/> above 0 makes the player write the bench
/// clock's time into the room's listed "stamp" property that often once it is in, for lobby watchers to
/// time the list by.
/// </summary>
internal sealed record SimJoin(string Room, bool Creator, bool Random = false, double At = 0, PropertyTable? Listed = null, double StampEvery = 0)
{
    public const string StampKey = "stamp";
    public const byte PlayersPerRoom = 6;
}

/// <summary>One simulated player speaking the wire protocol directly, on a manually driven transport.</summary>
internal sealed class SimClient : ClientListener, IDisposable
{
    public const int ProbeEntryBytes = 11;
    public const int TickRate = 24;
    private readonly Stopwatch m_Clock;
    private readonly BenchTransport m_Net;
    private NetPeer m_Peer;
    private byte[]? m_Ticket;
    private readonly SessionCrypto m_Crypto = new(isServer: false);
    private readonly SimJoin m_Join;
    private readonly PropertyTable m_Stamp = new();
    private readonly Random m_Random;
    private readonly WireWriter m_Out = new(256);
    private readonly WireWriter m_Entries = new(256);
    private readonly object?[] m_Last = new object?[5];
    private readonly object?[] m_Values = new object?[5];
    // Two boxes for each slot that holds a vector or a number, written in turn: a tick's values cost no
    // garbage (whose collections would pause every client at once), and the last tick's stay intact for
    // the comparison with them.
    private readonly object[] m_BoxA = [Vector2.Zero, Vector3.Zero, false, false, 0f];
    private readonly object[] m_BoxB = [Vector2.Zero, Vector3.Zero, false, false, 0f];
    private readonly int[] m_Age = new int[5];
    private readonly int[] m_SentSteps = new int[5];
    private readonly int[] m_ReceivedSteps = new int[1];
    // Room for a measuring window's samples from the start, so the lists do not grow while it runs.
    private readonly List<ProbeTimes> m_Samples = new(1024);
    private readonly List<double> m_Lateness = new(2048);
    private byte[] m_ServerAddress = [];
    private int m_ServerPort;
    private double m_ArrivedAt = double.NaN;
    private bool m_MustFlush;
    private double m_Phase;
    private readonly int m_Fps;
    private readonly double m_FramePhase;
    private long m_LastUpdateMs;
    private double m_Offset;
    private double m_BestRtt = double.MaxValue;
    private double m_NextTimeRequest;
    private int m_TimeRequests;
    private int m_Actor;
    private int m_Stage;
    private long m_Tick = long.MinValue;
    private int m_SinceKeyframe = 99;
    private double m_NextJoinTry;
    private double m_NextStamp;
    private double m_RetryConnectAt = double.PositiveInfinity;
    private double m_JoinAsked = double.NaN;
    private bool m_Moving;
    private bool m_Falling;
    private float m_XInput;
    private Vector2 m_Body = new(MapWidth / 2, MapHeight / 2);
    private Vector2 m_AimOffset;

    private const float MapWidth = 76;
    private const float MapHeight = 38;
    private const int PositionSteps = 100;
    private const int InputSteps = 127;
    private static readonly int[] s_Steps = [PositionSteps, PositionSteps, 0, 0, InputSteps];

    private static float Wrap(float value, float size) => value < 0 ? value + size : value >= size ? value - size : value;

    private static float Round(float value, int steps) => ValueCodec.Quantise(value, steps) ?? value;

    private static readonly object s_True = true;
    private static readonly object s_False = false;

    /// <summary>A box for slot <paramref name="slot"/> holding <paramref name="value"/>: the one of its two that the last tick's value is not in.</summary>
    private object Box<T>(int slot, T value) where T : struct
    {
        object box = ReferenceEquals(m_Last[slot], m_BoxA[slot]) ? m_BoxB[slot] : m_BoxA[slot];
        Unsafe.Unbox<T>(box) = value;
        return box;
    }

    private static Vector2 Round(Vector2 value, int steps) =>
        ValueCodec.Quantise(value.X, steps) is { } x && ValueCodec.Quantise(value.Y, steps) is { } y ? new Vector2(x, y) : value;

    private static Vector3 Round(Vector3 value, int steps) =>
        ValueCodec.Quantise(value.X, steps) is { } x && ValueCodec.Quantise(value.Y, steps) is { } y
            && ValueCodec.Quantise(value.Z, steps) is { } z ? new Vector3(x, y, z == 0 ? 0f : z) : value;

    public SimClient(Stopwatch clock, IPEndPoint server, SimJoin join, int seed, int fps)
    {
        m_Clock = clock;
        m_Join = join;
        m_Random = new Random(seed);
        m_Phase = Skirmish.Net.RoomClient.StreamPhase(join.Room, TickRate);
        m_Fps = fps;
        m_FramePhase = fps > 0 ? m_Random.NextDouble() / fps : 0;
        // Native sends go to the peer's address as the transport keeps it, where the others serialise it
        // afresh for every datagram; the same bytes leave either way.
        m_Net = new BenchTransport(this) { ChannelsCount = Channels.Count, IPv6Enabled = false, EnableStatistics = true, AutoRecycle = true, DisconnectTimeout = 20000, UseNativeSockets = true };
        m_Net.StartInManualMode(0);
        m_Peer = Connect(server);
        Server = server;
    }

    private NetPeer Connect(IPEndPoint server)
    {
        m_ServerAddress = server.Address.MapToIPv4().GetAddressBytes();
        m_ServerPort = server.Port;
        var data = new NetDataWriter();
        data.Put(HelloMsg.Room("bench", m_Crypto.PublicKey, Now).ToArray());
        return m_Net.Connect(server, data);
    }

    /// <summary>
    /// The server sent it to another node for its room: it leaves this one and connects there on the same
    /// socket, shows the ticket once welcomed, and keeps its clock in step with the new server's.
    /// </summary>
    private void Move(MoveToNodeMsg move)
    {
        if (!IPEndPoint.TryParse(move.Address, out var node) || node.Port == 0)
        {
            LastRefusal = $"a move to an address that is not HOST:PORT: {move.Address}";
            m_Stage = -1;
            return;
        }
        Moves++;
        m_Ticket = move.Ticket;
        var old = m_Peer;
        m_Stage = 0;
        m_BestRtt = double.MaxValue;
        m_TimeRequests = 0;
        m_NextTimeRequest = 0;
        m_Peer = Connect(node);
        Server = node;
        old.Disconnect();
    }

    /// <summary>The server this client is connected to now.</summary>
    public IPEndPoint Server { get; private set; }

    /// <summary>The room it is in (null before it is in one), as the server named it.</summary>
    public string? RoomName { get; private set; }

    /// <summary>Whether this client's join made its room.</summary>
    public bool MadeRoom { get; private set; }

    /// <summary>Seconds from its first join request to being in a room; NaN until it is in one.</summary>
    public double JoinSeconds { get; private set; } = double.NaN;

    /// <summary>
    /// Connections that failed before the server welcomed it and were tried again: on a busy machine
    /// thousands of handshakes at once outlast the transport's connect attempts.
    /// </summary>
    public int ConnectRetries { get; private set; }

    /// <summary>How many times a server sent it on to another node before it got into a room.</summary>
    public int Moves { get; private set; }

    /// <summary>Why the server refused its last operation, if it did.</summary>
    public string? LastRefusal { get; private set; }

    private double Now => m_Clock.Elapsed.TotalSeconds;
    public bool Streaming => Volatile.Read(ref m_Stage) == 3;
    public long BytesReceived => m_Net.Statistics.BytesReceived;

    /// <summary>Datagrams its transport sent and received: what the server sees of it, whatever drives the client.</summary>
    public long DatagramsSent => m_Net.Statistics.PacketsSent;

    public long DatagramsReceived => m_Net.Statistics.PacketsReceived;
    public long StatesReceived;

    /// <summary>Ticks this client sent since the samples were reset: fewer than the tick rate means its thread fell behind.</summary>
    public long StatesSent;

    public void ResetSamples()
    {
        lock (m_Samples)
        {
            m_Samples.Clear();
            m_Lateness.Clear();
            Interlocked.Exchange(ref StatesReceived, 0);
            Interlocked.Exchange(ref StatesSent, 0);
        }
    }

    /// <summary>The delay probes this client received since the samples were reset.</summary>
    public List<ProbeTimes> TakeSamples()
    {
        lock (m_Samples)
        {
            return m_Samples.ToList();
        }
    }

    /// <summary>How late, in milliseconds, each state this client sent since the samples were reset went out after its due moment.</summary>
    public List<double> TakeLateness()
    {
        lock (m_Samples)
        {
            return m_Lateness.ToList();
        }
    }

    /// <summary>Every client's probes and lateness, split into the relay delay's parts.</summary>
    public static RelayDelays Delays(IEnumerable<SimClient> clients)
    {
        var list = clients.ToList();
        return new RelayDelays(list.SelectMany(c => c.TakeSamples()), list.SelectMany(c => c.TakeLateness()));
    }

    /// <summary>The client's socket, for the thread that waits on many of them at once.</summary>
    public Socket Socket => m_Net.Socket;

    /// <summary>
    /// When <see cref="Service"/> must run next, in seconds of the bench clock: in a room, the next send
    /// tick or clock request (or stamp), whichever comes first; before, every 5 ms, for the handshake
    /// and the join.
    /// </summary>
    public double NextDue => m_Stage == 3
        ? Math.Min(NextTick, Math.Min(m_NextTimeRequest, m_Join.StampEvery > 0 ? m_NextStamp : double.PositiveInfinity))
        : Now + 0.005;

    /// <summary>
    /// How long after its due moment a client may be serviced, so that one wake serves every client due
    /// in that span: a quarter of a millisecond for clients on frames, whose sends are spread over the
    /// frame and would each wake the thread alone, nothing for clients that send at the tick's moment.
    /// </summary>
    public double Slack => m_Fps > 0 ? FrameSlack : 0;

    private const double FrameSlack = 0.00025;

    /// <summary>The due moment of the next state tick.</summary>
    private double NextTick => OnFrame((m_Tick + 1) / (double)TickRate - m_Phase - m_Offset);

    /// <summary>
    /// With a frame rate, a tick goes out at the first frame of this client after the tick's moment, as
    /// a game client's end of frame sends it; without, at the moment itself.
    /// </summary>
    private double OnFrame(double moment) =>
        m_Fps <= 0 ? moment : Math.Ceiling((moment - m_FramePhase) * m_Fps) / m_Fps + m_FramePhase;

    /// <summary>
    /// Reads and handles every datagram waiting on the socket: with <paramref name="reader"/>, in batches
    /// with each one's kernel receive time, handed to the transport as if it had read them itself;
    /// without, through the transport. A reliable message is acknowledged at once, as the transport's
    /// next pass would.
    /// </summary>
    public void Receive(TimedReceiver? reader)
    {
        if (reader is null)
        {
            m_Net.PollEvents();
        }
        else
        {
            int n;
            do
            {
                n = reader.Read(Socket, m_Clock);
                for (int i = 0; i < n; i++)
                {
                    var data = reader.Data(i);
                    if (data.IsEmpty)
                    {
                        continue;
                    }
                    m_ArrivedAt = reader.ArrivedAt(i);
                    bool fromServer = m_Peer.ConnectionState != ConnectionState.Disconnected && reader.CameFrom(i, m_ServerAddress, m_ServerPort);
                    m_Net.Deliver(data, fromServer ? m_Peer : reader.Source(i));
                }
            }
            while (n == TimedReceiver.Batch);
            m_ArrivedAt = double.NaN;
        }
        if (m_MustFlush)
        {
            UpdateTransport();
        }
    }

    /// <summary>Runs the transport's timers (resends, acknowledgements, pings, time-outs) and sends what it holds.</summary>
    private void UpdateTransport()
    {
        m_MustFlush = false;
        long nowMs = m_Clock.ElapsedMilliseconds;
        m_Net.ManualUpdate(nowMs - m_LastUpdateMs);
        m_LastUpdateMs = nowMs;
    }

    /// <summary>
    /// Sends what is due (join attempts, clock requests, the state tick), then runs the transport once,
    /// which sends them in one datagram as the transport merges them, with its own timers' packets.
    /// </summary>
    public void Service()
    {
        if (m_Stage == 0 && Now >= m_RetryConnectAt)
        {
            m_RetryConnectAt = double.PositiveInfinity;
            ConnectRetries++;
            m_Peer = Connect(Server);
        }
        if (m_Stage == 1 && Now >= m_NextJoinTry && Now >= m_Join.At)
        {
            AskToJoin();
        }
        if (m_Stage == 3 && m_Join.StampEvery > 0 && Now >= m_NextStamp)
        {
            m_NextStamp = Now + m_Join.StampEvery;
            m_Stamp[SimJoin.StampKey] = Now;
            Send(Message.Write(m_Out, new SetRoomPropsMsg(m_Stamp)), DeliveryMethod.ReliableOrdered);
        }
        if (m_Stage >= 1 && Now >= m_NextTimeRequest)
        {
            // Clients keep their clock in step with the server's, as the game's do.
            m_NextTimeRequest = Now + (++m_TimeRequests < 5 ? 0.1 : 1.0);
            Send(Message.Write(m_Out, new TimeRequestMsg(Now)), DeliveryMethod.ReliableOrdered);
        }
        if (m_Stage == 3 && Now >= NextTick)
        {
            double now = Now;
            double due = NextTick;
            double netTime = now + m_Offset;
            long tick = (long)Math.Floor((netTime + m_Phase) * TickRate);
            if (tick != m_Tick)
            {
                // The first tick in a room has no due moment of its own to be late against.
                bool first = m_Tick == long.MinValue;
                m_Tick = tick;
                SendTick(netTime, tick);
                Interlocked.Increment(ref StatesSent);
                if (!first)
                {
                    lock (m_Samples)
                    {
                        m_Lateness.Add((now - due) * 1000.0);
                    }
                }
            }
        }
        UpdateTransport();
    }

    /// <summary>
    /// Sends the plan's next join request: a creator's room once, a named join every 0.2 s until the room
    /// is there, a random join (then a room of its own when none has a place, see <see cref="OnRefused"/>).
    /// </summary>
    private void AskToJoin()
    {
        if (double.IsNaN(m_JoinAsked))
        {
            m_JoinAsked = Now;
        }
        if (m_Join.Random)
        {
            m_NextJoinTry = double.PositiveInfinity;
            Send(Message.Write(m_Out, new JoinRandomMsg(m_Join.Listed ?? new PropertyTable(), SimJoin.PlayersPerRoom, "p", new PropertyTable())), DeliveryMethod.ReliableOrdered);
        }
        else if (m_Join.Creator)
        {
            m_NextJoinTry = double.PositiveInfinity;
            Create();
        }
        else
        {
            m_NextJoinTry = Now + 0.2;
            Send(Message.Write(m_Out, new JoinRoomMsg(m_Join.Room, "p", new PropertyTable())), DeliveryMethod.ReliableOrdered);
        }
    }

    private void Create()
    {
        var listed = m_Join.Listed ?? new PropertyTable();
        var properties = new PropertyTable(listed);
        string[] keys = listed.Keys.ToArray();
        if (m_Join.StampEvery > 0)
        {
            properties[SimJoin.StampKey] = 0.0;
            keys = [.. keys, SimJoin.StampKey];
        }
        var create = new CreateRoomMsg(m_Join.Room, SimJoin.PlayersPerRoom, true, true, true, properties, keys, "p", new PropertyTable());
        Send(Message.Write(m_Out, create), DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// A random join that found no place makes the room; a room that could not be made (its name taken
    /// by a racing creator, say) sends it back to a random join a moment later.
    /// </summary>
    private void OnRefused(OpFailedMsg failed)
    {
        LastRefusal = $"{failed.Op}: {failed.Message}";
        if (m_Stage == 2)
        {
            // The ticket did not get it in (the room closed or filled meanwhile): ask again, on this node.
            m_Stage = 1;
            m_NextJoinTry = Now + 0.2;
            return;
        }
        if (!m_Join.Random || m_Stage != 1)
        {
            return;
        }
        if (failed.Op == FailedOp.JoinRandom && failed.Code == ErrorCode.NoMatchFound)
        {
            Create();
        }
        else if (failed.Op is FailedOp.JoinRandom or FailedOp.CreateRoom)
        {
            m_NextJoinTry = Now + 0.2;
        }
    }

    private void Send(WireWriter w, DeliveryMethod method) =>
        m_Peer.Send(w.Buffer, 0, w.Length, method == DeliveryMethod.ReliableOrdered ? Channels.Reliable : Channels.Stream, method);

    /// <summary>
    /// A character state that changes like a player's on a 76 x 38 unit map: the body moves while running
    /// or falling (most of the time), the aim point follows the mouse around it on most ticks, flags and
    /// input change now and then. Written the way the character writes it: body and aim at 0.01 of a
    /// unit, horizontal input at 1/127.
    /// </summary>
    private void SendTick(double netTime, long tick)
    {
        if (m_Random.Next(36) == 0) { m_Moving = !m_Moving; }
        if (m_Random.Next(24) == 0) { m_Falling = !m_Falling; }
        if (m_Random.Next(36) == 0) { m_XInput = m_Random.Next(3) - 1; }
        if (m_Moving || m_Falling)
        {
            m_Body += new Vector2(m_XInput * 0.25f + 0.01f, m_Falling ? -0.3f : 0f);
            // Off an edge: back in at the other side, as after a fall and a respawn.
            m_Body = new Vector2(Wrap(m_Body.X, MapWidth), Wrap(m_Body.Y, MapHeight));
        }
        if (m_Random.Next(5) != 0)
        {
            m_AimOffset += new Vector2((float)(m_Random.NextDouble() - 0.5), (float)(m_Random.NextDouble() - 0.5));
            m_AimOffset = Vector2.Clamp(m_AimOffset, new Vector2(-14, -8), new Vector2(14, 8));
        }
        var aim = new Vector3(m_Body + m_AimOffset, 0);
        var values = m_Values;
        values[0] = Box(0, Round(m_Body, PositionSteps));
        values[1] = Box(1, Round(aim, PositionSteps));
        values[2] = m_Moving ? s_True : s_False;
        values[3] = m_Falling ? s_True : s_False;
        values[4] = Box(4, Round(m_XInput, InputSteps));
        bool keyframe = ++m_SinceKeyframe >= 12;
        if (keyframe)
        {
            m_SinceKeyframe = 0;
        }
        m_Entries.Reset();
        StreamEntry.WriteStart(m_Entries, 1, values.Length);
        for (int i = 0; i < values.Length; i++)
        {
            bool same = ValueCodec.ValueEquals(m_Last[i], values[i]);
            m_Age[i] = same ? m_Age[i] + 1 : 0;
            if (!keyframe && same && m_Age[i] > 2)
            {
                m_Entries.WriteByte(ValueCodec.TagSame);
            }
            else if (s_Steps[i] > 0)
            {
                // Like the game's clients: the steps per unit go with a slot's first few values and keyframes.
                bool asBefore = !keyframe && ++m_SentSteps[i] > 3;
                ValueCodec.WriteQuantised(m_Entries, values[i], s_Steps[i], asBefore);
            }
            else
            {
                ValueCodec.Write(m_Entries, values[i]);
            }
            m_Last[i] = values[i];
        }
        int count = 1;
        if (tick % 12 == 0)
        {
            StreamEntry.WriteStart(m_Entries, 2, 1);
            ValueCodec.Write(m_Entries, Now);
            count++;
        }
        var w = StreamMsg.Begin(m_Out, netTime, count);
        w.WriteRaw(m_Entries.Span);
        Send(w, DeliveryMethod.Unreliable);
    }

    private void Instantiate(int slot)
    {
        Send(Message.Write(m_Out, new InstantiateMsg(m_Actor * ViewIds.PerActor + slot, false, "character", default, 0, 0, [])),
            DeliveryMethod.ReliableOrdered);
    }

    public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        m_MustFlush |= deliveryMethod != DeliveryMethod.Unreliable;
        if (peer != m_Peer)
        {
            return; // the node it has left
        }
        var r = new WireReader(reader.GetRemainingBytesSpan());
        var type = (MsgType)r.ReadByte();
        switch (type)
        {
            case MsgType.Welcome:
            {
                var welcome = WelcomeMsg.ReadBody(ref r);
                AddTimeSample(welcome.EchoedClientTime, welcome.ServerTime);
                m_Stage = 1;
                if (m_Ticket is { } ticket)
                {
                    m_Ticket = null;
                    m_Stage = 2;
                    Send(Message.Write(m_Out, new UseJoinTicketMsg(ticket)), DeliveryMethod.ReliableOrdered);
                }
                break;
            }
            case MsgType.MoveToNode:
                Move(MoveToNodeMsg.ReadBody(ref r));
                break;
            case MsgType.OpFailed:
                OnRefused(OpFailedMsg.ReadBody(ref r));
                break;
            case MsgType.JoinedRoom:
            {
                var joined = JoinedRoomMsg.ReadBody(ref r);
                m_Actor = joined.Actor;
                MadeRoom = joined.Created;
                RoomName = joined.Name;
                JoinSeconds = Now - m_JoinAsked;
                // Each room's members send their ticks at a moment of the room's own, as the game's do.
                m_Phase = Skirmish.Net.RoomClient.StreamPhase(joined.Name, TickRate);
                Instantiate(1);
                Instantiate(2);
                Volatile.Write(ref m_Stage, 3);
                break;
            }
            case MsgType.TimeReply:
            {
                var reply = TimeReplyMsg.ReadBody(ref r);
                AddTimeSample(reply.EchoedClientTime, reply.ServerTime);
                break;
            }
            case MsgType.StreamRelay:
                ReadStreams(ref r);
                break;
        }
    }

    /// <summary>Keeps the offset of the quickest round trip seen, which the queueing delays distort least.</summary>
    private void AddTimeSample(double echo, double server)
    {
        double now = Now;
        double rtt = now - echo;
        if (rtt <= m_BestRtt)
        {
            m_BestRtt = rtt;
            m_Offset = server + rtt / 2 - now;
        }
    }

    private void ReadStreams(ref WireReader r)
    {
        double now = Now;
        int senders = StreamRelayMsg.ReadHeader(ref r);
        ushort baseMs = 0;
        for (int s = 0; s < senders; s++)
        {
            int views = StreamRelayMsg.ReadSender(ref r, s == 0, ref baseMs, out int actor, out _);
            for (int v = 0; v < views; v++)
            {
                int viewId = ViewIds.FromStreamId(StreamEntry.ReadStart(ref r, out int count), actor);
                for (int i = 0; i < count; i++)
                {
                    byte tag = r.ReadByte();
                    if (tag == ValueCodec.TagSame)
                    {
                        continue;
                    }
                    if (viewId % ViewIds.PerActor == 2)
                    {
                        double stamp = (double)ValueCodec.ReadStreamValue(ref r, tag, ref m_ReceivedSteps[0], out _)!;
                        lock (m_Samples)
                        {
                            m_Samples.Add(new ProbeTimes(stamp, m_ArrivedAt, now));
                        }
                    }
                    else
                    {
                        ValueCodec.SkipStreamValue(ref r, tag);
                    }
                }
                if (viewId % ViewIds.PerActor == 1)
                {
                    Interlocked.Increment(ref StatesReceived);
                }
            }
        }
    }

    public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // The node it left for another says goodbye too; only the current one's loss ends it.
        if (peer != m_Peer)
        {
            return;
        }
        if (m_Stage == 0 && disconnectInfo.Reason == DisconnectReason.ConnectionFailed)
        {
            m_RetryConnectAt = Now + 0.5;
            return;
        }
        m_Stage = -1;
    }

    public void Dispose()
    {
        m_Net.Stop();
        m_Crypto.Dispose();
    }

    /// <summary>
    /// Drives some simulated clients: sleeps until one of their sockets has a datagram or one of them is
    /// due (kept in order of when), reads only the sockets that have something, and services only the
    /// clients that are due. A client in a room runs its transport when it sends and when a reliable
    /// message comes, not on a timer of the thread's: the transport's own timers (pings, resends,
    /// time-outs) move on with it at every tick. A receiver handles a relay as soon as it lands, a wake
    /// costs what is ready rather than every client of the thread, and idle clients leave the cores to
    /// the server being measured.
    /// </summary>
    public static void RunThread(List<SimClient> mine, Stopwatch clock, CancellationToken stop)
    {
        var sockets = mine.Select(c => c.Socket).ToArray();
        using var poller = new ReadyPoller(sockets);
        using var reader = TimedReceiver.Create(sockets);
        var ready = new List<int>();
        var due = new PriorityQueue<int, double>(mine.Count);
        // When each client is queued for: a client whose due moment came earlier (a reply moved its
        // clock) is queued again, and its older entry is passed over.
        var queuedFor = new double[mine.Count];
        for (int i = 0; i < mine.Count; i++)
        {
            queuedFor[i] = mine[i].NextDue;
            due.Enqueue(i, queuedFor[i]);
        }
        while (!stop.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            while (due.TryPeek(out int i, out double at) && at <= now)
            {
                due.Dequeue();
                if (at != queuedFor[i])
                {
                    continue;
                }
                mine[i].Service();
                // A client whose due time has not moved on (its clock offset changed) waits a moment, not a spin.
                queuedFor[i] = Math.Max(mine[i].NextDue, now + 0.0001);
                due.Enqueue(i, queuedFor[i]);
            }
            double wait = due.TryPeek(out int soonest, out double first) ? first + mine[soonest].Slack - clock.Elapsed.TotalSeconds : MaxWait;
            ready.Clear();
            poller.Wait(Math.Clamp(wait, 0, MaxWait), ready);
            foreach (int i in ready)
            {
                mine[i].Receive(reader);
                double next = mine[i].NextDue;
                if (next < queuedFor[i])
                {
                    queuedFor[i] = next;
                    due.Enqueue(i, next);
                }
            }
        }
    }

    /// <summary>The longest a thread sleeps, so a stop is seen soon.</summary>
    private const double MaxWait = 0.050;
}
