/*
 * Turns server events into log lines through extension methods on ILogger. Methods marked
 * LoggerMessage get their bodies from the logging source generator, which checks the level and
 * fills the template. Where an argument costs something to prepare, the generated method is
 * private and ends in Line, and a public method of the plain name checks the level, prepares the
 * arguments and calls it. The class holds no state, so limits on how often a line appears are up
 * to the callers.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Skirmish.Protocol;

namespace Skirmish.Server;

// The server's log lines, generated once so a line below the log level costs no formatting or boxing.
// Names that clients chose are made safe for the log only when the line is written.
internal static partial class ServerLog
{
    /// <summary>
    /// The generator matches placeholders to parameters by name, ignoring case, so renaming one
    /// without the other breaks the match. The placeholder names are also the keys that structured
    /// log sinks see.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Room server listening on {EndPoint}, region {Region}")]
    private static partial void ListeningLine(this ILogger log, IPEndPoint endPoint, string region);

    public static void Listening(this ILogger log, IPAddress address, int port, string region)
    {
        // The generated method checks the level too, but its arguments are evaluated before the
        // call. This check keeps the IPEndPoint from being built for a line nobody writes.
        if (log.IsEnabled(LogLevel.Information))
        {
            log.ListeningLine(new IPEndPoint(address, port), region);
        }
    }

    /// <summary>
    /// The limit completes the kernel setting's name in the text: "rmem_max" reads as
    /// net.core.rmem_max.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The kernel granted a socket {Direction} buffer of {Granted} bytes (as read back) of the {Asked} asked (SocketBufferBytes): datagrams beyond it are dropped in a burst; raise net.core.{Limit} to grant more")]
    public static partial void SocketBufferShort(this ILogger log, string direction, int granted, int asked, string limit);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room server stopped")]
    public static partial void Stopped(this ILogger log);

    /// <summary>
    /// The exception has no placeholder because the generator passes an Exception parameter to the
    /// logger as the entry's exception, which leaves its stack trace to the log provider.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Room server loop error")]
    public static partial void LoopError(this ILogger log, Exception error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {Peer} ({Nick}) flooded and was disconnected")]
    public static partial void Flooded(this ILogger log, int peer, string nick);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {Peer} ({Nick}) sent malformed messages ({Reason}) and was disconnected")]
    public static partial void Malformed(this ILogger log, int peer, string nick, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Network error {Error} from {EndPoint}")]
    public static partial void NetworkError(this ILogger log, SocketError error, IPEndPoint endPoint);

    /// <summary>
    /// The transport's own level is only a value in the text. The entry is written at Debug
    /// whatever that level is, so even a transport error stays hidden at Information.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Transport {Level}: {Message}")]
    public static partial void Transport(this ILogger log, NetLogLevel level, string message);

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Count} transport messages suppressed")]
    public static partial void TransportSuppressed(this ILogger log, long count);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Master} kicked {Nick} from room {Room}")]
    private static partial void KickedLine(this ILogger log, string master, string nick, string room);

    public static void Kicked(this ILogger log, string master, string nick, string room)
    {
        // ForLog runs three times for this line, and only once the level is known to be on.
        if (log.IsEnabled(LogLevel.Information))
        {
            log.KickedLine(ClientText.ForLog(master), ClientText.ForLog(nick), ClientText.ForLog(room));
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Room} created by {Nick} ({Max} players, version {Version})")]
    private static partial void RoomCreatedLine(this ILogger log, string room, string nick, int max, string version);

    public static void RoomCreated(this ILogger log, string room, string nick, int max, string version)
    {
        if (log.IsEnabled(LogLevel.Information))
        {
            // The room, nick and version are all strings, so swapping two of them would still
            // compile and log them under the wrong names. Keep this order in step with the private
            // method's parameters.
            log.RoomCreatedLine(ClientText.ForLog(room), ClientText.ForLog(nick), max, ClientText.ForLog(version));
        }
    }

    /// <summary>
    /// The max is the byte limit that was passed, not the size the state reached.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Nick} could not join room {Room}: its state passed {Max} bytes")]
    public static partial void JoinStateTooLarge(this ILogger log, string nick, string room, int max);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Nick} joined room {Room} as actor {Actor}")]
    private static partial void JoinedLine(this ILogger log, string nick, string room, int actor);

    public static void Joined(this ILogger log, string nick, string room, int actor)
    {
        if (log.IsEnabled(LogLevel.Information))
        {
            log.JoinedLine(ClientText.ForLog(nick), ClientText.ForLog(room), actor);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Nick} left room {Room}")]
    private static partial void LeftLine(this ILogger log, string nick, string room);

    public static void Left(this ILogger log, string nick, string room)
    {
        if (log.IsEnabled(LogLevel.Information))
        {
            log.LeftLine(ClientText.ForLog(nick), ClientText.ForLog(room));
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Room} closed (empty)")]
    private static partial void RoomClosedLine(this ILogger log, string room);

    /// <summary>
    /// A new event that carries a name should follow this pair: a private generated line, and a
    /// public method that checks the level and then cleans the name.
    /// </summary>
    public static void RoomClosed(this ILogger log, string room)
    {
        if (log.IsEnabled(LogLevel.Information))
        {
            log.RoomClosedLine(ClientText.ForLog(room));
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection from {Address} refused: {Reason}")]
    public static partial void ConnectionRefused(this ILogger log, IPAddress address, string reason);

    /// <summary>
    /// Gives only a number, so the addresses and reasons of the refusals it stands for are not in
    /// the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} more refused connections not logged")]
    public static partial void RefusalsSuppressed(this ILogger log, long count);

    [LoggerMessage(Level = LogLevel.Information, Message = "Node {Node} is in the fleet of Redis {Redis}, reached at {Address}")]
    public static partial void FleetNode(this ILogger log, string node, string redis, string address);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Fleet: {Problem}")]
    public static partial void FleetProblem(this ILogger log, string problem);

    /// <summary>
    /// Pairs with FleetProblem as RefusalsSuppressed does with ConnectionRefused: the caller counts
    /// what it held back and passes the total.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} more fleet problems not logged")]
    public static partial void FleetProblemsHeldBack(this ILogger log, long count);
}
