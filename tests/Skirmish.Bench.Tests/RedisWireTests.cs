/*
 * Checks RedisWire, which speaks the Redis protocol, at three levels. Replies given as text go
 * through Read and must come back as values or exceptions, INFO text goes through ParseInfo into
 * RedisStats, and one test runs commands against a live redis-server. That last test is marked
 * with RedisFact, which skips it where the server is missing, so the others need nothing
 * installed.
 */
using System.Text;
using Skirmish.Bench.Server;
using Skirmish.Tests.Common;

namespace Skirmish.Bench.Tests;

public class RedisWireTests
{
    /// <summary>
    /// The stream ends where the text ends, so a reply cut short meets the end of the data instead
    /// of waiting for more.
    /// </summary>
    private static object? Read(string reply) => new RedisWire(new MemoryStream(Encoding.UTF8.GetBytes(reply))).ReadReply();

    /// <summary>
    /// The .NET types are part of what is expected: integers come back as long and arrays as object
    /// arrays, nested ones too. A length of -1 means null, which must stay distinct from the empty
    /// string and the empty array of length 0.
    /// </summary>
    public static TheoryData<string, object?> Replies => new()
    {
        { "+OK\r\n", "OK" },
        { ":-42\r\n", -42L },
        { "$5\r\nhello\r\n", "hello" },
        { "$0\r\n\r\n", "" },
        // A bulk string is counted, not read to a line end: its own line breaks are part of it.
        { "$12\r\n# Stats\r\na\r\n\r\n", "# Stats\r\na\r\n" },
        { "$-1\r\n", null },
        { "*-1\r\n", null },
        { "*0\r\n", Array.Empty<object?>() },
        { "*3\r\n$1\r\na\r\n:7\r\n*1\r\n+x\r\n", new object?[] { "a", 7L, new object?[] { "x" } } },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Reads_each_kind_of_reply(string reply, object? expected) => Assert.Equal(expected, Read(reply));

    /// <summary>
    /// In the third case three bytes are taken as the value, and the reader then finds "de" where
    /// the line end must be. ThrowsAny also accepts types derived from IOException.
    /// </summary>
    [Theory]
    [InlineData("$5\r\nhel")] // cut inside a bulk string
    [InlineData("+OK")] // no line end
    [InlineData("$3\r\nabcde\r\n")] // a bulk longer than it said
    [InlineData("?what\r\n")]
    public void A_broken_reply_is_an_error_not_a_value(string reply) =>
        Assert.ThrowsAny<IOException>(() => Read(reply));

    /// <summary>
    /// The leading minus sign and the line end are not part of the message. Throwing keeps an error
    /// from being taken for a simple string reply.
    /// </summary>
    [Fact]
    public void An_error_reply_throws_with_its_text() =>
        Assert.Equal("ERR unknown command 'NOPE'", Assert.Throws<RedisErrorException>(() => Read("-ERR unknown command 'NOPE'\r\n")).Message);

    [Fact]
    public void Info_lines_become_fields_and_headers_are_skipped()
    {
        var info = RedisWire.ParseInfo("# Stats\r\ntotal_commands_processed:1234\r\ninstantaneous_ops_per_sec:56\r\n\r\n# CPU\r\nused_cpu_sys:0.250000\r\nused_cpu_user:1.5\r\n"
            + "# Keyspace\r\ndb0:keys=3,expires=1\r\nempty:\r\n");
        Assert.Equal("1234", info["total_commands_processed"]);
        Assert.Equal("keys=3,expires=1", info["db0"]);
        Assert.Equal("", info["empty"]);
        Assert.DoesNotContain(info.Keys, k => k.StartsWith('#'));
        // CPU seconds are system and user time together: 0.25 + 1.5 = 1.75.
        Assert.Equal(new RedisStats(1234, 56, 1.75), RedisStats.From(info));
    }

    /// <summary>
    /// A figure that is not a number is reported by name just like an absent one. These lines end
    /// in a bare line feed, so the parser must take that as well as the CRLF used above.
    /// </summary>
    [Theory]
    [InlineData("instantaneous_ops_per_sec:5\nused_cpu_user:1\nused_cpu_sys:1\n", "total_commands_processed")]
    [InlineData("total_commands_processed:many\ninstantaneous_ops_per_sec:5\nused_cpu_user:1\nused_cpu_sys:1\n", "total_commands_processed")]
    [InlineData("total_commands_processed:1\ninstantaneous_ops_per_sec:5\nused_cpu_user:1\n", "used_cpu_sys")]
    public void Stats_without_a_figure_say_which_is_missing(string info, string missing) =>
        Assert.Contains(missing, Assert.Throws<FormatException>(() => RedisStats.From(RedisWire.ParseInfo(info))).Message);

    [RedisFact]
    public void Counts_the_commands_a_real_redis_ran()
    {
        // The exact command count below holds only while no other client talks to this server.
        using var redis = new RedisServer();
        using var wire = new RedisWire(redis.Port);
        var before = wire.Stats();
        // The line break inside the value shows that arguments are sent by length and come back
        // unchanged.
        Assert.Equal("OK", wire.Command("SET", "bench:key", "two words\r\nand a line"));
        Assert.Equal("two words\r\nand a line", wire.Command("GET", "bench:key"));
        Assert.Equal(1L, wire.Command("DEL", "bench:key"));
        Assert.Null(wire.Command("GET", "bench:key"));
        var after = wire.Stats();
        // The four commands and the first figures' two INFO commands.
        Assert.Equal(before.TotalCommands + 6, after.TotalCommands);
        Assert.True(after.CpuSeconds >= before.CpuSeconds);
        Assert.Throws<RedisErrorException>(() => wire.Command("NO-SUCH-COMMAND"));
    }
}

/// <summary>A fact that needs the machine's redis-server, skipped with the reason when it is missing.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with that text instead of running
        // it.
        if (RedisServer.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}
