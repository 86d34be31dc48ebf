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
    internal long m_droppedStreams;

    public long MessagesReceived => Interlocked.Read(ref m_messagesReceived);
    public long MessagesSent
    {
        get
        {
            long sent = Interlocked.Read(ref m_messagesSent);
            foreach (var counts in Volatile.Read(ref m_RelayWaits))
            {
                sent += counts.RelaysSent;
            }
            return sent;
        }
    }
    /// <summary>Messages dropped because they did not parse.</summary>
    public long Malformed => Interlocked.Read(ref m_malformed);
    /// <summary>Messages dropped because the sender had no right to them (not master, not owner).</summary>
    public long Unauthorized => Interlocked.Read(ref m_unauthorized);
    public long AbuseDisconnects => Interlocked.Read(ref m_abuseDisconnects);
    public long RejectedConnections => Interlocked.Read(ref m_rejectedConnections);
    /// <summary>State streams dropped because their room's worker had fallen a whole queue behind.</summary>
    public long DroppedStreams => Interlocked.Read(ref m_droppedStreams);

    /// <summary>The published relay delay, in milliseconds; records nothing until someone listens.</summary>
    internal Histogram<double>? RelayDelay;

    /// <summary>Width of one bucket of <see cref="RelayWaitHistogram"/>, in microseconds.</summary>
    public const int RelayWaitBucketMicroseconds = 10;

    private const int RelayWaitBuckets = 2001;

    // One set of counts per relaying thread, each written by its thread only; readers add them up.
    private RelayWaitCounts[] m_RelayWaits = [];
    private readonly object m_Gate = new();

    /// <summary>
    /// How long relayed states waited inside the server, from the moment it read the first state of a
    /// packet until the packet was sent: counts per <see cref="RelayWaitBucketMicroseconds"/>, the
    /// last bucket holding everything longer. A copy that may be a moment old.
    /// </summary>
    public long[] RelayWaitHistogram()
    {
        var total = new long[RelayWaitBuckets];
        foreach (var counts in Volatile.Read(ref m_RelayWaits))
        {
            counts.AddTo(total);
        }
        return total;
    }

    private RelayWaitCounts? m_Direct;

    /// <summary>Counts one wait outside any worker (one thread at a time).</summary>
    internal void AddRelayWait(double microseconds) => (m_Direct ??= AddRelayWaitCounts()).Add(microseconds);

    internal RelayWaitCounts AddRelayWaitCounts()
    {
        var counts = new RelayWaitCounts(this, RelayWaitBuckets);
        lock (m_Gate)
        {
            Volatile.Write(ref m_RelayWaits, [.. m_RelayWaits, counts]);
        }
        return counts;
    }
}

/// <summary>
/// Relay waits and relays sent, counted by one thread: the relaying threads shared one counter of
/// messages sent with the socket thread's counter of messages received, and at thousands of players
/// the cache line between them cost the socket thread on every datagram.
/// </summary>
internal sealed class RelayWaitCounts(ServerStats stats, int buckets)
{
    private readonly long[] m_Counts = new long[buckets];
    // The count sits mid-array, on a cache line of its own: the workers' counts are made together.
    private readonly long[] m_RelaysSent = new long[16];

    public long RelaysSent => Volatile.Read(ref m_RelaysSent[8]);

    public void Relayed() => Volatile.Write(ref m_RelaysSent[8], m_RelaysSent[8] + 1);

    public void Add(double microseconds)
    {
        int bucket = (int)Math.Clamp(microseconds / ServerStats.RelayWaitBucketMicroseconds, 0, m_Counts.Length - 1);
        Volatile.Write(ref m_Counts[bucket], m_Counts[bucket] + 1);
        stats.RelayDelay?.Record(microseconds / 1000);
    }

    public void AddTo(long[] total)
    {
        for (int i = 0; i < total.Length; i++)
        {
            total[i] += Volatile.Read(ref m_Counts[i]);
        }
    }
}
