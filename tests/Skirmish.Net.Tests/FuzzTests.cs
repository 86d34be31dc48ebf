/*
 * Floods a UDP room server with broken, forged and repeated traffic, and checks that two honest
 * clients in one room still see each property write once and in order. One loop on the test's
 * thread drives it all: it sends a batch of hostile datagrams, then pumps the tap, polls the raw
 * peers, makes one honest write and steps the fixture. SessionTap relays one peer's session and
 * supplies the captured datagrams that are mutated or replayed, so those attacks need it pumped
 * first. TransportFaults replaces the process-wide LiteNetLib logger for the run, and its count of
 * logged exceptions must end at zero.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Server;
using Xunit.Abstractions;

namespace Skirmish.Net.Tests;

/// <summary>
/// Sits between a fuzzing connection and the server: forwards both ways, keeps recent datagrams of the
/// session, and sends datagrams from the session's own endpoint (mutated copies and replays), which the
/// server cannot tell from the session's.
/// </summary>
internal sealed class SessionTap : IDisposable
{
    private readonly Socket m_Socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint m_Server;
    private readonly byte[] m_Buffer = new byte[2048];
    /// <summary>
    /// ReceiveFrom needs an endpoint of the socket's address family to start from, and replaces it
    /// with the sender of each datagram.
    /// </summary>
    private EndPoint m_From = new IPEndPoint(IPAddress.Any, 0);
    /// <summary>
    /// Null until the first datagram from the client side; until then there is nowhere to forward
    /// what the server sends.
    /// </summary>
    private IPEndPoint? m_Client;
    public readonly List<byte[]> Captured = new();

    public SessionTap(int serverPort)
    {
        m_Server = new IPEndPoint(IPAddress.Loopback, serverPort);
        m_Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Pump runs on the test's own thread, so a receive must not wait there.
        m_Socket.Blocking = false;
    }

    public int Port => ((IPEndPoint)m_Socket.LocalEndPoint!).Port;

    /// <summary>
    /// Drains what is waiting and returns. Nothing relays in the background, so the tapped session
    /// only advances while this is called. The random source only picks which old capture to
    /// overwrite.
    /// </summary>
    public void Pump(Random random)
    {
        while (m_Socket.Available > 0)
        {
            int n;
            try
            {
                n = m_Socket.ReceiveFrom(m_Buffer, ref m_From);
            }
            catch (SocketException)
            {
                // Ends this call only; whatever is still queued is read by the next one.
                return;
            }
            var from = (IPEndPoint)m_From;
            // Both sides arrive on the one socket and are told apart by port. Server traffic is
            // passed on but not captured, so Captured holds only what the client sent.
            if (from.Port == m_Server.Port)
            {
                if (m_Client is not null)
                {
                    m_Socket.SendTo(m_Buffer.AsSpan(0, n), m_Client);
                }
                continue;
            }
            // The latest sender becomes the client, so a new peer with a new port takes over the
            // same tap without any reset.
            m_Client = new IPEndPoint(from.Address, from.Port);
            m_Socket.SendTo(m_Buffer.AsSpan(0, n), m_Server);
            // The next receive overwrites m_Buffer, so the capture needs an array of its own.
            var copy = m_Buffer.AsSpan(0, n).ToArray();
            if (Captured.Count < 512)
            {
                Captured.Add(copy);
            }
            else
            {
                // At 512 captures a random one is replaced, which bounds memory and leaves a mix
                // of older and newer datagrams.
                Captured[random.Next(Captured.Count)] = copy;
            }
        }
    }

    /// <summary>Sends a datagram to the server as if the session sent it.</summary>
    public void Inject(byte[] datagram) => m_Socket.SendTo(datagram, m_Server);

    public void Dispose() => m_Socket.Dispose();
}

/// <summary>Garbage from the socket and from connected peers; needs the real transport.</summary>
[Collection(TransportLogGroup.Name)]
public sealed class FuzzTests(ITestOutputHelper output)
{
    private static readonly string[] s_OneText = ["a"];

    /// <summary>Valid messages of every kind, to mutate.</summary>
    private static List<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        void Add<T>(T message) where T : IMessage<T> => seeds.Add(Message.ToArray(message));
        Add(new TimeRequestMsg(1));
        Add(new JoinLobbyMsg());
        Add(new CreateRoomMsg("fuzz", 4, true, true, false, PropertyTests.AllTypes(), ["map"], "f", new PropertyTable()));
        // The test sends seeds[3] as its valid join, so this must stay the fourth message, and its
        // room name must match the room the honest pair makes.
        Add(new JoinRoomMsg("honest", "f", new PropertyTable()));
        Add(new SetRoomPropsMsg(new PropertyTable { { "n", 5 }, { "s", s_OneText } }));
        Add(new SetPlayerPropsMsg(1, new PropertyTable { { "kills", 1 } }));
        var body = new WireWriter();
        new RpcBody("Hurt", ["x", 5, false]).Write(body);
        Add(new RpcMsg(1001, RpcTarget.AllBuffered, false, body.ToArray()));
        Add(new InstantiateMsg(3001, false, "thing", default, 0, 0, [1]));
        Add(new DestroyMsg(1001));
        var values = new WireWriter();
        values.WriteVarUInt(1);
        ValueCodec.Write(values, 3);
        Add(new StreamMsg(5, [new StreamEntry(1001, values.ToArray())]));
        Add(new LoadSceneMsg("Game"));
        Add(new KickMsg(1));
        Add(new SetRoomFlagsMsg(false, true));
        return seeds;
    }

    /// <summary>
    /// One call in four returns 1 to 199 random bytes; the others take a seed and make one to three
    /// edits, so much of the message often stays well formed and gets deeper into parsing.
    /// </summary>
    private static byte[] Mutate(Random random, List<byte[]> seeds)
    {
        if (random.Next(4) == 0)
        {
            var junk = new byte[random.Next(1, 200)];
            random.NextBytes(junk);
            return junk;
        }
        // ToList copies the seed, so edits do not build up in the shared list.
        var bytes = seeds[random.Next(seeds.Count)].ToList();
        int edits = random.Next(1, 4);
        // A removal can empty the message, and indexing it after that would throw, so the loop
        // also stops at zero bytes.
        for (int i = 0; i < edits && bytes.Count > 0; i++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                // The length is capped at what is left: at position 8 of 10 bytes, a draw of 7
                // removes 2.
                case 1: bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 8))); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                default: bytes[at] ^= (byte)(1 << random.Next(8)); break;
            }
        }
        return bytes.Count == 0 ? [0] : bytes.ToArray();
    }

    /// <summary>A captured datagram with a few bytes changed, the transport's header bytes most often.</summary>
    private static byte[] MutateDatagram(Random random, byte[] datagram)
    {
        // Works on a copy, because the captured array is also sent unchanged as a replay.
        var bytes = (byte[])datagram.Clone();
        int edits = random.Next(1, 4);
        for (int i = 0; i < edits; i++)
        {
            // Half the picks are limited to the first 8 bytes. In a 40-byte datagram those bytes
            // take 0.5 + 0.5 × 8/40 = 60% of the edits. The datagram must not be empty.
            int at = random.Next(random.Next(2) == 0 ? Math.Min(bytes.Length, 8) : bytes.Length);
            switch (random.Next(3))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                default:
                    if (bytes.Length > 1)
                    {
                        // Cuts the tail but keeps at least one byte, so the next edit still has a
                        // position to pick.
                        bytes = bytes[..random.Next(1, bytes.Length)];
                    }
                    break;
            }
        }
        return bytes;
    }

    private sealed class TransportFaults(INetLogger? next) : INetLogger
    {
        public int Count;
        public string First = string.Empty;

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            // The increment is atomic, so even if log calls overlap, just one caller sees 1 and
            // stores its text. That text is the format string, without its arguments.
            if (str.Contains("Exception", StringComparison.Ordinal) && Interlocked.Increment(ref Count) == 1)
            {
                First = str;
            }
            next?.WriteNet(level, str, args);
        }
    }

    /// <summary>
    /// The mix an outside probe sends: random datagrams, mutated datagrams from endpoints with no session,
    /// mutated and replayed datagrams injected into a live session, and mutated messages inside sessions,
    /// while an honest pair keeps writing. Set SKIRMISH_FUZZ_DATAGRAMS for a long run outside CI.
    /// </summary>
    [Fact]
    public void Server_survives_random_mutated_injected_and_replayed_datagrams_while_an_honest_room_keeps_going()
    {
        // Anything that is not a positive integer, or no value at all, gives 100,000.
        int total = int.TryParse(Environment.GetEnvironmentVariable("SKIRMISH_FUZZ_DATAGRAMS"), out int n) && n > 0 ? n : 100_000;
        // The raised limits keep the server from cutting peers off for volume or bad messages
        // before the parser is exercised. The sessions here all come from loopback, so they share
        // one per-address allowance.
        using var net = NetFixture.OverUdp(new ServerOptions { MaxConnectionsPerAddress = 64, MessagesPerSecond = 1_000_000, MessageBurst = 1_000_000, MalformedLimit = 1_000_000 });
        // The logger is static and outlives this test, so it is kept here and put back in the
        // finally block.
        var previousLogger = NetDebug.Logger;
        var faults = new TransportFaults(previousLogger);
        NetDebug.Logger = faults;
        try
        {
            var a = net.Connect("a", Templates.Register);
            var b = net.Connect("b", Templates.Register);
            net.MakeRoom("honest", NetFixture.Options(), a, b);
            // A fixed seed repeats the random sequence, but not the whole run: what has been
            // captured and which peers are connected depends on timing, and both affect the draws.
            var random = new Random(1234);
            var seeds = Seeds();
            var target = new IPEndPoint(IPAddress.Loopback, net.Server.Port);
            using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            using var tap = new SessionTap(net.Server.Port);
            // This peer dials the tap as if it were the server.
            var tapped = new RawPeer(tap.Port);
            var fuzzers = Enumerable.Range(0, 4).Select(_ => new RawPeer(net.Server.Port)).ToList();
            // The condition does the work as well as the check: without the pump and the polls
            // inside it, the handshakes would not move on.
            Assert.True(fuzzers[0].WaitFor(() =>
            {
                tap.Pump(random);
                tapped.Poll();
                fuzzers.ForEach(f => f.Poll());
                return tapped.Connected && fuzzers.All(f => f.Connected);
            }));
            foreach (var f in fuzzers.Append(tapped))
            {
                f.Send(seeds[3]); // into the honest room, so mutations reach room handling too
            }
            int sent = 0;
            int updates = 0;
            int reconnects = 0;
            int live = 0; // injections made while the tapped session was up
            int down = 0;
            var counts = new int[5];
            var clock = Stopwatch.StartNew();
            while (sent < total)
            {
                // The batch size sets the ratio of attack to honest traffic: 100,000 attempts make
                // 200 batches, and so 200 honest writes.
                for (int i = 0; i < 500 && sent < total; i++, sent++)
                {
                    int kind = random.Next(5);
                    // Kinds 2 to 4 need a captured datagram; with none yet, the attempt becomes
                    // random bytes.
                    if (kind >= 2 && tap.Captured.Count == 0)
                    {
                        kind = 0;
                    }
                    // Counts attempts, not sends: an in-session attempt on a peer that is still
                    // connecting, or was just replaced, sends nothing but is counted here and in
                    // sent.
                    counts[kind]++;
                    switch (kind)
                    {
                        case 0: // random bytes at the transport
                        {
                            var junk = new byte[random.Next(1, 300)];
                            random.NextBytes(junk);
                            stranger.Send(junk, junk.Length, target);
                            break;
                        }
                        case 1: // a mutated message inside a session
                        {
                            var f = fuzzers[i % fuzzers.Count];
                            if (f.Connected)
                            {
                                f.Send(Mutate(random, seeds), random.Next(2) == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                            }
                            else if (f.Closed is not null)
                            {
                                f.Dispose();
                                // The new peer finishes connecting through the polls after later
                                // batches, and is not sent the join again.
                                fuzzers[i % fuzzers.Count] = new RawPeer(net.Server.Port);
                                reconnects++;
                            }
                            break;
                        }
                        case 2: // a session's datagram, mutated, from an endpoint with no session
                        {
                            var bytes = MutateDatagram(random, tap.Captured[random.Next(tap.Captured.Count)]);
                            stranger.Send(bytes, bytes.Length, target);
                            break;
                        }
                        case 3: // a session's datagram, mutated, injected into that session
                            live += tapped.Connected ? 1 : 0;
                            tap.Inject(MutateDatagram(random, tap.Captured[random.Next(tap.Captured.Count)]));
                            break;
                        default: // a replay, into the session or from elsewhere
                        {
                            var bytes = tap.Captured[random.Next(tap.Captured.Count)];
                            if (random.Next(2) == 0)
                            {
                                tap.Inject(bytes);
                            }
                            else
                            {
                                stranger.Send(bytes, bytes.Length, target);
                            }
                            break;
                        }
                    }
                }
                tap.Pump(random);
                tapped.Poll();
                // Counts batches in a row without a connection, and returns to 0 once connected. A
                // peer that never reports a close is thus still replaced, on the 51st such batch.
                down = tapped.Connected ? 0 : down + 1;
                if (tapped.Closed is not null || down > 50)
                {
                    down = 0;
                    tapped.Dispose();
                    // The tap and its captures are kept, so datagrams of earlier sessions go on
                    // being replayed against the new one.
                    tapped = new RawPeer(tap.Port);
                    reconnects++;
                }
                fuzzers.ForEach(f => f.Poll());
                // The lambda captures this per-batch copy rather than the shared counter. Values
                // run 1, 2, 3 and so on, which lets the log be checked against a plain range.
                int value = ++updates;
                a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "tick", value } }));
                net.Step();
            }
            // The last write may still be on its way, so the log is read only once b holds it.
            net.Until(() => b.Client.CurrentRoom?.CustomProperties.GetOr("tick", 0) == updates, "b sees the last honest update", 10);
            double seconds = clock.Elapsed.TotalSeconds;
            // Every honest update arrived, once and in order.
            var ticks = b.Log.RoomChanges.Where(c => c.Key == "tick" && c.Value is int).Select(c => (int)c.Value!).ToList();
            output.WriteLine($"fuzz: {sent:N0} datagrams and messages in {seconds:F1} s (random {counts[0]:N0}, in-session messages {counts[1]:N0}, "
                + $"mutated from strangers {counts[2]:N0}, injected into a session {counts[3]:N0}, replays {counts[4]:N0}); "
                + $"honest writes {ticks.Count:N0} of {updates:N0} arrived, in order: {ticks.SequenceEqual(Enumerable.Range(1, updates))}; "
                + $"fuzzing sessions cut and opened again {reconnects:N0}, injections while the session was up {live:N0}, malformed {net.Server.Stats.Malformed:N0}, dropped before the transport {net.Server.ForeignSessionDatagrams:N0}, transport exceptions {faults.Count}");
            // Compares whole sequences, so a lost, repeated or swapped update fails: 1, 2, 2, 3
            // does not pass for 1, 2, 3.
            Assert.Equal(Enumerable.Range(1, updates), ticks);
            Assert.True(net.Server.IsRunning);
            Assert.True(a.Client.InRoom && b.Client.InRoom);
            Assert.True(faults.Count == 0, faults.First);
            // Guards against a pass in which little hostile traffic got through. About a fifth of
            // the attempts are in-session messages, some 20,000 by default; a very small
            // SKIRMISH_FUZZ_DATAGRAMS can fall short of 1,000.
            Assert.True(net.Server.Stats.Malformed > 1000, $"only {net.Server.Stats.Malformed} malformed messages reached the parser");
            Assert.True(net.Server.ForeignSessionDatagrams > 0, "no stranger's session data was dropped before the transport");
            fuzzers.ForEach(f => f.Dispose());
            tapped.Dispose();
        }
        finally
        {
            // Runs after a failed assertion too, so later tests do not log into this test's
            // counter.
            NetDebug.Logger = previousLogger;
        }
    }
}
