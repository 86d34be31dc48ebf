using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skirmish.Protocol;

/// <summary>
/// The typed values the service carries. A reader gets back exactly the .NET type the writer stored:
/// bool, short, int, float, double, string, string[], int[], Vector3[], Vector2, Vector3 (and byte[] for chat).
/// </summary>
public static class ValueCodec
{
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

    // Quantised values: the steps per unit, then each component as a whole number of steps.
    private const byte TagQuantSingle = 16;
    private const byte TagQuantVector2 = 17;
    private const byte TagQuantVector3 = 18;
    private const byte TagQuantVector3Flat = 19;

    // In a state stream only: quantised as this slot was before, so the steps per unit are left out.
    private const byte TagQuantSingleAsBefore = 20;
    private const byte TagQuantVector2AsBefore = 21;
    private const byte TagQuantVector3AsBefore = 22;
    private const byte TagQuantVector3FlatAsBefore = 23;

    /// <summary>The finest quantisation a writer may ask for: 1/<see cref="MaxStepsPerUnit"/> of a unit.</summary>
    public const int MaxStepsPerUnit = 1_000_000;

    // Whole-step counts beyond this travel losslessly instead: up to here a float holds the count exactly,
    // so the writer's rounded value and the reader's are the same float.
    private const double MaxSteps = 1 << 23;

    public static bool IsSupported(object? value) => value switch
    {
        null or bool or short or int or float or double or string or string[] or int[] or Vector3[]
            or Vector2 or Vector3 or byte[] => true,
        _ => false,
    };

    /// <summary>
    /// As <see cref="Write(WireWriter, object?)"/>, the same bytes, without boxing the common value types;
    /// other types go through the boxed writer.
    /// </summary>
    public static void Write<T>(WireWriter w, T value)
    {
        if (typeof(T) == typeof(bool)) w.WriteByte((bool)(object)value! ? TagTrue : TagFalse);
        else if (typeof(T) == typeof(short)) { w.WriteByte(TagInt16); w.WriteInt16((short)(object)value!); }
        else if (typeof(T) == typeof(int)) { w.WriteByte(TagInt32); w.WriteVarInt((int)(object)value!); }
        else if (typeof(T) == typeof(float)) { w.WriteByte(TagSingle); w.WriteSingle((float)(object)value!); }
        else if (typeof(T) == typeof(double)) { w.WriteByte(TagDouble); w.WriteDouble((double)(object)value!); }
        else if (typeof(T) == typeof(Vector2)) { w.WriteByte(TagVector2); w.WriteVector2((Vector2)(object)value!); }
        else if (typeof(T) == typeof(Vector3))
        {
            var v3 = (Vector3)(object)value!;
            if (BitConverter.SingleToInt32Bits(v3.Z) == 0)
            {
                w.WriteByte(TagVector3Flat);
                w.WriteSingle(v3.X);
                w.WriteSingle(v3.Y);
            }
            else
            {
                w.WriteByte(TagVector3);
                w.WriteVector3(v3);
            }
        }
        else Write(w, (object?)value);
    }

    /// <summary>Writes a value, refusing types the service does not carry and sizes above the limits.</summary>
    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteByte(TagNull); break;
            case bool b: w.WriteByte(b ? TagTrue : TagFalse); break;
            case short s: w.WriteByte(TagInt16); w.WriteInt16(s); break;
            case int i: w.WriteByte(TagInt32); w.WriteVarInt(i); break;
            case float f: w.WriteByte(TagSingle); w.WriteSingle(f); break;
            case double d: w.WriteByte(TagDouble); w.WriteDouble(d); break;
            case string str:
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
            case Vector3 v3 when BitConverter.SingleToInt32Bits(v3.Z) == 0:
                w.WriteByte(TagVector3Flat);
                w.WriteSingle(v3.X);
                w.WriteSingle(v3.Y);
                break;
            case Vector3 v3: w.WriteByte(TagVector3); w.WriteVector3(v3); break;
            case byte[] bytes:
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

    /// <summary>
    /// The steps per unit for a quantisation <paramref name="precision"/>: it must be 1/N of a unit for a
    /// whole N from 1 to <see cref="MaxStepsPerUnit"/> (0.01, 0.5, 1/127f...).
    /// </summary>
    public static int StepsPerUnit(float precision)
    {
        if (!(precision > 0) || !float.IsFinite(precision))
        {
            throw new ArgumentOutOfRangeException(nameof(precision), precision, "precision must be a positive fraction of a unit");
        }
        double steps = Math.Round(1.0 / precision);
        if (steps < 1 || steps > MaxStepsPerUnit || Math.Abs(steps * precision - 1.0) > 1e-4)
        {
            throw new ArgumentOutOfRangeException(nameof(precision), precision, $"precision must be 1/N of a unit for a whole N from 1 to {MaxStepsPerUnit}");
        }
        return (int)steps;
    }

    /// <summary>
    /// The value a reader gets for <paramref name="value"/> quantised to 1/<paramref name="steps"/>, or
    /// null when it cannot be quantised (not finite, or too far out) and travels losslessly instead.
    /// </summary>
    public static float? Quantise(float value, int steps)
    {
        double q = Math.Round(value * (double)steps);
        if (!double.IsFinite(q) || Math.Abs(q) > MaxSteps)
        {
            return null;
        }
        return (float)(q / steps);
    }

    /// <summary>
    /// Writes a float, 2D or 3D vector that <see cref="Quantise"/> already rounded to 1/<paramref name="steps"/>
    /// of a unit; anything else (or a value that does not quantise) goes through <see cref="Write"/> as is.
    /// </summary>
    /// <remarks>
    /// With <paramref name="stepsAsBefore"/> (state streams only) the steps per unit are left out: the reader
    /// takes them from the last quantised value it read in the same slot, so the writer may only do this
    /// when every quantised value it ever sent in that slot had these steps.
    /// </remarks>
    public static void WriteQuantised(WireWriter w, object? value, int steps, bool stepsAsBefore = false)
    {
        switch (value)
        {
            case float f when Fits(f, steps):
                WriteQuantHeader(w, stepsAsBefore ? TagQuantSingleAsBefore : TagQuantSingle, steps, stepsAsBefore);
                w.WriteVarInt(StepsOf(f, steps));
                break;
            case Vector2 v when Fits(v.X, steps) && Fits(v.Y, steps):
                WriteQuantHeader(w, stepsAsBefore ? TagQuantVector2AsBefore : TagQuantVector2, steps, stepsAsBefore);
                w.WriteVarInt(StepsOf(v.X, steps));
                w.WriteVarInt(StepsOf(v.Y, steps));
                break;
            case Vector3 v when Fits(v.X, steps) && Fits(v.Y, steps) && Fits(v.Z, steps):
                bool flat = StepsOf(v.Z, steps) == 0;
                byte tag = (flat, stepsAsBefore) switch
                {
                    (true, true) => TagQuantVector3FlatAsBefore,
                    (true, false) => TagQuantVector3Flat,
                    (false, true) => TagQuantVector3AsBefore,
                    (false, false) => TagQuantVector3,
                };
                WriteQuantHeader(w, tag, steps, stepsAsBefore);
                w.WriteVarInt(StepsOf(v.X, steps));
                w.WriteVarInt(StepsOf(v.Y, steps));
                if (!flat)
                {
                    w.WriteVarInt(StepsOf(v.Z, steps));
                }
                break;
            default:
                Write(w, value);
                break;
        }
    }

    private static void WriteQuantHeader(WireWriter w, byte tag, int steps, bool stepsAsBefore)
    {
        w.WriteByte(tag);
        if (!stepsAsBefore)
        {
            w.WriteVarUInt((uint)steps);
        }
    }

    /// <summary>
    /// Reads one state-stream value after its tag (not <see cref="TagSame"/>). <paramref name="slotSteps"/> is
    /// the reader's memory of this slot's steps per unit (0 when it has none): a quantised value with its
    /// steps updates it, one that leaves them out uses it. <paramref name="known"/> is false when the value
    /// needed steps the reader never got; it is still read past.
    /// </summary>
    internal static object? ReadStreamValue(ref WireReader r, byte tag, ref int slotSteps, out bool known)
    {
        known = true;
        switch (tag)
        {
            case TagQuantSingle:
            case TagQuantVector2:
            case TagQuantVector3:
            case TagQuantVector3Flat:
                slotSteps = ReadSteps(ref r);
                return ReadQuantised(ref r, tag, slotSteps);
            case TagQuantSingleAsBefore:
            case TagQuantVector2AsBefore:
            case TagQuantVector3AsBefore:
            case TagQuantVector3FlatAsBefore:
                known = slotSteps > 0;
                var value = ReadQuantised(ref r, (byte)(tag - (TagQuantSingleAsBefore - TagQuantSingle)), Math.Max(slotSteps, 1));
                return known ? value : null;
            default:
                return ReadTagged(ref r, tag);
        }
    }

    /// <summary>
    /// Checks one state-stream value after its tag and reads past it without building it, as
    /// <see cref="ReadStreamValue"/> would accept it; for a relay that only has to vet what it passes on.
    /// </summary>
    internal static void SkipStreamValue(ref WireReader r, byte tag)
    {
        switch (tag)
        {
            case TagNull or TagFalse or TagTrue:
                break;
            case TagInt16:
                r.ReadInt16();
                break;
            case TagInt32:
                r.ReadVarInt();
                break;
            case TagSingle:
                r.ReadRaw(4);
                break;
            case TagDouble or TagVector2 or TagVector3Flat:
                r.ReadRaw(8);
                break;
            case TagVector3:
                r.ReadRaw(12);
                break;
            case TagQuantSingle or TagQuantVector2 or TagQuantVector3 or TagQuantVector3Flat:
                ReadSteps(ref r);
                SkipSteps(ref r, tag);
                break;
            case TagQuantSingleAsBefore or TagQuantVector2AsBefore or TagQuantVector3AsBefore or TagQuantVector3FlatAsBefore:
                SkipSteps(ref r, (byte)(tag - (TagQuantSingleAsBefore - TagQuantSingle)));
                break;
            default:
                ReadTagged(ref r, tag);
                break;
        }
    }

    private static void SkipSteps(ref WireReader r, byte tag)
    {
        int count = tag switch { TagQuantSingle => 1, TagQuantVector3 => 3, _ => 2 };
        for (int i = 0; i < count; i++)
        {
            r.ReadVarInt();
        }
    }

    private static object ReadQuantised(ref WireReader r, byte tag, int steps) => tag switch
    {
        TagQuantSingle => ReadStep(ref r, steps),
        TagQuantVector2 => new Vector2(ReadStep(ref r, steps), ReadStep(ref r, steps)),
        TagQuantVector3 => new Vector3(ReadStep(ref r, steps), ReadStep(ref r, steps), ReadStep(ref r, steps)),
        _ => new Vector3(ReadStep(ref r, steps), ReadStep(ref r, steps), 0f),
    };

    private static bool Fits(float value, int steps)
    {
        double q = Math.Round(value * (double)steps);
        return double.IsFinite(q) && Math.Abs(q) <= MaxSteps;
    }

    private static int StepsOf(float value, int steps) => (int)Math.Round(value * (double)steps);

    private static float ReadStep(ref WireReader r, int steps) => (float)(r.ReadVarInt() / (double)steps);

    private static int ReadSteps(ref WireReader r)
    {
        uint steps = r.ReadVarUInt();
        if (steps == 0 || steps > MaxStepsPerUnit)
        {
            throw new WireFormatException($"bad quantisation 1/{steps}");
        }
        return (int)steps;
    }

    public static object? Read(ref WireReader r) => ReadTagged(ref r, r.ReadByte());

    /// <summary>
    /// Reads a number, flag or 2D/3D vector after its tag without boxing it: its kind as the property
    /// table keeps it (1 bool, 2 short, 3 int, 4 float, 5 double, 6 Vector2, 7 Vector3), a whole or
    /// double number in <paramref name="number"/>, a float or vector in <paramref name="vector"/>.
    /// False, and nothing read, for the other tags.
    /// </summary>
    internal static bool TryReadScalar(ref WireReader r, byte tag, out double number, out Vector3 vector, out byte kind)
    {
        number = 0;
        vector = default;
        switch (tag)
        {
            case TagFalse: kind = 1; break;
            case TagTrue: kind = 1; number = 1; break;
            case TagInt16: kind = 2; number = r.ReadInt16(); break;
            case TagInt32: kind = 3; number = r.ReadVarInt(); break;
            case TagSingle: kind = 4; vector.X = r.ReadSingle(); break;
            case TagDouble: kind = 5; number = r.ReadDouble(); break;
            case TagVector2: kind = 6; vector = new Vector3(r.ReadVector2(), 0); break;
            case TagVector3: kind = 7; vector = r.ReadVector3(); break;
            case TagVector3Flat: kind = 7; vector = new Vector3(r.ReadSingle(), r.ReadSingle(), 0f); break;
            default: kind = 0; return false;
        }
        return true;
    }

    /// <summary>Kinds of scalar <see cref="TryReadScalar"/> tells apart, and so the length of a row of boxes for <see cref="ReadInto"/>.</summary>
    internal const int ScalarKinds = 8;

    /// <summary>
    /// As <see cref="Read"/>, for a receiver that hands the value on at once: a number, flag or vector goes
    /// into the box of its kind in <paramref name="boxes"/> (one per kind, made the first time; without a
    /// row, a new box), a text <paramref name="strings"/> knows comes back as that string.
    /// </summary>
    internal static object? ReadInto(ref WireReader r, object?[]? boxes, KnownStrings strings)
    {
        byte tag = r.ReadByte();
        if (!TryReadScalar(ref r, tag, out double number, out var vector, out byte kind))
            return tag == TagString ? r.ReadString(Limits.MaxStringLength, strings) : ReadTagged(ref r, tag);
        return kind switch
        {
            1 => Put(boxes, kind, number != 0),
            2 => Put(boxes, kind, (short)number),
            3 => Put(boxes, kind, (int)number),
            4 => Put(boxes, kind, vector.X),
            5 => Put(boxes, kind, number),
            6 => Put(boxes, kind, new Vector2(vector.X, vector.Y)),
            _ => Put(boxes, kind, vector),
        };

        static object Put<T>(object?[]? boxes, int kind, T value) where T : struct
        {
            if (boxes is null) return value;
            if (boxes[kind] is not { } box) return boxes[kind] = value;
            Unsafe.Unbox<T>(box) = value;
            return box;
        }
    }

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
            case TagVector3Flat: return new Vector3(r.ReadSingle(), r.ReadSingle(), 0f);
            case TagBytes: return r.ReadBytes(Limits.MaxStringLength * 4);
            case TagQuantSingle:
            case TagQuantVector2:
            case TagQuantVector3:
            case TagQuantVector3Flat:
                return ReadQuantised(ref r, tag, ReadSteps(ref r));
            default: throw new WireFormatException($"unknown value tag {tag}");
        }
    }

    private static void CheckString(string s)
    {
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
        if (a.GetType() != b.GetType())
        {
            return false;
        }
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
