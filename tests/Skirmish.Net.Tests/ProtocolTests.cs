/*
 * Checks the wire layer without a running server or client. Values and property tables are written
 * to a WireWriter and read back from its bytes; malformed input has to end in WireFormatException,
 * and unsupported or oversized values in ArgumentException. The sealing test pairs two
 * SessionCrypto ends that swap public keys in memory. The remaining tests cover server addresses:
 * parsing, formatting, resolving and picking one out of several. The tests share no fields, so
 * each can be changed alone.
 */
using System.Numerics;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

public sealed class ProtocolTests
{
    [Fact]
    public void Every_carried_type_round_trips_exactly()
    {
        var table = PropertyTests.AllTypes();
        table.Add("bytes", new byte[] { 1, 2, 3 });
        table.Add("negative", int.MinValue);
        table.Add("flat", new Vector3(1, 2, 0));
        table.Add("negativeZero", new Vector3(1, 2, -0f));
        var w = new WireWriter();
        table.Write(w);
        var r = new WireReader(w.Span);
        var back = PropertyTable.Read(ref r, 100);
        // Fails if any bytes are left over, so the reader must take exactly what the writer
        // produced.
        r.ExpectEnd();
        foreach (var pair in table)
        {
            Assert.IsType(pair.Value!.GetType(), back[pair.Key]);
            Assert.True(ValueCodec.ValueEquals(pair.Value, back[pair.Key]), pair.Key);
            // Float equality takes 0 and -0 as equal, so the sign of Z is checked by its bits:
            // 0x80000000 for the negativeZero entry, 0 for the flat one.
            if (pair.Value is Vector3 v)
            {
                Assert.Equal(BitConverter.SingleToInt32Bits(v.Z), BitConverter.SingleToInt32Bits(((Vector3)back[pair.Key]!).Z));
            }
        }
    }

    [Theory]
    [InlineData(new byte[] { 1, 5, 65, 65 })]                 // a key whose text runs past the end
    [InlineData(new byte[] { 1, 1, 65, 99 })]                 // unknown value tag
    [InlineData(new byte[] { 200, 1 })]                       // more keys than allowed
    [InlineData(new byte[] { 1, 1, 65, 8, 255, 255, 255, 255, 15 })] // array count far above the limit
    [InlineData(new byte[] { 1, 2, 0xC3, 0x28, 1 })]          // invalid UTF-8 in a key
    [InlineData(new byte[] { 1, 1, 65, 4, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })] // overlong varint
    public void Malformed_tables_are_refused(byte[] bytes)
    {
        Assert.Throws<WireFormatException>(() =>
        {
            var r = new WireReader(bytes);
            // The second argument is the most keys a table may have. The bytes 200, 1 are a
            // varint: 72 + 1 * 128 = 200 keys, over the 64 allowed here.
            PropertyTable.Read(ref r, 64);
        });
    }

    [Fact]
    public void Values_the_service_does_not_carry_and_oversized_ones_are_refused_on_write()
    {
        // The collection initialiser calls Add, so the long is turned away before anything is
        // written. The two cases below are one past their limit and are refused by Write.
        Assert.Throws<ArgumentException>(() => new PropertyTable { { "x", 1L } });
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(new WireWriter(), new string('x', Limits.MaxStringLength + 1)));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(new WireWriter(), new int[Limits.MaxArrayLength + 1]));
    }

    [Fact]
    public void Sealed_messages_open_only_with_the_agreed_key_once_and_untampered()
    {
        using var client = new SessionCrypto(isServer: false);
        using var server = new SessionCrypto(isServer: true);
        // The ends take opposite roles, and each needs the other's public key before the first
        // Seal or Open.
        client.Establish(server.PublicKey);
        server.Establish(client.PublicKey);
        var plain = "Shoot"u8.ToArray();
        var w = new WireWriter();
        client.Seal(plain, [1, 2], w);
        var sealedBytes = w.ToArray();

        var r = new WireReader(sealedBytes);
        Assert.Equal(plain, server.Open(ref r, [1, 2], 100));
        // These bytes opened a moment ago, so the refusal comes from what the server remembers and
        // not from their content.
        Assert.Throws<WireFormatException>(() => { var again = new WireReader(sealedBytes); server.Open(ref again, [1, 2], 100); });

        // Sealed afresh, because the first message would be refused as a repeat even without a
        // change. The flipped bit is then the only reason to fail.
        w.Reset();
        client.Seal(plain, [1, 2], w);
        var tampered = w.ToArray();
        tampered[^1] ^= 1;
        Assert.Throws<WireFormatException>(() => { var t = new WireReader(tampered); server.Open(ref t, [1, 2], 100); });
    }

    /// <summary>
    /// Without a port the result is 27015. Several colons without brackets are read as one IPv6
    /// host, so a port can follow such an address only after brackets, which are not part of the
    /// host. Spaces around the text are dropped.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5:27016", "10.0.0.5", 27016)]
    [InlineData("example.org", "example.org", 27015)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("::1", "::1", 27015)]
    [InlineData("[::1]", "::1", 27015)]
    [InlineData("2001:db8::5", "2001:db8::5", 27015)]
    [InlineData(" [2001:db8::5]:27016 ", "2001:db8::5", 27016)]
    [InlineData("fe80::1%2", "fe80::1%2", 27015)]
    [InlineData("localhost:65535", "localhost", 65535)]
    public void Server_addresses_parse(string text, string host, int port)
    {
        Assert.True(NetworkSettings.TryParseAddress(text, out var h, out var p));
        Assert.Equal(host, h);
        Assert.Equal(port, p);
        // The address as the game writes it reads back as the same host and port.
        Assert.True(NetworkSettings.TryParseAddress(ServerAddress.Format(h, p), out var again, out var samePort));
        Assert.Equal((host, port), (again, samePort));
    }

    /// <summary>
    /// A port is plain digits from 1 to 65535, so a sign is refused too. After a closing bracket
    /// only a colon and a port may follow.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host:")]
    [InlineData(":27016")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:+80")]
    [InlineData("[::1")]
    [InlineData("[::1]:")]
    [InlineData("[::1]27016")]
    [InlineData("[]:27016")]
    public void Server_addresses_without_a_host_or_with_a_bad_port_are_refused(string text)
    {
        Assert.False(NetworkSettings.TryParseAddress(text, out _, out _));
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "::1")]
    [InlineData("::ffff:10.0.0.5", "10.0.0.5")]   // an IPv4 address written the IPv6 way is the IPv4 one
    [InlineData("localhost", "127.0.0.1")]
    public void A_server_address_resolves_to_its_end_point(string host, string address)
    {
        // An IPv4-mapped IPv6 address does not equal its IPv4 form, so the third case passes only
        // if Resolve converts it.
        Assert.Equal(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(address), 27016), ServerAddress.Resolve(host, 27016));
    }

    [Theory]
    [InlineData("10.0.0.5", "10.0.0.5")]
    [InlineData("2001:db8::5,10.0.0.5", "10.0.0.5")]   // both: IPv4 first, as every server listens on it
    [InlineData("2001:db8::5,2001:db8::6", "2001:db8::5")]   // a name with only IPv6 addresses
    [InlineData("", null)]
    public void A_host_name_is_reached_by_its_IPv4_address_or_else_its_IPv6_one(string addresses, string? picked)
    {
        var all = addresses.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(System.Net.IPAddress.Parse).ToList();
        // The list keeps the order given: with no IPv4 address in it the first entry wins, ::5
        // before ::6.
        Assert.Equal(picked is null ? null : System.Net.IPAddress.Parse(picked), ServerAddress.Pick(all));
    }
}
