namespace Sideways.Clients.Rooms;

/// <summary>
/// First byte of every packet. Client-to-server operations and server-to-client events use disjoint
/// ranges, so a client sending an event code (for instance to pose as another sender) is simply refused.
/// </summary>
public enum MessageCode : byte
{
    // client → server (1..63)
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinRandomRoom = 5,
    LeaveRoom = 6,
    SetNickname = 7,
    SetRoomProperties = 8,
    SetPlayerProperties = 9,
    SetRoomFlags = 10,
    LoadScene = 11,
    Instantiate = 12,
    Destroy = 13,
    Rpc = 14,
    StreamBatch = 15,
    CloseConnection = 16,

    // server → client (64..127)
    Welcome = 64,
    JoinedLobby = 65,
    LeftLobby = 66,
    RoomList = 67,
    JoinedRoom = 68,
    OperationFailed = 69,
    LeftRoom = 70,
    PlayerEntered = 71,
    PlayerLeft = 72,
    MasterChanged = 73,
    RoomPropertiesChanged = 74,
    PlayerPropertiesChanged = 75,
    RoomFlagsChanged = 76,
    NicknameChanged = 77,
    SceneChanged = 78,
    Instantiated = 79,
    Destroyed = 80,
    RpcEvent = 81,
    StreamEvent = 82,
}
