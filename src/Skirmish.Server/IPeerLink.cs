namespace Skirmish.Server;

/// <summary>
/// How the room logic reaches one connection: the socket's peer, or an in-process link that hands the
/// bytes over in memory. The server calls it on its own thread only.
/// </summary>
public interface IPeerLink
{
    /// <summary>Sends one message; <paramref name="reliable"/> ones arrive once and in order, the others may be lost.</summary>
    void Send(ReadOnlySpan<byte> message, bool reliable);

    /// <summary>Ends the connection, telling the client why.</summary>
    void Close(byte closeCode);
}
