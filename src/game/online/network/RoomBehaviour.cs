using Sideways.Clients.Rooms;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// Base of components that receive the room connection's notifications: registered while active, so a
/// disabled or destroyed component hears nothing. Override the notifications you need; a subclass that
/// overrides <see cref="OnActivated"/> or <see cref="OnDeactivated"/> calls the base.
/// </summary>
public abstract class RoomBehaviour : Behaviour, IRoomCallbacks
{
    /// <summary>The room connection of this component's engine (null when the game runs without one).</summary>
    public RoomNetwork? Network => RoomNetwork.Of(Engine);

    protected override void OnActivated() => Network?.AddCallbackTarget(this);
    protected override void OnDeactivated() => Network?.RemoveCallbackTarget(this);

    public virtual void OnConnectedToMaster() { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnCreateRoomFailed(int returnCode, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(int returnCode, string message) { }
    public virtual void OnJoinRandomFailed(int returnCode, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnOperationFailed(MessageCode operation, int returnCode, string message) { }
    public virtual void OnPlayerEnteredRoom(RoomPlayer player) { }
    public virtual void OnPlayerLeftRoom(RoomPlayer player) { }
    public virtual void OnMasterClientSwitched(RoomPlayer newMaster) { }
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    public virtual void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    public virtual void OnLoadSceneRequested(string sceneName) { }
    public virtual void OnNetworkInstantiate(NetworkInstantiation instantiation) { }
    public virtual void OnNetworkDestroy(int viewId) { }
}
