/*
 * Carries the room service's messages over UDP with LiteNetLib. Connect starts a socket manager,
 * kept for later connects until Dispose, and opens one peer to the resolved server. Poll raises
 * the library's events, and the handlers at the end turn them into calls on the listener, so
 * without polling neither messages nor a lost connection are noticed. The current peer decides
 * which received messages count, and it is cleared before a disconnect is reported.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Engine;
using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>The room service over UDP, the transport every client uses unless its settings name another.</summary>
public sealed class UdpTransportFactory : IClientTransportFactory
{
    /// <summary>
    /// One shared instance is enough, since the factory holds no state and each Create makes a
    /// separate transport.
    /// </summary>
    public static UdpTransportFactory Instance { get; } = new();

    public IClientTransport Create(ITransportListener listener) => new UdpTransport(listener);
}

internal sealed class UdpTransport : IClientTransport, INetEventListener
{
    private readonly ITransportListener m_Listener;
    private readonly Random m_LossRandom = new();
    private NetManager? m_Net;
    private NetPeer? m_Peer;
    private int m_LossPercent;
    /// <summary>
    /// Kept in flushes per second, so it can be set before a manager exists; Connect then turns it
    /// into an interval.
    /// </summary>
    private int m_SendRate = 30;

    public UdpTransport(ITransportListener listener) => m_Listener = listener;

    /// <summary>
    /// Set before the listener hears of the disconnect, so it can be read from inside that
    /// callback.
    /// </summary>
    public byte RefusingServerProtocol { get; private set; }

    /// <summary>
    /// False while the handshake is still under way, although the peer is already set.
    /// </summary>
    public bool IsConnected => m_Peer is { ConnectionState: ConnectionState.Connected };
    public int RoundTripTimeMs => m_Peer?.RoundTripTime ?? 0;
    public long BytesReceived => m_Net?.Statistics.BytesReceived ?? 0;

    public int SendRate
    {
        get => m_SendRate;
        set
        {
            // The lower bound keeps the division below from dividing by zero: 0 becomes 1 (1000
            // ms), 30 gives 33 ms, and 500 becomes 100 (10 ms).
            m_SendRate = Math.Clamp(value, 1, 100);
            if (m_Net is not null)
            {
                m_Net.UpdateTime = Math.Max(1, 1000 / m_SendRate);
            }
        }
    }

    public bool Connect(string host, int port, ReadOnlySpan<byte> hello, NetworkSettings settings)
    {
        if (m_Net is null)
        {
            m_Net = new NetManager(this)
            {
                ChannelsCount = Channels.Count,
                AutoRecycle = true,
                // A second socket for servers that have only an IPv6 address; without IPv6 here it is simply not there.
                IPv6Enabled = true,
                EnableStatistics = true,
                UpdateTime = Math.Max(1, 1000 / m_SendRate),
            };
            if (!m_Net.Start())
            {
                // Forgotten so that the next Connect builds a new manager instead of using one
                // that never started.
                m_Net = null;
                return false;
            }
        }
        // Applied on every call, because a manager kept from an earlier Connect may hold other
        // settings.
        m_Net.DisconnectTimeout = settings.DisconnectTimeoutMs;
        m_Net.SimulatePacketLoss = settings.SimulatedPacketLossPercent > 0;
        m_Net.SimulationPacketLossChance = settings.SimulatedPacketLossPercent;
        m_Net.SimulateLatency = settings.SimulatedMaxLatencyMs > 0;
        m_Net.SimulationMinLatency = settings.SimulatedMinLatencyMs;
        // Keeps the range from inverting: a minimum of 80 with a maximum of 50 gives 80 to 80.
        m_Net.SimulationMaxLatency = Math.Max(settings.SimulatedMinLatencyMs, settings.SimulatedMaxLatencyMs);
        m_LossPercent = settings.SimulatedPacketLossPercent;

        IPEndPoint endPoint;
        // An unresolvable name becomes a false result, with no call to the listener; the manager
        // keeps running for another try.
        try
        {
            endPoint = ServerAddress.Resolve(host, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            MyDebug.LogWarning($"Cannot resolve room server {host}:{port}: {e.Message}");
            return false;
        }
        var data = new NetDataWriter();
        data.Put(hello.ToArray());
        // The handshake travels inside the connection request, so true means only that the attempt
        // began; failure arrives later through Poll.
        m_Peer = m_Net.Connect(endPoint, data);
        return m_Peer is not null;
    }

    public void Send(ReadOnlySpan<byte> message, bool reliable)
    {
        // Messages given before the connection stands or after it ends are dropped, not kept for
        // later.
        if (IsConnected)
        {
            m_Peer!.Send(message, reliable ? Channels.Reliable : Channels.Stream, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
    }

    /// <summary>
    /// The peer stays set here, so the disconnect event still matches it when Poll delivers it.
    /// </summary>
    public void Disconnect() => m_Peer?.Disconnect();

    public void Poll() => m_Net?.PollEvents();

    public void Flush() => m_Net?.TriggerUpdate();

    public void Dispose()
    {
        // Tells the server before stopping; with no manager left, Poll does nothing and the
        // listener gets no disconnect call.
        m_Net?.Stop(true);
        m_Net = null;
        m_Peer = null;
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A late event from a replaced connection must not end the current one.
        if (peer != m_Peer && m_Peer is not null)
        {
            return;
        }
        // Cleared before the listener is called, so a Connect made from that callback keeps its
        // new peer.
        m_Peer = null;
        var cause = info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.ServerTimeout,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
            DisconnectReason.ConnectionFailed => DisconnectCause.ExceptionOnConnect,
            DisconnectReason.ConnectionRejected => DisconnectCause.ExceptionOnConnect,
            _ => DisconnectCause.DisconnectByServer,
        };
        int code = -1;
        RefusingServerProtocol = 0;
        // The first byte is the close code, the second is read only from a refusal: bytes 11 and 4
        // give OtherProtocol and server version 4. With no data the code stays -1.
        if (info.AdditionalData is { AvailableBytes: > 0 } data)
        {
            code = data.GetByte();
            // Servers since the protocol check name their protocol after the reason; older ones only the reason.
            if (info.Reason == DisconnectReason.ConnectionRejected && data.AvailableBytes > 0)
            {
                RefusingServerProtocol = data.GetByte();
            }
        }
        m_Listener.OnTransportDisconnected(cause, code);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        // Also drops messages that come after the peer was cleared.
        if (peer != m_Peer)
        {
            return;
        }
        bool reliable = deliveryMethod != DeliveryMethod.Unreliable;
        // The released transport library leaves its own loss simulation out, so it is applied here.
        if (!reliable && m_LossPercent > 0 && m_LossRandom.Next(100) < m_LossPercent)
        {
            return;
        }
        // Copies the bytes out, because AutoRecycle takes the reader back after this handler while
        // the listener keeps the array.
        m_Listener.OnTransportReceive(reader.GetRemainingBytes(), reliable);
    }

    /// <summary>
    /// The listener has no call for a finished handshake; the owner sees it through IsConnected.
    /// </summary>
    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        MyDebug.LogWarning($"Network error {socketError} talking to {endPoint}");
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    // Refused outright: a plain refusal leaves the transport a channel-less record that stray data can trip over.
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
