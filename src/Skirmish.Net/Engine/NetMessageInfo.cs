namespace Skirmish.Net;

/// <summary>Who sent a remote call or state, and at what network time.</summary>
public readonly struct NetMessageInfo
{
    public NetMessageInfo(NetPlayer? sender, double sentServerTime, NetView? netView)
    {
        Sender = sender;
        SentServerTime = sentServerTime;
        NetView = netView;
    }

    /// <summary>The sending player, stamped by the server; null when that player has left.</summary>
    public NetPlayer? Sender { get; }

    /// <summary>The sender's network time when it wrote the message.</summary>
    public double SentServerTime { get; }

    public NetView? NetView { get; }
}
