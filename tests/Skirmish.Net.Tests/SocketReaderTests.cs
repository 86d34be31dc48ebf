using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>The server's own read of its socket: batches, senders' addresses, and what waits for the server thread.</summary>
public sealed class SocketReaderTests
{
    [Fact]
    public void ThisTransportTakesDatagramsTheServerReadItself()
    {
        // Without it the server thread reads every datagram through the transport, which at
        // thousands of players fills that thread; a transport upgrade must keep it.
        Assert.True(RoomServer.ReadsSocketOnItsOwnThread);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void A_batch_holds_each_waiting_datagram_whole_with_its_senders_address_and_marks_one_too_long(string loopback)
    {
        var address = IPAddress.Parse(loopback);
        using var server = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        server.Bind(new IPEndPoint(address, 0));
        using var client = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        client.Bind(new IPEndPoint(address, 0));
        var from = (IPEndPoint)client.LocalEndPoint!;
        byte[][] sent = [[1], [2, 3, 4], Enumerable.Range(0, 200).Select(i => (byte)i).ToArray(), new byte[300]];
        foreach (var datagram in sent)
        {
            client.SendTo(datagram, server.LocalEndPoint!);
        }
        var batch = new DatagramBatch(datagramBytes: 256);

        var read = new List<(byte[] Data, bool Truncated, RemoteKey Key, IPEndPoint From)>();
        // Loopback hands them over at once; the limit only keeps a broken test from hanging.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (read.Count < sent.Length && DateTime.UtcNow < end && server.Poll(100_000, SelectMode.SelectRead))
        {
            int count = batch.Read(server);
            for (int i = 0; i < count; i++)
            {
                Assert.True(RemoteKey.TryRead(batch.Address(i), out var key));
                read.Add((batch.Data.AsSpan(batch.Offset(i), batch.Length(i)).ToArray(), batch.Truncated(i), key, RemoteKey.EndPoint(batch.Address(i))));
            }
        }

        Assert.Equal(sent.Length, read.Count);
        for (int i = 0; i < sent.Length; i++)
        {
            Assert.Equal(RemoteKey.Of(from), read[i].Key);
            Assert.Equal(from, read[i].From);
            Assert.Equal(i == 3, read[i].Truncated);
            if (i < 3)
            {
                Assert.Equal(sent[i], read[i].Data);
            }
        }
        Assert.Equal(0, batch.Read(server));
    }

    [Fact]
    public void Keys_tell_apart_the_port_the_address_and_the_family()
    {
        RemoteKey[] keys =
        [
            RemoteKey.Of(new IPEndPoint(IPAddress.Loopback, 5000)),
            RemoteKey.Of(new IPEndPoint(IPAddress.Loopback, 5001)),
            RemoteKey.Of(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 5000)),
            RemoteKey.Of(new IPEndPoint(IPAddress.Parse("::ffff:127.0.0.1"), 5000)),
            RemoteKey.Of(new IPEndPoint(IPAddress.IPv6Loopback, 5000)),
            RemoteKey.Of(new IPEndPoint(IPAddress.Parse("fe80::1%2"), 5000)),
            RemoteKey.Of(new IPEndPoint(IPAddress.Parse("fe80::1%3"), 5000)),
        ];
        Assert.Equal(keys.Length, keys.Distinct().Count());
    }

    /// <summary>
    /// A stream sent right behind the message that gives its sender the right to it, while the server
    /// thread is still busy with a burst of datagrams from elsewhere: the stream must be judged after
    /// that thread has handled the message before it, not as soon as the socket is read, whether the
    /// two come in datagrams of their own or merged into one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stream_right_behind_the_object_it_moves_is_relayed_not_refused(bool oneDatagram)
    {
        using var server = RoomServer.StartLoopback();
        using var a = new RawPeer(server.Port, manual: true);
        using var b = new RawPeer(server.Port);
        Assert.True(a.WaitFor(() => a.Connected) && b.WaitFor(() => b.Connected));
        a.Send(Message.Write(new WireWriter(), new CreateRoomMsg("r", 4, true, true, true, new PropertyTable(), [], "a", new PropertyTable())).Span);
        Assert.True(a.WaitFor(() => a.Received.Any(m => m[0] == (byte)MsgType.JoinedRoom)));
        int actor = Message.Read<JoinedRoomMsg>(a.Received.First(m => m[0] == (byte)MsgType.JoinedRoom)).Actor;
        b.Send(Message.Write(new WireWriter(), new JoinRoomMsg("r", "b", new PropertyTable())).Span);
        Assert.True(b.WaitFor(() => b.Received.Any(m => m[0] == (byte)MsgType.JoinedRoom)));

        // Few enough foreign datagrams that the socket's buffer holds them all even if nothing reads them meanwhile.
        const int objects = 10;
        const int foreignPerObject = 500;
        using var elsewhere = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var serverEndPoint = new IPEndPoint(IPAddress.Loopback, server.Port);
        byte[] foreign = RawDatagrams.Session(RawDatagrams.Channeled, 0, 0, 8);
        for (int i = 1; i <= objects; i++)
        {
            for (int j = 0; j < foreignPerObject; j++)
            {
                elsewhere.Send(foreign, foreign.Length, serverEndPoint);
            }
            int viewId = actor * ViewIds.PerActor + i;
            // The creation first; then the stream a few microseconds later, or merged behind it.
            a.Send(Message.Write(new WireWriter(), new InstantiateMsg(viewId, false, "thing", Vector3.Zero, 0, 0, [])).Span);
            if (!oneDatagram)
            {
                a.Flush();
            }
            a.Send(Stream(viewId, actor, i).Span, DeliveryMethod.Unreliable);
            a.Flush();
        }

        Assert.True(b.WaitFor(() => Relayed(b) >= objects || server.Stats.Unauthorized > 0));
        Assert.Equal(0, server.Stats.Unauthorized);
        Assert.Equal(objects, Relayed(b));
    }

    [Fact]
    public void A_connection_flooding_its_room_with_streams_is_cut()
    {
        using var server = RoomServer.StartLoopback(new ServerOptions { MessagesPerSecond = 100, MessageBurst = 200 });
        using var flood = new RawPeer(server.Port, manual: true);
        Assert.True(flood.WaitFor(() => flood.Connected));
        flood.Send(Message.Write(new WireWriter(), new CreateRoomMsg("", 4, true, true, true, new PropertyTable(), [], "f", new PropertyTable())).Span);
        Assert.True(flood.WaitFor(() => flood.Received.Any(m => m[0] == (byte)MsgType.JoinedRoom)));

        // Each in a datagram of its own, as a game sends its ticks.
        for (int i = 0; i < 2000 && flood.Closed is null; i++)
        {
            flood.Send(Stream(-1, 1, i).Span, DeliveryMethod.Unreliable);
            flood.Poll();
        }

        Assert.True(flood.WaitFor(() => flood.Closed is not null));
        Assert.Equal(1, server.Stats.AbuseDisconnects);
    }

    private static WireWriter Stream(int viewId, int actor, int counter)
    {
        var values = new WireWriter();
        values.WriteVarUInt(1);
        ValueCodec.Write(values, counter);
        var entry = new StreamEntry(ViewIds.ToStreamId(viewId, actor), values.ToArray());
        return Message.Write(new WireWriter(), new StreamMsg(1.0 + counter, [entry]));
    }

    /// <summary>The states relayed to a member so far, one per sender per packet.</summary>
    private static int Relayed(RawPeer peer) =>
        peer.Received.Where(m => m[0] == (byte)MsgType.StreamRelay).Sum(m => Message.Read<StreamRelayMsg>(m).Senders.Sum(s => s.Entries.Count));
}
