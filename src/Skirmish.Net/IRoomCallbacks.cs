using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>
/// What the room service tells the game, on the main thread between frames, to every target registered
/// with <see cref="RoomClient.AddCallbackTarget"/>: enabled <see cref="NetBehaviour"/>s register themselves,
/// other implementers register in OnEnable and unregister in OnDisable.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }
    void OnConnectionFailed(DisconnectCause cause) { }
    void OnDisconnectedFromService(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(List<RoomInfo> roomList) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short returnCode, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnRandomJoinFailed(short returnCode, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(NetPlayer newPlayer) { }
    void OnPlayerLeftRoom(NetPlayer otherPlayer) { }
    /// <summary>Keys written; the table may be reused once the call returns: copy what you keep.</summary>
    void OnRoomPropertiesChanged(PropertyTable propertiesThatChanged) { }
    /// <summary>Keys written in one player's table; the table may be reused once the call returns.</summary>
    void OnPlayerPropertiesChanged(NetPlayer targetPlayer, PropertyTable changedProps) { }
    void OnMasterClientSwitched(NetPlayer newMasterClient) { }
    /// <summary>The server refused an operation this client asked for (not master, not owner, too large).</summary>
    void OnOperationRefused(string operation, short returnCode, string message) { }
}
