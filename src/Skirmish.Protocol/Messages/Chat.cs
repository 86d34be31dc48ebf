/*
 * Defines the wire layout of the chat messages and the rule for which values may be sent as chat.
 * Each record writes its fields in a fixed order and reads them back by position, so both methods
 * must change together, and on every peer. Message puts the id in front of the body and, after
 * ReadBody, checks that no bytes are left. Size limits are passed only on the reading side, so a
 * sender has to check its values beforehand, as ChatText.IsSendable does for the message itself.
 */
namespace Skirmish.Protocol;

/// <summary>Chat messages are any carried value but null; text is at most <see cref="Limits.MaxChatMessageLength"/> characters.</summary>
public static class ChatText
{
    /// <summary>
    /// The length limit concerns strings alone: 512 characters pass and 513 do not, while another
    /// supported value is judged by its type support only.
    /// </summary>
    public static bool IsSendable(object? message) =>
        message is not null && ValueCodec.IsSupported(message) && (message is not string s || s.Length <= Limits.MaxChatMessageLength);

    /// <summary>
    /// Applies the sender's null and length rules again to received data. The value is decoded
    /// first and checked afterwards, and the result is never null, which the records' Message
    /// fields rely on.
    /// </summary>
    public static object ReadMessage(ref WireReader r)
    {
        var message = ValueCodec.Read(ref r);
        if (message is null || (message is string s && s.Length > Limits.MaxChatMessageLength))
        {
            throw new WireFormatException("bad chat message");
        }
        return message;
    }
}

/// <summary>
/// Holds up to 16 names when read. Record equality compares the array by reference, so two messages
/// with equal names in separate arrays are not equal.
/// </summary>
public readonly record struct ChatSubscribeMsg(string[] Channels) : IMessage<ChatSubscribeMsg>
{
    public static MsgType Id => MsgType.ChatSubscribe;
    public void WriteBody(WireWriter w) => RoomWire.WriteStringArray(w, Channels);
    public static ChatSubscribeMsg ReadBody(ref WireReader r) => new(RoomWire.ReadStringArray(ref r, Limits.MaxChatChannels, Limits.MaxChatChannelLength));
}

/// <summary>
/// Has the same body as ChatSubscribeMsg; only the id byte, 19 instead of 18, tells them apart.
/// </summary>
public readonly record struct ChatUnsubscribeMsg(string[] Channels) : IMessage<ChatUnsubscribeMsg>
{
    public static MsgType Id => MsgType.ChatUnsubscribe;
    public void WriteBody(WireWriter w) => RoomWire.WriteStringArray(w, Channels);
    public static ChatUnsubscribeMsg ReadBody(ref WireReader r) => new(RoomWire.ReadStringArray(ref r, Limits.MaxChatChannels, Limits.MaxChatChannelLength));
}

/// <summary>The channels the server subscribed the client to, and those it refused (a room's channel to one not in the room).</summary>
public readonly record struct ChatSubscribedMsg(string[] Channels, string[] Refused) : IMessage<ChatSubscribedMsg>
{
    public static MsgType Id => MsgType.ChatSubscribed;

    public void WriteBody(WireWriter w)
    {
        // Both lists have the same layout, so swapping them on one side would raise no error but
        // would report refused channels as subscribed.
        RoomWire.WriteStringArray(w, Channels);
        RoomWire.WriteStringArray(w, Refused);
    }

    /// <summary>
    /// Arguments are evaluated left to right, which makes the reads follow the written order. The
    /// limit holds for each list, so one message may name 16 subscribed and 16 refused channels.
    /// </summary>
    public static ChatSubscribedMsg ReadBody(ref WireReader r) => new(
        RoomWire.ReadStringArray(ref r, Limits.MaxChatChannels, Limits.MaxChatChannelLength),
        RoomWire.ReadStringArray(ref r, Limits.MaxChatChannels, Limits.MaxChatChannelLength));
}

public readonly record struct ChatUnsubscribedMsg(string[] Channels) : IMessage<ChatUnsubscribedMsg>
{
    public static MsgType Id => MsgType.ChatUnsubscribed;
    public void WriteBody(WireWriter w) => RoomWire.WriteStringArray(w, Channels);
    public static ChatUnsubscribedMsg ReadBody(ref WireReader r) => new(RoomWire.ReadStringArray(ref r, Limits.MaxChatChannels, Limits.MaxChatChannelLength));
}

/// <summary>
/// Carries no sender; the sender's name appears only in ChatMessagesMsg, which goes from server to
/// client.
/// </summary>
public readonly record struct ChatPublishMsg(string Channel, object Message) : IMessage<ChatPublishMsg>
{
    public static MsgType Id => MsgType.ChatPublish;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(Channel);
        ValueCodec.Write(w, Message);
    }

    public static ChatPublishMsg ReadBody(ref WireReader r) => new(r.ReadString(Limits.MaxChatChannelLength), ChatText.ReadMessage(ref r));
}

/// <summary>
/// Laid out like ChatPublishMsg, but the name is a user's and is read with the nick limit of 32
/// instead of the channel limit of 64.
/// </summary>
public readonly record struct ChatPrivateMsg(string Target, object Message) : IMessage<ChatPrivateMsg>
{
    public static MsgType Id => MsgType.ChatPrivate;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(Target);
        ValueCodec.Write(w, Message);
    }

    public static ChatPrivateMsg ReadBody(ref WireReader r) => new(r.ReadString(Limits.MaxNickLength), ChatText.ReadMessage(ref r));
}

/// <summary>A message published to a channel, stamped with its sender.</summary>
public readonly record struct ChatMessagesMsg(string Channel, string Sender, object Message) : IMessage<ChatMessagesMsg>
{
    public static MsgType Id => MsgType.ChatMessages;

    /// <summary>
    /// The message comes last, after both names, and ReadBody must take the three in this order.
    /// </summary>
    public void WriteBody(WireWriter w)
    {
        w.WriteString(Channel);
        w.WriteString(Sender);
        ValueCodec.Write(w, Message);
    }

    public static ChatMessagesMsg ReadBody(ref WireReader r) =>
        new(r.ReadString(Limits.MaxChatChannelLength), r.ReadString(Limits.MaxNickLength), ChatText.ReadMessage(ref r));
}

/// <summary>
/// Names both ends of the private message. The two share one limit, so reading them in the wrong
/// order would go unnoticed and swap sender and target.
/// </summary>
public readonly record struct ChatPrivateRelayMsg(string Sender, string Target, object Message) : IMessage<ChatPrivateRelayMsg>
{
    public static MsgType Id => MsgType.ChatPrivateRelay;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(Sender);
        w.WriteString(Target);
        ValueCodec.Write(w, Message);
    }

    public static ChatPrivateRelayMsg ReadBody(ref WireReader r) =>
        new(r.ReadString(Limits.MaxNickLength), r.ReadString(Limits.MaxNickLength), ChatText.ReadMessage(ref r));
}

/// <summary>
/// The channel comes before the user, and each is read with its own limit, 64 and 32.
/// </summary>
public readonly record struct ChatUserSubscribedMsg(string Channel, string User) : IMessage<ChatUserSubscribedMsg>
{
    public static MsgType Id => MsgType.ChatUserSubscribed;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(Channel);
        w.WriteString(User);
    }

    public static ChatUserSubscribedMsg ReadBody(ref WireReader r) => new(r.ReadString(Limits.MaxChatChannelLength), r.ReadString(Limits.MaxNickLength));
}

/// <summary>
/// Matches ChatUserSubscribedMsg byte for byte after the id, so a reader must choose the type by
/// the id, 89 here and 88 there.
/// </summary>
public readonly record struct ChatUserUnsubscribedMsg(string Channel, string User) : IMessage<ChatUserUnsubscribedMsg>
{
    public static MsgType Id => MsgType.ChatUserUnsubscribed;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(Channel);
        w.WriteString(User);
    }

    public static ChatUserUnsubscribedMsg ReadBody(ref WireReader r) => new(r.ReadString(Limits.MaxChatChannelLength), r.ReadString(Limits.MaxNickLength));
}
