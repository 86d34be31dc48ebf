namespace Skirmish.Protocol;

/// <summary>Hard limits every peer enforces on what it reads; the server also refuses writes beyond them.</summary>
public static class Limits
{
    public const int MaxMessageBytes = 16 * 1024;
    /// <summary>The largest message a client reads from the server (a room's join state is the large one).</summary>
    public const int MaxServerMessageBytes = 8 * 1024 * 1024;
    public const int MaxNickLength = 32;
    public const int MaxRoomNameLength = 64;
    public const int MaxGameVersionLength = 32;
    public const int MaxKeyLength = 64;
    public const int MaxStringLength = 1024;
    public const int MaxArrayLength = 256;
    public const int MaxKeysPerUpdate = 64;
    public const int MaxKeysPerTable = 256;
    public const int MaxTableBytes = 16 * 1024;
    public const int MaxRpcNameLength = 64;
    public const int MaxRpcArgs = 16;
    public const int MaxTemplateNameLength = 64;
    public const int MaxInstantiationValues = 16;
    public const int MaxStreamValues = 32;
    public const int MaxStreamViewsPerMessage = 64;
    public const int MaxLobbyProperties = 16;
    public const int MaxSceneNameLength = 128;
    public const int MaxChatChannelLength = 64;
    public const int MaxChatChannels = 16;
    public const int MaxChatMessageLength = 512;
    public const int MaxChatAppIdLength = 64;
    public const int MaxChatTicketBytes = 64;
    public const int MaxJoinTicketBytes = 64;
    /// <summary>A node's address as HOST:PORT: a DNS name, or an IPv6 address in brackets, and a port.</summary>
    public const int MaxNodeAddressLength = 261;
    public const int MaxPlayersPerRoom = 255;
}
