using System.Net;
using Skirmish.Protocol;

namespace Skirmish.Server;

/// <summary>What the server knows about one connection. Only the server thread touches it, but for <see cref="Closing"/>.</summary>
internal sealed class ServerPeer
{
    public ServerPeer(IPeerLink link, int id, IPAddress address, byte kind, string version, SessionCrypto crypto)
    {
        Link = link;
        Id = id;
        Address = address;
        Kind = kind;
        Version = version;
        Crypto = crypto;
    }

    public IPeerLink Link { get; }
    /// <summary>A number for the logs, unique while the server runs.</summary>
    public int Id { get; }
    public IPAddress Address { get; }
    public byte Kind { get; }
    /// <summary>Game version (room connections) or application id and version (chat), which separates who meets whom.</summary>
    public string Version { get; }
    public SessionCrypto Crypto { get; }

    /// <summary>Read by the room workers too, which then send it nothing more.</summary>
    public volatile bool Closing;
    /// <summary>Its room, lobby and address count have been given up.</summary>
    public bool Forgotten;
    public string Nick = string.Empty;
    public bool InLobby;
    public ServerRoom? Room;
    public int Actor;
    /// <summary>A join or create waits for the fleet's directory; another is refused meanwhile.</summary>
    public bool AwaitingDirectory;

    // token bucket for the message rate
    public double Tokens;
    public long LastRefillTicks;
    /// <summary>It has something queued in the transport since the server's last send pass.</summary>
    public bool Queued;
    /// <summary>Its datagrams the socket reader handed to the server thread and that thread has not handled yet; its streams wait behind them.</summary>
    public int Handed;
    public required MalformedTally Malformed { get; init; }

    // chat
    /// <summary>A chat connection's user: the nick its room connection had when it was given the ticket.</summary>
    public string ChatUser = string.Empty;
    public readonly HashSet<string> ChatChannels = new(StringComparer.Ordinal);
    /// <summary>A chat connection's room connection, whose room's channel it may use.</summary>
    public ServerPeer? ChatOwner;
    /// <summary>A room connection's chat connections, and the keys of its tickets not yet used (oldest first).</summary>
    public List<ServerPeer>? ChatPeers;
    public List<string>? ChatTickets;
}

internal sealed class ServerMember
{
    public ServerMember(ServerPeer peer, int actor, string nick, PropertyTable props)
    {
        Peer = peer;
        Actor = actor;
        Nick = nick;
        Props = props;
    }

    public ServerPeer Peer { get; }
    public int Actor { get; }
    public string Nick;
    public PropertyTable Props;
}
