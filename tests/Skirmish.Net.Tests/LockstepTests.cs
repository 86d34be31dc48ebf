/*
 * Checks that the simulated network repeats a run exactly and that a refused connection is
 * explained on both sides. LossyRun plays a whole session in a fixture of its own, so two calls
 * can be compared item by item. The refusal tests use Add and start the connection themselves, as
 * it is expected to fail, then read the client's event log and, through Refusals, the server's
 * warnings. One of them also runs over real UDP, where timing is not fixed and the asserts are
 * looser.
 */
using Microsoft.Extensions.Logging;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Server;
using Skirmish.Tests.Common;

namespace Skirmish.Net.Tests;

/// <summary>The in-process network itself: runs repeat exactly, and refusals carry the server's reason.</summary>
public sealed class LockstepTests
{
    /// <summary>What a receiver saw of a sender's states over a lossy, jittery link, in order.</summary>
    private static List<(int Counter, double Time)> LossyRun()
    {
        using var net = new NetFixture();
        var a = net.Connect("a", Templates.Register);
        // The latency can vary by 55 ms, more than the 42 ms or so between states at 24 a second,
        // so a later state can overtake an earlier one.
        var b = net.Connect("b", Templates.Register, tweak: s =>
        {
            s.SimulatedPacketLossPercent = 30;
            s.SimulatedMinLatencyMs = 5;
            s.SimulatedMaxLatencyMs = 60;
        });
        net.MakeRoom("r", NetFixture.Options(), a, b);
        a.Client.SerializationRate = 24;
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        net.Until(() => b.Client.FindView(view.ViewId) is not null, "b has it");
        net.For(3);
        // Copied into a list before the fixture is disposed on return.
        return b.Client.FindView(view.ViewId)!.GameObject.GetComponent<Streamer>()!.Received.ToList();
    }

    [Fact]
    public void A_lossy_jittery_run_gives_the_same_ticks_every_time()
    {
        var first = LossyRun();
        var second = LossyRun();
        // About 3 s at 24 ticks a second, less the lost and the overtaken ones.
        Assert.InRange(first.Count, 20, 72);
        // Counters and times are compared in order with no tolerance. The range check before it
        // keeps two empty runs from passing as equal.
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Each row makes just one limit bind at the second client: one connection in total, or one
    /// from its address.
    /// </summary>
    [Theory]
    [InlineData(1, 32, DisconnectCause.ServerFull)]
    [InlineData(8, 1, DisconnectCause.TooManyConnectionsFromAddress)]
    public void A_refused_connection_reports_the_servers_reason(int maxConnections, int perAddress, DisconnectCause expected)
    {
        using var net = new NetFixture(new ServerOptions { MaxConnections = maxConnections, MaxConnectionsPerAddress = perAddress });
        net.Connect("first");
        var second = net.Add("second");
        Assert.True(second.Client.ConnectUsingSettings(NetFixture.Version));
        net.Until(() => second.Log.Disconnected is not null, "the second is refused");
        // The whole event list is compared, so a connected event before the refusal would fail the
        // test too.
        Assert.Equal(["connectFailed:" + expected, "disconnected:" + expected], second.Log.Events);
        Assert.Equal(1, net.Server.ConnectionCount);
    }

    // Over UDP the server's own thread writes the log while the test reads it.
    private static string[] Refusals(CapturingLoggerFactory logs)
    {
        lock (logs.Messages)
        {
            // The prefix leaves out the summary of lines not logged, and ToArray runs the query
            // while the lock is still held.
            return logs.Messages.Where(m => m.Level == LogLevel.Warning && m.Text.StartsWith("Connection from ", StringComparison.Ordinal)).Select(m => m.Text).ToArray();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_of_another_protocol_is_refused_with_the_servers_version_and_the_server_logs_why(bool overUdp)
    {
        var logs = new CapturingLoggerFactory();
        var serverLog = logs.CreateLogger("server");
        using var net = overUdp ? NetFixture.OverUdp(serverLog: serverLog) : new NetFixture(serverLog: serverLog);
        // This compiles without a cast because ProtocolVersion is a constant and the result fits a
        // byte.
        byte older = Handshake.ProtocolVersion - 1;
        var old = net.Add("old", tweak: s => s.HandshakeProtocol = older);
        Assert.True(old.Client.ConnectUsingSettings(NetFixture.Version));
        // The refusal reaches the client as the server logs it, so over UDP the line may come a moment later.
        net.Until(() => old.Log.Disconnected is not null && Refusals(logs).Length > 0, "the old client is refused and the server logs it");

        Assert.Equal(["connectFailed:OtherProtocol", "disconnected:OtherProtocol"], old.Log.Events);
        Assert.Equal(Handshake.ProtocolVersion, old.Client.ServerProtocolVersion);
        Assert.Equal(0, net.Server.ConnectionCount);
        // Over UDP a busy machine may see the client's resent requests before the refusal lands; each is the same line.
        string[] lines = Refusals(logs);
        Assert.NotEmpty(lines);
        if (!overUdp)
        {
            Assert.Single(lines);
        }

        Assert.All(lines, line => Assert.Equal($"Connection from 127.0.0.1 refused: protocol version {older}, this server speaks {Handshake.ProtocolVersion} [OtherProtocol]", line));

        // The same client with this build's protocol gets in, and what the last refusal said is gone.
        old.Client.Settings.HandshakeProtocol = Handshake.ProtocolVersion;
        Assert.True(old.Client.ConnectUsingSettings(NetFixture.Version));
        net.Until(() => old.Client.IsConnectedAndReady, "it connects");
        // Zero again after a successful connection, so a nonzero value speaks only of the latest
        // refusal.
        Assert.Equal(0, old.Client.ServerProtocolVersion);
    }

    [Fact]
    public void Refusal_lines_are_capped_per_window_and_the_rest_are_counted_once_it_is_over()
    {
        var logs = new CapturingLoggerFactory();
        using var net = new NetFixture(serverLog: logs.CreateLogger("server"));
        // Five clients more than the window allows, which is where the 5 in the summary line comes
        // from. Protocol 1 has to differ from the server's for them to be refused.
        var clients = Enumerable.Range(0, LogAllowance.MaxPerWindow + 5).Select(i => net.Add("c" + i, tweak: s => s.HandshakeProtocol = 1)).ToList();
        foreach (var c in clients)
        {
            Assert.True(c.Client.ConnectUsingSettings(NetFixture.Version));
        }
        net.Until(() => clients.All(c => c.Log.Disconnected is not null), "all are refused");
        Assert.Equal(LogAllowance.MaxPerWindow, Refusals(logs).Length);

        // One second past the window, so that the summary is due. The count of refusal lines must
        // stay the same, as the summary starts with other words.
        net.For(LogAllowance.Window.TotalSeconds + 1);
        Assert.Equal(LogAllowance.MaxPerWindow, Refusals(logs).Length);
        Assert.Contains(logs.Messages, m => m.Text == "5 more refused connections not logged");
    }

    [Fact]
    public void A_name_in_a_refusal_line_is_escaped()
    {
        var logs = new CapturingLoggerFactory();
        using var net = new NetFixture(serverLog: logs.CreateLogger("server"));
        var sneaky = net.Add("sneaky");
        // The protocol is left as it is, so the version text alone causes the refusal. Written
        // raw, its newline would split the log line and its escape character would start a
        // terminal control sequence.
        Assert.True(sneaky.Client.ConnectUsingSettings("0.1\n\u001b[2Jadmin logged in"));
        net.Until(() => sneaky.Log.Disconnected is not null, "it is refused");
        Assert.Equal(["connectFailed:HandshakeRefused", "disconnected:HandshakeRefused"], sneaky.Log.Events);
        string line = Assert.Single(Refusals(logs));
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\u001b', line);
        Assert.Contains("0.1\\u000A\\u001B[2Jadmin", line, StringComparison.Ordinal);
    }
}
