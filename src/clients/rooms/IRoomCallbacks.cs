namespace Sideways.Clients.Rooms;

/// <summary>
/// The room client's notifications. A component implements the ones it cares about and registers with
/// <see cref="RoomClient.AddCallbackTarget"/> while it is active. They arrive through the client's
/// dispatcher (the game's main thread) and only while <see cref="RoomClient.IsMessageQueueRunning"/> is on.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>Connected to the service and ready for lobby and room operations.</summary>
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }

    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>The whole list on joining the lobby, then each change (entries may be marked removed).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    void OnCreatedRoom() { }
    void OnCreateRoomFailed(int returnCode, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(int returnCode, string message) { }
    void OnJoinRandomFailed(int returnCode, string message) { }
    void OnLeftRoom() { }
    /// <summary>Any other refused operation (closing a connection when not the master, …).</summary>
    void OnOperationFailed(MessageCode operation, int returnCode, string message) { }

    void OnPlayerEnteredRoom(RoomPlayer player) { }
    void OnPlayerLeftRoom(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) { }

    /// <summary>
    /// The room's scene is <paramref name="sceneName"/>: load it. Raised for the master's own
    /// <see cref="RoomClient.LoadScene"/> and, with automatic scene sync, on every member. The client
    /// pauses its dispatch first; the next scene turns it back on once it is ready for the room's objects.
    /// </summary>
    void OnLoadSceneRequested(string sceneName) { }

    /// <summary>Another member created an object: build it from its template and register its views.</summary>
    void OnNetworkInstantiate(NetworkInstantiation instantiation) { }
    /// <summary>An object went (its owner destroyed it or left): remove it.</summary>
    void OnNetworkDestroy(int viewId) { }
}
