using System.Net;
using Microsoft.Extensions.Logging;

namespace Skirmish.Server;

/// <summary>
/// One line for each refused connection request, so an operator sees why players cannot get in (another
/// version of the game, a full server). Anyone can send requests, so at most <see cref="LogAllowance.MaxPerWindow"/>
/// lines are written a <see cref="LogAllowance.Window"/>, with a count of the rest once the window is over.
/// Used from the server's thread only.
/// </summary>
internal sealed class RefusalLog(ILogger log, TimeProvider clock)
{
    private readonly LogAllowance m_Allowance = new(clock, log.RefusalsSuppressed);

    /// <param name="reason">The server's own words; anything the client sent in it is escaped for the log by the caller.</param>
    public void Refused(IPAddress address, string reason)
    {
        if (log.IsEnabled(LogLevel.Warning) && m_Allowance.TryTake())
        {
            log.ConnectionRefused(address, reason);
        }
    }

    /// <summary>Reports what was held back once its window is over; the server calls it now and then, so a count is not left waiting for the next refusal.</summary>
    public void Flush() => m_Allowance.Roll();
}
