using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Skirmish.Server;

namespace Skirmish.Bench.Server;

/// <summary>
/// Runs a room server in a child process and N rooms of 6 simulated players that stream a character
/// state at 24 Hz through it on loopback; prints sustained messages per second, relay delay, bytes
/// received per client and server CPU per player, all from one run. The relay delay is printed end to
/// end (sender's send to the receiving client handling it) and in its parts: network + server, up to
/// the kernel's receive time at the receiver's socket, which is the server's to answer for, and the
/// receiving client's own lag after it; beside them, how late the senders sent against their due
/// moments. With --side-by-side it runs 1,020 and 5,100 players (or --rooms), each with states sent at
/// their moment and on 60 fps frames, one fresh server each, and prints the figures as a table.
/// </summary>
public static class ServerBench
{
    private const int PlayersPerRoom = SimJoin.PlayersPerRoom;
    private const int TickRate = SimClient.TickRate;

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
        Console.WriteLine("p99s in ms. end to end: sender's send -> receiving client handles it; net+server: sender's send -> in the receiver's socket (the server answers for this one);");
        Console.WriteLine("client lag: in the receiver's socket -> handled; send late: due moment -> sent; in-server: the server's own histogram");
        Console.WriteLine("players  frames   streaming  end-to-end p50  end-to-end p99  net+server p99  client lag p99  send late p99  in-server p99  sent/s  states/s  B/s per client  server cores  client cores  client wakes/s  UDP drops/s  load before/after");
        foreach (var x in results)
        {
            Console.WriteLine($"{x.Players,7:N0}  {(x.Fps > 0 ? x.Fps + " fps" : "moment"),-7}  {x.Streaming,9:N0}  {x.P50,14:F2}  {x.P99,14:F2}  {x.NetworkP99,14:F2}  {x.LagP99,14:F2}  {x.LateP99,13:F2}  {x.InsideP99,13:F2}  {x.SentPerClient,6:F1}  {x.StatesPerClient,8:F1}  {x.BytesPerClient,14:N0}  {x.ServerCores,12:F2}  {x.ClientCores,12:F2}  {(x.ClientWakes >= 0 ? x.ClientWakes.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "n/a"),14}  {(x.DropsPerSecond >= 0 ? x.DropsPerSecond.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "n/a"),11}  {x.LoadBefore}/{x.LoadAfter}");
        }
        return 0;
    }

    private sealed record Result(int Players, int Fps, int Streaming, double P50, double P99, double NetworkP99, double LagP99, double LateP99, double InsideP99,
        double SentPerClient, double StatesPerClient, double BytesPerClient, double ServerCores, double ClientCores, double ClientWakes, double DropsPerSecond, string LoadBefore, string LoadAfter);

    private static Result? RunOnce(int rooms, double seconds, int threads, int fps, string[] serverArgs)
    {
        // Enough client threads that each handles a relay as it lands: at about 570 players a thread
        // (9 for 5,100) a thread busy with its other rooms held relays in its sockets for 3 ms at p99.
        // Threads that wait on their sockets take no core from the server.
        if (threads <= 0)
        {
            threads = Math.Clamp(rooms * PlayersPerRoom / 360, 6, Math.Max(6, Environment.ProcessorCount - 1));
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

    internal static int FreePort()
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
                clients.Add(new SimClient(clock, new IPEndPoint(IPAddress.Loopback, port), new SimJoin("bench-" + r, Creator: p == 0), seed: r * 10 + p, fps));
            }
        }
        int players = clients.Count;
        Console.WriteLine($"{players} clients made in {clock.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine($"server bench: {rooms} rooms x {PlayersPerRoom} players = {players} simulated players, {TickRate} Hz state streams, {threads} client threads, "
            + (fps > 0 ? $"each tick sent at the sender's next frame of {fps} per second" : "each tick sent at its moment"));
        Console.WriteLine("each state: body position (changes while running or falling), aim point (changes on 4 of 5 ticks), two flags, horizontal input; body and aim at 0.01, input at 1/127");

        using var stop = new CancellationTokenSource();
        // A room's players share a thread: they send at the room's moment and the server answers them
        // all at once, so one wake serves the six of them where six threads would each wake for one.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = clients.Where((_, i) => i / PlayersPerRoom % threads == t).ToList();
            SimClient.RunThread(mine, clock, stop.Token);
        })
        {
            IsBackground = true,
            Name = "bench clients " + t,
        }).ToList();
        workers.ForEach(w => w.Start());

        // Thousands of handshakes on a busy machine take a while; a bigger run waits longer for them.
        var setupEnd = clock.Elapsed + TimeSpan.FromSeconds(30 + players / 200.0);
        while (clients.Any(c => !c.Streaming) && clock.Elapsed < setupEnd)
        {
            Thread.Sleep(50);
        }
        int streaming = clients.Count(c => c.Streaming);
        int retried = clients.Sum(c => c.ConnectRetries);
        Console.WriteLine($"{streaming}/{players} players streaming after {clock.Elapsed.TotalSeconds:F1} s of set-up"
            + (retried > 0 ? $" ({retried} connection attempts timed out and were made again)" : ""));
        Thread.Sleep(3000); // settle

        var before = Mark(child);
        long bytesBefore = clients.Sum(c => c.BytesReceived);
        long datagramsSentBefore = clients.Sum(c => c.DatagramsSent);
        long datagramsReceivedBefore = clients.Sum(c => c.DatagramsReceived);
        foreach (var c in clients)
        {
            c.ResetSamples();
        }
        string loadBefore = LoadAverage();
        long dropsBefore = UdpReceiveBufferDrops();
        long serverDropsBefore = SocketDrops(port);
        using var benchProcess = Process.GetCurrentProcess();
        var benchCpuBefore = benchProcess.TotalProcessorTime;
        long wakesBefore = ThreadWakes("bench clients");
        int benchGcsBefore = GC.CollectionCount(0);
        long benchAllocBefore = GC.GetTotalAllocatedBytes();
        var benchPauseBefore = GC.GetTotalPauseDuration();
        var window = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double elapsed = window.Elapsed.TotalSeconds;
        var after = Mark(child);
        long dropsAfter = UdpReceiveBufferDrops();
        long serverDropsAfter = SocketDrops(port);
        long bytesAfter = clients.Sum(c => c.BytesReceived);
        long datagramsSentAfter = clients.Sum(c => c.DatagramsSent);
        long datagramsReceivedAfter = clients.Sum(c => c.DatagramsReceived);
        benchProcess.Refresh();
        var benchCpuAfter = benchProcess.TotalProcessorTime;
        long wakesAfter = ThreadWakes("bench clients");
        int benchGcs = GC.CollectionCount(0) - benchGcsBefore;
        long benchAlloc = GC.GetTotalAllocatedBytes() - benchAllocBefore;
        var benchPause = GC.GetTotalPauseDuration() - benchPauseBefore;
        stop.Cancel();
        workers.ForEach(w => w.Join());

        var delays = SimClient.Delays(clients);
        long probes = delays.Probes;
        double msgsIn = (after.Received - before.Received) / elapsed;
        double msgsOut = (after.Sent - before.Sent) / elapsed;
        double cpuSeconds = (after.CpuMs - before.CpuMs) / 1000.0;
        double bytesPerClient = (bytesAfter - bytesBefore) / elapsed / players;
        double probeBytes = probes * SimClient.ProbeEntryBytes / elapsed / players;
        double statesPerClient = clients.Sum(c => c.StatesReceived) / elapsed / players;

        string loadAfter = LoadAverage();
        Console.WriteLine($"measured over {elapsed:F1} s with {after.Connections} connections; machine load {loadBefore} before, {loadAfter} after ({Environment.ProcessorCount} cores)");
        double clientCores = (benchCpuAfter - benchCpuBefore).TotalSeconds / elapsed;
        Console.WriteLine($"bench client process CPU: {clientCores:F2} cores = {clientCores * 100:F1}% of one core ({threads} threads); {benchAlloc / elapsed / 1e6:F1} MB/s allocated; garbage collections: {benchGcs} pausing {benchPause.TotalMilliseconds:F0} ms in the clients, {after.Gcs - before.Gcs} pausing {after.GcPauseMs - before.GcPauseMs:F0} ms in the server");
        if (wakesBefore >= 0 && wakesAfter >= 0)
        {
            Console.WriteLine($"bench client threads slept and woke {(wakesAfter - wakesBefore) / elapsed:N0} times/s (their voluntary context switches), {(wakesAfter - wakesBefore) / elapsed / players:F1} per client");
        }
        Console.WriteLine($"sustained messages: {msgsIn + msgsOut:N0}/s through the server ({msgsIn:N0}/s in, {msgsOut:N0}/s out, aggregated per receiver)");
        double sentPerClient = clients.Sum(c => Interlocked.Read(ref c.StatesSent)) / elapsed / players;
        Console.WriteLine($"character states sent: {sentPerClient:F1}/s per client (ideal {TickRate}; fewer: the bench's own threads fell behind); "
            + $"delivered: {statesPerClient:F1}/s per client (ideal {(PlayersPerRoom - 1) * TickRate})");
        Console.WriteLine($"datagrams per client: {(datagramsSentAfter - datagramsSentBefore) / elapsed / players:F1}/s sent, {(datagramsReceivedAfter - datagramsReceivedBefore) / elapsed / players:F1}/s received");
        foreach (string line in delays.Lines())
        {
            Console.WriteLine(line);
        }
        var wait = after.RelayWait.Zip(before.RelayWait, (a, b) => a - b).ToArray();
        if (wait.Sum() > 0)
        {
            Console.WriteLine($"inside the server, in network + server (first state of a tick read -> relay sent, the server's own histogram): p50 {HistogramPercentile(wait, 0.50):F2} ms, p99 {HistogramPercentile(wait, 0.99):F2} ms over {wait.Sum():N0} relays");
        }
        if (dropsBefore >= 0 && dropsAfter >= 0)
        {
            Console.WriteLine($"UDP datagrams the machine dropped on full receive buffers (every process's): {(dropsAfter - dropsBefore) / elapsed:N0}/s"
                + (serverDropsBefore >= 0 && serverDropsAfter >= 0 ? $", of which on the server's socket: {(serverDropsAfter - serverDropsBefore) / elapsed:N0}/s" : ""));
        }
        Console.WriteLine($"bytes received per client: {bytesPerClient:N0} B/s (of which {probeBytes:N0} B/s are the bench's own delay probes; goal <= 2,500)");
        Console.WriteLine($"server CPU: {cpuSeconds / elapsed:F2} cores = {cpuSeconds / elapsed * 100:F1}% of one core in all = {cpuSeconds / elapsed / players * 1e6:F1} us per second per player ({cpuSeconds / elapsed / players * 100:F3}% of a core)");
        static string Met(bool met) => met ? "met" : "NOT met";
        // The delay goal is for ticks sent at their moment; on frames the server waits up to a frame to put a tick in one datagram.
        string delayGoal = fps > 0
            ? "p99 < 5 ms asked only of ticks sent at their moment"
            : $"p99 < 5 ms {Met(delays.NetworkAndServer(0.99) < 5)} on network + server ({Met(delays.EndToEnd(0.99) < 5)} end to end)";
        Console.WriteLine($"goals: >= 1,000 players {Met(players >= 1000 && streaming == players)}, {delayGoal}, <= 2.5 KB/s per client {Met(bytesPerClient <= 2500)}");
        foreach (var c in clients)
        {
            c.Dispose();
        }
        return new Result(players, fps, streaming, delays.EndToEnd(0.50), delays.EndToEnd(0.99), delays.NetworkAndServer(0.99), delays.ReceiverLag(0.99), delays.SendLateness(0.99),
            wait.Sum() > 0 ? HistogramPercentile(wait, 0.99) : double.NaN, sentPerClient, statesPerClient, bytesPerClient, cpuSeconds / elapsed, clientCores,
            wakesBefore >= 0 && wakesAfter >= 0 ? (wakesAfter - wakesBefore) / elapsed : -1,
            dropsBefore >= 0 && dropsAfter >= 0 ? (dropsAfter - dropsBefore) / elapsed : -1, loadBefore, loadAfter);
    }

    /// <summary>
    /// How many times this process's threads named <paramref name="prefix"/>... gave up their core to wait
    /// (Linux's voluntary context switches, from /proc), summed; -1 where the system does not say.
    /// </summary>
    internal static long ThreadWakes(string prefix)
    {
        const string Tasks = "/proc/self/task";
        if (!Directory.Exists(Tasks))
        {
            return -1;
        }
        long total = 0;
        foreach (string task in Directory.EnumerateDirectories(Tasks))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(prefix, StringComparison.Ordinal))
                {
                    continue;
                }
                foreach (string line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal)
                        && long.TryParse(line.AsSpan("voluntary_ctxt_switches:".Length).Trim(), System.Globalization.CultureInfo.InvariantCulture, out long switches))
                    {
                        total += switches;
                    }
                }
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return total;
    }

    /// <summary>The 1-minute load average where the system reports one, since other work on the machine moves the delays.</summary>
    internal static string LoadAverage()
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

    /// <summary>
    /// The kernel's count of UDP datagrams dropped because a socket's receive buffer was full (Linux's
    /// RcvbufErrors), machine-wide; -1 where the system does not report it. States the server never
    /// counts as received are lost there when its socket is read too slowly.
    /// </summary>
    internal static long UdpReceiveBufferDrops()
    {
        try
        {
            var lines = File.Exists("/proc/net/snmp") ? File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray() : [];
            if (lines.Length < 2)
            {
                return -1;
            }
            int column = Array.IndexOf(lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries), "RcvbufErrors");
            var values = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return column > 0 && column < values.Length && long.TryParse(values[column], System.Globalization.CultureInfo.InvariantCulture, out long drops) ? drops : -1;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Datagrams the kernel dropped on the sockets bound to a UDP port (the "drops" column of Linux's
    /// /proc/net/udp and udp6), counted since each socket opened; -1 where the system does not say.
    /// </summary>
    internal static long SocketDrops(int port)
    {
        long total = 0;
        bool found = false;
        foreach (string table in new[] { "/proc/net/udp", "/proc/net/udp6" })
        {
            try
            {
                if (!File.Exists(table))
                {
                    continue;
                }
                foreach (string line in File.ReadLines(table).Skip(1))
                {
                    var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    int colon = fields.Length > 1 ? fields[1].LastIndexOf(':') : -1;
                    if (colon > 0 && int.TryParse(fields[1].AsSpan(colon + 1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int local)
                        && local == port && long.TryParse(fields[^1], System.Globalization.CultureInfo.InvariantCulture, out long drops))
                    {
                        total += drops;
                        found = true;
                    }
                }
            }
            catch (IOException)
            {
            }
        }
        return found ? total : -1;
    }

    internal static double HistogramPercentile(long[] counts, double q)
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

}
