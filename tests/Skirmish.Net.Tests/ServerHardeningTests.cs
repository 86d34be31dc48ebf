/*
 * Checks how the server limits malformed messages and transport log lines, and how it escapes
 * client text for the log. ManualClock and LogRecorder stand in for time and the logger, so hours
 * pass in an instant and each logged line can be inspected. The tally and transport log tests
 * build their object on these, feed it, advance the clock and look at the result; no server or
 * socket is involved.
 */
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>A clock that moves only when told to.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long m_Ticks;
    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so Advance can add ticks directly and elapsed
    /// times come out exact. GetUtcNow is not overridden and still follows the system clock.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => m_Ticks;
    public void Advance(TimeSpan by) => m_Ticks += by.Ticks;
}

/// <summary>Keeps every line logged to it.</summary>
internal sealed class LogRecorder : ILogger
{
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public LogLevel Minimum = LogLevel.Trace;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// Log does not check Minimum itself. A caller that logs without asking here first is therefore
    /// still recorded, which is what lets a test notice it.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel >= Minimum;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (Lines)
        {
            // The text is formatted at once, so it does not change if the logged state does later.
            Lines.Add((logLevel, formatter(state, exception)));
        }
    }
}

public sealed class ServerHardeningTests
{
    private static readonly TimeSpan s_Minute = TimeSpan.FromMinutes(1);

    [Fact]
    public void A_rare_malformed_message_is_forgiven_over_a_long_session()
    {
        var clock = new ManualClock();
        var tally = new MalformedTally(clock, limit: 8, s_Minute);
        for (int i = 0; i < 100; i++)
        {
            // With an hour between messages, the tally has forgiven the previous one before the
            // next arrives, so a hundred of them never add up to the limit of 8.
            Assert.False(tally.Add(), $"odd message {i + 1}, an hour after the one before, cut the connection");
            clock.Advance(TimeSpan.FromHours(1));
        }
    }

    [Fact]
    public void A_burst_of_malformed_messages_still_reaches_the_limit()
    {
        var clock = new ManualClock();
        var tally = new MalformedTally(clock, limit: 8, s_Minute);
        // Seven messages five seconds apart take 35 seconds, less than the minute that forgives
        // one, so the eighth reaches the limit.
        for (int i = 0; i < 7; i++)
        {
            Assert.False(tally.Add());
            clock.Advance(TimeSpan.FromSeconds(5));
        }
        Assert.True(tally.Add());
    }

    [Fact]
    public void Each_quiet_minute_forgives_one()
    {
        var clock = new ManualClock();
        var tally = new MalformedTally(clock, limit: 8, s_Minute);
        for (int i = 0; i < 7; i++)
        {
            tally.Add();
        }
        // Seven messages and 59 seconds: nothing is forgiven yet, so the next is the eighth and
        // Add returns true.
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.True(tally.Add(), "not a whole minute yet, so nothing is forgiven");

        tally = new MalformedTally(clock, limit: 8, s_Minute);
        for (int i = 0; i < 7; i++)
        {
            tally.Add();
        }
        // Seven less two forgiven is five, and the new message makes six.
        clock.Advance(TimeSpan.FromSeconds(150)); // two whole minutes: two forgiven
        Assert.False(tally.Add());
        Assert.Equal(6, tally.Count);
        // The 30 seconds left over plus these 30 make a whole minute: six less one, plus the new
        // message, is six again. Two more then reach 8, so one of the last two calls must return
        // true.
        clock.Advance(TimeSpan.FromSeconds(30)); // the half minute left over counts towards the next
        Assert.False(tally.Add());
        Assert.Equal(6, tally.Count);
        Assert.True(tally.Add() || tally.Add());
    }

    [Fact]
    public void Transport_lines_go_to_the_log_at_debug_level_rate_limited_with_a_count_of_the_rest()
    {
        var clock = new ManualClock();
        var log = new LogRecorder();
        var transport = new TransportLog(log, clock);
        for (int i = 0; i < 1000; i++)
        {
            transport.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        }
        // Braces in a text without arguments must not be read as placeholders, on which
        // string.Format would throw. This is also the 1001st line: 981 suppressed means that 20
        // were written.
        transport.WriteNet(NetLogLevel.Error, "text with {braces} and no arguments");
        Assert.Equal(LogAllowance.MaxPerWindow, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Debug, l.Level));

        // The window is still open, so this Flush adds nothing; the summary comes with the first
        // Flush after the window has passed.
        transport.Flush();
        Assert.Equal(LogAllowance.MaxPerWindow, log.Lines.Count);
        clock.Advance(LogAllowance.Window);
        transport.Flush();
        Assert.Equal("981 transport messages suppressed", log.Lines[^1].Text);

        transport.WriteNet(NetLogLevel.Warning, "peer {0} sent {1}", "1.2.3.4", 5);
        Assert.Contains("peer 1.2.3.4 sent 5", log.Lines[^1].Text);
        // Nothing was held back in this window, so Flush writes no summary and the peer line stays
        // the last.
        clock.Advance(LogAllowance.Window);
        transport.Flush();
        Assert.DoesNotContain("suppressed", log.Lines[^1].Text);
    }

    [Fact]
    public void Transport_lines_cost_nothing_when_debug_is_off()
    {
        var log = new LogRecorder { Minimum = LogLevel.Information };
        var clock = new ManualClock();
        var transport = new TransportLog(log, clock);
        for (int i = 0; i < 100; i++)
        {
            transport.WriteNet(NetLogLevel.Error, "bad");
        }
        // Lines skipped because the level is off must not be counted as suppressed, or this Flush
        // would write a summary.
        clock.Advance(LogAllowance.Window);
        transport.Flush();
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("esc\u001b[2Jape", "esc\\u001B[2Jape")]
    [InlineData("cr\rlf\nnul\0", "cr\\u000Dlf\\u000Anul\\u0000")]
    [InlineData("rtl\u202Eoverride\u2066isolate", "rtl\\u202Eoverride\\u2066isolate")]
    [InlineData("back\\u000Aslash", "back\\\\u000Aslash")]
    public void Client_text_is_escaped_for_the_log(string text, string logged)
    {
        Assert.Equal(logged, ClientText.ForLog(text));
    }
}
