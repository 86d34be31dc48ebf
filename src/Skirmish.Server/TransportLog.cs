using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Skirmish.Server;

/// <summary>
/// The transport's own diagnostics (a line for every bad datagram, stack traces for socket trouble), which
/// anyone who can send a packet can trigger: written to the server's log at debug level, at most
/// <see cref="LogAllowance.MaxPerWindow"/> lines a <see cref="LogAllowance.Window"/>, with a count of the rest once the window is over.
/// </summary>
internal sealed class TransportLog(ILogger log, TimeProvider clock) : INetLogger
{
    private readonly object m_Gate = new();
    private readonly LogAllowance m_Allowance = new(clock, log.TransportSuppressed);

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (!log.IsEnabled(LogLevel.Debug))
        {
            return;
        }
        lock (m_Gate)
        {
            if (!m_Allowance.TryTake())
            {
                return;
            }
        }
        log.Transport(level, Format(str, args));
    }

    /// <summary>Reports what was held back once its window is over; the server calls it now and then, so a count is not left waiting for the next line.</summary>
    public void Flush()
    {
        lock (m_Gate)
        {
            m_Allowance.Roll();
        }
    }

    private static string Format(string str, object[] args)
    {
        if (args is not { Length: > 0 })
        {
            return str;
        }
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            return str;
        }
    }

    // The transport has one logger for the whole process: the latest running server's takes its lines.
    private static readonly object s_Gate = new();
    private static readonly List<TransportLog> s_Active = new();

    public static void Attach(TransportLog transportLog)
    {
        lock (s_Gate)
        {
            s_Active.Add(transportLog);
            NetDebug.Logger = transportLog;
        }
    }

    public static void Detach(TransportLog transportLog)
    {
        lock (s_Gate)
        {
            s_Active.Remove(transportLog);
            if (NetDebug.Logger == transportLog)
            {
                NetDebug.Logger = s_Active.Count > 0 ? s_Active[^1] : null;
            }
        }
    }
}
