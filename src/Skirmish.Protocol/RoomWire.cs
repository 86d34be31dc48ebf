namespace Skirmish.Protocol;

/// <summary>Pieces several messages share: lists of carried values and of strings.</summary>
public static class RoomWire
{
    public static void WriteValues(WireWriter w, IReadOnlyList<object?> values, int max)
    {
        if (values.Count > max)
        {
            throw new ArgumentException($"more than {max} values");
        }
        w.WriteVarUInt((uint)values.Count);
        for (int i = 0; i < values.Count; i++)
        {
            ValueCodec.Write(w, values[i]);
        }
    }

    public static object?[] ReadValues(ref WireReader r, int max)
    {
        var values = new object?[r.ReadCount(max)];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = ValueCodec.Read(ref r);
        }
        return values;
    }

    /// <summary>
    /// As <see cref="ReadValues"/>, into the array of their count from <paramref name="byCount"/> (made once
    /// for each count), the numbers, flags and vectors in the boxes of <paramref name="boxes"/>, a row for
    /// each place (<see cref="ValueCodec.ReadInto"/>): for a receiver that runs them at once, before it
    /// reads the next values into the same boxes.
    /// </summary>
    internal static object?[] ReadValuesInto(ref WireReader r, int max, object?[]?[] byCount, object?[][]? boxes, KnownStrings strings)
    {
        int count = r.ReadCount(max);
        var values = byCount[count] ??= new object?[count];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = ValueCodec.ReadInto(ref r, boxes?[i], strings);
        }
        return values;
    }

    public static void WriteStringArray(WireWriter w, IReadOnlyList<string> items)
    {
        w.WriteVarUInt((uint)items.Count);
        foreach (var s in items)
        {
            w.WriteString(s);
        }
    }

    public static string[] ReadStringArray(ref WireReader r, int maxCount, int maxLength)
    {
        var items = new string[r.ReadCount(maxCount)];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = r.ReadString(maxLength);
        }
        return items;
    }
}
