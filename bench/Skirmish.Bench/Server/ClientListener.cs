using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Skirmish.Bench.Server;

/// <summary>
/// The transport events a bench client of the room server answers: what it reads and losing its server.
/// It is only ever a client, so it refuses connection requests and has nothing to do for the rest.
/// </summary>
internal abstract class ClientListener : INetEventListener
{
    public abstract void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod);
    public abstract void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo);

    public void OnPeerConnected(NetPeer peer) { }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
