/*
 * Carries the client's link to its server: opening and closing the transport, queuing what
 * arrives, and keeping the clock offset behind NetworkTime. Connect calls StartTransport, and
 * PollTransport then runs at the start of each frame, just before Pump handles the inbox that
 * Listener fills. Time requests start only after a first AddTimeSample has marked the clock as
 * synced. A lost connection ends in OnTransportDisconnected, which resets the session state before
 * it raises callbacks.
 */
using Skirmish.Protocol;

namespace Skirmish.Net;

public sealed partial class RoomClient
{
    private IClientTransport? m_Transport;
    private IClientTransportFactory? m_TransportFactory;
    private SessionCrypto? m_Crypto;
    private readonly List<(double Rtt, double Offset)> m_TimeSamples = new();
    private double m_NextTimeRequest;
    private int m_QuickSamples;

    /// <summary>Bytes received by this client's transport since it started (for measurements).</summary>
    public long BytesReceived => m_Transport?.BytesReceived ?? 0;

    private void StartTransport(string host, int port)
    {
        var factory = Settings.Transport ?? UdpTransportFactory.Instance;
        // A transport is kept across connections and replaced only when Settings.Transport names
        // another factory.
        if (m_Transport is null || m_TransportFactory != factory)
        {
            m_Transport?.Dispose();
            m_Transport = factory.Create(new Listener(this));
            // The SendRate setter only reaches a transport that already exists, so a new one takes
            // the stored rate here.
            m_Transport.SendRate = m_SendRate;
            m_TransportFactory = factory;
        }

        m_Crypto?.Dispose();
        m_Crypto = new SessionCrypto(isServer: false);
        var hello = HelloMsg.Room(GameVersion, m_Crypto.PublicKey, ClockSeconds).ToArray(Settings.HandshakeProtocol);
        if (!m_Transport.Connect(host, port, hello, Settings))
        {
            FailConnect(DisconnectCause.ExceptionOnConnect);
        }
    }

    /// <summary>
    /// The state changes at once but the callbacks are posted, so they run in a later Pump, after
    /// Connect has returned true.
    /// </summary>
    private void FailConnect(DisconnectCause cause)
    {
        m_State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        Post(() =>
        {
            Raise(nameof(IRoomCallbacks.OnConnectionFailed), cause, static (t, c) => t.OnConnectionFailed(c));
            Raise(nameof(IRoomCallbacks.OnDisconnectedFromService), cause, static (t, c) => t.OnDisconnectedFromService(c));
        });
    }

    private void StopTransport()
    {
        m_Transport?.Dispose();
        m_Transport = null;
        m_TransportFactory = null;
        m_Crypto?.Dispose();
        m_Crypto = null;
    }

    private void PollTransport()
    {
        if (m_Transport is null)
        {
            return;
        }
        m_Transport.Poll();
        if (m_TimeSynced && IsConnected && ClockSeconds >= m_NextTimeRequest)
        {
            RequestTime();
        }
    }

    private void RequestTime()
    {
        // The count is tested before it is raised, so the first five requests of a connection are
        // spaced 0.1 s apart and later ones 1 s.
        m_NextTimeRequest = ClockSeconds + (m_QuickSamples < 5 ? 0.1 : 1.0);
        m_QuickSamples++;
        SendReliable(Message.Write(m_Out, new TimeRequestMsg(ClockSeconds)));
    }

    /// <summary>Keeps the offset of the sample with the shortest round trip among the recent ones.</summary>
    private void AddTimeSample(double echoedClientTime, double serverTime)
    {
        double now = ClockSeconds;
        double rtt = Math.Max(0, now - echoedClientTime);
        // Takes the server's stamp as made halfway through the round trip. Sent at 10.0, answered
        // with 50.0 and received at 10.2: the trip is 0.2, the offset 50.0 + 0.1 - 10.2 = 39.9,
        // and NetworkTime reads 50.1.
        m_TimeSamples.Add((rtt, serverTime + rtt / 2 - now));
        if (m_TimeSamples.Count > 8)
        {
            m_TimeSamples.RemoveAt(0);
        }
        var best = m_TimeSamples.MinBy(s => s.Rtt);
        m_TimeOffset = best.Offset;
        m_TimeSynced = true;
    }

    private void OnTransportDisconnected(DisconnectCause cause, int closeCode)
    {
        // A negative code is tested first and keeps the transport's own cause, as does a code
        // without a case here.
        cause = (CloseCode)closeCode switch
        {
            _ when closeCode < 0 => cause,
            CloseCode.Kicked => DisconnectCause.Kicked,
            CloseCode.ServerFull => DisconnectCause.ServerFull,
            CloseCode.TooManyFromAddress => DisconnectCause.TooManyConnectionsFromAddress,
            CloseCode.ProtocolViolation or CloseCode.Flooding => DisconnectCause.DisconnectByServerLogic,
            CloseCode.BadHandshake => DisconnectCause.HandshakeRefused,
            CloseCode.OtherProtocol => DisconnectCause.OtherProtocol,
            CloseCode.ServerShutdown => DisconnectCause.DisconnectByServer,
            _ => cause,
        };
        // Both flags must be read before m_State is overwritten below.
        bool wasConnecting = m_State == ClientState.Connecting;
        bool wasJoining = m_State == ClientState.Joining;
        m_TimeSynced = false;
        m_TimeSamples.Clear();
        m_QuickSamples = 0;
        // Drops undelivered messages and posted callbacks alike, so nothing from the old
        // connection runs after the reset.
        m_Inbox.Clear();
        ClearRoom();
        m_State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        ServerProtocolVersion = cause == DisconnectCause.OtherProtocol && m_Transport is { } transport ? transport.RefusingServerProtocol : (byte)0;
        m_RoomList = new List<RoomInfo>();
        m_LobbyRooms = new List<ListedRoom>();
        FailTicketWaiters("the room connection closed");
        bool moving = MoveLost(cause, wasJoining);
        // When MoveLost returns true only OnConnectionFailed is held back;
        // OnDisconnectedFromService still follows.
        if (wasConnecting && !moving)
        {
            Raise(nameof(IRoomCallbacks.OnConnectionFailed), cause, static (t, c) => t.OnConnectionFailed(c));
        }
        Raise(nameof(IRoomCallbacks.OnDisconnectedFromService), cause, static (t, c) => t.OnDisconnectedFromService(c));
    }

    private sealed class Listener(RoomClient client) : ITransportListener
    {
        public void OnTransportReceive(byte[] message, bool reliable)
        {
            // Counted before the check below, so dropped stream messages are in the total too.
            client.CountReceived(message.Length);
            if (message.Length > 0 && message[0] == (byte)MsgType.StreamRelay && !client.QueueRunning)
            {
                return; // stale by the time the queue runs again
            }
            // The array itself is queued, not a copy, so its content must stay unchanged until
            // Pump handles it.
            client.m_Inbox.Enqueue(message);
        }

        public void OnTransportDisconnected(DisconnectCause cause, int closeCode) => client.OnTransportDisconnected(cause, closeCode);
    }
}
