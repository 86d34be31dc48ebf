/*
 * Answers operator commands read line by line, writing each reply to the given writer. Run feeds
 * lines to Execute, which splits a line into words, picks a case by the first word and the word
 * count, and hands over to Status, Rooms or Kick. The bool that Execute returns steers the loop:
 * only the stop command makes it false. The console keeps no figures of its own, so each command
 * asks the server afresh.
 */
using System.Globalization;

namespace Skirmish.Server;

/// <summary>
/// The operator's commands, one a line: status, rooms, kick CONNECTION, stop, help. Names that players
/// chose are printed made safe, so a nick cannot rewrite the operator's terminal.
/// </summary>
public sealed class ServerConsole(RoomServer server, TextWriter output, Action stop)
{
    /// <summary>Runs commands until "stop" or the end of the input; the end of the input leaves the server running.</summary>
    public void Run(TextReader input)
    {
        while (input.ReadLine() is { } line)
        {
            if (!Execute(line))
            {
                return;
            }
        }
    }

    /// <summary>Runs one command line; false once it asked the server to stop.</summary>
    public bool Execute(string line)
    {
        // The two options together trim every piece and drop the blank ones, so "  kick   7 "
        // gives two words and a line of spaces or tabs gives none.
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0)
        {
            return true;
        }
        try
        {
            switch (words[0].ToLowerInvariant())
            {
                // The word count is part of the match, so "status now" ends in the default case as
                // unknown instead of running with the extra word ignored.
                case "status" when words.Length == 1:
                    Status();
                    return true;
                case "rooms" when words.Length == 1:
                    Rooms();
                    return true;
                case "kick" when words.Length == 2:
                    Kick(words[1]);
                    return true;
                case "stop" when words.Length == 1:
                    output.WriteLine("stopping");
                    stop();
                    // Reached only when stop returns. If it throws InvalidOperationException, the
                    // catch below answers true and the console keeps reading.
                    return false;
                case "help" when words.Length == 1:
                    output.WriteLine("commands: status | rooms | kick CONNECTION (the number rooms shows) | stop | help");
                    return true;
                default:
                    output.WriteLine($"unknown command \"{ClientText.ForLog(line.Trim())}\"; help lists the commands");
                    return true;
            }
        }
        catch (InvalidOperationException e)
        {
            // Other exception types are not caught here and end Run's loop as well.
            output.WriteLine(e.Message);
            return true;
        }
    }

    private void Status()
    {
        var rooms = server.ListRooms();
        var stats = server.Stats;
        // Floor leaves whole seconds, so the "c" format prints no fraction: a Time of 91.5 gives
        // 90 seconds, shown as 00:01:30.
        var up = TimeSpan.FromSeconds(Math.Floor(server.Time - 1));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"up {up:c}, {rooms.Count} rooms, {rooms.Sum(r => r.Players.Count)} players in rooms, {server.ConnectionCount} connections, " +
            $"messages {stats.MessagesReceived} in, {stats.MessagesSent} out, {stats.Malformed} malformed, {stats.Unauthorized} dropped, " +
            $"{stats.AbuseDisconnects} cut for abuse, {stats.RejectedConnections} refused"));
        // A null NodeId skips this line. Its totals come from the node list, not from the rooms
        // counted above.
        if (server.NodeId is { } node)
        {
            var nodes = server.FleetNodes;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fleet node {node}: {nodes.Count} live nodes, {nodes.Sum(n => n.Rooms)} rooms and {nodes.Sum(n => n.Players)} players in the fleet's directory"));
        }
    }

    private void Rooms()
    {
        var rooms = server.ListRooms();
        if (rooms.Count == 0)
        {
            output.WriteLine("no rooms");
            return;
        }
        foreach (var room in rooms)
        {
            string state = (room.IsOpen ? "open" : "closed") + (room.IsVisible ? "" : ", hidden");
            output.WriteLine($"room \"{ClientText.ForLog(room.Name)}\" version {ClientText.ForLog(room.Version)}: {room.Players.Count}/{room.MaxPlayers} players, {state}");
            foreach (var player in room.Players)
            {
                output.WriteLine($"  connection {player.Connection}: actor {player.Actor} \"{ClientText.ForLog(player.Nick)}\"{(player.IsMaster ? " (master)" : "")}");
            }
        }
    }

    private void Kick(string which)
    {
        // NumberStyles.None accepts plain digits only, so "-3", "+3" and a number past the int
        // range, such as 2147483648, get the hint and never reach the server.
        if (!int.TryParse(which, NumberStyles.None, CultureInfo.InvariantCulture, out int connection))
        {
            output.WriteLine("kick takes a connection number, as rooms shows it");
            return;
        }
        output.WriteLine(server.Kick(connection) ? $"connection {connection} kicked" : $"no connection {connection}");
    }
}
