using System.Net;
using Microsoft.Extensions.Logging;

namespace Skirmish.Server;

/// <summary>
/// One line for each refused connection request, so an operator sees why players cannot get in (another
/// version of the game, a full server). Anyone can send requests, so at most <see cref="MaxPerWindow"/>
/// lines are written a <see cref="Window"/>, with a count of the rest once the window is over.
/// Used from the server's thread only.
/// </summary>
internal sealed class RefusalLog(ILogger log, TimeProvider clock)
{
    public const int MaxPerWindow = 20;
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private long m_WindowStart = clock.GetTimestamp();
    private int m_Written;
    private long m_Suppressed;

    /// <param name="reason">The server's own words; anything the client sent in it is escaped for the log by the caller.</param>
    public void Refused(IPAddress address, string reason)
    {
        if (!log.IsEnabled(LogLevel.Warning))
        {
            return;
        }
        Flush();
        if (m_Written >= MaxPerWindow)
        {
            m_Suppressed++;
            return;
        }
        m_Written++;
        log.ConnectionRefused(address, reason);
    }

    /// <summary>Reports what was held back once its window is over; the server calls it now and then, so a count is not left waiting for the next refusal.</summary>
    public void Flush()
    {
        long now = clock.GetTimestamp();
        if (clock.GetElapsedTime(m_WindowStart, now) < Window)
        {
            return;
        }
        m_WindowStart = now;
        m_Written = 0;
        if (m_Suppressed > 0)
        {
            log.RefusalsSuppressed(m_Suppressed);
            m_Suppressed = 0;
        }
    }
}
