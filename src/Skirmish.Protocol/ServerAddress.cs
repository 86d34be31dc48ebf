using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Skirmish.Protocol;

public static class ServerAddress
{
    /// <summary>
    /// The end point of a room server given by address or host name; throws <see cref="SocketException"/>
    /// when the name does not resolve.
    /// </summary>
    public static IPEndPoint Resolve(string host, int port)
    {
        if (!IPAddress.TryParse(host, out var address))
        {
            address = Pick(Dns.GetHostAddresses(host)) ?? throw new SocketException((int)SocketError.HostNotFound);
        }
        // An IPv4 address written the IPv6 way goes out of the IPv4 socket, which the server always has.
        return new IPEndPoint(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address, port);
    }

    /// <summary>"HOST:PORT" for people to read, and to give back to --server: an IPv6 address in brackets, "[::1]:27015".</summary>
    public static string Format(string host, int port) => host.Contains(':', StringComparison.Ordinal)
        ? string.Create(CultureInfo.InvariantCulture, $"[{host}]:{port}")
        : string.Create(CultureInfo.InvariantCulture, $"{host}:{port}");

    /// <summary>
    /// The address to reach a host by: its first IPv4 one, since every server listens on IPv4, or else
    /// its first IPv6 one, for a host that has only those; null when it has neither.
    /// </summary>
    public static IPAddress? Pick(IReadOnlyList<IPAddress> addresses) =>
        addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
        ?? addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
}
