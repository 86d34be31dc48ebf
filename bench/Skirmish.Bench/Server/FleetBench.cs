/*
 * Puts load on several room-server processes that share one Redis and measures what players and
 * lobbies notice. Run starts Redis and the nodes, takes an idle baseline, then adds one
 * LobbyWatcher per node and the simulated clients, which background threads poll. Once the players
 * are in rooms it measures over a fixed window, and after that come the steps that disturb the
 * fleet: TimeRefill restarts Redis and TimeDeparture takes nodes away. Watcher k belongs to node k
 * throughout, one Stopwatch supplies the times that are compared, and the watchers are used under
 * a lock on their list.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Skirmish.Protocol;
using Skirmish.Tests.Common;

namespace Skirmish.Bench.Server;

/// <summary>
/// A fleet on this machine: a redis-server of its own, three room-server processes sharing it, and the
/// server bench's simulated players (6 a room, 24 Hz) joining at random through every node. Prints the
/// relay delay as the one-node bench measures it, how fresh one node's room list is about another node's
/// rooms, how long a random join takes, how many commands Redis runs a second, and how long a node killed
/// outright (SIGKILL) keeps its rooms in the other nodes' lists.
/// </summary>
public static class FleetBench
{
    /// <summary>
    /// The value a room lists under "mode", which tells the load rooms from the stamped ones.
    /// </summary>
    private const string LoadMode = "load";
    private const string StampMode = "stamped";

    public static int Run(string[] args)
    {
        int rooms = IntArg(args, "--rooms", 170);
        // At least two nodes, because both the freshness and the departure figures compare one
        // node's rooms with another node's list.
        int nodeCount = Math.Max(2, IntArg(args, "--nodes", 3));
        double seconds = IntArg(args, "--seconds", 20);
        double joinSpread = IntArg(args, "--join-spread", 5);
        int stampers = IntArg(args, "--stamped-rooms", 6);
        int roomThreads = IntArg(args, "--room-threads", 2);
        int expiry = IntArg(args, "--expiry", 5);
        int listMs = IntArg(args, "--room-list-ms", 250);
        int fps = IntArg(args, "--fps", 0);
        bool alone = args.Contains("--alone");
        int players = rooms * SimJoin.PlayersPerRoom;
        // One thread per 600 players, held between 6 and 9: the default 1,020 players get 6
        // threads and 6,000 players get 9.
        int threads = IntArg(args, "--threads", Math.Clamp(players / 600, 6, 9));
        // Holds back blocking full collections, whose pauses would stop every simulated client at
        // once and be measured as relay delay.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

        if (RedisServer.MissingReason is { } missing)
        {
            Console.WriteLine($"fleet bench: {missing}");
            return 1;
        }
        if (!File.Exists(NodeProcess.ServerProgram))
        {
            Console.WriteLine($"fleet bench: no server program at {NodeProcess.ServerProgram}; build the bench first");
            return 1;
        }
        using var redis = new RedisServer();
        // Declared outside the try so that the finally block can clean up whatever had been made
        // when a step returned early or threw.
        var nodes = new List<NodeProcess>();
        var clients = new List<SimClient>();
        var watchers = new List<LobbyWatcher>();
        using var stop = new CancellationTokenSource();
        var workers = new List<Thread>();
        try
        {
            var ports = new List<int>();
            for (int k = 0; k < nodeCount; k++)
            {
                int port = ServerBench.FreePort();
                ports.Add(port);
                nodes.Add(new NodeProcess("node " + k, NodeArguments(k, port, redis.Address, roomThreads, expiry, listMs, alone)));
            }
            // The nodes are all started before the first wait, so they come up side by side. One
            // that does not listen ends the bench with exit code 1.
            foreach (var node in nodes)
            {
                if (!node.WaitUntilListening(TimeSpan.FromSeconds(60)))
                {
                    Console.WriteLine($"fleet bench: {node.Failure ?? node.Name + " did not say it listens within 60 s: " + node.LastLines}");
                    return 1;
                }
            }
            var endPoints = ports.Select(p => new IPEndPoint(IPAddress.Loopback, p)).ToList();
            // Turns a client's current server address into a node index, or -1 if it is none of
            // these nodes.
            int NodeOf(IPEndPoint server) => endPoints.FindIndex(e => e.Equals(server));
            Console.WriteLine($"fleet bench: redis-server on port {redis.Port}, {nodeCount} nodes of {NodeProcess.ServerProgram} (pids {string.Join(", ", nodes.Select(n => n.Id))}) on ports {string.Join(", ", ports)}"
                + (alone ? ", each ALONE (--alone: no Redis)" : $", heartbeat 1 s, expiry {expiry} s") + $", room list every {listMs} ms, {roomThreads} room threads each; {Environment.ProcessorCount} cores, load {ServerBench.LoadAverage()}");

            using var wire = new RedisWire(redis.Port);
            var clock = Stopwatch.StartNew();
            // The nodes' own traffic without players. It is taken off the later command rate, so
            // that the cost per room does not include what the nodes do anyway.
            var idleBefore = wire.Stats();
            Thread.Sleep(2000);
            var idleAfter = wire.Stats();
            double idleOps = (idleAfter.TotalCommands - idleBefore.TotalCommands) / 2.0;
            double idleCpu = (idleAfter.CpuSeconds - idleBefore.CpuSeconds) / 2.0;
            Console.WriteLine($"redis with the nodes idle: {idleOps:N0} commands/s ({idleOps / nodeCount:N1} per node), {idleCpu:F3} cores");

            watchers.AddRange(endPoints.Select(e => new LobbyWatcher(clock, e)));
            var watcherThread = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // The same lock guards every later read of the watchers, so a list cannot
                    // change halfway through a count. The pause after it leaves other threads a
                    // chance to take the lock.
                    lock (watchers)
                    {
                        watchers.ForEach(w => w.Poll());
                    }
                    Thread.Sleep(1);
                }
            })
            { IsBackground = true, Name = "bench lobby watchers" };
            watcherThread.Start();
            // The watcher thread is first in the list and already running. The loop that starts
            // the client threads skips one entry for that reason, since starting a thread twice
            // throws.
            workers.Add(watcherThread);

            // Rooms whose one player writes the time into a listed property twice a second: the lobby
            // watchers on every node time how long each write takes to reach their list.
            var stampListed = new PropertyTable { { "mode", StampMode } };
            // The stamped clients go in before the load clients; the lookup of their rooms after
            // the window takes the first entries of the list and relies on that. They are dealt
            // out over the nodes in turn, and their seeds start at 1,000,000 to stay clear of the
            // load players' seeds, which count from 0.
            for (int s = 0; s < stampers; s++)
            {
                clients.Add(new SimClient(clock, endPoints[s % nodeCount], new SimJoin("stamped-" + s, Creator: true, Listed: stampListed, StampEvery: 0.5), seed: 1_000_000 + s, fps: 0));
            }
            double joinsFrom = clock.Elapsed.TotalSeconds + 1.0;
            var loadListed = new PropertyTable { { "mode", LoadMode } };
            var loadClients = new List<SimClient>();
            for (int i = 0; i < players; i++)
            {
                // Joins are spread evenly: 1,020 players over 5 s make 204 joins a second, and
                // consecutive players ask different nodes.
                var join = new SimJoin("load-" + i, Creator: false, Random: true, At: joinsFrom + joinSpread * i / players, Listed: loadListed);
                loadClients.Add(new SimClient(clock, endPoints[i % nodeCount], join, seed: i, fps));
            }
            clients.AddRange(loadClients);
            Console.WriteLine($"{players:N0} simulated players ({SimJoin.PlayersPerRoom} a room, {SimClient.TickRate} Hz{(fps > 0 ? $" sent on {fps} fps frames" : "")}, {threads} client threads) random-joining through the {nodeCount} nodes in turn over {joinSpread} s ({players / joinSpread:N0} joins/s), "
                + $"{stampers} stamped rooms; clients made in {clock.Elapsed.TotalSeconds:F1} s");

            // Client i belongs to thread i % threads, so no client is polled by two threads. Each
            // thread filters the list itself when it starts, so the list must not change from here
            // on.
            workers.AddRange(Enumerable.Range(0, threads).Select(t => new Thread(() => SimClient.RunThread(clients.Where((_, i) => i % threads == t).ToList(), clock, stop.Token))
            {
                IsBackground = true,
                Name = "bench clients " + t,
            }));
            foreach (var worker in workers.Skip(1))
            {
                worker.Start();
            }

            // Allows 45 s beyond the join period. When the time runs out the bench carries on with
            // the players it has, and the printed counts show how many are missing; a node that
            // exits ends the wait early and then the run.
            var setupEnd = clock.Elapsed + TimeSpan.FromSeconds(45 + joinSpread);
            while (clients.Any(c => !c.Streaming) && clock.Elapsed < setupEnd && nodes.All(n => !n.HasExited))
            {
                Thread.Sleep(50);
            }
            int streaming = clients.Count(c => c.Streaming);
            int retried = clients.Sum(c => c.ConnectRetries);
            Console.WriteLine($"{streaming:N0}/{clients.Count:N0} players in rooms after {clock.Elapsed.TotalSeconds:F1} s"
                + (retried > 0 ? $" ({retried} connection attempts timed out and were made again)" : ""));
            // Groups the players left outside by the last refusal they got and prints at most
            // three groups.
            foreach (var refusal in clients.Where(c => !c.Streaming).GroupBy(c => c.LastRefusal ?? "no answer").Take(3))
            {
                Console.WriteLine($"  not in a room: {refusal.Count()} ({refusal.Key})");
            }
            if (nodes.FirstOrDefault(n => n.HasExited) is { } died)
            {
                Console.WriteLine($"fleet bench: {died.Failure}");
                return 1;
            }
            PrintJoins(loadClients, endPoints);
            PrintPlacement(clients, nodeCount, NodeOf);

            Thread.Sleep(2000); // settle
            foreach (var c in clients)
            {
                c.ResetSamples();
            }
            lock (watchers)
            {
                // The result is thrown away on purpose: ages gathered during setup must not count
                // in the window.
                watchers.ForEach(w => w.TakeAges());
            }
            // Counters are read on both sides of the window and their difference is divided by the
            // time that really passed, not by the seconds asked for.
            var before = wire.Stats();
            double[] cpuBefore = nodes.Select(n => n.CpuSeconds).ToArray();
            string loadBefore = ServerBench.LoadAverage();
            long dropsBefore = ServerBench.UdpReceiveBufferDrops();
            var window = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double elapsed = window.Elapsed.TotalSeconds;
            var after = wire.Stats();
            double[] cpuAfter = nodes.Select(n => n.CpuSeconds).ToArray();
            string loadAfter = ServerBench.LoadAverage();
            long dropsAfter = ServerBench.UdpReceiveBufferDrops();
            var delays = SimClient.Delays(clients);
            List<(int Watcher, string Room, double Seconds)> ages;
            lock (watchers)
            {
                ages = watchers.SelectMany((w, k) => w.TakeAges().Select(a => (k, a.Room, a.Seconds))).ToList();
            }
            // Maps each stamped room to the node its client is on now. Rooms missing from the map
            // are left out of both freshness lists below.
            var stampNode = clients.Take(stampers).Where(c => c.RoomName is not null).ToDictionary(c => c.RoomName!, c => NodeOf(c.Server), StringComparer.Ordinal);
            int listedRooms = clients.Where(c => c.RoomName is not null).Select(c => c.RoomName).Distinct().Count();

            Console.WriteLine($"measured over {elapsed:F1} s with {listedRooms} rooms; machine load {loadBefore} before, {loadAfter} after ({Environment.ProcessorCount} cores)");
            foreach (string line in delays.Lines(", as on one node"))
            {
                Console.WriteLine(line);
            }
            // A negative count is not taken as a figure, so the line is left out when either
            // reading gave one.
            if (dropsBefore >= 0 && dropsAfter >= 0)
            {
                Console.WriteLine($"the machine dropped {(dropsAfter - dropsBefore) / elapsed:N0} UDP datagrams/s on full receive buffers");
            }
            var across = ages.Where(a => stampNode.TryGetValue(a.Room, out int home) && home != a.Watcher).Select(a => a.Seconds * 1000).ToList();
            var same = ages.Where(a => stampNode.TryGetValue(a.Room, out int home) && home == a.Watcher).Select(a => a.Seconds * 1000).ToList();
            Console.WriteLine($"room list freshness, a listed change on one node -> in another node's lobby list: {Percentiles.Line(across)}");
            Console.WriteLine($"  the same on the room's own node, for comparison: {Percentiles.Line(same)}");
            double ops = (after.TotalCommands - before.TotalCommands) / elapsed;
            double redisCores = (after.CpuSeconds - before.CpuSeconds) / elapsed;
            // For example, 2,000 commands a second with 50 when idle and 195 rooms gives 10.00 per
            // room. The lower bounds of 1 keep the divisions valid when nobody got in.
            Console.WriteLine($"redis: {ops:N0} commands/s (total_commands_processed over the window), instantaneous_ops_per_sec {after.InstantaneousOpsPerSecond:N0}, {redisCores:F3} cores; "
                + $"{(ops - idleOps) / Math.Max(1, listedRooms):F2} commands/s per room above the idle nodes' {idleOps:N0}/s, {ops / Math.Max(1, streaming):F2} per player");
            Console.WriteLine("node CPU: " + string.Join(", ", nodes.Select((n, k) => $"{n.Name} {(cpuAfter[k] - cpuBefore[k]) / elapsed:F2} cores")));

            // Scales in proportion: 176 rooms at 0.020 cores give about 8,800 rooms for one core.
            // The small floor avoids dividing by zero when Redis used no measurable time.
            Console.WriteLine($"one Redis core at this mix: about {listedRooms / Math.Max(redisCores, 1e-6):N0} rooms ({streaming / Math.Max(redisCores, 1e-6):N0} players) on {nodeCount} nodes, "
                + "as its work grows with rooms times nodes (each node lists every room)");

            if (!alone)
            {
                // These steps change the fleet for good, so they follow the measuring, and the
                // refill goes first because it expects every node to be alive. With three nodes,
                // node 2 is then killed and node 1 stopped, which leaves node 0 to watch. With two
                // nodes the second departure is skipped, as no other list would remain.
                TimeRefill(redis, nodeCount, listMs / 1000.0, watchers, clients, clock);
                TimeDeparture(nodes, watchers, clients, nodeCount - 1, NodeOf, expiry, clock, kill: true);
                if (nodeCount > 2)
                {
                    TimeDeparture(nodes, watchers, clients, nodeCount - 2, NodeOf, expiry, clock, kill: false);
                }
            }
            return 0;
        }
        finally
        {
            // The order matters: the threads are told to stop and joined before the clients and
            // watchers they poll are disposed, and the nodes go after their clients. IsAlive
            // passes over threads that were never started, on which Join would throw.
            stop.Cancel();
            foreach (var worker in workers.Where(w => w.IsAlive))
            {
                worker.Join();
            }
            clients.ForEach(c => c.Dispose());
            watchers.ForEach(w => w.Dispose());
            foreach (var node in nodes)
            {
                node.Dispose();
            }
        }
    }

    private static List<string> NodeArguments(int k, int port, string redis, int roomThreads, int expiry, int listMs, bool alone)
    {
        string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
        var arguments = new List<string>
        {
            "--port", Text(port), "--bind", "127.0.0.1", "--region", "bench", "--log-format", "simple",
            "--max-rooms", "20000", "--max-connections", "20000", "--max-connections-per-address", "20000",
            // Thousands of clients are made one after another before any of them polls: the first
            // ones must not time out on the server meanwhile.
            "--disconnect-timeout-ms", "60000",
            "--room-list-interval", TimeSpan.FromMilliseconds(listMs).ToString(@"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture),
        };
        // With 0 the option is left out and the server decides for itself.
        if (roomThreads > 0)
        {
            arguments.AddRange(["--room-threads", Text(roomThreads)]);
        }
        // These options connect a node to the fleet; without them each node runs by itself. The
        // public address is the same loopback address and port that NodeOf knows, so a client sent
        // to another node can still be matched to its index. An expiry of 5 is passed as
        // "00:00:05".
        if (!alone)
        {
            arguments.AddRange(["--redis", redis, "--public-address", "127.0.0.1:" + Text(port), "--node-id", "bench-node-" + Text(k),
                "--fleet-expiry", TimeSpan.FromSeconds(expiry).ToString("c", CultureInfo.InvariantCulture)]);
        }
        return arguments;
    }

    private static void PrintJoins(List<SimClient> loadClients, List<IPEndPoint> endPoints)
    {
        // NaN marks a player that never got into a room; those are left out rather than counted as
        // slow.
        var joined = loadClients.Where(c => !double.IsNaN(c.JoinSeconds)).ToList();
        Console.WriteLine($"random join, request -> in the room: {Percentiles.Line(joined.Select(c => c.JoinSeconds * 1000))}");
        var moved = joined.Where(c => c.Moves > 0).ToList();
        Console.WriteLine(moved.Count > 0
            ? $"  of which through a move to another node ({moved.Count:N0}): {Percentiles.Line(moved.Select(c => c.JoinSeconds * 1000))}; on the node asked: {Percentiles.Line(joined.Where(c => c.Moves == 0).Select(c => c.JoinSeconds * 1000))}"
            : $"  none of them moved to another node ({endPoints.Count} nodes)");
    }

    /// <summary>
    /// Counts a room on the node where the client that made it is now, and each player on the
    /// player's own node. The room sizes come from grouping the clients by room name, so they show
    /// what the clients believe and not what a server reports.
    /// </summary>
    private static void PrintPlacement(List<SimClient> clients, int nodeCount, Func<IPEndPoint, int> nodeOf)
    {
        var byNode = new int[nodeCount];
        var playersByNode = new int[nodeCount];
        var rooms = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in clients.Where(c => c.RoomName is not null))
        {
            int node = nodeOf(c.Server);
            // A server address outside the fleet has no slot in the arrays, so that client is
            // skipped.
            if (node < 0)
            {
                continue;
            }
            playersByNode[node]++;
            rooms[c.RoomName!] = rooms.TryGetValue(c.RoomName!, out int n) ? n + 1 : 1;
            if (c.MadeRoom)
            {
                byNode[node]++;
            }
        }
        int over = rooms.Values.Count(n => n > SimJoin.PlayersPerRoom);
        Console.WriteLine($"rooms per node: {string.Join(", ", byNode)}; players per node: {string.Join(", ", playersByNode)}; "
            + $"{rooms.Count} rooms, {rooms.Values.Count(n => n == SimJoin.PlayersPerRoom)} full, {over} over {SimJoin.PlayersPerRoom} players");
    }

    /// <summary>
    /// Restarts Redis empty and times how long until it holds every live node and room again (the nodes
    /// reconnect and their heartbeats write them anew), and how many rooms the lobby lists lost meanwhile.
    /// </summary>
    private static void TimeRefill(RedisServer redis, int liveNodes, double listSeconds, List<LobbyWatcher> watchers, List<SimClient> clients, Stopwatch clock)
    {
        // The rooms that must come back, fixed before the restart so that later changes among the
        // clients do not move the target.
        var names = clients.Where(c => c.Streaming && c.RoomName is not null).Select(c => c.RoomName!).ToHashSet(StringComparer.Ordinal);
        double restartedAt = clock.Elapsed.TotalSeconds;
        redis.Restart();
        double upAt = clock.Elapsed.TotalSeconds;
        // A connection of its own, opened after the restart, because one made earlier ended with
        // the old process.
        using var wire = new RedisWire(redis.Port);
        // Starts at the maximum so that the first reading replaces it.
        int fewest = int.MaxValue;
        long nodesHeld = 0;
        long roomsHeld = 0;
        // NaN stands for "not yet" in both times.
        double refilledAt = double.NaN;
        double wholeAt = double.NaN;
        var until = Stopwatch.StartNew();
        // Until Redis holds everything again and every lobby list is whole, and long enough after the
        // refill for a list read while Redis was still empty to have reached the lobbies.
        double margin = 1 + 2 * listSeconds;
        while (until.Elapsed < TimeSpan.FromSeconds(30) && (double.IsNaN(refilledAt) || double.IsNaN(wholeAt) || clock.Elapsed.TotalSeconds < refilledAt + margin))
        {
            lock (watchers)
            {
                // The count for the worst-off list: a room missing from any one watcher pulls it
                // below the full number.
                int least = watchers.Min(w => names.Count(w.List.Lists));
                fewest = Math.Min(fewest, least);
                // Keeps the start of the current unbroken spell in which every list is whole, and
                // forgets it on any loss. Lists whole at 2.0 s, short at 2.3 s and whole again at
                // 2.9 s give 2.9.
                wholeAt = least == names.Count ? (double.IsNaN(wholeAt) ? clock.Elapsed.TotalSeconds : wholeAt) : double.NaN;
            }
            // The directory's own sets of nodes and of a game version's rooms (the bench's players speak version "bench").
            nodesHeld = wire.Command("SCARD", "skirmish:nodes") as long? ?? 0;
            // A reply that is not an integer counts as 0, so the loop tries again instead of
            // failing.
            roomsHeld = wire.Command("SCARD", "skirmish:rooms:bench") as long? ?? 0;
            // Set once and then kept, unlike wholeAt; the loop measures its extra margin from this
            // moment.
            if (double.IsNaN(refilledAt) && nodesHeld >= liveNodes && roomsHeld >= names.Count)
            {
                refilledAt = clock.Elapsed.TotalSeconds;
            }
            Thread.Sleep(10);
        }
        Console.WriteLine((double.IsNaN(refilledAt)
                ? $"redis restart (killed, started empty in {upAt - restartedAt:F2} s): Redis held {nodesHeld} of {liveNodes} nodes and {roomsHeld} of {names.Count} rooms after 30 s"
                : $"redis restart (killed, started empty in {upAt - restartedAt:F2} s): Redis held all {liveNodes} nodes and {names.Count} rooms again {refilledAt - upAt:F2} s after it was up")
            + (fewest >= names.Count
                ? "; no lobby list lost a room meanwhile"
                : $"; a lobby list held as few as {fewest} of them meanwhile, " + (double.IsNaN(wholeAt) ? "and not all again within 30 s" : $"all again {wholeAt - upAt:F2} s after Redis was up")));
    }

    /// <summary>
    /// Kills one node outright (SIGKILL) or stops it as an operator would, and times how long its rooms
    /// stay in the other nodes' lobby lists: from the kill to the moment the last of them leaves each list.
    /// </summary>
    private static void TimeDeparture(List<NodeProcess> nodes, List<LobbyWatcher> watchers, List<SimClient> clients, int victim, Func<IPEndPoint, int> nodeOf,
        int expiry, Stopwatch clock, bool kill)
    {
        string how = kill ? "killed (SIGKILL)" : "stopped (\"stop\")";
        // The rooms that should vanish: those whose players are streaming on the victim just
        // before it goes.
        var doomed = clients.Where(c => c.Streaming && c.RoomName is not null && nodeOf(c.Server) == victim).Select(c => c.RoomName!).ToHashSet(StringComparer.Ordinal);
        // Leaves out the victim and any node that has already exited, such as the one killed in an
        // earlier call.
        var alive = Enumerable.Range(0, watchers.Count).Where(k => k != victim && !nodes[k].HasExited).ToList();
        Dictionary<int, List<string>> listed;
        lock (watchers)
        {
            // A snapshot per watcher taken before the node goes. Each list is then judged by the
            // rooms it really held, since a room it never showed cannot be seen to leave.
            listed = alive.ToDictionary(k => k, k => doomed.Where(watchers[k].List.Lists).ToList());
        }
        var others = alive.Where(k => listed[k].Count > 0).ToList();
        if (listed.Values.All(l => l.Count == 0))
        {
            Console.WriteLine($"node {how}: the other nodes' lists hold none of {nodes[victim].Name}'s {doomed.Count} rooms before it, so there is nothing to time");
            return;
        }
        // Read before the call, so the time that Kill or Stop itself takes is part of the result.
        double killedAt = clock.Elapsed.TotalSeconds;
        if (kill)
        {
            nodes[victim].Kill();
        }
        else
        {
            nodes[victim].Stop();
        }
        // Three expiry periods and 5 s more: an expiry of 5 s gives up after 20 s, and the report
        // then says how many rooms are still listed.
        var give = TimeSpan.FromSeconds(expiry * 3 + 5);
        var until = Stopwatch.StartNew();
        while (until.Elapsed < give)
        {
            lock (watchers)
            {
                if (others.All(k => listed[k].All(name => !watchers[k].List.Lists(name))))
                {
                    break;
                }
            }
            Thread.Sleep(10);
        }
        lock (watchers)
        {
            foreach (int k in others)
            {
                int still = listed[k].Count(watchers[k].List.Lists);
                // The time comes from when the watcher saw the last room go, not from the loop
                // above, which looks only every 10 ms or so. With the node gone at 100.0 and the
                // last room at 104.2, it prints 4.20 s, within an expiry of 5 s; at 106.5 it
                // prints 1.50 s past it.
                double last = listed[k].Select(watchers[k].List.LeftAt).DefaultIfEmpty(double.NaN).Max();
                Console.WriteLine(still > 0
                    ? $"node {how}: {nodes[victim].Name}; node {k}'s list still holds {still} of its {listed[k].Count} rooms after {give.TotalSeconds:F0} s (expiry {expiry} s)"
                    : $"node {how}: {nodes[victim].Name}; its {listed[k].Count} rooms left node {k}'s list {last - killedAt:F2} s later "
                        + (last - killedAt <= expiry ? $"(within the expiry of {expiry} s)" : $"({last - killedAt - expiry:F2} s past the expiry of {expiry} s)"));
            }
        }
    }

    /// <summary>
    /// Reads the value that follows the first occurrence of the name. A missing name, a missing
    /// value or one that is not a whole number gives the fallback, so "--seconds 2.5" runs for the
    /// default 20.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
