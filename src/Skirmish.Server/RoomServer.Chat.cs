using System.Security.Cryptography;
using Skirmish.Protocol;

namespace Skirmish.Server;

/// <summary>
/// Chat channels and private messages, for connections made with an application id. A chat connection
/// is opened with a ticket its player's room connection was given: the chat user is that connection's
/// nick name, and a channel is a room's, used only by the chat connections of that room's players.
/// </summary>
public sealed partial class RoomServer
{
    private const int ChatTicketBytes = 32;
    /// <summary>Tickets a room connection may hold, used or not, until they expire; asking for more lets the oldest go.</summary>
    private const int MaxTicketsPerConnection = 4;

    private readonly Dictionary<RoomKey, HashSet<ServerPeer>> m_Channels = new();
    private readonly Dictionary<RoomKey, List<ServerPeer>> m_ChatUsers = new();
    // Keyed by a hash of the ticket: the server keeps nothing a client could connect with.
    private readonly Dictionary<string, ChatGrant> m_ChatTickets = new(StringComparer.Ordinal);

    /// <summary>What a ticket was given for: whose room connection, as which user, in which game version, until when.</summary>
    private sealed record ChatGrant(ServerPeer Owner, string User, string Version, long ExpiresTicks)
    {
        /// <summary>Where the request it opened a connection for came from; null while it is unused.</summary>
        public object? UsedBy { get; set; }
    }

    private static string TicketKey(ReadOnlySpan<byte> ticket) => Convert.ToHexString(SHA256.HashData(ticket));

    private void GiveChatTicket(ServerPeer sp)
    {
        if (sp.Nick.Length == 0)
        {
            SendFailed(sp, FailedOp.ChatTicket, ErrorCode.InvalidOperation, "a chat ticket is given to a player with a nick name");
            return;
        }
        var tickets = sp.ChatTickets ??= new List<string>();
        if (tickets.Count >= MaxTicketsPerConnection)
        {
            m_ChatTickets.Remove(tickets[0]);
            tickets.RemoveAt(0);
        }
        byte[] ticket = RandomNumberGenerator.GetBytes(ChatTicketBytes);
        string key = TicketKey(ticket);
        var lifetime = m_Options.ChatTicketLifetime;
        m_ChatTickets[key] = new ChatGrant(sp, sp.Nick, sp.Version, NowTicks + (long)(lifetime.TotalSeconds * m_Frequency));
        tickets.Add(key);
        Send(sp, new ChatTicketMsg(sp.Nick, ticket, lifetime.TotalSeconds));
    }

    /// <summary>
    /// Checks the chat handshake's ticket: given for this user and game version, in time, its room
    /// connection still here, and unused or used by this same request. The transport can ask about one
    /// request more than once (the client repeats it until it hears back), and the same request gets
    /// the same answer every time; a used ticket shown from anywhere else is refused, and so is every
    /// ticket once it expires. One refused for its user or version is left as it was.
    /// </summary>
    private bool RedeemChatTicket(in HelloMsg hello, object source, out ServerPeer? owner, out CloseCode refusal)
    {
        owner = null;
        refusal = CloseCode.ChatTicketRefused;
        string key = TicketKey(hello.ChatTicket);
        if (!m_ChatTickets.TryGetValue(key, out var grant))
        {
            return false;
        }
        if (NowTicks > grant.ExpiresTicks || grant.Owner.Forgotten)
        {
            ForgetTicket(key, grant);
            return false;
        }
        if ((grant.UsedBy is not null && !grant.UsedBy.Equals(source)) || grant.Version != hello.GameVersion)
        {
            return false;
        }
        if (grant.User != hello.UserId)
        {
            refusal = CloseCode.ChatUserMismatch;
            return false;
        }
        // Kept, as used, until it expires or its room connection lets it go.
        grant.UsedBy = source;
        owner = grant.Owner;
        return true;
    }

    private void ForgetTicket(string key, ChatGrant grant)
    {
        m_ChatTickets.Remove(key);
        grant.Owner.ChatTickets?.Remove(key);
    }

    private void AddChatUser(ServerPeer sp, ServerPeer owner)
    {
        sp.ChatOwner = owner;
        (owner.ChatPeers ??= new List<ServerPeer>()).Add(sp);
        var key = new RoomKey(sp.Version, sp.ChatUser);
        if (!m_ChatUsers.TryGetValue(key, out var list))
        {
            m_ChatUsers[key] = list = new List<ServerPeer>();
        }
        list.Add(sp);
    }

    private void RemoveChatUser(ServerPeer sp)
    {
        foreach (var channel in sp.ChatChannels.ToArray())
        {
            Unsubscribe(sp, channel);
        }
        sp.ChatOwner?.ChatPeers?.Remove(sp);
        sp.ChatOwner = null;
        var key = new RoomKey(sp.Version, sp.ChatUser);
        if (m_ChatUsers.TryGetValue(key, out var list))
        {
            list.Remove(sp);
            if (list.Count == 0)
            {
                m_ChatUsers.Remove(key);
            }
        }
    }

    /// <summary>A room connection went away: its unused tickets go with it, and its chat connections are closed.</summary>
    private void EndChatsOf(ServerPeer sp)
    {
        if (sp.ChatTickets is { } tickets)
        {
            foreach (string key in tickets)
            {
                m_ChatTickets.Remove(key);
            }
            tickets.Clear();
        }
        if (sp.ChatPeers is { Count: > 0 } chats)
        {
            foreach (var chat in chats.ToArray())
            {
                Close(chat, CloseCode.ChatOwnerGone);
            }
        }
    }

    /// <summary>A player left a room: their chat connections leave its channel, and are told so.</summary>
    private void LeaveRoomChannel(ServerPeer sp, ServerRoom room)
    {
        if (sp.ChatPeers is not { Count: > 0 } chats)
        {
            return;
        }
        foreach (var chat in chats)
        {
            if (chat.ChatChannels.Contains(room.Name))
            {
                Unsubscribe(chat, room.Name);
                Send(chat, new ChatUnsubscribedMsg([room.Name]));
            }
        }
    }

    /// <summary>A channel is a room's: its players' chat connections use it, nobody else's.</summary>
    private static bool MayUseChannel(ServerPeer chat, string channel) =>
        chat.ChatOwner is { Forgotten: false, Room: { } room } && room.Name == channel;

    private void HandleChat(ServerPeer sp, MsgType type, ref WireReader r)
    {
        switch (type)
        {
            case MsgType.TimeRequest:
                ReplyToTimeRequest(sp, ref r);
                break;
            case MsgType.ChatSubscribe:
            {
                var channels = Message.ReadBody<ChatSubscribeMsg>(ref r).Channels;
                var done = new List<string>();
                var refused = new List<string>();
                foreach (var channel in channels)
                {
                    if (channel.Length == 0 || sp.ChatChannels.Contains(channel) || refused.Contains(channel))
                    {
                        continue;
                    }
                    if (!MayUseChannel(sp, channel))
                    {
                        refused.Add(channel);
                        continue;
                    }
                    if (sp.ChatChannels.Count >= Limits.MaxChatChannels)
                    {
                        break;
                    }
                    var key = new RoomKey(sp.Version, channel);
                    if (!m_Channels.TryGetValue(key, out var members))
                    {
                        m_Channels[key] = members = new HashSet<ServerPeer>();
                    }
                    var w = Message.Write(m_Out, new ChatUserSubscribedMsg(channel, sp.ChatUser));
                    foreach (var other in members)
                    {
                        Send(other, w);
                    }
                    members.Add(sp);
                    sp.ChatChannels.Add(channel);
                    done.Add(channel);
                }
                Send(sp, new ChatSubscribedMsg(done.ToArray(), refused.ToArray()));
                break;
            }
            case MsgType.ChatUnsubscribe:
            {
                var channels = Message.ReadBody<ChatUnsubscribeMsg>(ref r).Channels;
                var done = channels.Where(c => sp.ChatChannels.Contains(c)).Distinct().ToList();
                foreach (var channel in done)
                {
                    Unsubscribe(sp, channel);
                }
                Send(sp, new ChatUnsubscribedMsg(done.ToArray()));
                break;
            }
            case MsgType.ChatPublish:
            {
                var (channel, message) = Message.ReadBody<ChatPublishMsg>(ref r);
                if (!MayUseChannel(sp, channel))
                {
                    SendFailed(sp, FailedOp.ChatPublish, ErrorCode.NotAllowed, "only the players in room " + channel + " post on its channel");
                    return;
                }
                if (!m_Channels.TryGetValue(new RoomKey(sp.Version, channel), out var members))
                {
                    return;
                }
                var w = Message.Write(m_Out, new ChatMessagesMsg(channel, sp.ChatUser, message));
                foreach (var member in members)
                {
                    Send(member, w);
                }
                break;
            }
            case MsgType.ChatPrivate:
            {
                var (target, message) = Message.ReadBody<ChatPrivateMsg>(ref r);
                var w = Message.Write(m_Out, new ChatPrivateRelayMsg(sp.ChatUser, target, message));
                if (m_ChatUsers.TryGetValue(new RoomKey(sp.Version, target), out var peers))
                {
                    foreach (var peer in peers)
                    {
                        Send(peer, w);
                    }
                }
                if (target != sp.ChatUser)
                {
                    Send(sp, w);
                }
                break;
            }
            default:
                throw new WireFormatException($"unexpected chat message {type}");
        }
    }

    private void Unsubscribe(ServerPeer sp, string channel)
    {
        sp.ChatChannels.Remove(channel);
        var key = new RoomKey(sp.Version, channel);
        if (!m_Channels.TryGetValue(key, out var members))
        {
            return;
        }
        members.Remove(sp);
        if (members.Count == 0)
        {
            m_Channels.Remove(key);
            return;
        }
        var w = Message.Write(m_Out, new ChatUserUnsubscribedMsg(channel, sp.ChatUser));
        foreach (var other in members)
        {
            Send(other, w);
        }
    }
}
