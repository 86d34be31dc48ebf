using System.Diagnostics.Metrics;

namespace Skirmish.Server;

/// <summary>Counters of a running server; read from any thread.</summary>
public sealed class ServerStats
{
    internal long m_messagesReceived;
    internal long m_messagesSent;
    internal long m_malformed;
    internal long m_unauthorized;
    internal long m_abuseDisconnects;
    internal long m_rejectedConnections;

    public long MessagesReceived => Interlocked.Read(ref m_messagesReceived);
    public long MessagesSent => Interlocked.Read(ref m_messagesSent);
    /// <summary>Messages dropped because they did not parse.</summary>
    public long Malformed => Interlocked.Read(ref m_malformed);
    /// <summary>Messages dropped because the sender had no right to them (not master, not owner).</summary>
    public long Unauthorized => Interlocked.Read(ref m_unauthorized);
    public long AbuseDisconnects => Interlocked.Read(ref m_abuseDisconnects);
    public long RejectedConnections => Interlocked.Read(ref m_rejectedConnections);

    /// <summary>The published relay delay, in milliseconds; records nothing until someone listens.</summary>
    internal Histogram<double>? RelayDelay;

    /// <summary>Width of one bucket of <see cref="RelayWaitHistogram"/>, in microseconds.</summary>
    public const int RelayWaitBucketMicroseconds = 10;

    // Written by the server thread only; readers take a copy that may be a moment old.
    private readonly long[] m_RelayWait = new long[2001];

    /// <summary>
    /// How long relayed states waited inside the server, from the moment it read the first state of a
    /// packet until the transport had sent it: counts per <see cref="RelayWaitBucketMicroseconds"/>, the
    /// last bucket holding everything longer.
    /// </summary>
    public long[] RelayWaitHistogram()
    {
        var copy = new long[m_RelayWait.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = Volatile.Read(ref m_RelayWait[i]);
        }
        return copy;
    }

    internal void AddRelayWait(double microseconds)
    {
        int bucket = (int)Math.Clamp(microseconds / RelayWaitBucketMicroseconds, 0, m_RelayWait.Length - 1);
        Volatile.Write(ref m_RelayWait[bucket], m_RelayWait[bucket] + 1);
        RelayDelay?.Record(microseconds / 1000);
    }
}
