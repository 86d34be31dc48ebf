using Skirmish.Protocol;

namespace Skirmish.Server;

/// <summary>Chat channels and private messages, for connections made with an application id.</summary>
public sealed partial class RoomServer
{
    private readonly Dictionary<RoomKey, HashSet<ServerPeer>> m_Channels = new();
    private readonly Dictionary<RoomKey, List<ServerPeer>> m_ChatUsers = new();

    private void AddChatUser(ServerPeer sp)
    {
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
                foreach (var channel in channels)
                {
                    if (channel.Length == 0 || sp.ChatChannels.Contains(channel))
                    {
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
                Send(sp, new ChatSubscribedMsg(done.ToArray()));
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
