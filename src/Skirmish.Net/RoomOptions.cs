using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>How a room is created.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players the room takes; 0 means the server's limit.</summary>
    public byte MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;

    /// <summary>Whether a leaving player's objects and buffered calls are removed with it.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;

    public PropertyTable? CustomRoomProperties { get; set; }

    /// <summary>Names of the room properties shown in the lobby's room list, in order.</summary>
    public string[]? CustomRoomPropertiesForLobby { get; set; }
}
