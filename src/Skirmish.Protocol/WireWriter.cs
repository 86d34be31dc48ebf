/*
 * Builds one message by appending to an array that grows on demand. Writes reserve their bytes
 * through Grow, which also advances the length, and the layout matches what WireReader expects.
 * Reset and Truncate only move the length back, so one writer can serve many messages without a
 * new array.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Skirmish.Protocol;

/// <summary>A growable little-endian byte buffer for building one message.</summary>
public sealed class WireWriter
{
    private byte[] m_Buffer;
    private int m_Length;

    public WireWriter(int capacity = 256) => m_Buffer = new byte[Math.Max(16, capacity)];

    public int Length => m_Length;
    /// <summary>
    /// The live array, not a copy: only the first Length bytes belong to the message, and a write
    /// that grows the buffer replaces it.
    /// </summary>
    public byte[] Buffer => m_Buffer;
    public ReadOnlySpan<byte> Span => m_Buffer.AsSpan(0, m_Length);

    public void Reset() => m_Length = 0;

    /// <summary>Cuts the buffer back to <paramref name="length"/> bytes, undoing later writes.</summary>
    public void Truncate(int length) => m_Length = Math.Clamp(length, 0, m_Length);

    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grow(int count)
    {
        if (m_Length + count > m_Buffer.Length)
        {
            // Doubling keeps repeated small writes cheap, while the exact need wins for a large
            // one: 10 bytes used of 16 and 40 more asked gives max(32, 50) = 50.
            Array.Resize(ref m_Buffer, Math.Max(m_Buffer.Length * 2, m_Length + count));
        }
        // The span may still hold bytes from before a Reset or Truncate, so callers must fill all
        // of it.
        var span = m_Buffer.AsSpan(m_Length, count);
        m_Length += count;
        return span;
    }

    public void WriteByte(byte value) => Grow(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);
    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    public void WriteVector2(Vector2 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
    }

    public void WriteVector3(Vector3 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
    }

    /// <summary>Unsigned LEB128.</summary>
    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            // The cast keeps the low eight bits, with the top one set to say more follow: 300
            // becomes 0xAC, then 0x02.
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Zig-zag signed LEB128, so small negative numbers stay short.</summary>
    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    public void WriteString(string value)
    {
        // Measured first because the prefix counts bytes, not characters, and comes before the
        // text.
        int byteCount = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)byteCount);
        Encoding.UTF8.GetBytes(value, Grow(byteCount));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarUInt((uint)bytes.Length);
        bytes.CopyTo(Grow(bytes.Length));
    }

    /// <summary>
    /// Writes no length, so the reader must know the count or take the rest of the message.
    /// </summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));
}
