namespace Skirmish.Net;

public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and ready for operations, not in a lobby or room.</summary>
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}

/// <summary>Why the client is no longer connected.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>No server answered, or it refused the connection.</summary>
    ExceptionOnConnect,
    ServerTimeout,
    /// <summary>The application asked for it.</summary>
    DisconnectByClientLogic,
    /// <summary>The server shut down.</summary>
    DisconnectByServer,
    /// <summary>The master client removed this player.</summary>
    Kicked,
    ServerFull,
    TooManyConnectionsFromAddress,
    /// <summary>The server closed the connection because of bad messages or flooding.</summary>
    DisconnectByServerLogic,
    /// <summary>The server speaks another protocol version (<see cref="RoomClient.ServerProtocolVersion"/> says which).</summary>
    OtherProtocol,
    /// <summary>The server did not accept the connection request; a server of an older version gives no other reason.</summary>
    HandshakeRefused,
}
