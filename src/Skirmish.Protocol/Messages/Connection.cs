namespace Skirmish.Protocol;

/// <summary>
/// The connection request's data: protocol, kind of connection, who the client is (a game version, or a
/// chat application, its version, a user id and the chat ticket that proves it), its session key and
/// its clock for the first time sample.
/// </summary>
public readonly record struct HelloMsg(byte Kind, string GameVersion, string AppId, string UserId, byte[] ChatTicket, byte[] PublicKey, double ClientTime)
{
    public const int MaxPublicKeyBytes = 256;

    public static HelloMsg Room(string gameVersion, byte[] publicKey, double clientTime) =>
        new(Handshake.KindRoom, gameVersion, string.Empty, string.Empty, [], publicKey, clientTime);

    /// <param name="ticket">What the room server gave this user's room connection for it (<see cref="ChatTicketMsg"/>).</param>
    public static HelloMsg Chat(string appId, string appVersion, string userId, byte[] ticket, byte[] publicKey) =>
        new(Handshake.KindChat, appVersion, appId, userId, ticket, publicKey, 0);

    public void Write(WireWriter w) => Write(w, Handshake.ProtocolVersion);

    /// <param name="protocolVersion">The protocol the request claims: this build's, except to see how a server of another version answers.</param>
    public void Write(WireWriter w, byte protocolVersion)
    {
        w.Reset();
        w.WriteInt32(unchecked((int)Handshake.Magic));
        w.WriteByte(protocolVersion);
        w.WriteByte(Kind);
        if (Kind == Handshake.KindChat)
        {
            w.WriteString(AppId);
            w.WriteString(GameVersion);
            w.WriteString(UserId);
            w.WriteBytes(ChatTicket);
        }
        else
        {
            w.WriteString(GameVersion);
        }
        w.WriteBytes(PublicKey);
        w.WriteDouble(ClientTime);
    }

    public byte[] ToArray(byte protocolVersion = Handshake.ProtocolVersion)
    {
        var w = new WireWriter();
        Write(w, protocolVersion);
        return w.ToArray();
    }

    /// <summary>The protocol version a connection request of this game claims; false when it is not one of ours at all.</summary>
    public static bool TryPeekProtocol(ReadOnlySpan<byte> data, out byte protocolVersion)
    {
        protocolVersion = 0;
        if (data.Length < 5)
        {
            return false;
        }
        var r = new WireReader(data);
        if (r.ReadInt32() != unchecked((int)Handshake.Magic))
        {
            return false;
        }
        protocolVersion = r.ReadByte();
        return true;
    }

    public static HelloMsg Read(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.ReadInt32() != unchecked((int)Handshake.Magic) || r.ReadByte() != Handshake.ProtocolVersion)
        {
            throw new WireFormatException("not our protocol");
        }
        byte kind = r.ReadByte();
        string version;
        string appId = string.Empty;
        string user = string.Empty;
        byte[] ticket = [];
        if (kind == Handshake.KindRoom)
        {
            version = r.ReadString(Limits.MaxGameVersionLength);
        }
        else if (kind == Handshake.KindChat)
        {
            appId = r.ReadString(Limits.MaxChatAppIdLength);
            version = r.ReadString(Limits.MaxGameVersionLength);
            user = r.ReadString(Limits.MaxNickLength);
            ticket = r.ReadBytes(Limits.MaxChatTicketBytes);
            if (appId.Length == 0 || user.Length == 0 || ticket.Length == 0)
            {
                throw new WireFormatException("chat needs an application id, a user id and a ticket");
            }
        }
        else
        {
            throw new WireFormatException("unknown connection kind");
        }
        var key = r.ReadBytes(MaxPublicKeyBytes);
        double time = r.ReadDouble();
        r.ExpectEnd();
        return new HelloMsg(kind, version, appId, user, ticket, key, time);
    }
}

/// <summary>The server accepted the connection: a first time sample, its region and its session key.</summary>
public readonly record struct WelcomeMsg(double EchoedClientTime, double ServerTime, string Region, byte[] PublicKey) : IMessage<WelcomeMsg>
{
    public static MsgType Id => MsgType.Welcome;

    public void WriteBody(WireWriter w)
    {
        w.WriteDouble(EchoedClientTime);
        w.WriteDouble(ServerTime);
        w.WriteString(Region);
        w.WriteBytes(PublicKey);
    }

    public static WelcomeMsg ReadBody(ref WireReader r) =>
        new(r.ReadDouble(), r.ReadDouble(), r.ReadString(Limits.MaxRoomNameLength), r.ReadBytes(HelloMsg.MaxPublicKeyBytes));
}

public readonly record struct TimeRequestMsg(double ClientTime) : IMessage<TimeRequestMsg>
{
    public static MsgType Id => MsgType.TimeRequest;
    public void WriteBody(WireWriter w) => w.WriteDouble(ClientTime);
    public static TimeRequestMsg ReadBody(ref WireReader r) => new(r.ReadDouble());
}

public readonly record struct TimeReplyMsg(double EchoedClientTime, double ServerTime) : IMessage<TimeReplyMsg>
{
    public static MsgType Id => MsgType.TimeReply;

    public void WriteBody(WireWriter w)
    {
        w.WriteDouble(EchoedClientTime);
        w.WriteDouble(ServerTime);
    }

    public static TimeReplyMsg ReadBody(ref WireReader r) => new(r.ReadDouble(), r.ReadDouble());
}

/// <summary>The server refused an operation.</summary>
public readonly record struct OpFailedMsg(FailedOp Op, short Code, string Message) : IMessage<OpFailedMsg>
{
    public static MsgType Id => MsgType.OpFailed;

    public void WriteBody(WireWriter w)
    {
        w.WriteByte((byte)Op);
        w.WriteInt16(Code);
        w.WriteString(Message);
    }

    public static OpFailedMsg ReadBody(ref WireReader r) => new((FailedOp)r.ReadByte(), r.ReadInt16(), r.ReadString(Limits.MaxStringLength));
}

/// <summary>A room connection asks for a ticket to open a chat connection as its own nick name.</summary>
public readonly record struct ChatTicketRequestMsg : IMessage<ChatTicketRequestMsg>
{
    public static MsgType Id => MsgType.ChatTicketRequest;
    public void WriteBody(WireWriter w) { }
    public static ChatTicketRequestMsg ReadBody(ref WireReader r) => default;
}

/// <summary>
/// A one-use ticket for a chat connection as <paramref name="UserId"/> (the room connection's nick name),
/// good for <paramref name="LifetimeSeconds"/>.
/// </summary>
public readonly record struct ChatTicketMsg(string UserId, byte[] Ticket, double LifetimeSeconds) : IMessage<ChatTicketMsg>
{
    public static MsgType Id => MsgType.ChatTicket;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(UserId);
        w.WriteBytes(Ticket);
        w.WriteDouble(LifetimeSeconds);
    }

    public static ChatTicketMsg ReadBody(ref WireReader r) =>
        new(r.ReadString(Limits.MaxNickLength), r.ReadBytes(Limits.MaxChatTicketBytes), r.ReadDouble());
}
