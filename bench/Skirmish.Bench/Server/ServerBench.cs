using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Bench.Server;

/// <summary>
/// Runs a room server in a child process and N rooms of 6 simulated players that stream a character
/// state at 24 Hz through it on loopback; prints sustained messages per second, relay delay, bytes
/// received per client and server CPU per player, all from one run. With --side-by-side it runs 1,020
/// and 5,100 players (or --rooms), each with states sent at their moment and on 60 fps frames, one
/// fresh server each, and prints the figures as a table.
/// </summary>
public static class ServerBench
{
    private const int PlayersPerRoom = 6;
    private const int TickRate = 24;

    public static int Run(string[] args)
    {
        if (args.Contains("--lobby"))
        {
            return LobbyBench.Run(args);
        }
        int rooms = IntArg(args, "--rooms", 170);
        double seconds = IntArg(args, "--seconds", 20);
        int threads = IntArg(args, "--threads", 0);
        int fps = IntArg(args, "--fps", 0);
        int serve = IntArg(args, "--serve", -1);
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        if (serve >= 0)
        {
            return RunServerProcess(serve, IntArg(args, "--room-threads", 0));
        }
        string[] serverArgs = IntArg(args, "--room-threads", 0) is > 0 and int roomThreads ? ["--room-threads", roomThreads.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [];
        if (!args.Contains("--side-by-side"))
        {
            return RunOnce(rooms, seconds, threads, fps, serverArgs) is null ? 1 : 0;
        }
        var results = new List<Result>();
        foreach (int r in new[] { 170, rooms == 170 ? 850 : rooms })
        {
            foreach (int f in new[] { 0, 60 })
            {
                if (RunOnce(r, seconds, threads, f, serverArgs) is { } result)
                {
                    results.Add(result);
                }
                Console.WriteLine();
            }
        }
        Console.WriteLine("players  frames   streaming  p50 ms  p99 ms  in-server p99 ms  states/s  B/s per client  server cores  load before/after");
        foreach (var x in results)
        {
            Console.WriteLine($"{x.Players,7:N0}  {(x.Fps > 0 ? x.Fps + " fps" : "moment"),-7}  {x.Streaming,9:N0}  {x.P50,6:F2}  {x.P99,6:F2}  {x.InsideP99,16:F2}  {x.StatesPerClient,8:F1}  {x.BytesPerClient,14:N0}  {x.ServerCores,12:F2}  {x.LoadBefore}/{x.LoadAfter}");
        }
        return 0;
    }

    private sealed record Result(int Players, int Fps, int Streaming, double P50, double P99, double InsideP99, double StatesPerClient,
        double BytesPerClient, double ServerCores, string LoadBefore, string LoadAfter);

    private static Result? RunOnce(int rooms, double seconds, int threads, int fps, string[] serverArgs)
    {
        // The simulated clients cost more than the server; enough threads that they keep their ticks.
        if (threads <= 0)
        {
            threads = Math.Clamp(rooms * PlayersPerRoom / 600, 6, 9);
        }
        int port = FreePort();
        using var child = StartServerProcess(port, serverArgs);
        try
        {
            string? ready = child.StandardOutput.ReadLine();
            if (ready != "ready")
            {
                Console.WriteLine($"the server process did not start: {ready}");
                return null;
            }
            return RunClients(child, port, rooms, seconds, threads, fps);
        }
        finally
        {
            try
            {
                child.StandardInput.WriteLine("stop");
                if (!child.WaitForExit(5000))
                {
                    child.Kill();
                }
            }
            catch (InvalidOperationException)
            {
            }
        }
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static Process StartServerProcess(int port, string[] serverArgs)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        foreach (var a in new[] { "server", "--serve", port.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(serverArgs))
        {
            psi.ArgumentList.Add(a);
        }
        return Process.Start(psi)!;
    }

    private static int RunServerProcess(int port, int roomThreads)
    {
        using var server = new RoomServer(new ServerOptions
        {
            Port = port,
            BindAddress = IPAddress.Loopback,
            MaxConnections = 20_000,
            MaxConnectionsPerAddress = 20_000,
            MaxRooms = 20_000,
            RoomThreads = roomThreads,
            // Thousands of clients are made one after another before any of them polls: the first
            // ones must not time out on the server meanwhile.
            DisconnectTimeoutMs = 60_000,
        });
        server.Start();
        Console.WriteLine("ready");
        using var self = Process.GetCurrentProcess();
        string? line;
        while ((line = Console.ReadLine()) is not null && line != "stop")
        {
            if (line == "mark")
            {
                self.Refresh();
                Console.WriteLine($"{server.Stats.MessagesReceived} {server.Stats.MessagesSent} {self.TotalProcessorTime.TotalMilliseconds} {server.Stats.Malformed} {server.ConnectionCount} {GC.CollectionCount(0)} {GC.GetTotalPauseDuration().TotalMilliseconds} {string.Join(",", server.Stats.RelayWaitHistogram())}");
            }
        }
        return 0;
    }

    private static (long Received, long Sent, double CpuMs, long Malformed, int Connections, int Gcs, double GcPauseMs, long[] RelayWait) Mark(Process child)
    {
        child.StandardInput.WriteLine("mark");
        var parts = child.StandardOutput.ReadLine()!.Split(' ');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (long.Parse(parts[0], inv), long.Parse(parts[1], inv), double.Parse(parts[2], inv), long.Parse(parts[3], inv), int.Parse(parts[4], inv),
            int.Parse(parts[5], inv), double.Parse(parts[6], inv), parts[7].Split(',').Select(p => long.Parse(p, inv)).ToArray());
    }

    private static Result RunClients(Process child, int port, int rooms, double seconds, int threads, int fps)
    {
        var clock = Stopwatch.StartNew();
        var clients = new List<SimClient>();
        for (int r = 0; r < rooms; r++)
        {
            for (int p = 0; p < PlayersPerRoom; p++)
            {
                clients.Add(new SimClient(clock, port, "bench-" + r, creator: p == 0, seed: r * 10 + p, fps));
            }
        }
        int players = clients.Count;
        Console.WriteLine($"{players} clients made in {clock.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine($"server bench: {rooms} rooms x {PlayersPerRoom} players = {players} simulated players, {TickRate} Hz state streams, {threads} client threads, "
            + (fps > 0 ? $"each tick sent at the sender's next frame of {fps} per second" : "each tick sent at its moment"));
        Console.WriteLine("each state: body position (changes while running or falling), aim point (changes on 4 of 5 ticks), two flags, horizontal input; body and aim at 0.01, input at 1/127");

        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = clients.Where((_, i) => i % threads == t).ToList();
            RunClientThread(mine, clock, stop.Token);
        })
        {
            IsBackground = true,
            Name = "bench clients " + t,
        }).ToList();
        workers.ForEach(w => w.Start());

        var setupEnd = clock.Elapsed + TimeSpan.FromSeconds(30);
        while (clients.Any(c => !c.Streaming) && clock.Elapsed < setupEnd)
        {
            Thread.Sleep(50);
        }
        int streaming = clients.Count(c => c.Streaming);
        Console.WriteLine($"{streaming}/{players} players streaming after {clock.Elapsed.TotalSeconds:F1} s of set-up");
        Thread.Sleep(3000); // settle

        var before = Mark(child);
        long bytesBefore = clients.Sum(c => c.BytesReceived);
        foreach (var c in clients)
        {
            c.ResetSamples();
        }
        string loadBefore = LoadAverage();
        using var benchProcess = Process.GetCurrentProcess();
        var benchCpuBefore = benchProcess.TotalProcessorTime;
        int benchGcsBefore = GC.CollectionCount(0);
        long benchAllocBefore = GC.GetTotalAllocatedBytes();
        var benchPauseBefore = GC.GetTotalPauseDuration();
        var window = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double elapsed = window.Elapsed.TotalSeconds;
        var after = Mark(child);
        long bytesAfter = clients.Sum(c => c.BytesReceived);
        benchProcess.Refresh();
        var benchCpuAfter = benchProcess.TotalProcessorTime;
        int benchGcs = GC.CollectionCount(0) - benchGcsBefore;
        long benchAlloc = GC.GetTotalAllocatedBytes() - benchAllocBefore;
        var benchPause = GC.GetTotalPauseDuration() - benchPauseBefore;
        stop.Cancel();
        workers.ForEach(w => w.Join());

        var delays = clients.SelectMany(c => c.TakeSamples()).ToArray();
        Array.Sort(delays);
        long probes = delays.Length;
        double msgsIn = (after.Received - before.Received) / elapsed;
        double msgsOut = (after.Sent - before.Sent) / elapsed;
        double cpuSeconds = (after.CpuMs - before.CpuMs) / 1000.0;
        double bytesPerClient = (bytesAfter - bytesBefore) / elapsed / players;
        double probeBytes = probes * SimClient.ProbeEntryBytes / elapsed / players;
        double statesPerClient = clients.Sum(c => c.StatesReceived) / elapsed / players;

        string loadAfter = LoadAverage();
        Console.WriteLine($"measured over {elapsed:F1} s with {after.Connections} connections; machine load {loadBefore} before, {loadAfter} after ({Environment.ProcessorCount} cores)");
        Console.WriteLine($"bench client process CPU: {(benchCpuAfter - benchCpuBefore).TotalSeconds / elapsed * 100:F1}% of one core ({threads} threads); {benchAlloc / elapsed / 1e6:F1} MB/s allocated; garbage collections: {benchGcs} pausing {benchPause.TotalMilliseconds:F0} ms in the clients, {after.Gcs - before.Gcs} pausing {after.GcPauseMs - before.GcPauseMs:F0} ms in the server");
        Console.WriteLine($"sustained messages: {msgsIn + msgsOut:N0}/s through the server ({msgsIn:N0}/s in, {msgsOut:N0}/s out, aggregated per receiver)");
        Console.WriteLine($"character states delivered: {statesPerClient:F1}/s per client (ideal {(PlayersPerRoom - 1) * TickRate})");
        if (delays.Length > 0)
        {
            Console.WriteLine($"relay delay (sender's send -> receiver's poll): p50 {Percentile(delays, 0.50):F2} ms, p99 {Percentile(delays, 0.99):F2} ms, max {delays[^1]:F2} ms over {delays.Length:N0} probes");
        }
        var wait = after.RelayWait.Zip(before.RelayWait, (a, b) => a - b).ToArray();
        if (wait.Sum() > 0)
        {
            Console.WriteLine($"of which inside the server (first state read -> relay sent): p50 {HistogramPercentile(wait, 0.50):F2} ms, p99 {HistogramPercentile(wait, 0.99):F2} ms over {wait.Sum():N0} relays");
        }
        Console.WriteLine($"bytes received per client: {bytesPerClient:N0} B/s (of which {probeBytes:N0} B/s are the bench's own delay probes; goal <= 2,500)");
        Console.WriteLine($"server CPU: {cpuSeconds / elapsed:F2} cores = {cpuSeconds / elapsed * 100:F1}% of one core in all = {cpuSeconds / elapsed / players * 1e6:F1} us per second per player ({cpuSeconds / elapsed / players * 100:F3}% of a core)");
        Console.WriteLine($"goals: >= 1,000 players {(players >= 1000 && streaming == players ? "met" : "NOT met")}, p99 < 5 ms {(delays.Length > 0 && Percentile(delays, 0.99) < 5 ? "met" : "NOT met")}, <= 2.5 KB/s per client {(bytesPerClient <= 2500 ? "met" : "NOT met")}");
        foreach (var c in clients)
        {
            c.Dispose();
        }
        return new Result(players, fps, streaming, delays.Length > 0 ? Percentile(delays, 0.50) : double.NaN, delays.Length > 0 ? Percentile(delays, 0.99) : double.NaN,
            wait.Sum() > 0 ? HistogramPercentile(wait, 0.99) : double.NaN, statesPerClient, bytesPerClient, cpuSeconds / elapsed, loadBefore, loadAfter);
    }

    /// <summary>
    /// Drives some simulated clients: sleeps until one of their sockets has a datagram or one of them is
    /// due to send, reads only the sockets that have something, services the clients whose send is due
    /// (kept in order of when), and runs every client's transport timers every few milliseconds. A
    /// receiver handles a relay as soon as it lands instead of when a spinning loop comes round to it,
    /// a wake costs what is ready rather than every client of the thread, and idle clients leave the
    /// cores to the server being measured.
    /// </summary>
    private static void RunClientThread(List<SimClient> mine, Stopwatch clock, CancellationToken stop)
    {
        using var poller = new ReadyPoller(mine.Select(c => c.Socket).ToArray());
        var ready = new List<int>();
        var due = new PriorityQueue<int, double>();
        double lastService = double.NegativeInfinity;
        while (!stop.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= lastService + ServiceInterval)
            {
                lastService = now;
                due.Clear();
                for (int i = 0; i < mine.Count; i++)
                {
                    mine[i].Service();
                    due.Enqueue(i, mine[i].NextDue);
                }
            }
            else
            {
                while (due.TryPeek(out int i, out double at) && at <= now)
                {
                    due.Dequeue();
                    mine[i].Service();
                    // A client whose due time has not moved on (its clock offset changed) waits a moment, not a spin.
                    due.Enqueue(i, Math.Max(mine[i].NextDue, now + 0.0001));
                }
            }
            double next = lastService + ServiceInterval;
            if (due.TryPeek(out _, out double first))
            {
                next = Math.Min(next, first);
            }
            ready.Clear();
            poller.Wait(Math.Clamp(next - clock.Elapsed.TotalSeconds, 0, ServiceInterval), ready);
            foreach (int i in ready)
            {
                mine[i].Receive();
            }
        }
    }

    private const double ServiceInterval = 0.010;

    /// <summary>A manually driven transport that shows its socket, so one thread can wait on many.</summary>
    private sealed class BenchTransport(INetEventListener listener) : NetManager(listener)
    {
        public Socket Socket => _udpSocketv4;
    }

    /// <summary>The 1-minute load average where the system reports one, since other work on the machine moves the delays.</summary>
    private static string LoadAverage()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static double HistogramPercentile(long[] counts, double q)
    {
        long target = (long)Math.Ceiling(q * counts.Sum());
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= target)
            {
                return (i + 1) * ServerStats.RelayWaitBucketMicroseconds / 1000.0;
            }
        }
        return counts.Length * ServerStats.RelayWaitBucketMicroseconds / 1000.0;
    }

    private static double Percentile(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>One simulated player speaking the wire protocol directly, on a manually driven transport.</summary>
    private sealed class SimClient : INetEventListener, IDisposable
    {
        public const int ProbeEntryBytes = 11;
        private readonly Stopwatch m_Clock;
        private readonly BenchTransport m_Net;
        private readonly NetPeer m_Peer;
        private readonly SessionCrypto m_Crypto = new(isServer: false);
        private readonly string m_Room;
        private readonly bool m_Creator;
        private readonly Random m_Random;
        private readonly WireWriter m_Out = new(256);
        private readonly WireWriter m_Entries = new(256);
        private readonly object?[] m_Last = new object?[5];
        private readonly int[] m_Age = new int[5];
        private readonly int[] m_SentSteps = new int[5];
        private readonly int[] m_ReceivedSteps = new int[1];
        private readonly List<double> m_Samples = new();
        private readonly double m_Phase;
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

        private static object Round(float value, int steps) => ValueCodec.Quantise(value, steps) ?? value;

        private static Vector2 Round(Vector2 value, int steps) =>
            ValueCodec.Quantise(value.X, steps) is { } x && ValueCodec.Quantise(value.Y, steps) is { } y ? new Vector2(x, y) : value;

        private static Vector3 Round(Vector3 value, int steps) =>
            ValueCodec.Quantise(value.X, steps) is { } x && ValueCodec.Quantise(value.Y, steps) is { } y
                && ValueCodec.Quantise(value.Z, steps) is { } z ? new Vector3(x, y, z == 0 ? 0f : z) : value;

        public SimClient(Stopwatch clock, int port, string room, bool creator, int seed, int fps)
        {
            m_Clock = clock;
            m_Room = room;
            m_Creator = creator;
            m_Random = new Random(seed);
            m_Phase = Skirmish.Net.RoomClient.StreamPhase(room, TickRate);
            m_Fps = fps;
            m_FramePhase = fps > 0 ? m_Random.NextDouble() / fps : 0;
            m_Net = new BenchTransport(this) { ChannelsCount = Channels.Count, IPv6Enabled = false, EnableStatistics = true, AutoRecycle = true, DisconnectTimeout = 20000 };
            m_Net.StartInManualMode(0);
            var data = new NetDataWriter();
            data.Put(HelloMsg.Room("bench", m_Crypto.PublicKey, Now).ToArray());
            m_Peer = m_Net.Connect(new IPEndPoint(IPAddress.Loopback, port), data);
        }

        private double Now => m_Clock.Elapsed.TotalSeconds;
        public bool Streaming => Volatile.Read(ref m_Stage) == 3;
        public long BytesReceived => m_Net.Statistics.BytesReceived;
        public long StatesReceived;

        public void ResetSamples()
        {
            lock (m_Samples)
            {
                m_Samples.Clear();
                Interlocked.Exchange(ref StatesReceived, 0);
            }
        }

        public List<double> TakeSamples()
        {
            lock (m_Samples)
            {
                return m_Samples.ToList();
            }
        }

        /// <summary>The client's socket, for the thread that waits on many of them at once.</summary>
        public Socket Socket => m_Net.Socket;

        /// <summary>When <see cref="Service"/> must run next (the next send tick), in seconds of the bench clock.</summary>
        public double NextDue => m_Stage == 3 ? OnFrame((m_Tick + 1) / (double)TickRate - m_Phase - m_Offset) : Now + 0.005;

        /// <summary>
        /// With a frame rate, a tick goes out at the first frame of this client after the tick's moment, as
        /// a game client's end of frame sends it; without, at the moment itself.
        /// </summary>
        private double OnFrame(double moment) =>
            m_Fps <= 0 ? moment : Math.Ceiling((moment - m_FramePhase) * m_Fps) / m_Fps + m_FramePhase;

        /// <summary>Reads and handles every datagram waiting on the socket.</summary>
        public void Receive() => m_Net.PollEvents();

        /// <summary>Runs the transport's timers and sends what is due: join attempts, clock requests, the state tick.</summary>
        public void Service()
        {
            long nowMs = m_Clock.ElapsedMilliseconds;
            m_Net.ManualUpdate(nowMs - m_LastUpdateMs);
            m_LastUpdateMs = nowMs;
            if (m_Stage == 1 && !m_Creator && Now >= m_NextJoinTry)
            {
                m_NextJoinTry = Now + 0.2;
                Send(Message.Write(m_Out, new JoinRoomMsg(m_Room, "p", new PropertyTable())), DeliveryMethod.ReliableOrdered);
            }
            if (m_Stage >= 1 && Now >= m_NextTimeRequest)
            {
                // Clients keep their clock in step with the server's, as the game's do.
                m_NextTimeRequest = Now + (++m_TimeRequests < 5 ? 0.1 : 1.0);
                Send(Message.Write(m_Out, new TimeRequestMsg(Now)), DeliveryMethod.ReliableOrdered);
            }
            if (m_Stage == 3 && Now >= NextDue)
            {
                double netTime = Now + m_Offset;
                long tick = (long)Math.Floor((netTime + m_Phase) * TickRate);
                if (tick != m_Tick)
                {
                    m_Tick = tick;
                    SendTick(netTime, tick);
                    m_Net.ManualUpdate(0);
                }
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
            var values = new object?[]
            {
                Round(m_Body, PositionSteps), Round(aim, PositionSteps), m_Moving, m_Falling, Round(m_XInput, InputSteps),
            };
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

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var r = new WireReader(reader.GetRemainingBytesSpan());
            var type = (MsgType)r.ReadByte();
            switch (type)
            {
                case MsgType.Welcome:
                {
                    var welcome = WelcomeMsg.ReadBody(ref r);
                    AddTimeSample(welcome.EchoedClientTime, welcome.ServerTime);
                    m_Stage = 1;
                    if (m_Creator)
                    {
                        var create = new CreateRoomMsg(m_Room, PlayersPerRoom, true, true, true, new PropertyTable(), [], "p", new PropertyTable());
                        Send(Message.Write(m_Out, create), DeliveryMethod.ReliableOrdered);
                    }
                    break;
                }
                case MsgType.JoinedRoom:
                {
                    m_Actor = JoinedRoomMsg.ReadBody(ref r).Actor;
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
                                m_Samples.Add((now - stamp) * 1000.0);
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

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => m_Stage = -1;
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

        public void Dispose()
        {
            m_Net.Stop();
            m_Crypto.Dispose();
        }
    }
}
