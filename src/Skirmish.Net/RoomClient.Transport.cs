using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Engine;
using Skirmish.Protocol;

namespace Skirmish.Net;

public sealed partial class RoomClient
{
    private NetManager? m_Net;
    private NetPeer? m_Peer;
    private SessionCrypto? m_Crypto;
    private readonly List<(double Rtt, double Offset)> m_TimeSamples = new();
    private double m_NextTimeRequest;
    private int m_QuickSamples;
    private readonly Random m_LossRandom = new();

    /// <summary>Bytes received by this client's transport since it started (for measurements).</summary>
    public long BytesReceived => m_Net?.Statistics.BytesReceived ?? 0;

    private void StartTransport(string host, int port)
    {
        if (m_Net is null)
        {
            m_Net = new NetManager(new Listener(this))
            {
                ChannelsCount = Channels.Count,
                AutoRecycle = true,
                IPv6Enabled = false,
                EnableStatistics = true,
                UpdateTime = Math.Max(1, 1000 / m_SendRate),
                DisconnectTimeout = Settings.DisconnectTimeoutMs,
            };
            if (!m_Net.Start())
            {
                m_Net = null;
                FailConnect(DisconnectCause.ExceptionOnConnect);
                return;
            }
        }
        m_Net.DisconnectTimeout = Settings.DisconnectTimeoutMs;
        m_Net.SimulatePacketLoss = Settings.SimulatedPacketLossPercent > 0;
        m_Net.SimulationPacketLossChance = Settings.SimulatedPacketLossPercent;
        m_Net.SimulateLatency = Settings.SimulatedMaxLatencyMs > 0;
        m_Net.SimulationMinLatency = Settings.SimulatedMinLatencyMs;
        m_Net.SimulationMaxLatency = Math.Max(Settings.SimulatedMinLatencyMs, Settings.SimulatedMaxLatencyMs);

        m_Crypto?.Dispose();
        m_Crypto = new SessionCrypto(isServer: false);
        var w = new NetDataWriter();
        w.Put(HelloMsg.Room(GameVersion, m_Crypto.PublicKey, m_Clock.Elapsed.TotalSeconds).ToArray());

        IPEndPoint endPoint;
        try
        {
            endPoint = ServerAddress.Resolve(host, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            MyDebug.LogWarning($"Cannot resolve room server {host}:{port}: {e.Message}");
            FailConnect(DisconnectCause.ExceptionOnConnect);
            return;
        }
        m_Peer = m_Net.Connect(endPoint, w);
        if (m_Peer is null)
        {
            FailConnect(DisconnectCause.ExceptionOnConnect);
        }
    }

    private void FailConnect(DisconnectCause cause)
    {
        m_State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        Post(() =>
        {
            Raise(t => t.OnConnectionFailed(cause));
            Raise(t => t.OnDisconnectedFromService(cause));
        });
    }

    private void StopTransport()
    {
        m_Net?.Stop(true);
        m_Net = null;
        m_Peer = null;
        m_Crypto?.Dispose();
        m_Crypto = null;
    }

    private void PollTransport()
    {
        if (m_Net is null)
        {
            return;
        }
        m_Net.PollEvents();
        if (m_TimeSynced && IsConnected && m_Clock.Elapsed.TotalSeconds >= m_NextTimeRequest)
        {
            RequestTime();
        }
    }

    private void RequestTime()
    {
        m_NextTimeRequest = m_Clock.Elapsed.TotalSeconds + (m_QuickSamples < 5 ? 0.1 : 1.0);
        m_QuickSamples++;
        SendReliable(Message.Write(m_Out, new TimeRequestMsg(m_Clock.Elapsed.TotalSeconds)));
    }

    /// <summary>Keeps the offset of the sample with the shortest round trip among the recent ones.</summary>
    private void AddTimeSample(double echoedClientTime, double serverTime)
    {
        double now = m_Clock.Elapsed.TotalSeconds;
        double rtt = Math.Max(0, now - echoedClientTime);
        m_TimeSamples.Add((rtt, serverTime + rtt / 2 - now));
        if (m_TimeSamples.Count > 8)
        {
            m_TimeSamples.RemoveAt(0);
        }
        var best = m_TimeSamples.MinBy(s => s.Rtt);
        m_TimeOffset = best.Offset;
        m_TimeSynced = true;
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
        bool wasConnecting = m_State == ClientState.Connecting;
        m_Peer = null;
        m_TimeSynced = false;
        m_TimeSamples.Clear();
        m_QuickSamples = 0;
        m_Inbox.Clear();
        ClearRoom();
        m_State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        m_RoomList = new List<RoomInfo>();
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
            if (peer == client.m_Peer || client.m_Peer is null)
            {
                client.OnTransportDisconnected(disconnectInfo);
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            MyDebug.LogWarning($"Network error {socketError} talking to {endPoint}");

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            if (peer != client.m_Peer)
            {
                return;
            }
            if (deliveryMethod == DeliveryMethod.Unreliable && client.Settings.SimulatedPacketLossPercent > 0
                && client.m_LossRandom.Next(100) < client.Settings.SimulatedPacketLossPercent)
            {
                return;
            }
            var bytes = reader.GetRemainingBytes();
            if (bytes.Length > 0 && bytes[0] == (byte)MsgType.StreamRelay && !client.QueueRunning)
            {
                return; // stale by the time the queue runs again
            }
            client.m_Inbox.Enqueue(bytes);
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
