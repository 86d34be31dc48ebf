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
}
