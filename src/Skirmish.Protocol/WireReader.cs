/*
 * Decodes the bytes of one message into values, front to back, through a single cursor. Fixed-size
 * reads, strings and raw spans all get their bytes from Take, which checks the length and moves
 * the cursor; varints are built on single bytes, and counts, strings and byte arrays on varints.
 * Reads must come in the order the values were written, because the bytes do not say which field
 * they hold. ExpectEnd closes a parse by refusing leftovers.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Skirmish.Protocol;

/// <summary>Reads one message; every read is bounds-checked and throws <see cref="WireFormatException"/> on bad input.</summary>
public ref struct WireReader
{
    /// <summary>
    /// The second argument makes malformed UTF-8 throw instead of turning into replacement
    /// characters; both string readers rely on that exception.
    /// </summary>
    private static readonly UTF8Encoding s_StrictUtf8 = new(false, true);
    private readonly ReadOnlySpan<byte> m_Data;
    private int m_Position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        m_Data = data;
        m_Position = 0;
    }

    public readonly int Position => m_Position;
    public readonly int Remaining => m_Data.Length - m_Position;
    public readonly bool AtEnd => m_Position >= m_Data.Length;

    private ReadOnlySpan<byte> Take(int count)
    {
        // Compares with the bytes left rather than adding count to the position, which could
        // overflow for a huge count. A refused read leaves the cursor where it was.
        if (count < 0 || count > m_Data.Length - m_Position)
        {
            throw new WireFormatException("message ends early");
        }
        var span = m_Data.Slice(m_Position, count);
        m_Position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new WireFormatException("bad bool"),
        };
    }

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());
    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // The fifth byte supplies bits 28 to 31, so only its low four bits fit in a uint. The
            // test also refuses a continuation bit there, so no sixth byte is read.
            if (shift == 28 && b > 0x0F)
            {
                throw new WireFormatException("varint overflow");
            }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return result;
            }
        }
        throw new WireFormatException("varint too long");
    }

    public int ReadVarInt()
    {
        uint raw = ReadVarUInt();
        // Undoes zig-zag: the low bit selects a mask of 0 or -1. Raw 4 gives 2 ^ 0 = 2, and raw 3
        // gives 1 ^ -1 = -2.
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>A count or length, refused when above <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        uint count = ReadVarUInt();
        // Compared as unsigned, since a count above int.MaxValue would turn negative if cast first
        // and slip under the limit.
        if (count > (uint)max)
        {
            throw new WireFormatException($"count {count} above {max}");
        }
        return (int)count;
    }

    /// <summary>A string of at most <paramref name="maxChars"/> UTF-16 characters.</summary>
    public string ReadString(int maxChars)
    {
        // One UTF-16 character needs at most three UTF-8 bytes, so this bounds the size before
        // decoding. The length check below is still needed: a limit of 10 admits 30 bytes, which
        // may be 30 ASCII letters.
        int byteCount = ReadCount(maxChars * 3);
        var bytes = Take(byteCount);
        string value;
        try
        {
            value = s_StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new WireFormatException("bad text", e);
        }
        if (value.Length > maxChars)
        {
            throw new WireFormatException("text too long");
        }
        return value;
    }

    /// <summary>
    /// As <see cref="ReadString"/>, but a text <paramref name="known"/> already holds comes back as that same
    /// string, without a new one; a new text is added while the pool has room.
    /// </summary>
    internal string ReadString(int maxChars, KnownStrings known)
    {
        ArgumentNullException.ThrowIfNull(known);
        int save = m_Position;
        int byteCount = ReadCount(maxChars * 3);
        var bytes = Take(byteCount);
        // UTF-8 never decodes to more characters than it has bytes, so a text passing this test
        // fits the stack buffer.
        if (byteCount <= KnownStrings.MaxChars)
        {
            Span<char> chars = stackalloc char[KnownStrings.MaxChars];
            int length;
            try
            {
                length = s_StrictUtf8.GetChars(bytes, chars);
            }
            catch (DecoderFallbackException e)
            {
                throw new WireFormatException("bad text", e);
            }
            if (length > maxChars)
            {
                throw new WireFormatException("text too long");
            }
            if (known.TryGet(chars[..length], out var same))
            {
                return same;
            }
        }
        // Not found or too long for the lookup: go back to the length prefix, so that ReadString
        // reads the whole text again and allocates it.
        m_Position = save;
        return known.Add(ReadString(maxChars));
    }

    public byte[] ReadBytes(int maxBytes) => Take(ReadCount(maxBytes)).ToArray();

    /// <summary>
    /// Returns a view of the message's own memory, valid only as long as that memory; ReadBytes
    /// copies instead.
    /// </summary>
    public ReadOnlySpan<byte> ReadRaw(int count) => Take(count);

    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    /// <summary>Bytes already read, between two earlier positions.</summary>
    public readonly ReadOnlySpan<byte> ReadRawAt(int start, int end)
    {
        // An empty range is allowed, but end may not pass the cursor. The cursor does not move.
        if (start < 0 || end > m_Position || start > end)
        {
            throw new WireFormatException("bad range");
        }
        return m_Data[start..end];
    }

    public readonly void ExpectEnd()
    {
        if (!AtEnd)
        {
            throw new WireFormatException("trailing bytes");
        }
    }
}
