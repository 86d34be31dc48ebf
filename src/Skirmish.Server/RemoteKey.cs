using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Skirmish.Server;

/// <summary>
/// A remote UDP endpoint as a plain value, read straight from the socket address the kernel wrote,
/// so a datagram finds its connection without making an endpoint object. The family is part of the
/// key: the IPv4 and IPv6 sockets never share a sender.
/// </summary>
internal readonly record struct RemoteKey(ulong High, ulong Low, ulong PortScopeFamily)
{
    private const ushort AfInet = 2;
    private const ushort AfInet6 = 10;

    /// <summary>The key of a Linux sockaddr_in or sockaddr_in6; false for anything else.</summary>
    public static bool TryRead(ReadOnlySpan<byte> address, out RemoteKey key)
    {
        key = default;
        if (address.Length < 8)
        {
            return false;
        }
        ushort family = MemoryMarshal.Read<ushort>(address);
        ulong port = BinaryPrimitives.ReadUInt16BigEndian(address[2..]);
        if (family == AfInet)
        {
            key = new RemoteKey(0, MemoryMarshal.Read<uint>(address[4..]), port | 4UL << 48);
            return true;
        }
        if (family == AfInet6 && address.Length >= 28)
        {
            key = new RemoteKey(MemoryMarshal.Read<ulong>(address[8..]), MemoryMarshal.Read<ulong>(address[16..]),
                port | (ulong)MemoryMarshal.Read<uint>(address[24..]) << 16 | 6UL << 48);
            return true;
        }
        return false;
    }

    /// <summary>The key of an endpoint the transport made, equal to the one <see cref="TryRead"/> gives for its datagrams.</summary>
    public static RemoteKey Of(IPEndPoint endPoint)
    {
        Span<byte> bytes = stackalloc byte[16];
        endPoint.Address.TryWriteBytes(bytes, out int written);
        ulong port = (ulong)endPoint.Port;
        if (endPoint.AddressFamily == AddressFamily.InterNetwork)
        {
            return new RemoteKey(0, MemoryMarshal.Read<uint>(bytes[..written]), port | 4UL << 48);
        }
        return new RemoteKey(MemoryMarshal.Read<ulong>(bytes), MemoryMarshal.Read<ulong>(bytes[8..]),
            port | (ulong)(uint)endPoint.Address.ScopeId << 16 | 6UL << 48);
    }

    /// <summary>A new endpoint object for a socket address <see cref="TryRead"/> took, for the transport to keep.</summary>
    public static IPEndPoint EndPoint(ReadOnlySpan<byte> address)
    {
        int port = BinaryPrimitives.ReadUInt16BigEndian(address[2..]);
        if (MemoryMarshal.Read<ushort>(address) == AfInet)
        {
            return new IPEndPoint(new IPAddress(address.Slice(4, 4)), port);
        }
        return new IPEndPoint(new IPAddress(address.Slice(8, 16), MemoryMarshal.Read<uint>(address[24..])), port);
    }
}
