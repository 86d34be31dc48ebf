using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Skirmish.Server;

/// <summary>
/// Looks at every datagram before the transport does and drops session traffic (channel data, acks,
/// merged packets, pings, path probes) from any endpoint that is not a connection this server accepted.
/// The transport keeps a bare record for a refused connection while it says goodbye, and that record
/// has no channels: data sent from the refused endpoint would otherwise make the transport dereference
/// them. Connection requests, goodbyes and unconnected messages pass, so refusals and pings still work.
/// Runs on the server thread (the transport receives in manual mode).
/// </summary>
internal sealed class SessionGuard() : PacketLayerBase(0)
{
    // The transport's packet kinds: the low five bits of a datagram's first byte.
    private const int PropertyMask = 0x1F;
    private const byte ConnectRequest = 6;
    private const byte Disconnect = 8;
    private const byte UnconnectedMessage = 9;
    private const byte ShutdownOk = 14;
    private const byte PeerNotFound = 15;
    private const byte InvalidProtocol = 16;

    // By address and port: the transport's own endpoint objects hash differently from plain ones.
    private readonly HashSet<(IPAddress, int)> m_Sessions = new();

    /// <summary>Datagrams dropped because they claimed a session their sender does not have.</summary>
    public long Dropped { get; private set; }

    public void Admit(IPEndPoint endPoint) => m_Sessions.Add((endPoint.Address, endPoint.Port));

    public void Forget(IPEndPoint endPoint) => m_Sessions.Remove((endPoint.Address, endPoint.Port));

    /// <summary>Whether a datagram of this kind may come from an endpoint with no accepted session.</summary>
    internal static bool AllowedWithoutSession(byte first) => (first & PropertyMask) is ConnectRequest or Disconnect
        or UnconnectedMessage or ShutdownOk or PeerNotFound or InvalidProtocol;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // The transport hands over its own connection as the endpoint when it knows the sender: one the
        // server took in and still holds has its session, and that spares a look-up per datagram.
        if (endPoint is NetPeer { Tag: ServerPeer { Forgotten: false } })
        {
            return;
        }
        if (length == 0 || AllowedWithoutSession(data[0]) || m_Sessions.Contains((endPoint.Address, endPoint.Port)))
        {
            return;
        }
        Dropped++;
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
