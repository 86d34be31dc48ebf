using System.Buffers.Binary;

namespace Skirmish.Server;

/// <summary>
/// The transport's own framing, as far as the socket reader needs it: a packet's kind is the low five
/// bits of its first byte, and a merged packet holds several whole packets of one connection, each
/// after its length, which the transport handles one by one as if each had come alone.
/// </summary>
internal static class TransportPackets
{
    public const int Unreliable = 0;
    public const int Channeled = 1;
    public const int ReliableMerged = 2;
    public const int Ack = 3;
    public const int Ping = 4;
    public const int Pong = 5;
    public const int MtuCheck = 10;
    public const int MtuOk = 11;
    public const int Merged = 13;

    /// <summary>The most parts a merged datagram can hold (each takes at least three bytes).</summary>
    public const int MaxParts = 512;

    private const int KindMask = 0x1F;
    private const int Fragmented = 0x80;
    private const int FragmentHeaderBytes = 6;

    /// <summary>
    /// The parts of a merged datagram, when every one is a packet the transport hands to its
    /// connection whether it came merged or alone (data, reliable data, acknowledgements, pings, path
    /// probes) and the framing is whole; false leaves the datagram to the transport as it is.
    /// </summary>
    public static bool TrySplitMerged(ReadOnlySpan<byte> datagram, Range[] parts, out int count)
    {
        count = 0;
        int position = 1;
        while (position < datagram.Length)
        {
            if (datagram.Length - position < 2 || count == parts.Length)
            {
                return false;
            }
            int size = BinaryPrimitives.ReadUInt16LittleEndian(datagram[position..]);
            position += 2;
            if (size == 0 || datagram.Length - position < size || !IsWholeConnectionPacket(datagram.Slice(position, size)))
            {
                return false;
            }
            parts[count++] = new Range(position, position + size);
            position += size;
        }
        return count > 0;
    }

    /// <summary>A packet of a kind the transport's connection handles the same merged or alone, at least as long as its header.</summary>
    private static bool IsWholeConnectionPacket(ReadOnlySpan<byte> packet)
    {
        int header = (packet[0] & KindMask) switch
        {
            Unreliable or MtuCheck or MtuOk => 1,
            Channeled or ReliableMerged or Ack => 4,
            Ping => 3,
            Pong => 11,
            _ => -1,
        };
        if (header < 0)
        {
            return false;
        }
        return packet.Length >= header + ((packet[0] & Fragmented) != 0 ? FragmentHeaderBytes : 0);
    }
}
