namespace Skirmish.Net;

/// <summary>Where the room service is and how the client talks to it.</summary>
public sealed class NetworkSettings
{
    public const int DefaultPort = 27015;

    public string ServerHost { get; set; } = "127.0.0.1";
    public int ServerPort { get; set; } = DefaultPort;

    /// <summary>The chat application id; chat works only when one is set.</summary>
    public string ChatAppId { get; set; } = "skirmish-chat";

    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>The protocol version the connection request claims: this build's, except to see how a server answers another version.</summary>
    public byte HandshakeProtocol { get; set; } = Skirmish.Protocol.Handshake.ProtocolVersion;

    /// <summary>How clients reach the server: UDP when null; an in-process link for a server in this process.</summary>
    public IClientTransportFactory? Transport { get; set; }

    /// <summary>
    /// Transport fault simulation, for tests: chance in percent that a packet is dropped. The released
    /// transport library leaves its own simulation out, so the client also drops this share of the
    /// unreliable (state-stream) packets it receives.
    /// </summary>
    public int SimulatedPacketLossPercent { get; set; }
    public int SimulatedMinLatencyMs { get; set; }
    public int SimulatedMaxLatencyMs { get; set; }

    public NetworkSettings Clone() => (NetworkSettings)MemberwiseClone();

    /// <summary>
    /// Parses "HOST:PORT" or "HOST" (the default port) into a host and a port. An IPv6 address takes its
    /// port in brackets, "[::1]:27016"; written bare, "::1", it has the default port.
    /// </summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = text.Trim();
        port = DefaultPort;
        string? portText = null;
        if (host.StartsWith('['))
        {
            int close = host.IndexOf(']', StringComparison.Ordinal);
            if (close < 0 || (close + 1 < host.Length && host[close + 1] != ':'))
            {
                return false;
            }
            portText = close + 1 < host.Length ? host[(close + 2)..] : null;
            host = host[1..close];
        }
        else if (host.IndexOf(':', StringComparison.Ordinal) is var colon and >= 0 && colon == host.LastIndexOf(':'))
        {
            // One colon parts a name or an IPv4 address from its port; more are an IPv6 address's own.
            portText = host[(colon + 1)..];
            host = host[..colon];
        }
        if (portText is not null && (!int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is <= 0 or > 65535))
        {
            return false;
        }
        return host.Length > 0;
    }
}
