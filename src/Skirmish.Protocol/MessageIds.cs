namespace Skirmish.Protocol;

/// <summary>First byte of every message.</summary>
public enum MsgType : byte
{
    // client to server
    TimeRequest = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinRandom = 6,
    LeaveRoom = 7,
    SetRoomProps = 8,
    SetPlayerProps = 9,
    SetRoomFlags = 10,
    SetNick = 11,
    Rpc = 12,
    Instantiate = 13,
    Destroy = 14,
    Stream = 15,
    LoadScene = 16,
    Kick = 17,
    ChatSubscribe = 18,
    ChatUnsubscribe = 19,
    ChatPublish = 20,
    ChatPrivate = 21,
    ChatTicketRequest = 22,
    UseJoinTicket = 23,

    // server to client
    Welcome = 64,
    TimeReply = 65,
    JoinedLobby = 66,
    LeftLobby = 67,
    RoomList = 68,
    OpFailed = 69,
    JoinedRoom = 70,
    LeftRoom = 71,
    PlayerJoined = 72,
    PlayerLeft = 73,
    MasterChanged = 74,
    RoomPropsChanged = 75,
    PlayerPropsChanged = 76,
    RoomFlagsChanged = 77,
    NickChanged = 78,
    RpcRelay = 79,
    InstantiateRelay = 80,
    DestroyRelay = 81,
    StreamRelay = 82,
    LoadSceneRelay = 83,
    ChatSubscribed = 84,
    ChatUnsubscribed = 85,
    ChatMessages = 86,
    ChatPrivateRelay = 87,
    ChatUserSubscribed = 88,
    ChatUserUnsubscribed = 89,
    RoomListChanges = 90,
    ChatTicket = 91,
    MoveToNode = 92,
}

/// <summary>Which operation an <see cref="MsgType.OpFailed"/> answers.</summary>
public enum FailedOp : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    JoinRandom = 3,
    SetProperties = 4,
    Kick = 5,
    Instantiate = 6,
    Destroy = 7,
    LoadScene = 8,
    SetRoomFlags = 9,
    Rpc = 10,
    ChatTicket = 11,
    ChatPublish = 12,
}

/// <summary>Error codes the server gives with a refused operation.</summary>
public static class ErrorCode
{
    public const short NoMatchFound = 32760;
    public const short GameIdAlreadyExists = 32766;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short GameDoesNotExist = 32758;
    public const short ServerFull = 32762;
    public const short NotAllowed = -2;
    public const short InvalidOperation = -3;
    public const short TooLarge = -4;
}

/// <summary>Why the server closed a connection; sent as the disconnect data.</summary>
public enum CloseCode : byte
{
    None = 0,
    Kicked = 1,
    ServerFull = 2,
    TooManyFromAddress = 3,
    ProtocolViolation = 4,
    Flooding = 5,
    ServerShutdown = 6,
    BadHandshake = 7,
    /// <summary>The chat connection's ticket is unknown, already used, expired or of another version.</summary>
    ChatTicketRefused = 8,
    /// <summary>The chat connection claimed a user id other than the one its ticket was given to.</summary>
    ChatUserMismatch = 9,
    /// <summary>The room connection a chat connection was opened through has closed.</summary>
    ChatOwnerGone = 10,
    /// <summary>The client speaks another protocol version; the refusal's second byte is the server's.</summary>
    OtherProtocol = 11,
}

public static class Handshake
{
    public const uint Magic = 0x4D524B53; // "SKRM"
    public const byte ProtocolVersion = 4;
    public const byte KindRoom = 0;
    public const byte KindChat = 1;
    public static readonly byte[] PingRequest = "SKRM?ping"u8.ToArray();
    public static readonly byte[] PingReply = "SKRM!pong"u8.ToArray();
}

/// <summary>Channels on the transport.</summary>
public static class Channels
{
    public const byte Reliable = 0;
    public const byte Stream = 1;
    public const int Count = 2;
}
