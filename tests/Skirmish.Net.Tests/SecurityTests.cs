/*
 * Drives a room server with forged, malformed and excessive input and checks that it refuses them
 * while still serving others. RawPeer supplies the low-level side: it connects with a hello
 * message, queues the bytes a test gives it, and records what comes back. Nothing arrives at a
 * RawPeer unless it is polled, so the socket tests wait through WaitFor, which alternates between
 * polling and testing a condition. Those tests use a fixture over real UDP with small limits; the
 * last two tests use the default fixture and full clients, whose steps are advanced through the
 * fixture's Until and For.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>A raw transport client that speaks the handshake and then sends whatever it is told to.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener m_Listener = new();
    private readonly NetManager m_Net;
    /// <summary>
    /// Decides how sending is driven: true means no network thread, so queued messages leave in
    /// Flush; false means the library's own thread sends them.
    /// </summary>
    private readonly bool m_Manual;
    /// <summary>
    /// Measures the time since the last Flush, which the manual update needs as its elapsed time.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch m_Clock = System.Diagnostics.Stopwatch.StartNew();
    public readonly List<byte[]> Received = new();
    /// <summary>
    /// Stays null until the transport reports a disconnect, which covers a refused handshake as
    /// well as a later cut, so tests wait on it for both.
    /// </summary>
    public DisconnectInfo? Closed;
    public NetPeer? Peer;

    /// <param name="manual">Sends only in <see cref="Poll"/> and <see cref="Flush"/>, on the caller's thread, so a test decides which messages share a datagram.</param>
    public RawPeer(int port, string version = NetFixture.Version, byte[]? key = null, IPAddress? server = null, bool manual = false)
    {
        server ??= IPAddress.Loopback;
        m_Manual = manual;
        // LiteNetLib raises these events from PollEvents, so Received and Closed change on the
        // thread that polls and the tests can read them without a lock.
        m_Listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Add(reader.GetRemainingBytes());
        m_Listener.PeerDisconnectedEvent += (_, info) => Closed = info;
        // IPv6 is switched on just for an IPv6 server address. ChannelsCount has to cover both
        // channels that Send uses.
        m_Net = new NetManager(m_Listener) { ChannelsCount = Channels.Count, IPv6Enabled = server.AddressFamily == AddressFamily.InterNetworkV6 };
        if (manual)
        {
            m_Net.Start(IPAddress.Any, IPAddress.IPv6Any, 0, manualMode: true);
        }
        else
        {
            m_Net.Start();
        }
        // The hello carries the public key alone, so the session can be disposed when the
        // constructor returns. A test passes its own key to make the handshake invalid.
        using var crypto = new SessionCrypto(false);
        var data = new NetDataWriter();
        data.Put(HelloMsg.Room(version, key ?? crypto.PublicKey, 0).ToArray());
        Peer = m_Net.Connect(new IPEndPoint(server, port), data);
    }

    /// <summary>
    /// False while connecting, after a disconnect, and when Peer is null, because a null state does
    /// not equal Connected.
    /// </summary>
    public bool Connected => Peer?.ConnectionState == ConnectionState.Connected && Closed is null;

    /// <summary>
    /// ReliableOrdered goes out on the reliable channel and any other method on the stream channel.
    /// The message is copied to an array, so the caller may reuse its writer.
    /// </summary>
    public void Send(ReadOnlySpan<byte> message, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        Peer!.Send(message.ToArray(), method == DeliveryMethod.ReliableOrdered ? Channels.Reliable : Channels.Stream, method);

    public void Poll()
    {
        m_Net.PollEvents();
        if (m_Manual)
        {
            Flush();
        }
        else
        {
            // Wakes the network thread so that queued messages leave now, not at its next regular
            // update.
            m_Net.TriggerUpdate();
        }
    }

    /// <summary>Sends what is queued now (a manual peer only): the reliable messages first, then the unreliable ones.</summary>
    public void Flush()
    {
        m_Net.ManualUpdate((float)m_Clock.Elapsed.TotalMilliseconds);
        m_Clock.Restart();
    }

    /// <summary>Polls until the condition holds; the limit only keeps a broken test from hanging.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 60)
    {
        // The condition is tested before the first poll, so one that already holds returns true
        // without touching the network. False means that the time ran out.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }
            Poll();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose() => m_Net.Stop();
}

/// <summary>What a hostile connection can do over the real socket: handshakes, floods, garbage.</summary>
public sealed class SocketSecurityTests : IDisposable
{
    /// <summary>
    /// These limits shape the tests: six connections per address makes a seventh fail, and a burst
    /// of 200 at 100 messages a second is far below the 2000 that the flood sends.
    /// </summary>
    private readonly NetFixture m_Net = NetFixture.OverUdp(new ServerOptions { MaxConnectionsPerAddress = 6, MessagesPerSecond = 100, MessageBurst = 200 });

    public void Dispose() => m_Net.Dispose();

    [Fact]
    public void A_flooding_connection_is_cut_and_the_server_keeps_serving()
    {
        using var flood = new RawPeer(m_Net.Server.Port);
        Assert.True(flood.WaitFor(() => flood.Connected));
        var w = Message.Write(new WireWriter(), new TimeRequestMsg(0));
        for (int i = 0; i < 2000; i++)
        {
            flood.Send(w.Span);
        }
        Assert.True(flood.WaitFor(() => flood.Closed is not null));
        Assert.True(m_Net.Server.Stats.AbuseDisconnects >= 1);
        // A new client connecting after the flood is the check that the server still serves.
        m_Net.Connect("after");
    }

    /// <summary>
    /// xUnit builds a new fixture for each row, so Malformed starts from zero and one message is
    /// enough to bring it to 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 250 })]                              // unknown message type
    [InlineData(new byte[] { (byte)MsgType.TimeRequest, 1, 2 })]  // short
    [InlineData(new byte[] { (byte)MsgType.CreateRoom, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })] // room name length far too long
    [InlineData(new byte[] { (byte)MsgType.JoinLobby, 0 })]       // trailing bytes
    public void Malformed_messages_are_dropped_counted_and_a_stream_of_them_disconnects(byte[] message)
    {
        using var bad = new RawPeer(m_Net.Server.Port);
        Assert.True(bad.WaitFor(() => bad.Connected));
        bad.Send(message);
        Assert.True(bad.WaitFor(() => m_Net.Server.Stats.Malformed >= 1));
        // A single malformed message must not cut the connection. The loop then sends
        // MalformedLimit more, one beyond the limit in total.
        Assert.True(bad.Connected);
        for (int i = 0; i < m_Net.Server.Options.MalformedLimit; i++)
        {
            bad.Send(message);
        }
        Assert.True(bad.WaitFor(() => bad.Closed is not null));
    }

    [Theory]
    [InlineData(new byte[] { (byte)MsgType.Stream, 1, 2, 3 })]                   // short time
    [InlineData(new byte[] { (byte)MsgType.Stream, 0, 0, 0, 0, 0, 0, 0, 0, 5 })]  // five entries promised, none there
    public void Malformed_streams_in_a_room_are_counted_by_its_worker_and_a_stream_of_them_disconnects(byte[] message)
    {
        using var bad = new RawPeer(m_Net.Server.Port);
        Assert.True(bad.WaitFor(() => bad.Connected));
        // The peer has to be in a room before it sends streams, so the test waits for a reply
        // whose first byte, the message type, is JoinedRoom.
        bad.Send(Message.Write(new WireWriter(), new CreateRoomMsg("", 4, true, true, true, new PropertyTable(), [], "bad", new PropertyTable())).Span);
        Assert.True(bad.WaitFor(() => bad.Received.Any(m => m[0] == (byte)MsgType.JoinedRoom)));
        bad.Send(message, DeliveryMethod.Unreliable);
        Assert.True(bad.WaitFor(() => m_Net.Server.Stats.Malformed >= 1));
        Assert.True(bad.Connected);
        for (int i = 0; i < m_Net.Server.Options.MalformedLimit; i++)
        {
            bad.Send(message, DeliveryMethod.Unreliable);
        }
        Assert.True(bad.WaitFor(() => bad.Closed is not null));
    }

    [Fact]
    public void A_bad_handshake_is_rejected_and_connections_per_address_are_limited()
    {
        // A three-byte key makes the hello invalid, and the peer sees this as a disconnect.
        using var badKey = new RawPeer(m_Net.Server.Port, key: [1, 2, 3]);
        Assert.True(badKey.WaitFor(() => badKey.Closed is not null));

        // ToList creates the seven peers once; a lazy query would open new connections each time
        // it was enumerated.
        var peers = Enumerable.Range(0, 7).Select(_ => new RawPeer(m_Net.Server.Port)).ToList();
        try
        {
            // WaitFor polls peers[0] alone, so the condition polls the whole list itself. Six
            // connected and one closed account for all seven, which also requires that the
            // rejected badKey peer no longer takes up one of the six places.
            Assert.True(peers[0].WaitFor(() => { peers.ForEach(p => p.Poll()); return peers.Count(p => p.Connected) == 6 && peers.Count(p => p.Closed is not null) == 1; }));
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

}

public sealed class SecurityTests : IDisposable
{
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    [Fact]
    public void Streams_for_objects_the_sender_does_not_control_are_not_relayed()
    {
        var a = m_Net.Connect("a", Templates.Register);
        var b = m_Net.Connect("b", Templates.Register);
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        m_Net.Until(() => b.Client.FindView(view.ViewId) is not null, "b has it");
        // Taken before the forgery, so that the wait below looks for a rise and not for a fixed
        // count.
        long before = m_Net.Server.Stats.Unauthorized;

        // b forges a stream entry for a's object.
        var values = new WireWriter();
        // The payload is a count of three and then three values. The 999 is a marker: the last
        // assertion looks for it in the Counter of what a's object received.
        values.WriteVarUInt(3);
        ValueCodec.Write(values, 999);
        ValueCodec.Write(values, new System.Numerics.Vector2(999, 1));
        ValueCodec.Write(values, true);
        // The entry names a's object, while the stream id is built with the actor number of b, who
        // really sends it.
        var forged = new StreamEntry(ViewIds.ToStreamId(view.ViewId, b.Client.LocalPlayer.ActorNumber), values.ToArray());
        var w = Message.Write(new WireWriter(), new StreamMsg(b.Client.NetworkTime + 100, [forged]));
        b.Run(() => b.Client.SendReliable(w));
        m_Net.Until(() => m_Net.Server.Stats.Unauthorized > before, "the server drops it");
        // Lets the fixture run on after the drop, so that a wrongly relayed state would have time
        // to reach a before its absence is asserted.
        m_Net.For(0.1);
        Assert.DoesNotContain(view.GameObject.GetComponent<Streamer>()!.Received, r => r.Counter == 999);
    }

    [Fact]
    public void Oversized_property_updates_are_refused_before_they_are_applied()
    {
        var a = m_Net.Connect("a");
        m_Net.MakeRoom("r", NetFixture.Options(), a);
        // One character over the limit, the smallest string that must be refused. The exception
        // comes out of the client's own call, and the property must not have been set locally
        // either.
        var huge = new PropertyTable { { "x", new string('x', Limits.MaxStringLength + 1) } };
        Assert.Throws<ArgumentException>(() => a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(huge)));
        Assert.False(a.Client.CurrentRoom!.CustomProperties.ContainsKey("x"));
    }
}
