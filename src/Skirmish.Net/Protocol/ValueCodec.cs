/*
 * Turns a value into one tag byte plus a payload whose layout the tag fixes, and back again. Write
 * picks the tag from the value's runtime type; Read takes the tag byte and passes it to
 * ReadTagged, which rebuilds the same type, so the two switches must change together. Both
 * directions apply the same size limits, the writer by throwing ArgumentException and the reader
 * by handing the limit to WireReader. ValueEquals and Clone let callers compare and keep such
 * values by content, arrays included. Nothing is held between calls.
 */
using System.Numerics;

namespace Skirmish.Net.Protocol;

/// <summary>
/// The typed values the service carries. A reader gets back exactly the .NET type the writer stored:
/// bool, short, int, float, double, string, string[], int[], Vector3[], Vector2, Vector3 (and byte[] for chat).
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// These numbers are the wire format: sender and receiver must agree on them, and 14 and 15 are
    /// taken further down. A bool is carried by its tag alone, with no payload.
    /// </summary>
    private const byte TagNull = 0;
    private const byte TagFalse = 1;
    private const byte TagTrue = 2;
    private const byte TagInt16 = 3;
    private const byte TagInt32 = 4;
    private const byte TagSingle = 5;
    private const byte TagDouble = 6;
    private const byte TagString = 7;
    private const byte TagStringArray = 8;
    private const byte TagInt32Array = 9;
    private const byte TagVector3Array = 10;
    private const byte TagVector2 = 11;
    private const byte TagVector3 = 12;
    private const byte TagBytes = 13;

    /// <summary>In a state stream: "same value as this slot had in the previous tick".</summary>
    internal const byte TagSame = 14;

    /// <summary>A 3D vector whose z is exactly +0 (a point in the game's plane), sent without it.</summary>
    private const byte TagVector3Flat = 15;

    /// <summary>
    /// Looks at the type only, so a string over the length limit passes here and still makes Write
    /// throw. An enum value is not matched as an int and gives false.
    /// </summary>
    public static bool IsSupported(object? value) => value switch
    {
        null or bool or short or int or float or double or string or string[] or int[] or Vector3[]
            or Vector2 or Vector3 or byte[] => true,
        _ => false,
    };

    /// <summary>Writes a value, refusing types the service does not carry and sizes above the limits.</summary>
    public static void Write(WireWriter w, object? value)
    {
        // Types are matched without widening: a long, a byte or an enum falls to the default case
        // and throws.
        switch (value)
        {
            case null: w.WriteByte(TagNull); break;
            case bool b: w.WriteByte(b ? TagTrue : TagFalse); break;
            case short s: w.WriteByte(TagInt16); w.WriteInt16(s); break;
            case int i: w.WriteByte(TagInt32); w.WriteVarInt(i); break;
            case float f: w.WriteByte(TagSingle); w.WriteSingle(f); break;
            case double d: w.WriteByte(TagDouble); w.WriteDouble(d); break;
            case string str:
                // Checked ahead of the tag, so a refused string leaves nothing in the writer.
                CheckString(str);
                w.WriteByte(TagString);
                w.WriteString(str);
                break;
            case string[] sa:
                CheckArray(sa.Length);
                w.WriteByte(TagStringArray);
                w.WriteVarUInt((uint)sa.Length);
                foreach (var item in sa)
                {
                    // The wire has no null inside a string array: ["a", null] is read back as
                    // ["a", ""], which ValueEquals tells apart from the array sent.
                    var entry = item ?? string.Empty;
                    CheckString(entry);
                    w.WriteString(entry);
                }
                break;
            case int[] ia:
                CheckArray(ia.Length);
                w.WriteByte(TagInt32Array);
                w.WriteVarUInt((uint)ia.Length);
                foreach (var item in ia)
                {
                    w.WriteVarInt(item);
                }
                break;
            case Vector3[] va:
                CheckArray(va.Length);
                w.WriteByte(TagVector3Array);
                w.WriteVarUInt((uint)va.Length);
                foreach (var item in va)
                {
                    w.WriteVector3(item);
                }
                break;
            case Vector2 v2: w.WriteByte(TagVector2); w.WriteVector2(v2); break;
            // Must stay above the general Vector3 case, which would otherwise take every vector.
            // Comparing bits rather than using == 0 keeps -0 out, since the reader always restores
            // +0: (3, 4, 0) goes as two floats, (3, 4, -0) as three.
            case Vector3 v3 when BitConverter.SingleToInt32Bits(v3.Z) == 0:
                w.WriteByte(TagVector3Flat);
                w.WriteSingle(v3.X);
                w.WriteSingle(v3.Y);
                break;
            case Vector3 v3: w.WriteByte(TagVector3); w.WriteVector3(v3); break;
            case byte[] bytes:
                // Byte arrays have a bound of their own, not MaxArrayLength; the TagBytes case in
                // ReadTagged uses the same one.
                if (bytes.Length > Limits.MaxStringLength * 4)
                {
                    throw new ArgumentException("byte array too long", nameof(value));
                }
                w.WriteByte(TagBytes);
                w.WriteBytes(bytes);
                break;
            default:
                throw new ArgumentException($"the service does not carry values of type {value.GetType().Name}", nameof(value));
        }
    }

    public static object? Read(ref WireReader r) => ReadTagged(ref r, r.ReadByte());

    /// <summary>
    /// For a caller that has already taken the tag byte, for instance to test it for TagSame first.
    /// </summary>
    internal static object? ReadTagged(ref WireReader r, byte tag)
    {
        switch (tag)
        {
            case TagNull: return null;
            case TagFalse: return false;
            case TagTrue: return true;
            case TagInt16: return r.ReadInt16();
            case TagInt32: return r.ReadVarInt();
            case TagSingle: return r.ReadSingle();
            case TagDouble: return r.ReadDouble();
            case TagString: return r.ReadString(Limits.MaxStringLength);
            case TagStringArray:
            {
                // The count comes off the wire, so its limit is passed along before the array is
                // allocated.
                var result = new string[r.ReadCount(Limits.MaxArrayLength)];
                for (int i = 0; i < result.Length; i++)
                {
                    result[i] = r.ReadString(Limits.MaxStringLength);
                }
                return result;
            }
            case TagInt32Array:
            {
                var result = new int[r.ReadCount(Limits.MaxArrayLength)];
                for (int i = 0; i < result.Length; i++)
                {
                    result[i] = r.ReadVarInt();
                }
                return result;
            }
            case TagVector3Array:
            {
                var result = new Vector3[r.ReadCount(Limits.MaxArrayLength)];
                for (int i = 0; i < result.Length; i++)
                {
                    result[i] = r.ReadVector3();
                }
                return result;
            }
            case TagVector2: return r.ReadVector2();
            case TagVector3: return r.ReadVector3();
            // Arguments are evaluated left to right, so X is read before Y, in the order Write put
            // them.
            case TagVector3Flat: return new Vector3(r.ReadSingle(), r.ReadSingle(), 0f);
            case TagBytes: return r.ReadBytes(Limits.MaxStringLength * 4);
            // TagSame ends up here too: it means something only against a previous tick, so a
            // state stream reader has to handle it before calling.
            default: throw new WireFormatException($"unknown value tag {tag}");
        }
    }

    private static void CheckString(string s)
    {
        // Length counts UTF-16 units, not encoded bytes; a string of exactly the limit passes.
        if (s.Length > Limits.MaxStringLength)
        {
            throw new ArgumentException($"text longer than {Limits.MaxStringLength} characters");
        }
    }

    private static void CheckArray(int length)
    {
        if (length > Limits.MaxArrayLength)
        {
            throw new ArgumentException($"array longer than {Limits.MaxArrayLength} entries");
        }
    }

    /// <summary>Typed equality: same type and same contents (arrays compared element by element).</summary>
    public static bool ValueEquals(object? a, object? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }
        // Keeps an int 1 and a float 1 different, as they have different tags on the wire.
        if (a.GetType() != b.GetType())
        {
            return false;
        }
        // Arrays need their own arms because Equals on an array compares references. For a float,
        // Equals holds NaN equal to NaN, and 0 equal to -0.
        return (a, b) switch
        {
            (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
            (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
            (Vector3[] x, Vector3[] y) => x.AsSpan().SequenceEqual(y),
            (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
            _ => a.Equals(b),
        };
    }

    /// <summary>A copy that shares no array with the original, so a caller's later edits cannot leak in.</summary>
    public static object? Clone(object? value) => value switch
    {
        string[] sa => (string[])sa.Clone(),
        int[] ia => (int[])ia.Clone(),
        Vector3[] va => (Vector3[])va.Clone(),
        byte[] ba => (byte[])ba.Clone(),
        _ => value,
    };
}
