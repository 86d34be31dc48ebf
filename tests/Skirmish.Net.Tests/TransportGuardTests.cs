using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>The transport's log is process-wide, so the tests that read it run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TransportLogGroup
{
    public const string Name = "transport log";
}

/// <summary>Datagrams written by hand in the transport's own framing, from one UDP socket.</summary>
internal sealed class RawDatagrams : IDisposable
{
    public const byte Channeled = 1;
    public const byte Ack = 3;
    public const byte Ping = 4;
    public const byte ConnectRequest = 6;
    public const byte Disconnect = 8;
    private const int TransportProtocolId = 13;

    private readonly UdpClient m_Udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint m_Server;

    public RawDatagrams(int port)
    {
        m_Server = new IPEndPoint(IPAddress.Loopback, port);
        m_Udp.Client.ReceiveTimeout = 5000;
    }

    public void Send(byte[] datagram) => m_Udp.Send(datagram, datagram.Length, m_Server);

    /// <summary>A connection request carrying <paramref name="hello"/> as its handshake.</summary>
    public static byte[] Request(byte connectionNumber, long connectionTime, byte[] hello)
    {
        var packet = new byte[18 + 16 + hello.Length];
        packet[0] = (byte)(ConnectRequest | connectionNumber << 5);
        BitConverter.TryWriteBytes(packet.AsSpan(1), TransportProtocolId);
        BitConverter.TryWriteBytes(packet.AsSpan(5), connectionTime);
        packet[17] = 16; // an IPv4 socket address follows
        hello.CopyTo(packet, 34);
        return packet;
    }

    /// <summary>A packet of the given kind on channel 0 with a sequence number and a payload.</summary>
    public static byte[] Session(byte kind, byte connectionNumber, ushort sequence, int payload)
    {
        var packet = new byte[4 + payload];
        packet[0] = (byte)(kind | connectionNumber << 5);
        BitConverter.TryWriteBytes(packet.AsSpan(1), sequence);
        packet[3] = 2; // the reliable ordered channel
        return packet;
    }

    /// <summary>Waits for the server's next datagram; its kind, or -1 when none comes.</summary>
    public int ReceiveKind()
    {
        try
        {
            IPEndPoint? from = null;
            var data = m_Udp.Receive(ref from);
            return data.Length == 0 ? -1 : data[0] & 0x1F;
        }
        catch (SocketException)
        {
            return -1;
        }
    }

    public void Dispose() => m_Udp.Dispose();
}

[Collection(TransportLogGroup.Name)]
public sealed class TransportGuardTests
{
    private sealed class CapturingLog(INetLogger? next) : INetLogger
    {
        public readonly List<string> Faults = new();

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (str.Contains("Exception", StringComparison.Ordinal))
            {
                lock (Faults)
                {
                    Faults.Add(str);
                }
            }
            next?.WriteNet(level, str, args);
        }
    }

    /// <summary>
    /// A refused connection leaves the transport a record without channels while it says goodbye; data
    /// from that endpoint used to reach it and throw inside the transport's packet handling.
    /// </summary>
    [Theory]
    [InlineData(RawDatagrams.Channeled)]
    [InlineData(RawDatagrams.Ack)]
    public void Session_data_from_a_refused_endpoint_is_dropped_before_the_transport_handles_it(byte kind)
    {
        using var net = NetFixture.OverUdp();
        var previous = NetDebug.Logger;
        var log = new CapturingLog(previous);
        NetDebug.Logger = log;
        try
        {
            using var raw = new RawDatagrams(net.Server.Port);
            const byte connection = 1;
            raw.Send(RawDatagrams.Request(connection, DateTime.UtcNow.Ticks, [1, 2, 3]));
            Assert.Equal(RawDatagrams.Disconnect, raw.ReceiveKind()); // refused: a bad handshake

            const int sent = 20;
            for (int i = 0; i < sent; i++)
            {
                raw.Send(RawDatagrams.Session(kind, connection, (ushort)i, kind == RawDatagrams.Ack ? 0 : 8));
            }
            // Something to answer after them, so the server has read the whole burst when it replies.
            raw.Send(RawDatagrams.Request(connection, DateTime.UtcNow.Ticks, [4, 5, 6]));
            int reply;
            do
            {
                reply = raw.ReceiveKind();
            }
            while (reply != -1 && net.Server.ForeignSessionDatagrams < sent && log.Faults.Count == 0);

            lock (log.Faults)
            {
                Assert.Empty(log.Faults);
            }
            Assert.Equal(sent, net.Server.ForeignSessionDatagrams);
            Assert.True(net.Server.IsRunning);
            net.Connect("after");
        }
        finally
        {
            NetDebug.Logger = previous;
        }
    }
}

public sealed class TransportSendTests
{
    [Fact]
    public void ThisTransportLetsTheServerSendOneConnectionAlone()
    {
        // Without it every reply waits for a pass over every connection, which at thousands of
        // players takes most of the thread that reads the socket; a transport upgrade must keep it.
        Assert.True(RoomServer.SendsConnectionsAlone);
    }

    [Fact]
    public void A_started_server_fills_the_transports_packet_pool_for_its_connections()
    {
        // Without it the pool makes new arrays for packets bigger than the ones it kept, about a
        // megabyte a second at thousands of players; a transport upgrade must keep the pool reachable.
        using var server = RoomServer.StartLoopback(new ServerOptions { MaxConnections = 1500 });
        Assert.InRange(server.PooledPackets, 1400, 1500);
    }
}
