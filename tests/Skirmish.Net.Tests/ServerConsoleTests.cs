/*
 * Feeds text commands to a ServerConsole and compares the lines it prints, while also checking the
 * effect on the server and its clients. Run builds a new console for each input over the same
 * server, output writer and stop counter, so a test can issue commands in several steps. The last
 * test leaves the console out and calls a UDP server's ListRooms and Kick directly.
 */
using Skirmish.Net;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>The operator's commands on standard input, against a server with players in a room.</summary>
public sealed class ServerConsoleTests : IDisposable
{
    private readonly NetFixture m_Net = new();
    private readonly StringWriter m_Output = new();
    /// <summary>
    /// Counts calls of the stop callback, and so tells one stop from none or two.
    /// </summary>
    private int m_Stops;

    public void Dispose() => m_Net.Dispose();

    /// <summary>
    /// Returns just the lines printed for this input, since the shared writer is cleared first.
    /// Empty lines are dropped, so a test cannot see whether the console printed one.
    /// </summary>
    private string[] Run(string input)
    {
        m_Output.GetStringBuilder().Clear();
        new ServerConsole(m_Net.Server, m_Output, () => m_Stops++).Run(new StringReader(input));
        return m_Output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Alice connects and joins before bob. The expected texts rely on this: she is actor 1 and
    /// master, and her connection number is one below his.
    /// </summary>
    private (TestClient A, TestClient B) Room()
    {
        var a = m_Net.Connect("alice");
        var b = m_Net.Connect("bob");
        m_Net.MakeRoom("arena", NetFixture.Options(max: 6), a, b);
        return (a, b);
    }

    [Fact]
    public void Rooms_lists_every_room_with_its_players_and_kick_disconnects_the_one_named()
    {
        Assert.Equal(["no rooms"], Run("rooms\n"));
        var (a, b) = Room();
        var rooms = Run("rooms\n");
        var bob = m_Net.Server.ListRooms().Single().Players.Single(p => p.Nick == "bob");
        Assert.Equal(
        [
            $"room \"arena\" version {NetFixture.Version}: 2/6 players, open",
            $"  connection {bob.Connection - 1}: actor 1 \"alice\" (master)",
            $"  connection {bob.Connection}: actor 2 \"bob\"",
        ], rooms);

        Assert.Equal([$"connection {bob.Connection} kicked"], Run($"kick {bob.Connection}\n"));
        // Waits for both sides: bob's client learns that it was cut, and alice's learns that he
        // left.
        m_Net.Until(() => b.Log.Disconnected is not null && a.Log.Has("playerLeft:bob"), "bob is kicked");
        Assert.Equal(DisconnectCause.Kicked, b.Log.Disconnected);
        Assert.True(a.Client.IsConnectedAndReady);
        // The same number a second time finds nobody, so a repeated kick is answered and not taken
        // for a success.
        Assert.Equal([$"no connection {bob.Connection}"], Run($"kick {bob.Connection}\n"));
    }

    [Fact]
    public void Status_gives_the_rooms_players_and_message_figures()
    {
        Room();
        var line = Assert.Single(Run("status\n"));
        var stats = m_Net.Server.Stats;
        // The seconds are left open because they depend on how long the test has run.
        Assert.StartsWith("up 00:00:", line, StringComparison.Ordinal);
        Assert.Contains($", 1 rooms, 2 players in rooms, 2 connections, messages {stats.MessagesReceived} in, {stats.MessagesSent} out, 0 malformed", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows also fix how a line is read: case and outer spaces do not matter, an extra word
    /// makes a command unknown, and an escape character is echoed as visible text so that it cannot
    /// act on the terminal.
    /// </summary>
    [Theory]
    [InlineData("kick bob", "kick takes a connection number, as rooms shows it")]
    [InlineData("kick -1", "kick takes a connection number, as rooms shows it")]
    [InlineData("launch", "unknown command \"launch\"; help lists the commands")]
    [InlineData("status now", "unknown command \"status now\"; help lists the commands")]
    [InlineData("\u001b[2J", "unknown command \"\\u001B[2J\"; help lists the commands")]
    [InlineData("  HELP  ", "commands: status | rooms | kick CONNECTION (the number rooms shows) | stop | help")]
    public void A_wrong_command_gets_a_line_saying_so_and_the_console_goes_on(string command, string answer)
    {
        // The blank line between the two commands must print no answer of its own, and the "no
        // rooms" after it shows that reading went on.
        Assert.Equal([answer, "no rooms"], Run(command + "\n\nrooms\n"));
        Assert.Equal(0, m_Stops);
    }

    [Fact]
    public void Stop_asks_the_host_to_stop_once_and_reads_no_further_while_the_end_of_input_stops_nothing()
    {
        // The second rooms and the second stop are never read, so there are two output lines and
        // one call of the callback.
        Assert.Equal(["no rooms", "stopping"], Run("rooms\nstop\nrooms\nstop\n"));
        Assert.Equal(1, m_Stops);
        // A last line without a line break still counts as a command, and reaching the end of the
        // input leaves the stop count at 1.
        Assert.Equal(["no rooms"], Run("rooms"));
        Assert.Equal(1, m_Stops);
    }

    [Fact]
    public void A_server_on_its_own_thread_answers_from_that_thread()
    {
        using var net = NetFixture.OverUdp();
        var a = net.Connect("alice");
        var b = net.Connect("bob");
        net.MakeRoom("udp", NetFixture.Options(), a, b);
        var room = Assert.Single(net.Server.ListRooms());
        Assert.Equal(["alice", "bob"], room.Players.Select(p => p.Nick));
        // The players are listed as alice, then bob, so index 1 is bob.
        Assert.True(net.Server.Kick(room.Players[1].Connection));
        net.Until(() => b.Log.Disconnected is not null, "bob is kicked");
        Assert.Equal(DisconnectCause.Kicked, b.Log.Disconnected);

        net.Server.Stop();
        // Once stopped, the server refuses the query with an exception and does not return an
        // empty list.
        Assert.Throws<InvalidOperationException>(() => net.Server.ListRooms());
    }
}
