using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Skirmish.Bench.Server;

/// <summary>A manually driven transport that shows its socket, so one thread can wait on many, and takes datagrams read for it.</summary>
internal sealed class BenchTransport(INetEventListener listener) : NetManager(listener)
{
    public Socket Socket => _udpSocketv4;

    /// <summary>Hands the transport a datagram read off its socket, as its own read would.</summary>
    public void Deliver(ReadOnlySpan<byte> data, IPEndPoint from)
    {
        object packet = PoolGetPacket(this, data.Length);
        data.CopyTo(RawData(packet));
        Size(packet) = data.Length;
        OnMessageReceived(this, packet, from);
    }

    // The transport keeps its datagram type and its read's handler to itself; these reach them.
    private const string PacketType = "LiteNetLib.NetPacket, LiteNetLib";

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolGetPacket")]
    [return: UnsafeAccessorType(PacketType)]
    private static extern object PoolGetPacket(LiteNetManager manager, int size);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OnMessageReceived")]
    private static extern void OnMessageReceived(LiteNetManager manager, [UnsafeAccessorType(PacketType)] object packet, IPEndPoint from);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RawData")]
    private static extern ref byte[] RawData([UnsafeAccessorType(PacketType)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Size")]
    private static extern ref int Size([UnsafeAccessorType(PacketType)] object packet);
}
