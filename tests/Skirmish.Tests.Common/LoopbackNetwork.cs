using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Tests.Common;

/// <summary>
/// A room server's room logic and its clients in one process with no sockets: clients connect through
/// in-memory links, and nothing moves until <see cref="Pump"/> runs, on the caller's thread, on a
/// manual clock. Simulated loss and latency come from the clients' settings and a seeded generator,
/// so a run is the same every time.
/// </summary>
public sealed class LoopbackNetwork : IClientTransportFactory, IDisposable
{
    private readonly List<Link> m_Links = new();
    private readonly Random m_Random;

    public LoopbackNetwork(FakeTimeProvider clock, ServerOptions? options = null, int seed = 1, ILogger? serverLog = null)
    {
        Clock = clock;
        m_Random = new Random(seed);
        Server = new RoomServer(options ?? new ServerOptions(), serverLog, clock);
    }

    /// <summary>The address the in-process server answers on; links to any other fail to connect.</summary>
    public const string Host = "127.0.0.1";
    public const int Port = 27015;

    public FakeTimeProvider Clock { get; }
    public RoomServer Server { get; }

    /// <summary>While set, gets a copy of every message the server sends to any client, as it leaves the server.</summary>
    public Action<byte[]>? ServerSent { get; set; }

    /// <summary>While set, gets a copy of every message any client sends, as it leaves the client.</summary>
    public Action<byte[]>? ClientSent { get; set; }

    public NetworkSettings Settings() => new() { ServerHost = Host, ServerPort = Port, Transport = this };

    public IClientTransport Create(ITransportListener listener) => new Link(this, listener);

    private DateTimeOffset Now => Clock.GetUtcNow();

    /// <summary>Hands the server every message that is due, lets it send what it gathered, and queues its replies for the clients' next poll.</summary>
    public void Pump()
    {
        foreach (var link in m_Links.ToArray())
        {
            link.DeliverToServer();
        }
        Server.RunDueWork();
    }

    public void Dispose()
    {
        foreach (var link in m_Links.ToArray())
        {
            link.Dispose();
        }
        Pump();
    }

    private TimeSpan Latency(NetworkSettings settings)
    {
        int min = Math.Max(0, settings.SimulatedMinLatencyMs);
        int max = Math.Max(min, settings.SimulatedMaxLatencyMs);
        return TimeSpan.FromMilliseconds(max == 0 ? 0 : m_Random.Next(min, max + 1));
    }

    private enum LinkState
    {
        Idle,
        Connecting,
        Connected,
        Closing,
        Closed,
    }

    /// <summary>Messages in the order they are due; reliable ones never overtake each other.</summary>
    private sealed class Lane
    {
        private readonly List<(DateTimeOffset Due, byte[]? Message, int Length, bool Reliable)> m_Items = new();
        // Buffers of copied messages already taken, for the next copies: sending allocates nothing once warm.
        private readonly Stack<byte[]> m_Free = new();
        private DateTimeOffset m_LastReliable;

        public int Count => m_Items.Count;

        public void Add(DateTimeOffset due, byte[]? message, bool reliable) => Insert(due, message, message?.Length ?? 0, reliable);

        /// <summary>Queues a copy of <paramref name="message"/> in a reused buffer; take it with the length-giving <see cref="TryTake(DateTimeOffset, out byte[], out int)"/>.</summary>
        public void AddCopy(DateTimeOffset due, ReadOnlySpan<byte> message, bool reliable)
        {
            var buffer = m_Free.Count > 0 && m_Free.Peek().Length >= message.Length ? m_Free.Pop() : new byte[Math.Max(message.Length, 256)];
            message.CopyTo(buffer);
            Insert(due, buffer, message.Length, reliable);
        }

        private void Insert(DateTimeOffset due, byte[]? message, int length, bool reliable)
        {
            if (reliable)
            {
                due = due < m_LastReliable ? m_LastReliable : due;
                m_LastReliable = due;
            }
            int at = m_Items.Count;
            while (at > 0 && m_Items[at - 1].Due > due)
            {
                at--;
            }
            m_Items.Insert(at, (due, message, length, reliable));
        }

        /// <summary>The end of the connection comes after everything already on its way.</summary>
        public void AddLast(DateTimeOffset now)
        {
            var due = m_Items.Count > 0 && m_Items[^1].Due > now ? m_Items[^1].Due : now;
            m_Items.Add((due, null, 0, true));
        }

        public bool TryTake(DateTimeOffset now, out byte[]? message, out bool reliable)
        {
            if (m_Items.Count == 0 || m_Items[0].Due > now)
            {
                message = null;
                reliable = false;
                return false;
            }
            (_, message, _, reliable) = m_Items[0];
            m_Items.RemoveAt(0);
            return true;
        }

        /// <summary>A copied message's buffer and length; give the buffer back with <see cref="Recycle"/> once read.</summary>
        public bool TryTake(DateTimeOffset now, out byte[]? buffer, out int length)
        {
            if (m_Items.Count == 0 || m_Items[0].Due > now)
            {
                buffer = null;
                length = 0;
                return false;
            }
            (_, buffer, length, _) = m_Items[0];
            m_Items.RemoveAt(0);
            return true;
        }

        public void Recycle(byte[] buffer) => m_Free.Push(buffer);

        public void Clear() => m_Items.Clear();
    }

    private sealed class Link(LoopbackNetwork network, ITransportListener listener) : IClientTransport, IPeerLink
    {
        private readonly Lane m_ToServer = new();
        private readonly Lane m_ToClient = new();
        private NetworkSettings m_Settings = new();
        private LinkState m_State;
        private byte[]? m_Hello;
        private bool m_Refused;
        private DisconnectCause m_EndCause;
        private int m_EndCode = -1;
        private long m_BytesReceived;

        public bool IsConnected => m_State == LinkState.Connected;
        public int SendRate { get; set; }
        public int RoundTripTimeMs => 0;
        public long BytesReceived => m_BytesReceived;
        public byte RefusingServerProtocol { get; private set; }

        public bool Connect(string host, int port, ReadOnlySpan<byte> hello, NetworkSettings settings)
        {
            if (m_State is LinkState.Connecting or LinkState.Connected)
            {
                return false;
            }
            m_Settings = settings.Clone();
            m_ToServer.Clear();
            m_ToClient.Clear();
            m_Hello = hello.ToArray();
            m_Refused = host != Host || port != Port;
            m_State = LinkState.Connecting;
            if (!network.m_Links.Contains(this))
            {
                network.m_Links.Add(this);
            }
            return true;
        }

        public void Send(ReadOnlySpan<byte> message, bool reliable)
        {
            if (m_State == LinkState.Connected)
            {
                network.ClientSent?.Invoke(message.ToArray());
                m_ToServer.AddCopy(network.Now + network.Latency(m_Settings), message, reliable);
            }
        }

        public void Disconnect()
        {
            if (m_State is LinkState.Connecting or LinkState.Connected)
            {
                m_State = LinkState.Closing;
                m_ToServer.AddLast(network.Now);
            }
        }

        public void Flush() { }

        /// <summary>Client side: what the server sent that is due, then the end of the connection if it came.</summary>
        public void Poll()
        {
            var now = network.Now;
            while (m_ToClient.TryTake(now, out var message, out bool reliable))
            {
                if (message is null)
                {
                    m_State = LinkState.Idle;
                    m_ToClient.Clear();
                    listener.OnTransportDisconnected(m_EndCause, m_EndCode);
                    return;
                }
                m_BytesReceived += message.Length;
                listener.OnTransportReceive(message, reliable);
            }
        }

        /// <summary>Network side: the handshake, then the messages that are due, then the client's goodbye.</summary>
        public void DeliverToServer()
        {
            var now = network.Now;
            if (m_State == LinkState.Connecting && m_Hello is not null)
            {
                var hello = m_Hello;
                m_Hello = null;
                byte code = 0;
                if (m_Refused || !network.Server.ConnectInProcess(this, IPAddress.Loopback, hello, out code))
                {
                    // The server in this process speaks this build's protocol, and names it in every refusal.
                    RefusingServerProtocol = m_Refused ? (byte)0 : Handshake.ProtocolVersion;
                    EndFromNetwork(DisconnectCause.ExceptionOnConnect, m_Refused ? -1 : code);
                    return;
                }
                m_State = LinkState.Connected;
            }
            while (m_ToServer.TryTake(now, out var buffer, out int length))
            {
                if (buffer is null)
                {
                    network.Server.DisconnectInProcess(this);
                    EndFromNetwork(DisconnectCause.DisconnectByClientLogic, -1);
                    return;
                }
                network.Server.ReceiveInProcess(this, buffer.AsSpan(0, length));
                m_ToServer.Recycle(buffer);
            }
            if (m_State == LinkState.Closed)
            {
                network.m_Links.Remove(this);
            }
        }

        private void EndFromNetwork(DisconnectCause cause, int code)
        {
            m_EndCause = cause;
            m_EndCode = code;
            m_ToServer.Clear();
            if (m_State != LinkState.Closed)
            {
                m_State = LinkState.Closing;
                m_ToClient.AddLast(network.Now);
            }
            else
            {
                network.m_Links.Remove(this);
            }
        }

        void IPeerLink.Send(ReadOnlySpan<byte> message, bool reliable)
        {
            if (m_State is not (LinkState.Connected or LinkState.Connecting or LinkState.Closing))
            {
                return;
            }
            // As over the socket, the client's loss setting drops a share of the state packets it receives.
            if (!reliable && m_Settings.SimulatedPacketLossPercent > 0 && network.m_Random.Next(100) < m_Settings.SimulatedPacketLossPercent)
            {
                return;
            }
            var copy = message.ToArray();
            network.ServerSent?.Invoke(copy);
            m_ToClient.Add(network.Now + network.Latency(m_Settings), copy, reliable);
        }

        void IPeerLink.Close(byte closeCode)
        {
            m_ToServer.Clear();
            EndFromNetwork(DisconnectCause.DisconnectByServer, closeCode);
        }

        /// <summary>The client is gone: the server hears of it at the next pump, the client hears nothing.</summary>
        public void Dispose()
        {
            if (m_State is LinkState.Connected or LinkState.Closing)
            {
                m_ToServer.AddLast(network.Now);
            }
            m_State = LinkState.Closed;
            m_ToClient.Clear();
        }
    }
}
