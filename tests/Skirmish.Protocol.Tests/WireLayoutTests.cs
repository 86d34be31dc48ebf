/*
 * Compares encoded messages with bytes put together by hand through WireWriter, so that a moved,
 * added or resized field fails a test. Each layout test writes the expected fields in wire order
 * and then encodes the real message; the relayed tick is also read back. Two further tests deal
 * with calls: one seals a call between two established SessionCrypto ends, the other checks that
 * writing arguments one by one gives the bytes of the array form.
 */
using System.Numerics;

namespace Skirmish.Protocol.Tests;

/// <summary>
/// The bytes of a few messages spelled out field by field, as peers of this protocol version write them,
/// so a change to a message type that would break older peers shows here.
/// </summary>
public sealed class WireLayoutTests
{
    [Fact]
    public void A_room_creation_is_laid_out_field_by_field()
    {
        var props = new PropertyTable { { "map", "Dust" } };
        var player = new PropertyTable { { "skin", 3 } };
        var expected = new WireWriter();
        expected.WriteByte((byte)MsgType.CreateRoom);
        expected.WriteString("r1");
        expected.WriteByte(6);
        expected.WriteBool(true);
        expected.WriteBool(false);
        expected.WriteBool(true);
        // The table writes itself here, so this test fixes where it stands in the message but not
        // its inner layout. The list ["map"] follows as a count and then its items.
        props.Write(expected);
        expected.WriteVarUInt(1);
        expected.WriteString("map");
        expected.WriteString("ann");
        player.Write(expected);

        var actual = Message.ToArray(new CreateRoomMsg("r1", 6, true, false, true, props, ["map"], "ann", player));
        Assert.Equal(expected.ToArray(), actual);
    }

    [Fact]
    public void The_handshake_is_magic_version_kind_identity_ticket_key_and_clock()
    {
        var expected = new WireWriter();
        expected.WriteInt32(0x4D524B53);
        // The version is a literal and not Handshake.ProtocolVersion, so raising the protocol
        // version fails this test until the layout has been looked at again. The message starts
        // with the magic number, with no MsgType byte before it.
        expected.WriteByte(4);
        expected.WriteByte(Handshake.KindChat);
        expected.WriteString("app");
        expected.WriteString("0.1");
        expected.WriteString("ann");
        expected.WriteBytes([7, 7, 7]);
        expected.WriteBytes([9, 8]);
        expected.WriteDouble(0);
        Assert.Equal(expected.ToArray(), HelloMsg.Chat("app", "0.1", "ann", [7, 7, 7], [9, 8]).ToArray());
    }

    [Fact]
    public void A_relayed_tick_gives_later_senders_times_relative_to_the_first()
    {
        var entry = new StreamEntry(-3, [1, 4, 10]);
        var expected = new WireWriter();
        expected.WriteByte((byte)MsgType.StreamRelay);
        expected.WriteVarUInt(2);
        expected.WriteVarInt(1);
        // Only the first sender's time is written in full, as 16 bits; a later one is a signed
        // difference modulo 65536. Here 2 - 65530 is -65528, which wraps to 8, and reading adds it
        // back to give 2.
        expected.WriteUInt16(65530);
        expected.WriteVarUInt(1);
        expected.WriteVarInt(-3);
        // The payload has no length in front of it although another sender follows, so a reader
        // must find its end from the payload itself. Arbitrary bytes in its place could break the
        // reading back below.
        expected.WriteRaw([1, 4, 10]);
        expected.WriteVarInt(2);
        expected.WriteVarInt(8); // 65530 + 8 wraps to 2
        expected.WriteVarUInt(0);

        var message = new StreamRelayMsg([new StreamSender(1, 65530, [entry]), new StreamSender(2, 2, [])]);
        var bytes = Message.ToArray(message);
        Assert.Equal(expected.ToArray(), bytes);
        var back = Message.Read<StreamRelayMsg>(bytes);
        Assert.Equal((ushort)2, back.Senders[1].TimeMs);
        Assert.Equal(-3, back.Senders[0].Entries[0].StreamId);
    }

    [Fact]
    public void A_late_joiner_gets_objects_and_calls_tagged_in_the_room_log()
    {
        var record = new InstantiateRecord(1001, 1, 1, false, "thing", new Vector3(1, 2, 0), 0.5f, 0, [7], 3.5);
        var body = new WireWriter();
        new RpcBody("Hurt", ["x", 5]).Write(body);
        var call = new RpcRelayMsg(1, 1001, 4.5, false, body.ToArray());
        var joined = new JoinedRoomMsg(false, "r", 4, true, true, false, [], new PropertyTable(), 2, 1, "Game",
            [new RoomMember(1, "a", new PropertyTable()), new RoomMember(2, "b", new PropertyTable())], [RoomLogEntry.Of(record), RoomLogEntry.Of(call)]);

        var expected = new WireWriter();
        expected.WriteByte((byte)MsgType.JoinedRoom);
        expected.WriteBool(false);
        expected.WriteString("r");
        expected.WriteByte(4);
        expected.WriteBool(true);
        expected.WriteBool(true);
        expected.WriteBool(false);
        expected.WriteVarUInt(0);
        new PropertyTable().Write(expected);
        expected.WriteVarInt(2);
        expected.WriteVarInt(1);
        expected.WriteString("Game");
        expected.WriteVarUInt(2);
        expected.WriteVarInt(1);
        expected.WriteString("a");
        new PropertyTable().Write(expected);
        expected.WriteVarInt(2);
        expected.WriteString("b");
        new PropertyTable().Write(expected);
        // Two log entries follow, each led by a tag byte: 1 for an instantiated object, 2 for a
        // call. The call's fields come straight after its tag, without the message type byte it
        // would carry when sent alone, and its body is raw with no length.
        expected.WriteVarUInt(2);
        expected.WriteByte(1);
        record.Write(expected);
        expected.WriteByte(2);
        expected.WriteVarInt(1);
        expected.WriteVarInt(1001);
        expected.WriteDouble(4.5);
        expected.WriteBool(false);
        expected.WriteRaw(body.Span);

        Assert.Equal(expected.ToArray(), Message.ToArray(joined));
    }

    [Fact]
    public void A_sealed_call_opens_only_with_its_context()
    {
        using var client = new SessionCrypto(isServer: false);
        using var server = new SessionCrypto(isServer: true);
        client.Establish(server.PublicKey);
        server.Establish(client.PublicKey);
        var body = new WireWriter();
        new RpcBody("Shoot", [1f]).Write(body);

        var relay = RpcRelayMsg.For(3, 3001, 1.0, true, body.ToArray(), server);
        var received = Message.Read<RpcRelayMsg>(Message.ToArray(relay));
        Assert.Equal("Shoot", received.Open(client).Name);

        // Sealed afresh, so that a failure cannot be put down to the first relay having been
        // opened already. The with expression keeps the sealed bytes and changes only ViewId, from
        // 3001 to 3002, which shows that the view is bound into the seal.
        var relay2 = RpcRelayMsg.For(3, 3001, 1.0, true, body.ToArray(), server);
        var moved = relay2 with { ViewId = 3002 };
        Assert.Throws<WireFormatException>(() => Message.Read<RpcRelayMsg>(Message.ToArray(moved)).Open(client));
    }

    private static readonly int[] s_Ints = [1, 2];

    [Fact]
    public void A_call_written_typed_has_the_bytes_of_the_array_form()
    {
        var boxed = new WireWriter();
        new RpcBody("Mixed", [true, (short)-3, -70000, 1.5f, 2.25, new Vector2(1, -2), new Vector3(3, 4, 0), new Vector3(3, 4, -0f), new Vector3(1, 2, 3), "Ann", s_Ints]).Write(boxed);
        var typed = new WireWriter();
        // The 11 is the number of arguments and has to match the Write calls below, which stand in
        // the same order as the array. Each literal's static type picks the overload, so the
        // (short) cast and the f suffixes matter.
        RpcBody.WriteStart(typed, "Mixed", 11);
        ValueCodec.Write(typed, true);
        ValueCodec.Write(typed, (short)-3);
        ValueCodec.Write(typed, -70000);
        ValueCodec.Write(typed, 1.5f);
        ValueCodec.Write(typed, 2.25);
        ValueCodec.Write(typed, new Vector2(1, -2));
        ValueCodec.Write(typed, new Vector3(3, 4, 0));
        ValueCodec.Write(typed, new Vector3(3, 4, -0f));
        ValueCodec.Write(typed, new Vector3(1, 2, 3));
        ValueCodec.Write(typed, "Ann");
        ValueCodec.Write(typed, s_Ints);
        Assert.Equal(boxed.ToArray(), typed.ToArray());

        // WritePlain takes the body as a span and must give the same bytes as an RpcMsg built with
        // false and a copied array.
        var plain = RpcMsg.WritePlain(new WireWriter(), 1001, RpcTarget.All, typed.Span).ToArray();
        Assert.Equal(Message.ToArray(new RpcMsg(1001, RpcTarget.All, false, typed.ToArray())), plain);
    }
}
