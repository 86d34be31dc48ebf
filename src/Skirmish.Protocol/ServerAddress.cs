using System.Net;
using System.Net.Sockets;

namespace Skirmish.Protocol;

public static class ServerAddress
{
    /// <summary>The IPv4 end point of a room server given by address or host name; throws <see cref="SocketException"/> when the name does not resolve.</summary>
    public static IPEndPoint Resolve(string host, int port)
    {
        if (!IPAddress.TryParse(host, out var address))
        {
            address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? throw new SocketException((int)SocketError.HostNotFound);
        }
        return new IPEndPoint(address, port);
    }
}
