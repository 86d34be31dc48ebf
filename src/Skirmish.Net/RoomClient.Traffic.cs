using Skirmish.Engine.Diagnostics;

namespace Skirmish.Net;

// Counted above the transport, where the socket and in-process transports meet the client alike: these
// are the room messages' own bytes, without the transport's headers, acknowledgements and resends.
public sealed partial class RoomClient : INetworkTraffic
{
    private long m_MessageBytesIn;
    private long m_MessageBytesOut;

    /// <summary>Bytes of the room messages this client received, counted where the transport hands them over.</summary>
    public long MessageBytesReceived => m_MessageBytesIn;

    /// <summary>Bytes of the room messages this client gave its transport to send.</summary>
    public long MessageBytesSent => m_MessageBytesOut;

    bool INetworkTraffic.IsOnline => !m_Offline && IsConnected;
    long INetworkTraffic.BytesReceived => m_MessageBytesIn;
    long INetworkTraffic.BytesSent => m_MessageBytesOut;

    private void CountReceived(int bytes) => m_MessageBytesIn += bytes;

    private void CountSent(int bytes) => m_MessageBytesOut += bytes;
}
