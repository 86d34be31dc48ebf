namespace Skirmish.Server;

/// <summary>
/// A connection's malformed messages. Each whole <c>forgiveEvery</c> without one forgives one, so a client
/// that sends an odd message now and then over a long session stays, and a burst still reaches the limit.
/// </summary>
internal sealed class MalformedTally(TimeProvider clock, int limit, TimeSpan forgiveEvery)
{
    private int m_Count;
    // When the next forgiveness started to run.
    private long m_Since;

    public int Count => m_Count;

    /// <summary>Counts one more; true when the connection has reached the limit.</summary>
    public bool Add()
    {
        long now = clock.GetTimestamp();
        if (m_Count > 0 && forgiveEvery > TimeSpan.Zero)
        {
            var elapsed = clock.GetElapsedTime(m_Since, now);
            long forgiven = (long)(elapsed / forgiveEvery);
            if (forgiven >= m_Count)
            {
                m_Count = 0;
            }
            else if (forgiven > 0)
            {
                m_Count -= (int)forgiven;
                m_Since += (long)(forgiven * forgiveEvery.TotalSeconds * clock.TimestampFrequency);
            }
        }
        if (m_Count == 0)
        {
            m_Since = now;
        }
        return ++m_Count >= limit;
    }
}
