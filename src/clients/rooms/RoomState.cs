namespace Sideways.Clients.Rooms;

/// <summary>
/// What the room client knows of the service's side: its connection state, the lobby's room list, the
/// room it is in with its members, and the local player's properties. Changed only by the client's
/// dispatch and calls, on the game's thread.
/// </summary>
internal sealed class RoomState
{
    private readonly Dictionary<string, RoomInfo> roomList = new(StringComparer.Ordinal);

    public ClientState State { get; set; } = ClientState.Disconnected;
    public bool InLobby { get; private set; }
    public Room? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    /// <summary>Properties of the local player; sent along when joining a room.</summary>
    public Dictionary<string, object?> LocalProperties { get; } = new(StringComparer.Ordinal);

    public bool InRoom => State == ClientState.InRoom && CurrentRoom is not null;
    public IReadOnlyList<RoomInfo> RoomList => roomList.Values.ToList();
    public bool Lists(string name) => roomList.ContainsKey(name);

    public void EnterLobby()
    {
        InLobby = true;
        roomList.Clear();
    }

    public void LeaveLobby()
    {
        InLobby = false;
        roomList.Clear();
    }

    /// <summary>Applies a room-list message: removed entries leave the list, the others add or replace.</summary>
    public void ApplyRoomList(IEnumerable<RoomInfo> rooms)
    {
        foreach (var room in rooms)
        {
            if (room.RemovedFromList) roomList.Remove(room.Name);
            else roomList[room.Name] = room;
        }
    }

    public void EnterRoom(Room room, RoomPlayer local)
    {
        CurrentRoom = room;
        LocalPlayer = local;
        State = ClientState.InRoom;
        LeaveLobby();
    }

    public void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer = null;
    }

    /// <summary>Back to disconnected; whether the client was in a room then.</summary>
    public bool Reset()
    {
        bool wasInRoom = CurrentRoom is not null;
        State = ClientState.Disconnected;
        LeaveLobby();
        ClearRoom();
        return wasInRoom;
    }

    public void SetLocalProperties(IReadOnlyDictionary<string, object?> changes) => Apply(LocalProperties, changes);

    /// <summary>Applies property changes; a null value removes the key.</summary>
    public static void Apply(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null) target.Remove(key);
            else target[key] = value;
        }
    }
}
