namespace Skirmish.Net;

/// <summary>What a client's transport reports to its owner; called only from <see cref="IClientTransport.Poll"/>.</summary>
public interface ITransportListener
{
    /// <summary>A message from the server; the listener keeps the array.</summary>
    void OnTransportReceive(byte[] message, bool reliable);

    /// <summary>
    /// The connection ended or could not be made: <paramref name="cause"/> as the transport saw it, and
    /// the server's close code when it gave one (otherwise -1).
    /// </summary>
    void OnTransportDisconnected(DisconnectCause cause, int closeCode);
}

/// <summary>
/// The client's side of one connection to a room server: the UDP socket by default, or an in-process
/// link to a server in the same process. Used from the client's thread only.
/// </summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting with the handshake; false when it could not even start.</summary>
    bool Connect(string host, int port, ReadOnlySpan<byte> hello, NetworkSettings settings);

    bool IsConnected { get; }

    /// <summary>Queues one message; <paramref name="reliable"/> ones arrive once and in order, the others may be lost.</summary>
    void Send(ReadOnlySpan<byte> message, bool reliable);

    /// <summary>Ends the connection; the listener hears of it on a later poll.</summary>
    void Disconnect();

    /// <summary>Delivers what arrived to the listener.</summary>
    void Poll();

    /// <summary>Sends what was queued.</summary>
    void Flush();

    /// <summary>Transport flushes per second.</summary>
    int SendRate { get; set; }

    int RoundTripTimeMs { get; }

    /// <summary>Bytes received since the transport started (for measurements).</summary>
    long BytesReceived { get; }

    /// <summary>The protocol version the server named when it last refused the connection; 0 when it named none.</summary>
    byte RefusingServerProtocol => 0;
}

/// <summary>Makes the transport of a room or chat client; set on <see cref="NetworkSettings.Transport"/>.</summary>
public interface IClientTransportFactory
{
    IClientTransport Create(ITransportListener listener);
}
