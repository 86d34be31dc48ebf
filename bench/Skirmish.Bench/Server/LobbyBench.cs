/*
 * Measures how many bytes a lobby member receives when listed rooms change, compared with the
 * bytes the changing hosts send. Run starts a loopback server in this process, connects a Peer for
 * each busy host, idle host and lobby member, and creates the rooms before the members join the
 * lobby. After a settling wait it records the byte and message counters, sends changes at a fixed
 * rate, and prints the differences. Peers deliver events only when polled, so each wait goes
 * through WaitFor or the main loop, both of which keep polling on the calling thread.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Bench.Server;

/// <summary>
/// Lobby traffic against room changes: some rooms change a listed property many times a second while
/// others sit idle, all with a description listed in the lobby, and lobby members watch the list;
/// prints the bytes the changing hosts send and the bytes each member receives.
/// </summary>
public static class LobbyBench
{
    public static int Run(string[] args)
    {
        int rooms = IntArg(args, "--rooms", 10);
        int members = IntArg(args, "--members", 20);
        int rate = IntArg(args, "--changes", 100);
        int idle = IntArg(args, "--idle", 40);
        int listed = IntArg(args, "--listed-bytes", 200);
        double seconds = IntArg(args, "--seconds", 10);
        // Hosts, idlers and watchers all connect from the loopback address, 70 of them with the
        // defaults, so the per-address limit has to exceed their sum.
        using var server = RoomServer.StartLoopback(new ServerOptions { MaxConnectionsPerAddress = 1000 });
        var hosts = Enumerable.Range(0, rooms).Select(i => new Peer(server.Port)).ToList();
        var idlers = Enumerable.Range(0, idle).Select(i => new Peer(server.Port)).ToList();
        var watchers = Enumerable.Range(0, members).Select(_ => new Peer(server.Port)).ToList();
        var all = hosts.Concat(idlers).Concat(watchers).ToList();
        if (!WaitFor(all, () => all.All(p => p.Connected)))
        {
            Console.WriteLine("lobby bench: the peers did not connect");
            return 1;
        }
        string description = new('d', listed);
        for (int i = 0; i < rooms; i++)
        {
            hosts[i].Send(CreateRoom("busy-" + i, description));
        }
        for (int i = 0; i < idle; i++)
        {
            idlers[i].Send(CreateRoom("idle-" + i, description));
        }
        foreach (var w in watchers)
        {
            w.Send(Message.ToArray(new JoinLobbyMsg()));
        }
        if (!WaitFor(all, () => watchers.All(w => w.Received > 0) && hosts.Concat(idlers).All(h => h.Received > 0)))
        {
            Console.WriteLine("lobby bench: the rooms or the lobby did not answer");
            return 1;
        }
        WaitFor(all, () => false, 1.0); // the first lists go out

        // The counters run from connection onward, so these baselines keep the handshakes, room
        // creation and first lists out of the result.
        long inBefore = hosts.Sum(h => h.BytesSent);
        long outBefore = watchers.Sum(w => w.BytesReceived);
        long messagesBefore = watchers.Sum(w => w.Received);
        var clock = Stopwatch.StartNew();
        long changes = 0;
        var writer = new WireWriter();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // The number due comes from elapsed time, not from loop passes, so a slow pass is made
            // up in the next. At 100 a second, 0.25 s gives 25 due; if 22 were sent, three go out
            // now.
            long due = (long)(clock.Elapsed.TotalSeconds * rate);
            for (; changes < due; changes++)
            {
                // The round value differs in each change, so none repeats the one before, while
                // map cycles through 0 to 6. ToArray gives the hosts an array of their own, as the
                // writer is reused.
                var change = Message.Write(writer, new SetRoomPropsMsg(new PropertyTable { { "map", (int)(changes % 7) }, { "round", (int)changes } })).ToArray();
                foreach (var h in hosts)
                {
                    h.Send(change);
                }
            }
            all.ForEach(p => p.Poll());
            Thread.Sleep(1);
        }
        WaitFor(all, () => false, 0.5); // the last interval's changes arrive
        // Read after the final wait, so the rates divide by about half a second more than the
        // sending time.
        double elapsed = clock.Elapsed.TotalSeconds;
        long bytesIn = hosts.Sum(h => h.BytesSent) - inBefore;
        double perMember = (watchers.Sum(w => w.BytesReceived) - outBefore) / (double)members;
        double listsPerMember = (watchers.Sum(w => w.Received) - messagesBefore) / (double)members / elapsed;
        Console.WriteLine($"lobby bench: {rooms} rooms each changing a listed property {rate} times a second and {idle} idle ones, each listing a {listed}-character description; {members} lobby members, {elapsed:F1} s");
        Console.WriteLine($"bytes in (all hosts' room changes, transport included): {bytesIn:N0} ({bytesIn / elapsed:N0} B/s)");
        Console.WriteLine($"bytes out per lobby member: {perMember:N0} ({perMember / elapsed:N0} B/s, {listsPerMember:F1} list messages/s)");
        // With 600,000 bytes in and 900,000 out per member the ratio is 1.500x and the goal is
        // met; 20 members together make 30.00x.
        Console.WriteLine($"lobby out per member / bytes in: {perMember / bytesIn:F3}x (goal <= 2x) {(perMember <= 2 * bytesIn ? "met" : "NOT met")}; all members together: {perMember * members / bytesIn:F2}x");
        all.ForEach(p => p.Dispose());
        return 0;
    }

    /// <summary>
    /// Uses the number after the first occurrence of the name; a missing name, a missing value or a
    /// non-integer gives the fallback.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>
    /// The condition is tested before the clock, so one that already holds returns true without
    /// polling. A condition that is constantly false turns this into a timed wait that keeps the
    /// peers polled.
    /// </summary>
    private static bool WaitFor(List<Peer> peers, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            peers.ForEach(p => p.Poll());
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// The later changes set only map and round, so the long description stays constant and adds to
    /// the measured traffic only if the server sends it again.
    /// </summary>
    private static byte[] CreateRoom(string name, string description) => Message.ToArray(new CreateRoomMsg(name, 6, IsVisible: true, IsOpen: true,
        CleanupCacheOnLeave: false, new PropertyTable { { "map", 0 }, { "round", 0 }, { "desc", description } }, ["map", "round", "desc"], "host", new PropertyTable()));

    /// <summary>A bare connection that sends what it is given and counts what arrives.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly EventBasedNetListener m_Listener = new();
        private readonly NetManager m_Net;
        private readonly NetPeer m_Peer;

        public Peer(int port)
        {
            m_Listener.NetworkReceiveEvent += (_, reader, _, _) => Received++;
            // Without EnableStatistics the byte counters would stay at zero.
            m_Net = new NetManager(m_Listener) { ChannelsCount = Channels.Count, IPv6Enabled = false, EnableStatistics = true };
            m_Net.Start();
            using var crypto = new SessionCrypto(false);
            var data = new NetDataWriter();
            data.Put(HelloMsg.Room("bench", crypto.PublicKey, 0).ToArray());
            // Connect returns before the handshake ends, so callers wait for Connected before they
            // send.
            m_Peer = m_Net.Connect(new IPEndPoint(IPAddress.Loopback, port), data)!;
        }

        public long Received { get; private set; }
        public bool Connected => m_Peer.ConnectionState == ConnectionState.Connected;
        public long BytesSent => m_Net.Statistics.BytesSent;
        public long BytesReceived => m_Net.Statistics.BytesReceived;

        public void Send(byte[] message) => m_Peer.Send(message, Channels.Reliable, DeliveryMethod.ReliableOrdered);

        public void Poll() => m_Net.PollEvents();

        public void Dispose() => m_Net.Stop();
    }
}
