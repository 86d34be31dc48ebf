namespace Skirmish.Server;

/// <summary>
/// How many lines a log that outsiders can trigger may write: at most <see cref="MaxPerWindow"/> a
/// <see cref="Window"/>; the rest are counted and the count is reported once the window is over.
/// Not thread-safe: a caller used from several threads locks around it.
/// </summary>
internal sealed class LogAllowance(TimeProvider clock, Action<long> reportHeldBack)
{
    public const int MaxPerWindow = 20;
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private long m_WindowStart = clock.GetTimestamp();
    private int m_Written;
    private long m_HeldBack;

    /// <summary>True when one more line may be written now; otherwise the line is counted as held back.</summary>
    public bool TryTake()
    {
        Roll();
        if (m_Written >= MaxPerWindow)
        {
            m_HeldBack++;
            return false;
        }
        m_Written++;
        return true;
    }

    /// <summary>Starts a new window once the current one is over, reporting what it held back.</summary>
    public void Roll()
    {
        long now = clock.GetTimestamp();
        if (clock.GetElapsedTime(m_WindowStart, now) < Window)
        {
            return;
        }
        m_WindowStart = now;
        m_Written = 0;
        if (m_HeldBack > 0)
        {
            reportHeldBack(m_HeldBack);
            m_HeldBack = 0;
        }
    }
}
