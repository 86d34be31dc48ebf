using System.Numerics;

namespace Skirmish.Protocol.Tests;

/// <summary>Values written typed (kept unboxed) read, compare and encode exactly as the same values written as objects.</summary>
public sealed class PropertyTableTests
{
    private static readonly string[] s_Names = ["a", "b"];
    private static readonly int[] s_OneTwo = [1, 2];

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
        if (value is float f) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(typed.Get<float>("k")));
        if (value is double d) Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(typed.Get<double>("k")));

        // Equal to itself written either way (NaN included), so a merge reports it unchanged.
        Assert.True(typed.ContainsAll(boxed) && boxed.ContainsAll(typed));
        Assert.Empty(new PropertyTable(typed).Merge(boxed, reportUnchanged: false));
        var read = Message.Read<SetRoomPropsMsg>(Encoded(typed)).Update;
        Assert.True(read.ContainsAll(typed));
    }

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

        Assert.Throws<WireFormatException>(() => new WireReader(Text([0x4B, 0xC3])).ReadString(32, known));
        Assert.Throws<WireFormatException>(() => new WireReader(Text("abcdef"u8.ToArray())).ReadString(5, known));
        for (int i = 0; i < KnownStrings.Capacity + 10; i++) known.Add("k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(KnownStrings.Capacity, known.Count);
    }
}
