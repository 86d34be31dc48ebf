using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Engine;
using Skirmish.Net.Protocol;

namespace Skirmish.Net;

public sealed partial class RoomClient
{
    private NetManager? m_net;
    private NetPeer? m_peer;
    private SessionCrypto? m_crypto;
    private readonly List<(double Rtt, double Offset)> m_timeSamples = new();
    private double m_nextTimeRequest;
    private int m_quickSamples;
    private readonly Random m_lossRandom = new();

    /// <summary>Bytes received by this client's transport since it started (for measurements).</summary>
    public long BytesReceived => m_net?.Statistics.BytesReceived ?? 0;

    private void StartTransport(string host, int port)
    {
        if (m_net is null)
        {
            m_net = new NetManager(new Listener(this))
            {
                ChannelsCount = Channels.Count,
                AutoRecycle = true,
                IPv6Enabled = false,
                EnableStatistics = true,
                UpdateTime = Math.Max(1, 1000 / m_sendRate),
                DisconnectTimeout = Settings.DisconnectTimeoutMs,
            };
            if (!m_net.Start())
            {
                m_net = null;
                FailConnect(DisconnectCause.ExceptionOnConnect);
                return;
            }
        }
        m_net.DisconnectTimeout = Settings.DisconnectTimeoutMs;
        m_net.SimulatePacketLoss = Settings.SimulatedPacketLossPercent > 0;
        m_net.SimulationPacketLossChance = Settings.SimulatedPacketLossPercent;
        m_net.SimulateLatency = Settings.SimulatedMaxLatencyMs > 0;
        m_net.SimulationMinLatency = Settings.SimulatedMinLatencyMs;
        m_net.SimulationMaxLatency = Math.Max(Settings.SimulatedMinLatencyMs, Settings.SimulatedMaxLatencyMs);

        m_crypto?.Dispose();
        m_crypto = new SessionCrypto(isServer: false);
        var w = new NetDataWriter();
        var hello = new WireWriter();
        hello.WriteInt32(unchecked((int)Handshake.Magic));
        hello.WriteByte(Handshake.ProtocolVersion);
        hello.WriteByte(Handshake.KindRoom);
        hello.WriteString(GameVersion);
        hello.WriteBytes(m_crypto.PublicKey);
        hello.WriteDouble(m_clock.Elapsed.TotalSeconds);
        w.Put(hello.ToArray());

        IPEndPoint endPoint;
        try
        {
            endPoint = ResolveEndPoint(host, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            MyDebug.LogWarning($"Cannot resolve room server {host}:{port}: {e.Message}");
            FailConnect(DisconnectCause.ExceptionOnConnect);
            return;
        }
        m_peer = m_net.Connect(endPoint, w);
        if (m_peer is null)
        {
            FailConnect(DisconnectCause.ExceptionOnConnect);
        }
    }

    internal static IPEndPoint ResolveEndPoint(string host, int port)
    {
        if (!IPAddress.TryParse(host, out var address))
        {
            address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? throw new SocketException((int)SocketError.HostNotFound);
        }
        return new IPEndPoint(address, port);
    }

    private void FailConnect(DisconnectCause cause)
    {
        m_state = ClientState.Disconnected;
        LastDisconnectCause = cause;
        Post(() =>
        {
            Raise(t => t.OnConnectionFailed(cause));
            Raise(t => t.OnDisconnectedFromService(cause));
        });
    }

    private void StopTransport()
    {
        m_net?.Stop(true);
        m_net = null;
        m_peer = null;
        m_crypto?.Dispose();
        m_crypto = null;
    }

    private void PollTransport()
    {
        if (m_net is null)
        {
            return;
        }
        m_net.PollEvents();
        if (m_timeSynced && IsConnected && m_clock.Elapsed.TotalSeconds >= m_nextTimeRequest)
        {
            RequestTime();
        }
    }

    private void RequestTime()
    {
        m_nextTimeRequest = m_clock.Elapsed.TotalSeconds + (m_quickSamples < 5 ? 0.1 : 1.0);
        m_quickSamples++;
        var w = RoomWire.Begin(m_out, MsgType.TimeRequest);
        w.WriteDouble(m_clock.Elapsed.TotalSeconds);
        SendReliable(w);
    }

    /// <summary>Keeps the offset of the sample with the shortest round trip among the recent ones.</summary>
    private void AddTimeSample(double echoedClientTime, double serverTime)
    {
        double now = m_clock.Elapsed.TotalSeconds;
        double rtt = Math.Max(0, now - echoedClientTime);
        m_timeSamples.Add((rtt, serverTime + rtt / 2 - now));
        if (m_timeSamples.Count > 8)
        {
            m_timeSamples.RemoveAt(0);
        }
        var best = m_timeSamples.MinBy(s => s.Rtt);
        m_timeOffset = best.Offset;
        m_timeSynced = true;
    }

    private void OnTransportDisconnected(DisconnectInfo info)
    {
        var cause = info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.ServerTimeout,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
            DisconnectReason.ConnectionFailed => DisconnectCause.ExceptionOnConnect,
            DisconnectReason.ConnectionRejected => DisconnectCause.ExceptionOnConnect,
            _ => DisconnectCause.DisconnectByServer,
        };
        if (info.AdditionalData is { AvailableBytes: > 0 } data)
        {
            cause = (CloseCode)data.PeekByte() switch
            {
                CloseCode.Kicked => DisconnectCause.Kicked,
                CloseCode.ServerFull => DisconnectCause.ServerFull,
                CloseCode.TooManyFromAddress => DisconnectCause.TooManyConnectionsFromAddress,
                CloseCode.ProtocolViolation or CloseCode.Flooding or CloseCode.BadHandshake => DisconnectCause.DisconnectByServerLogic,
                CloseCode.ServerShutdown => DisconnectCause.DisconnectByServer,
                _ => cause,
            };
        }
        bool wasConnecting = m_state == ClientState.Connecting;
        m_peer = null;
        m_timeSynced = false;
        m_timeSamples.Clear();
        m_quickSamples = 0;
        m_inbox.Clear();
        ClearRoom();
        m_state = ClientState.Disconnected;
        LastDisconnectCause = cause;
        m_roomList = new List<RoomInfo>();
        if (wasConnecting)
        {
            Raise(t => t.OnConnectionFailed(cause));
        }
        Raise(t => t.OnDisconnectedFromService(cause));
    }

    private sealed class Listener(RoomClient client) : INetEventListener
    {
        public void OnPeerConnected(NetPeer peer) { }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (peer == client.m_peer || client.m_peer is null)
            {
                client.OnTransportDisconnected(disconnectInfo);
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            MyDebug.LogWarning($"Network error {socketError} talking to {endPoint}");

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            if (peer != client.m_peer)
            {
                return;
            }
            if (deliveryMethod == DeliveryMethod.Unreliable && client.Settings.SimulatedPacketLossPercent > 0
                && client.m_lossRandom.Next(100) < client.Settings.SimulatedPacketLossPercent)
            {
                return;
            }
            var bytes = reader.GetRemainingBytes();
            if (bytes.Length > 0 && bytes[0] == (byte)MsgType.StreamRelay && !client.QueueRunning)
            {
                return; // stale by the time the queue runs again
            }
            client.m_inbox.Enqueue(bytes);
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
