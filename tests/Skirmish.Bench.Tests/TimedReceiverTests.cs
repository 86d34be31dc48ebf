/*
 * Checks TimedReceiver, which reads UDP datagrams in batches along with the time the kernel
 * received them. The first tests need no socket: they build control data by hand for KernelTime
 * and convert a wall-clock stamp to the bench clock. The others send real datagrams over loopback,
 * first between plain sockets and then between two LiteNetLib transports, where the test reads the
 * client's socket and hands over what it finds. Where Create gives null, the socket tests end
 * early.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiteNetLib;
using Skirmish.Bench.Server;

namespace Skirmish.Bench.Tests;

public class TimedReceiverTests
{
    private const int SolSocket = 1;
    private const int ScmTimestampNs = 35;
    private const long Seconds = 1_767_000_000;
    private const long Nanoseconds = 123_456_789;
    /// <summary>
    /// A tick is 100 ns, so the division drops the last two digits: 123,456,789 ns become 1,234,567
    /// ticks. Both parts count from the same zero as the kernel's seconds.
    /// </summary>
    private const long Ticks = Seconds * TimeSpan.TicksPerSecond + Nanoseconds / 100;

    /// <summary>Control data as the kernel lays it out: each message's header, its data, padding to 8 bytes.</summary>
    private static byte[] Control(params (int Level, int Type, byte[] Data)[] messages)
    {
        var bytes = new List<byte>();
        foreach (var (level, type, data) in messages)
        {
            var header = new byte[16];
            // The stated length covers header and data but not the padding: a 1-byte message says
            // 17 and takes up 24 bytes.
            MemoryMarshal.Write(header, (ulong)(16 + data.Length));
            MemoryMarshal.Write(header.AsSpan(8), level);
            MemoryMarshal.Write(header.AsSpan(12), type);
            bytes.AddRange(header);
            bytes.AddRange(data);
            while (bytes.Count % 8 != 0)
            {
                bytes.Add(0);
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Two 64-bit numbers in the machine's byte order, seconds first, as the kernel writes a
    /// timespec on 64-bit Linux.
    /// </summary>
    private static byte[] TimeSpec(long seconds, long nanoseconds)
    {
        var data = new byte[16];
        MemoryMarshal.Write(data, seconds);
        MemoryMarshal.Write(data.AsSpan(8), nanoseconds);
        return data;
    }

    /// <summary>
    /// The last case keeps 20 of 32 bytes: a whole header that claims 32, then four bytes of data.
    /// The parser must check the claim against what is there and answer null, not read past the
    /// end.
    /// </summary>
    public static TheoryData<string, byte[], long?> ControlCases => new()
    {
        { "the time alone", Control((SolSocket, ScmTimestampNs, TimeSpec(Seconds, Nanoseconds))), Ticks },
        // A 1-byte message first: the next header starts at its 8-byte boundary, not right after it.
        { "after another message", Control((0, 1, [7]), (SolSocket, ScmTimestampNs, TimeSpec(Seconds, Nanoseconds))), Ticks },
        { "no time", Control((0, 1, [7])), null },
        { "nothing", [], null },
        { "a header that claims more than there is", Control((SolSocket, ScmTimestampNs, TimeSpec(Seconds, Nanoseconds)))[..20], null },
    };

    [Theory]
    [MemberData(nameof(ControlCases))]
    public void The_kernel_time_is_found_in_the_control_data(string what, byte[] control, long? expected)
    {
        // The name serves to label the case in the test report.
        _ = what;
        Assert.Equal(expected, TimedReceiver.KernelTime(control));
    }

    [Fact]
    public void A_wall_clock_moment_lands_on_the_bench_clock_by_its_age()
    {
        // Read at bench second 10 and wall tick 5,000,000: a datagram stamped 2.5 ms of wall time before came at 9.9975.
        Assert.Equal(9.9975, TimedReceiver.ArrivalOnBenchClock(10.0, 5_000_000, 5_000_000 - 25_000), 9);
    }

    [Fact]
    public void Datagrams_come_in_batches_with_arrivals_between_their_send_and_their_read()
    {
        using var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        receiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var reader = TimedReceiver.Create([receiver]);
        // Null means this system cannot give kernel receive times. On Linux x86-64 that fails the
        // test; elsewhere it ends here.
        if (reader is null)
        {
            Assert.False(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64, "recvmmsg with kernel receive times is there on Linux x86-64");
            return;
        }
        var clock = Stopwatch.StartNew();
        // Four more than one read can return, so at least two reads are needed and the reader's
        // slots are used again.
        int count = TimedReceiver.Batch + 4;
        // Taken before the first send, so it is a lower bound for the arrivals.
        double sentFrom = clock.Elapsed.TotalSeconds;
        for (int i = 0; i < count; i++)
        {
            // The first byte numbers the datagram and the lengths run 1, 2, 3, 4 and round again,
            // so a wrong order or a length left over from an earlier datagram shows up.
            sender.SendTo(new byte[] { (byte)i, 1, 2, 3 }.AsSpan(0, 1 + i % 4), receiver.LocalEndPoint!);
        }
        int senderPort = ((IPEndPoint)sender.LocalEndPoint!).Port;
        var read = new List<(byte[] Data, double ArrivedAt)>();
        // The timeout keeps a lost datagram from hanging the test: the loop ends and the count
        // below fails.
        while (read.Count < count && receiver.Poll(TimeSpan.FromSeconds(5), SelectMode.SelectRead))
        {
            int n = reader.Read(receiver, clock);
            double readAt = clock.Elapsed.TotalSeconds;
            Assert.InRange(n, 1, TimedReceiver.Batch);
            for (int i = 0; i < n; i++)
            {
                Assert.True(reader.CameFrom(i, IPAddress.Loopback.GetAddressBytes(), senderPort));
                // The same address with another port must not match, which shows that the port is
                // compared too.
                Assert.False(reader.CameFrom(i, IPAddress.Loopback.GetAddressBytes(), senderPort + 1));
                Assert.Equal(new IPEndPoint(IPAddress.Loopback, senderPort), reader.Source(i));
                // Kernel and bench clocks agree to well under a microsecond once converted.
                Assert.InRange(reader.ArrivedAt(i), sentFrom - 1e-6, readAt);
                // The bytes are copied out here, so the entry does not depend on what the next
                // Read does with the reader's buffers.
                read.Add((reader.Data(i).ToArray(), reader.ArrivedAt(i)));
            }
        }
        Assert.Equal(count, read.Count);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(new byte[] { (byte)i, 1, 2, 3 }.AsSpan(0, 1 + i % 4).ToArray(), read[i].Data);
        }
        // Sorting changes nothing, so arrival times do not step back, even from one batch to the
        // next.
        Assert.Equal(read.Select(r => r.ArrivedAt).Order(), read.Select(r => r.ArrivedAt));
        // With the socket drained, a read must return 0 at once rather than block or throw.
        Assert.Equal(0, reader.Read(receiver, clock));
    }

    /// <summary>
    /// A transport whose datagrams are read with their kernel times and handed to it connects, takes a
    /// reliable message and acknowledges it, as when it reads its socket itself: the server stepped in
    /// lockstep with it.
    /// </summary>
    [Fact]
    public void A_transport_fed_by_the_reader_connects_and_acknowledges()
    {
        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += request => request.Accept();
        var server = new NetManager(serverEvents) { IPv6Enabled = false };
        // In manual mode LiteNetLib runs no threads of its own, so both ends move only when the
        // loop below calls them.
        server.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        var listener = new EventBasedNetListener();
        var received = new List<byte[]>();
        listener.NetworkReceiveEvent += (_, reader, _, _) => received.Add(reader.GetRemainingBytes());
        var client = new BenchTransport(listener) { IPv6Enabled = false };
        client.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        try
        {
            using var reader = TimedReceiver.Create([client.Socket]);
            if (reader is null)
            {
                return;
            }
            var clock = Stopwatch.StartNew();
            var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "");
            bool sent = false;
            // An empty reliable queue alone proves nothing, as it is also empty before the send;
            // the message must have arrived as well. The 200 rounds are a cap, so a broken
            // exchange ends in failed assertions and not in an endless loop.
            for (int round = 0; round < 200 && !(received.Count > 0 && server.FirstPeer?.GetPacketsCountInReliableQueue(0, true) == 0); round++)
            {
                // Each end is told that 15 ms have passed, whatever the real time, so resends and
                // timeouts follow the rounds.
                client.ManualUpdate(15);
                server.PollEvents();
                server.ManualUpdate(15);
                if (!sent && server.FirstPeer is { ConnectionState: ConnectionState.Connected } toClient)
                {
                    toClient.Send(new byte[] { 42 }, DeliveryMethod.ReliableOrdered);
                    // Pushes the queued message out in this same round without moving the timers
                    // on, so the poll below can already find it.
                    server.ManualUpdate(0);
                    sent = true;
                }
                // PollEvents is called for the server alone; the client's datagrams are read here
                // and reach it through Deliver.
                if (client.Socket.Poll(TimeSpan.FromMilliseconds(200), SelectMode.SelectRead))
                {
                    int n = reader.Read(client.Socket, clock);
                    for (int i = 0; i < n; i++)
                    {
                        // A datagram from the server is handed over with the connected peer itself
                        // as its source; Source is asked for the end point only when the sender is
                        // someone else.
                        client.Deliver(reader.Data(i), reader.CameFrom(i, IPAddress.Loopback.GetAddressBytes(), server.LocalPort) ? peer : reader.Source(i));
                    }
                }
            }
            Assert.Equal(ConnectionState.Connected, peer.ConnectionState);
            Assert.Equal([(byte)42], Assert.Single(received));
            // The server's reliable queue emptied: the client's acknowledgement came back.
            Assert.Equal(0, server.FirstPeer!.GetPacketsCountInReliableQueue(0, true));
        }
        finally
        {
            // Stopped in the finally block, so the sockets are released after a failed assertion
            // or the early return too.
            client.Stop();
            server.Stop();
        }
    }
}
