/*
 * Pins down how PropertyTable stores values and arrays. The value tests build a one-key table by
 * two routes, typed Set calls in Typed and boxed objects in an initializer, and hold both against
 * the bytes BoxedEncoding writes without a table. The array tests merge into one key again and
 * again and track array identity, because a merge may copy into an array that was read two steps
 * earlier. The last test reads length-prefixed texts from Text through a KnownStrings set.
 */
using System.Numerics;

namespace Skirmish.Protocol.Tests;

/// <summary>Values written typed (kept unboxed) read, compare and encode exactly as the same values written as objects.</summary>
public sealed class PropertyTableTests
{
    private static readonly string[] s_Names = ["a", "b"];
    private static readonly int[] s_OneTwo = [1, 2];

    /// <summary>
    /// Several entries are here because plain equality would hide a difference: -0.0 equals 0.0,
    /// NaN is unequal to itself under ==, and two of the Vector3 values differ only in the sign of
    /// a zero z. Null is left out, since the test calls GetType on the value.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        true,
        false,
        (short)-1234,
        0,
        int.MinValue,
        -0.0f,
        float.NaN,
        1e-45f,
        12345.678901,
        -0.0,
        double.NaN,
        double.MaxValue,
        new Vector2(1.5f, -2),
        new Vector3(1, 2, 0),
        new Vector3(1, 2, -0.0f),
        "text",
        new[] { 1, -2 },
        s_Names,
        new[] { new Vector3(1, 2, 3) },
    };

    /// <summary>
    /// Overloads are chosen by static type, so each case unboxes into a variable of the exact type
    /// before calling Set; value itself would take the object route that default uses. A boxed
    /// short matches only the short case, so no number is widened on the way in.
    /// </summary>
    private static PropertyTable Typed(object? value)
    {
        var table = new PropertyTable();
        switch (value)
        {
            case bool b: table.Set("k", b); break;
            case short s: table.Set("k", s); break;
            case int i: table.Set("k", i); break;
            case float f: table.Set("k", f); break;
            case double d: table.Set("k", d); break;
            case Vector2 v2: table.Set("k", v2); break;
            case Vector3 v3: table.Set("k", v3); break;
            default: table.Set("k", value); break;
        }
        return table;
    }

    private static byte[] Encoded(PropertyTable table) => Message.ToArray(new SetRoomPropsMsg(table));

    /// <summary>
    /// Spells out the expected message without a PropertyTable: type byte, a count of 1, the key,
    /// then the value in its object form. A mistake common to both table routes therefore still
    /// shows.
    /// </summary>
    private static byte[] BoxedEncoding(object? value)
    {
        var w = new WireWriter();
        w.WriteByte((byte)MsgType.SetRoomProps);
        w.WriteVarUInt(1);
        w.WriteString("k");
        ValueCodec.Write(w, value);
        return w.ToArray();
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_written_typed_encodes_reads_and_compares_as_the_boxed_value(object? value)
    {
        var typed = Typed(value);
        var boxed = new PropertyTable { { "k", value } };

        Assert.Equal(BoxedEncoding(value), Encoded(typed));
        Assert.Equal(BoxedEncoding(value), Encoded(boxed));
        // What a reader sees: the exact type and bits, through the indexer and the walk alike.
        Assert.Equal(value!.GetType(), typed["k"]!.GetType());
        Assert.Equivalent(value, typed["k"], strict: true);
        Assert.Equivalent(value, typed.Single().Value, strict: true);
        // Compared by bits because Equals takes -0.0 and 0.0 as the same and all NaNs as alike, so
        // a lost sign would pass an ordinary check.
        if (value is float f) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(typed.Get<float>("k")));
        if (value is double d) Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(typed.Get<double>("k")));

        // Equal to itself written either way (NaN included), so a merge reports it unchanged.
        Assert.True(typed.ContainsAll(boxed) && boxed.ContainsAll(typed));
        Assert.Empty(new PropertyTable(typed).Merge(boxed, reportUnchanged: false));
        var read = Message.Read<SetRoomPropsMsg>(Encoded(typed)).Update;
        Assert.True(read.ContainsAll(typed));
    }

    /// <summary>
    /// Each pair is one number in two types, or true against 1, so the table has to compare the
    /// type as well as the value. A stored short 7 is not found when asked for as int, and merging
    /// int 7 over it counts as a change.
    /// </summary>
    [Theory]
    [InlineData((short)7, 7)]
    [InlineData(7, (short)7)]
    [InlineData(7, 7.0)]
    [InlineData(1.5f, 1.5)]
    [InlineData(true, 1)]
    public void A_number_of_another_type_is_neither_read_as_this_type_nor_equal(object stored, object asked)
    {
        var table = Typed(stored);
        Assert.False(table.ContainsAll(new PropertyTable { { "k", asked } }));
        Assert.NotEmpty(new PropertyTable(table).Merge(new PropertyTable { { "k", asked } }, reportUnchanged: false));
        var tryGet = typeof(PropertyTable).GetMethod(nameof(PropertyTable.TryGet))!.MakeGenericMethod(asked.GetType());
        object?[] args = ["k", null];
        Assert.False((bool)tryGet.Invoke(table, args)!);
        Assert.Throws<InvalidCastException>(() => table.Get<string>("k"));
        // Asked as an object, any stored value is there.
        Assert.True(table.TryGet<object>("k", out var any) && any!.Equals(stored));
    }

    /// <summary>
    /// Changing the caller's array after the merge leaves the room at 1, 2, and a null in an update
    /// removes its key. CopyChanges discards what its target held, here "stale", and keeps "gone"
    /// as a null entry, so a reader can tell a removed key from an untouched one.
    /// </summary>
    [Fact]
    public void A_merged_array_is_the_table_own_and_the_changes_read_what_the_table_holds()
    {
        var scores = new[] { 1, 2 };
        var update = new PropertyTable { { "scores", scores }, { "n", 3 } };
        var room = new PropertyTable { { "gone", 1.0 } };
        room.MergeIn(update);
        scores[0] = 99;
        Assert.Equal(s_OneTwo, room.Get<int[]>("scores"));

        var removal = new PropertyTable { { "gone", null }, { "n", 4 } };
        room.MergeIn(removal);
        var changes = new PropertyTable { { "stale", true } };
        changes.CopyChanges(removal, room);
        Assert.False(room.ContainsKey("gone"));
        Assert.Equal(4, room.Get<int>("n"));
        Assert.Equal(["gone", "n"], changes.Keys.Order());
        Assert.True(changes.ContainsKey("gone") && changes["gone"] is null);
        Assert.Equal(4, changes.Get<int>("n"));
    }

    /// <summary>A step that writes back the array the reader read <see cref="StepsAgo"/> steps before.</summary>
    public sealed record Back(int StepsAgo);

    private static readonly Vector3[] s_Six = new Vector3[6];
    private static readonly Vector3[] s_Seven = new Vector3[7];

    /// <summary>
    /// Writes to one key, and per step what the table holds after it: 'n' an array no reader has seen, 'r'
    /// the array read two steps before (copied into: the saving), '-' no array.
    /// </summary>
    public static TheoryData<object?[], string> Rewrites => new()
    {
        { [Ints(1, 2), Ints(3, 4), Ints(5, 6), Ints(7, 8)], "nnrr" },
        { [Fill(s_Six, 1), Fill(s_Six, 2), Fill(s_Seven, 3), Fill(s_Seven, 4), Fill(s_Seven, 5), Fill(s_Six, 6)], "nnnnrn" },
        { [Ints(1, 2), s_Names, Ints(3, 4), Ints(5, 6), Ints(7, 8)], "nnrnr" },
        { [Ints(1, 2), Ints(3, 4), 5, Ints(6, 7), Ints(8, 9)], "nn-rn" },
        { [Ints(1, 2), Ints(3, 4), "text", null, Ints(6, 7), Ints(8, 9)], "nn--nn" },
        { [Ints(1, 2), Ints(3, 4), new Back(1), Ints(5, 6)], "nnrr" },
        { [Ints(1, 2), Ints(3, 4), new Back(2), Ints(5, 6), new Back(1)], "nnrrr" },
    };

    private static int[] Ints(params int[] values) => values;

    private static Vector3[] Fill(Vector3[] shape, float value)
    {
        var array = new Vector3[shape.Length];
        Array.Fill(array, new Vector3(value, -value, 0.5f));
        return array;
    }

    /// <summary>
    /// Traced on "nnrnr": step 2 copies its two ints into the array read at step 0; step 3 would
    /// have to reuse the string array from step 1, which does not fit, so a new array appears; step
    /// 4 reuses the ints read at step 2. Length counts as well: the first array of seven after two
    /// of six is new.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewrites))]
    public void A_reader_that_reads_again_at_each_change_sees_every_value_and_a_rewrite_of_one_shape_goes_into_an_old_array(object?[] steps, string held)
    {
        var table = new PropertyTable();
        var update = new PropertyTable();
        // read keeps the references the table handed out, seen keeps clones of their contents at
        // that moment, and written pairs each array passed in with a copy. Together they tell
        // wanted reuse from a value changed too early.
        var read = new List<object?>();
        var seen = new List<object?>();
        var written = new List<(object Array, object Copy)>();
        for (int i = 0; i < steps.Length; i++)
        {
            // read has i entries here, so ^1 is the previous step's value. Back(2) at step 2
            // passes in read[0], the very array the merge writes into, which is why the expected
            // value is cloned before the merge.
            object? value = steps[i] is Back back ? read[^back.StepsAgo] : steps[i];
            object? expected = ValueCodec.Clone(value);
            if (steps[i] is Array mine) written.Add((mine, ValueCodec.Clone(mine)!));
            update.Clear();
            update.Set("k", value);
            table.MergeIn(update);

            object? now = table["k"];
            Assert.True(ValueCodec.ValueEquals(expected, now), $"step {i}");
            // What a handler kept from the change before still holds that value, so it can compare the two.
            if (i > 0) Assert.True(ValueCodec.ValueEquals(seen[^1], read[^1]), $"step {i}: the last value changed under its reader");
            switch (held[i])
            {
                case 'r':
                    Assert.Same(read[i - 2], now);
                    break;
                case 'n':
                    Assert.IsAssignableFrom<Array>(now);
                    Assert.DoesNotContain(read, r => ReferenceEquals(r, now));
                    Assert.DoesNotContain(written, w => ReferenceEquals(w.Array, now));
                    break;
                default:
                    Assert.IsNotAssignableFrom<Array>(now);
                    break;
            }
            read.Add(now);
            seen.Add(ValueCodec.Clone(now));
        }
        // The writers' arrays stay theirs: never held, never written.
        Assert.All(written, w => Assert.True(ValueCodec.ValueEquals(w.Copy, w.Array)));
    }

    [Fact]
    public void Merges_never_write_an_array_the_table_did_not_make_for_them()
    {
        int[] mine = [1, 2];
        var table = new PropertyTable();
        table.MergeIn(new PropertyTable { { "k", Ints(0, 0) } });
        table.MergeIn(new PropertyTable { { "k", Ints(0, 0) } });
        // Set by a caller, the array stays the caller's: the merges after it copy into arrays of the table's.
        table.Set("k", mine);
        var source = new PropertyTable();
        var copy = new PropertyTable();
        for (int i = 0; i < 4; i++)
        {
            table.MergeIn(new PropertyTable { { "k", Ints(10 + i, 10 + i) } });
            Assert.NotSame(mine, table["k"]);
            source.MergeIn(new PropertyTable { { "k", Ints(i, i) } });
            // Copied while source holds 1, 1. Source goes on to 3, 3, and by the two-step reuse
            // that write can land in the array from i == 1, so a shared array would turn the
            // copy's 1, 1 into 3, 3. The table that copy named before this point is dropped,
            // "other" included.
            if (i == 1) copy = new PropertyTable(source);
            copy.MergeIn(new PropertyTable { { "other", Ints(-i) } });
        }
        Assert.Equal(s_OneTwo, mine);
        Assert.Equal(Ints(1, 1), copy.Get<int[]>("k"));
        Assert.Equal(Ints(13, 13), table.Get<int[]>("k"));
        Assert.Equal(Ints(3, 3), source.Get<int[]>("k"));

        // A copy shares no array with its source, either way.
        copy.MergeIn(new PropertyTable { { "k", Ints(7, 7) } });
        copy.MergeIn(new PropertyTable { { "k", Ints(8, 8) } });
        Assert.Equal(Ints(3, 3), source.Get<int[]>("k"));
        Assert.Equal(Ints(8, 8), copy.Get<int[]>("k"));
        Assert.Equal(Ints(-3), copy.Get<int[]>("other"));
    }

    /// <summary>
    /// Writes each part as its byte length and then the bytes unchecked, so a test can also pass in
    /// malformed UTF-8.
    /// </summary>
    private static byte[] Text(params byte[][] parts)
    {
        var w = new WireWriter();
        foreach (var part in parts)
        {
            w.WriteVarUInt((uint)part.Length);
            w.WriteRaw(part);
        }
        return w.ToArray();
    }

    [Fact]
    public void A_known_text_reads_as_the_same_string_and_bad_or_long_texts_fail_as_before()
    {
        var known = new KnownStrings();
        var data = Text("NextWeaponSpawn3"u8.ToArray(), "NextWeaponSpawn3"u8.ToArray(), "Läufer"u8.ToArray());
        var r = new WireReader(data);
        string first = r.ReadString(32, known);
        string second = r.ReadString(32, known);
        Assert.Equal("NextWeaponSpawn3", first);
        Assert.Same(first, second);
        Assert.Equal("Läufer", r.ReadString(32, known));
        Assert.True(r.AtEnd);

        // 0xC3 opens a two-byte UTF-8 sequence whose second byte is missing, so decoding must
        // fail. The line after it fails on length, with six characters against a limit of five.
        Assert.Throws<WireFormatException>(() => new WireReader(Text([0x4B, 0xC3])).ReadString(32, known));
        Assert.Throws<WireFormatException>(() => new WireReader(Text("abcdef"u8.ToArray())).ReadString(5, known));
        // Offers ten more distinct strings than fit; the count has to stop at Capacity, so new
        // texts cannot grow the set without end.
        for (int i = 0; i < KnownStrings.Capacity + 10; i++) known.Add("k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(KnownStrings.Capacity, known.Count);
    }
}
