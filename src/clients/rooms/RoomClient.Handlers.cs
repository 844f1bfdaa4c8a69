/*
 * Turns one received message into a change of the client's state and, for most codes, a callback
 * to the game. Handle reads the message code and decodes the rest in wire order, passing the
 * longer bodies to the other methods here. State is changed before Notify is called, so a callback
 * finds the room or lobby already up to date. Messages that no longer fit the client's state, such
 * as room news after the room is gone, are mostly dropped without a callback.
 */
namespace Sideways.Clients.Rooms;

public sealed partial class RoomClient
{
    private void Handle(byte[] data)
    {
        var r = new PacketReader(data);
        var code = r.Code();
        switch (code)
        {
            case MessageCode.Welcome:
                r.UShort();
                // A welcome counts only while connecting; in another state it must neither run a
                // stored move nor announce a connection.
                if (State != ClientState.Connecting) return;
                // The state is set first because both paths below expect a connected client.
                // TakeMove empties its slot, so a stored continuation runs for one welcome only.
                State = ClientState.ConnectedToMaster;
                // Moved here to join a room: the game asked for the room, not for a new connection.
                if (TakeMove() is { } then) then();
                else Notify(t => t.OnConnectedToMaster());
                break;

            case MessageCode.JoinedLobby:
                state.EnterLobby();
                // Does nothing without a directory. With one, the answer comes back later through
                // the dispatcher and opens watchers only if the client is still in the lobby.
                RefreshWatchers();
                Notify(t => t.OnJoinedLobby());
                break;

            case MessageCode.LeftLobby:
                // The watchers of other processes are not closed here; ServiceRegion closes them
                // on its next pass, once InLobby is false.
                state.LeaveLobby();
                Notify(t => t.OnLeftLobby());
                break;

            case MessageCode.RoomList:
                HandleRoomList(ref r);
                break;

            case MessageCode.JoinedRoom:
                HandleJoinedRoom(ref r);
                break;

            case MessageCode.OperationFailed:
                HandleOperationFailed(ref r);
                break;

            case MessageCode.LeftRoom:
                // A client that is already disconnected must not be put back to connected by this
                // message, but its room is still cleared and the game still told.
                if (State != ClientState.Disconnected) State = ClientState.ConnectedToMaster;
                ClearRoom();
                Notify(t => t.OnLeftRoom());
                break;

            case MessageCode.PlayerEntered:
                {
                    if (CurrentRoom is null) return;
                    // Passing 0 as the local actor marks the newcomer as remote, whatever its
                    // number.
                    var player = ReadPlayer(ref r, CurrentRoom, localActor: 0);
                    CurrentRoom.players[player.ActorNumber] = player;
                    Notify(t => t.OnPlayerEnteredRoom(player));
                    break;
                }

            case MessageCode.PlayerLeft:
                {
                    int actor = r.Int();
                    // An actor that is not in the room is ignored. Otherwise the removed player
                    // object is still handed to the callback, though the room no longer lists it.
                    if (CurrentRoom is null || !CurrentRoom.players.Remove(actor, out var player)) return;
                    Notify(t => t.OnPlayerLeftRoom(player));
                    break;
                }

            case MessageCode.MasterChanged:
                {
                    int actor = r.Int();
                    if (CurrentRoom is null) return;
                    // The new master's number is kept even if no such player is known; only the
                    // callback is then skipped.
                    CurrentRoom.MasterClientId = actor;
                    var master = CurrentRoom.GetPlayer(actor);
                    if (master is not null) Notify(t => t.OnMasterClientSwitched(master));
                    break;
                }

            case MessageCode.RoomPropertiesChanged:
                {
                    var changes = WireValue.ReadTable(ref r);
                    if (CurrentRoom is null) return;
                    RoomState.Apply(CurrentRoom.properties, changes);
                    // The callback gets the entries this message carried, not the room's whole
                    // table.
                    Notify(t => t.OnRoomPropertiesUpdate(changes));
                    break;
                }

            case MessageCode.PlayerPropertiesChanged:
                {
                    int actor = r.Int();
                    var changes = WireValue.ReadTable(ref r);
                    var player = CurrentRoom?.GetPlayer(actor);
                    if (player is null) return;
                    RoomState.Apply(player.properties, changes);
                    Notify(t => t.OnPlayerPropertiesUpdate(player, changes));
                    break;
                }

            case MessageCode.RoomFlagsChanged:
                {
                    // Declarators are evaluated left to right, so open is read before visible;
                    // swapping them would swap the flags. No callback follows, so the game sees
                    // the change by reading the room.
                    bool open = r.Bool(), visible = r.Bool();
                    if (CurrentRoom is null) return;
                    CurrentRoom.IsOpen = open;
                    CurrentRoom.IsVisible = visible;
                    break;
                }

            case MessageCode.NicknameChanged:
                {
                    int actor = r.Int();
                    string name = r.String(RoomProtocol.MaxNicknameLength);
                    var player = CurrentRoom?.GetPlayer(actor);
                    if (player is not null) player.NickName = name;
                    break;
                }

            case MessageCode.SceneChanged:
                {
                    string scene = r.String(RoomProtocol.MaxSceneNameLength);
                    if (CurrentRoom is null) return;
                    CurrentRoom.SceneName = scene;
                    // The name is stored even with sync off. The comparison keeps a member that
                    // already has this scene from loading it again.
                    if (AutomaticallySyncScene && scene != LoadedScene) RequestSceneLoad(scene);
                    break;
                }

            case MessageCode.Instantiated:
                {
                    int owner = r.Int();
                    var instantiation = NetworkInstantiation.ReadBody(ref r, owner);
                    if (CurrentRoom is null) return;
                    // Ownership is recorded before the game is told, so it is in place when the
                    // callback registers the views.
                    views.SetOwner(instantiation.ViewIds, owner);
                    Notify(t => t.OnNetworkInstantiate(instantiation));
                    break;
                }

            case MessageCode.Destroyed:
                {
                    int count = r.Count(RoomProtocol.ViewIdBlock * 4);
                    for (int i = 0; i < count; i++)
                    {
                        // Declared inside the loop so that each lambda captures its own id; a
                        // shared variable could change before a queued callback runs.
                        int viewId = r.Int();
                        if (views.Forget(viewId)) Notify(t => t.OnNetworkDestroy(viewId));
                    }
                    break;
                }

            case MessageCode.RpcEvent:
                {
                    int sender = r.Int();
                    int viewId = r.Int();
                    string method = r.String(RoomProtocol.MaxMethodNameLength);
                    // This byte is not used, but it must be consumed or the argument list would be
                    // read from the wrong position.
                    r.Byte();
                    var args = WireValue.ReadList(ref r);
                    if (CurrentRoom is null) return;
                    // The sender may have left already: its player is then null, while its actor
                    // number is still passed on.
                    views.Invoke(viewId, method, args, new RpcInfo(sender, CurrentRoom.GetPlayer(sender), viewId));
                    break;
                }

            case MessageCode.StreamEvent:
                views.ReadStreams(ref r, CurrentRoom, LocalPlayer?.ActorNumber ?? 0);
                break;

            default:
                log($"rooms: unknown message {code}");
                break;
        }
    }

    private void HandleRoomList(ref PacketReader r)
    {
        int count = r.Count(ushort.MaxValue - 1);
        var rooms = new List<RoomInfo>(count);
        for (int i = 0; i < count; i++) rooms.Add(RoomInfo.Read(ref r));
        // A list that arrives after the lobby was left is decoded but not applied.
        if (!InLobby) return;
        state.ApplyRoomList(rooms);
        Notify(t => t.OnRoomListUpdate(rooms));
    }

    private void HandleJoinedRoom(ref PacketReader r)
    {
        bool created = r.Bool();
        // The initialisers run in the order written, which is the order of the fields in the
        // packet, so these lines cannot be rearranged.
        var room = new Room(r.String(RoomProtocol.MaxRoomNameLength))
        {
            MaxPlayers = r.Byte(),
            IsOpen = r.Bool(),
            IsVisible = r.Bool(),
            MasterClientId = r.Int(),
        };
        int localActor = r.Int();
        room.SceneName = r.NullableString(RoomProtocol.MaxSceneNameLength);
        room.PropertiesListedInLobby = WireValue.ReadStrings(ref r, RoomProtocol.MaxPropertyKeyLength);
        RoomState.Apply(room.properties, WireValue.ReadTable(ref r));
        int players = r.Count(RoomProtocol.MaxPlayersPerRoom);
        for (int i = 0; i < players; i++)
        {
            var player = ReadPlayer(ref r, room, localActor);
            room.players[player.ActorNumber] = player;
        }
        // Everything so far went into a new Room, so an answer nobody waits for is dropped here,
        // and a packet without the local player throws on the next line, both before the current
        // room is touched.
        if (State != ClientState.Joining) return;
        var local = room.GetPlayer(localActor) ?? throw new MalformedPacketException("Joined room without the local player.");
        // Must come before EnterRoom, or it would clear the room just entered.
        ClearRoom();
        state.EnterRoom(room, local);
        if (created) Notify(t => t.OnCreatedRoom());
        Notify(t => t.OnJoinedRoom());
        // Asked for after OnJoinedRoom, because a scene request pauses dispatch until the next
        // scene is ready.
        if (AutomaticallySyncScene && room.SceneName is { } scene && scene != LoadedScene) RequestSceneLoad(scene);
    }

    private RoomPlayer ReadPlayer(ref PacketReader r, Room room, int localActor)
    {
        int actor = r.Int();
        string nick = r.String(RoomProtocol.MaxNicknameLength);
        string? userId = r.NullableString(RoomProtocol.MaxUserIdLength);
        // 0 stands for "no local actor". With localActor 3, actor 3 is local and actor 4 is not;
        // with localActor 0, nobody is.
        var player = new RoomPlayer(room, actor, nick, userId, isLocal: actor == localActor && localActor != 0);
        RoomState.Apply(player.properties, WireValue.ReadTable(ref r));
        return player;
    }

    private void HandleOperationFailed(ref PacketReader r)
    {
        var operation = (MessageCode)r.Byte();
        int errorCode = r.Int();
        string message = r.String(RoomProtocol.MaxTextLength);
        log($"rooms: {operation} refused ({errorCode}): {message}");
        switch (operation)
        {
            case MessageCode.CreateRoom:
                // Only a pending join falls back to connected; a refusal arriving in another state
                // leaves that state alone.
                if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
                Notify(t => t.OnCreateRoomFailed(errorCode, message));
                break;
            case MessageCode.JoinRoom:
                if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
                Notify(t => t.OnJoinRoomFailed(errorCode, message));
                break;
            case MessageCode.JoinRandomRoom:
                if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
                // When this returns true, the state is Joining again and the failure is held back
                // while the directory is asked. For example, with this process tried, one with 0
                // rooms is passed over and one with 3 rooms and free space is next. Other error
                // codes, or no search under way, reach the game at once.
                if (errorCode == RoomErrorCode.NoRandomRoom && ContinueRandomSearch(errorCode, message)) break;
                Notify(t => t.OnJoinRandomFailed(errorCode, message));
                break;
            default:
                // Other refusals leave the state as it was.
                Notify(t => t.OnOperationFailed(operation, errorCode, message));
                break;
        }
    }
}
