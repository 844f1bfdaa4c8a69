/*
 * Carries out what clients ask for: Handle reads a packet's message code and passes the rest to
 * one method, which parses it, checks the sender's rights, changes lobby or room state and tells
 * those concerned. A handler parses its whole packet before it changes anything, so a malformed
 * one throws with no state touched, while a well-formed request that is not allowed is usually
 * answered through Fail. The handlers build packets in one shared writer, so each packet must be
 * sent or copied before the next Begin. Rooms are found through Space by game version, and
 * cachedBytesTotal must follow every change to a room's cache.
 */
using LiteNetLib;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms;

public sealed partial class RoomServer
{
    /// <summary>
    /// The reader goes to the handlers by ref so they continue right after the code. Instantiate
    /// and Rpc also get the raw data, because they forward the body as it came instead of writing
    /// it again.
    /// </summary>
    private void Handle(ServerConnection c, ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        var code = r.Code();
        switch (code)
        {
            // Messages without a body are checked for leftover bytes here; the other handlers call
            // ExpectEnd themselves once their fields are read.
            case MessageCode.JoinLobby: r.ExpectEnd(); JoinLobby(c); break;
            case MessageCode.LeaveLobby: r.ExpectEnd(); LeaveLobby(c); break;
            case MessageCode.CreateRoom: CreateRoom(c, ref r); break;
            case MessageCode.JoinRoom: JoinRoom(c, ref r); break;
            case MessageCode.JoinRandomRoom: JoinRandomRoom(c, ref r); break;
            case MessageCode.LeaveRoom: r.ExpectEnd(); LeaveRoom(c); break;
            case MessageCode.SetNickname: SetNickname(c, ref r); break;
            case MessageCode.SetRoomProperties: SetRoomProperties(c, ref r); break;
            case MessageCode.SetPlayerProperties: SetPlayerProperties(c, ref r); break;
            case MessageCode.SetRoomFlags: SetRoomFlags(c, ref r); break;
            case MessageCode.LoadScene: LoadScene(c, ref r); break;
            case MessageCode.Instantiate: Instantiate(c, ref r, data); break;
            case MessageCode.Destroy: Destroy(c, ref r); break;
            case MessageCode.Rpc: Rpc(c, ref r, data); break;
            case MessageCode.StreamBatch: Stream(c, ref r); break;
            case MessageCode.CloseConnection: CloseConnection(c, ref r); break;
            default:
                // Includes every server-to-client code: a client cannot hand the server an event to pass on.
                Strike(c, $"message code {(byte)code}");
                break;
        }
    }

    // ----- lobby -----

    private void JoinLobby(ServerConnection c)
    {
        // Together with AddToRoom, which takes a joiner out of the lobby, this keeps a connection
        // from being in the lobby and in a room at once.
        if (c.Room is not null) { Fail(c, MessageCode.JoinLobby, RoomErrorCode.AlreadyInRoom, "Leave the room first."); return; }
        if (c.InLobby)
        {
            // The member has the list and gets every change as it happens: asking again costs one empty update.
            SendRoomList(c, []);
            return;
        }
        if (RefuseIfOverBudget(c, MessageCode.JoinLobby)) return;
        var space = Space(c.GameVersion);
        space.Lobby.Add(c);
        c.InLobby = true;
        c.LobbySince = lobbyChanges;
        Send(c, writer.Begin(MessageCode.JoinedLobby));
        // Closed and full rooms are listed too; only hidden ones are left out. ToList fixes the
        // selection, so the rooms marked as listed are exactly the rooms sent.
        var listed = space.Rooms.Values.Where(room => room.IsVisible).OrderBy(room => room.Order).ToList();
        // This member now knows these rooms, so hiding one before the next flush must still send its removal.
        foreach (var room in listed) room.Listed = true;
        SendRoomList(c, listed.Select(room => Info(room, removed: false)).ToList());
    }

    /// <summary>
    /// Leaving while not in the lobby does nothing and gets no reply, unlike LeaveRoom, which
    /// answers with an error.
    /// </summary>
    private void LeaveLobby(ServerConnection c)
    {
        if (!c.InLobby) return;
        Space(c.GameVersion).Lobby.Remove(c);
        c.InLobby = false;
        Send(c, writer.Begin(MessageCode.LeftLobby));
    }

    // ----- rooms -----

    private void CreateRoom(ServerConnection c, ref PacketReader r)
    {
        // The order of these reads is the wire format of the request, so it can only change
        // together with the client's writer.
        string? name = r.NullableString(RoomProtocol.MaxRoomNameLength);
        byte maxPlayers = r.Byte();
        bool visible = r.Bool(), open = r.Bool();
        var properties = WireValue.ReadTable(ref r);
        var lobbyKeys = WireValue.ReadStrings(ref r, RoomProtocol.MaxPropertyKeyLength);
        var playerProperties = WireValue.ReadTable(ref r);
        r.ExpectEnd();

        if (c.Room is not null) { Fail(c, MessageCode.CreateRoom, RoomErrorCode.AlreadyInRoom, "Already in a room."); return; }
        if (RefuseIfOverBudget(c, MessageCode.CreateRoom)) return;
        // Zero passes this check and is stored below as the protocol's maximum, so 0 means "as
        // many as allowed".
        if (maxPlayers > RoomProtocol.MaxPlayersPerRoom)
        {
            Fail(c, MessageCode.CreateRoom, RoomErrorCode.InvalidArguments, $"A room holds at most {RoomProtocol.MaxPlayersPerRoom} players.");
            return;
        }
        // Entries with a null value count towards the limits here, although they are dropped when
        // the tables are stored.
        if (!FitsTable(properties) || !FitsTable(playerProperties))
        {
            Fail(c, MessageCode.CreateRoom, RoomErrorCode.InvalidArguments, "Too many or too large properties.");
            return;
        }
        var space = Space(c.GameVersion);
        // A blank name asks the server to pick one. Names are unique only within one game version,
        // so two versions may each have a room "abc".
        if (string.IsNullOrWhiteSpace(name))
        {
            do name = Guid.NewGuid().ToString("N"); while (space.Rooms.ContainsKey(name));
        }
        else if (space.Rooms.ContainsKey(name))
        {
            Fail(c, MessageCode.CreateRoom, RoomErrorCode.RoomNameTaken, "A room with this name already exists.");
            return;
        }
        // The first tick is offset so that rooms do not all stream at the same moment. The product
        // is taken before the remainder: with a slot of 5 and a tick of 50, room 3 starts 15 ms
        // from now and room 12 starts 10 ms from now (60 % 50). Max keeps a tick of 0 from
        // dividing by zero.
        var room = new ServerRoom(name, c.GameVersion, ++roomOrder)
        {
            NextTickMs = NowMs + roomOrder * slotMs % Math.Max(1, options.StreamTickMs),
            MaxPlayers = maxPlayers == 0 ? RoomProtocol.MaxPlayersPerRoom : maxPlayers,
            IsOpen = open,
            IsVisible = visible,
            LobbyKeys = lobbyKeys.Distinct(StringComparer.Ordinal).ToArray(),
        };
        // Null means "remove" in a property change, so stored tables hold no nulls; Apply keeps
        // the same rule.
        foreach (var (key, value) in properties)
            if (value is not null) room.Properties[key] = value;
        space.Rooms[name] = room;
        // Must move in step with the Rooms tables; RemoveFromRoom takes it down again when the
        // last member goes.
        roomCount++;
        AddToRoom(c, room, playerProperties, created: true);
    }

    /// <summary>
    /// Finds a room by exact name within the caller's game version. Visibility is not checked, so a
    /// hidden room can still be joined by anyone who knows its name. For a room that is both closed
    /// and full the caller is told it is closed.
    /// </summary>
    private void JoinRoom(ServerConnection c, ref PacketReader r)
    {
        string name = r.String(RoomProtocol.MaxRoomNameLength);
        var playerProperties = WireValue.ReadTable(ref r);
        r.ExpectEnd();
        if (c.Room is not null) { Fail(c, MessageCode.JoinRoom, RoomErrorCode.AlreadyInRoom, "Already in a room."); return; }
        // Joining can cost far more than the request did, since AddToRoom sends the member list,
        // the properties and every cached packet. An address that is over budget is turned away
        // before that.
        if (RefuseIfOverBudget(c, MessageCode.JoinRoom)) return;
        if (!FitsTable(playerProperties)) { Fail(c, MessageCode.JoinRoom, RoomErrorCode.InvalidArguments, "Too many or too large properties."); return; }
        if (!Space(c.GameVersion).Rooms.TryGetValue(name, out var room))
        {
            Fail(c, MessageCode.JoinRoom, RoomErrorCode.RoomNotFound, "Room does not exist.");
            return;
        }
        if (!room.IsOpen) { Fail(c, MessageCode.JoinRoom, RoomErrorCode.RoomClosed, "Room is closed."); return; }
        if (room.IsFull) { Fail(c, MessageCode.JoinRoom, RoomErrorCode.RoomFull, "Room is full."); return; }
        AddToRoom(c, room, playerProperties, created: false);
    }

    /// <summary>
    /// Takes the oldest room that matches, by lowest Order, whatever order the table yields them
    /// in. An empty property filter matches every open, visible room with a free place.
    /// </summary>
    private void JoinRandomRoom(ServerConnection c, ref PacketReader r)
    {
        var expected = WireValue.ReadTable(ref r);
        byte expectedMax = r.Byte();
        var playerProperties = WireValue.ReadTable(ref r);
        r.ExpectEnd();
        if (c.Room is not null) { Fail(c, MessageCode.JoinRandomRoom, RoomErrorCode.AlreadyInRoom, "Already in a room."); return; }
        if (RefuseIfOverBudget(c, MessageCode.JoinRandomRoom)) return;
        if (!FitsTable(playerProperties)) { Fail(c, MessageCode.JoinRandomRoom, RoomErrorCode.InvalidArguments, "Too many or too large properties."); return; }
        ServerRoom? found = null;
        foreach (var room in Space(c.GameVersion).Rooms.Values)
        {
            if (!room.IsOpen || !room.IsVisible || room.IsFull) continue;
            // The wanted size must be equal, not merely sufficient: asking for 4 skips a room for
            // 8. Zero accepts any size.
            if (expectedMax != 0 && room.MaxPlayers != expectedMax) continue;
            // Equals on boxed values also compares their type, so an int 1 does not match a long
            // 1. A null in the filter matches no room, because room tables hold no nulls.
            if (!expected.All(e => room.Properties.TryGetValue(e.Key, out var v) && Equals(v, e.Value))) continue;
            if (found is null || room.Order < found.Order) found = room;
        }
        if (found is null)
        {
            Fail(c, MessageCode.JoinRandomRoom, RoomErrorCode.NoRandomRoom, "No open room matches.");
            return;
        }
        AddToRoom(c, found, playerProperties, created: false);
    }

    /// <summary>
    /// Last step of creating and joining. Callers have already made sure that the connection is in
    /// no room and that this one has a free place. The joiner enters Members before JoinedRoom is
    /// written, so the player list it receives includes itself; the others hear of it only after
    /// the joiner has been sent its state.
    /// </summary>
    private void AddToRoom(ServerConnection c, ServerRoom room, Dictionary<string, object?> playerProperties, bool created)
    {
        if (c.InLobby)
        {
            Space(c.GameVersion).Lobby.Remove(c);
            c.InLobby = false;
        }
        c.Room = room;
        // Numbers only count up here, so a player who leaves as 2 and returns gets a new number,
        // and with it a new block of view ids.
        c.ActorNumber = room.NextActor++;
        // Properties last for one stay in a room: what was set in an earlier room is dropped
        // before the new table is applied.
        c.Properties.Clear();
        foreach (var (key, value) in playerProperties)
            if (value is not null) c.Properties[key] = value;
        room.Members[c.ActorNumber] = c;
        // MasterActor is 0 until someone has joined, so the creator becomes master.
        if (room.MasterActor == 0 || !room.Members.ContainsKey(room.MasterActor)) room.MasterActor = c.ActorNumber;

        var w = writer.Begin(MessageCode.JoinedRoom).Bool(created).String(room.Name).Byte((byte)room.MaxPlayers)
            .Bool(room.IsOpen).Bool(room.IsVisible).Int(room.MasterActor).Int(c.ActorNumber).String(room.SceneName);
        WireValue.WriteStrings(w, room.LobbyKeys, RoomProtocol.MaxPropertyKeyLength);
        WireValue.WriteTable(w, room.Properties);
        w.UShort((ushort)room.Members.Count);
        foreach (var member in room.Members.Values) WritePlayer(w, member);
        Send(c, w);

        // The joiner gets the room's history in the order it happened: objects, then calls made on them.
        foreach (var cached in room.Cache) SendBytes(c, cached.Packet);

        w = writer.Begin(MessageCode.PlayerEntered);
        WritePlayer(w, c);
        SendToRoom(room, w, except: c);
        MarkDirty(room);
    }

    /// <summary>
    /// One layout serves both the member list in JoinedRoom and PlayerEntered, so a change to the
    /// fields alters both messages.
    /// </summary>
    private static void WritePlayer(PacketWriter w, ServerConnection member)
    {
        w.Int(member.ActorNumber).String(member.NickName).String(member.UserId);
        WireValue.WriteTable(w, member.Properties);
    }

    /// <summary>
    /// The reply goes out after the removal, so the leaver gets LeftRoom but not the PlayerLeft
    /// sent to the others.
    /// </summary>
    private void LeaveRoom(ServerConnection c)
    {
        if (c.Room is null) { Fail(c, MessageCode.LeaveRoom, RoomErrorCode.NotInRoom, "Not in a room."); return; }
        RemoveFromRoom(c);
        Send(c, writer.Begin(MessageCode.LeftRoom));
    }

    /// <summary>Takes a member out: its objects and buffered calls go, the master role moves on, an empty room closes.</summary>
    private void RemoveFromRoom(ServerConnection c)
    {
        // Room and number are kept in locals because the connection's own fields are cleared next.
        // With the member out of Members, the messages below reach only those who stay.
        var room = c.Room!;
        int actor = c.ActorNumber;
        c.Room = null;
        c.ActorNumber = 0;
        room.Members.Remove(actor);

        // Views maps a view id to its owner's actor number. The ids are collected first because
        // the streams, the cache and the Destroyed message all need the same set.
        var gone = room.Views.Where(v => v.Value == actor).Select(v => v.Key).ToHashSet();
        foreach (int id in gone) room.Views.Remove(id);
        room.ForgetStreams(gone);
        // Drops what the leaver sent and also what others sent to its views: a call by 3 buffered
        // on an object of 2 goes when 2 leaves. Otherwise a later joiner would replay a call on a
        // view that no longer exists.
        cachedBytesTotal -= room.RemoveFromCache(e => e.Sender == actor || e.ViewIds.Any(gone.Contains));
        MarkDirty(room);

        if (room.Members.Count == 0)
        {
            // Whatever is still cached must come off the service's total, or a closed room would
            // go on using up the shared limit. Removed marks the object itself, since it can no
            // longer be found by name.
            cachedBytesTotal -= room.RemoveFromCache(_ => true);
            streamingRooms.Remove(room);
            room.Removed = true;
            Space(room.GameVersion).Rooms.Remove(room.Name);
            roomCount--;
            return;
        }
        // The others hear of the objects first, then of the player, then of a new master, so each
        // Destroyed still refers to a player they know.
        if (gone.Count > 0)
        {
            var w = writer.Begin(MessageCode.Destroyed).UShort((ushort)gone.Count);
            foreach (int id in gone) w.Int(id);
            SendToRoom(room, w);
        }
        SendToRoom(room, writer.Begin(MessageCode.PlayerLeft).Int(actor));
        if (room.MasterActor == actor)
        {
            // First cannot fail, because an empty room has returned above. The new master is
            // whichever member Members yields first.
            room.MasterActor = room.Members.Keys.First();
            SendToRoom(room, writer.Begin(MessageCode.MasterChanged).Int(room.MasterActor));
        }
    }

    /// <summary>
    /// Works outside a room too: the name is then only stored and reaches others through
    /// WritePlayer on the next join. The sender gets no confirmation.
    /// </summary>
    private void SetNickname(ServerConnection c, ref PacketReader r)
    {
        string name = r.String(RoomProtocol.MaxNicknameLength);
        r.ExpectEnd();
        c.NickName = name;
        if (c.Room is not null) SendToRoom(c.Room, writer.Begin(MessageCode.NicknameChanged).Int(c.ActorNumber).String(name), except: c);
    }

    /// <summary>
    /// Any member may change room properties, not just the master. The changes go to everyone
    /// including the sender, with nulls left in so that receivers know which keys to remove.
    /// </summary>
    private void SetRoomProperties(ServerConnection c, ref PacketReader r)
    {
        var changes = WireValue.ReadTable(ref r);
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) { Fail(c, MessageCode.SetRoomProperties, RoomErrorCode.NotInRoom, "Not in a room."); return; }
        if (!Apply(room.Properties, changes))
        {
            Fail(c, MessageCode.SetRoomProperties, RoomErrorCode.InvalidArguments, $"A room has at most {RoomProtocol.MaxPropertyCount} properties.");
            return;
        }
        var w = writer.Begin(MessageCode.RoomPropertiesChanged);
        WireValue.WriteTable(w, changes);
        SendToRoom(room, w);
        // Only keys published to the lobby mark the room dirty; a change to other properties stays
        // within the room.
        if (changes.Keys.Any(k => room.LobbyKeys.Contains(k))) MarkDirty(room);
    }

    /// <summary>
    /// Needs a room, since the table is cleared on every join and only fellow members are told of
    /// changes.
    /// </summary>
    private void SetPlayerProperties(ServerConnection c, ref PacketReader r)
    {
        var changes = WireValue.ReadTable(ref r);
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) { Fail(c, MessageCode.SetPlayerProperties, RoomErrorCode.NotInRoom, "Not in a room."); return; }
        // There is no player field: a member only ever changes its own properties.
        if (!Apply(c.Properties, changes))
        {
            Fail(c, MessageCode.SetPlayerProperties, RoomErrorCode.InvalidArguments, $"A player has at most {RoomProtocol.MaxPropertyCount} properties.");
            return;
        }
        var w = writer.Begin(MessageCode.PlayerPropertiesChanged).Int(c.ActorNumber);
        WireValue.WriteTable(w, changes);
        SendToRoom(room, w);
    }

    /// <summary>Applies changes (null removes) unless the table would grow past its key or byte limit.</summary>
    private bool Apply(Dictionary<string, object?> table, Dictionary<string, object?> changes)
    {
        // Works on a copy, so a refused change leaves the table as it was. The limits apply to the
        // end result: at the full key count, removing one key and adding another in the same
        // message still fits.
        var next = new Dictionary<string, object?>(table, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
            if (value is null) next.Remove(key); else next[key] = value;
        if (!FitsTable(next)) return false;
        // Refills the same dictionary object, so the room or connection that owns it needs no new
        // reference.
        table.Clear();
        foreach (var (key, value) in next) table[key] = value;
        return true;
    }

    /// <summary>Whether a property table stays within the limits every member has to hold and every joiner receives.</summary>
    private bool FitsTable(Dictionary<string, object?> table)
    {
        // The cheap count comes first; the byte size is then measured by writing the table out.
        // That uses scratch rather than writer, so a packet being built there is not disturbed.
        if (table.Count > RoomProtocol.MaxPropertyCount) return false;
        scratch.Reset();
        WireValue.WriteTable(scratch, table);
        return scratch.Length <= RoomProtocol.MaxPropertyTableBytes;
    }

    private void SetRoomFlags(ServerConnection c, ref PacketReader r)
    {
        byte open = r.Byte(), visible = r.Byte();
        r.ExpectEnd();
        // Each flag has three values: 0 clears, 1 sets, 2 leaves it alone. Open 2 with visible 0
        // hides the room and keeps it open or closed as it was.
        if (open > 2 || visible > 2) throw new MalformedPacketException("Bad room flag.");
        var room = c.Room;
        if (room is null) { Fail(c, MessageCode.SetRoomFlags, RoomErrorCode.NotInRoom, "Not in a room."); return; }
        if (room.MasterActor != c.ActorNumber)
        {
            Fail(c, MessageCode.SetRoomFlags, RoomErrorCode.NotMasterClient, "Only the master client opens, closes, shows or hides the room.");
            return;
        }
        if (open != 2) room.IsOpen = open == 1;
        if (visible != 2) room.IsVisible = visible == 1;
        // Sends both current values to everyone, the master included, even if only one flag or
        // neither was changed.
        SendToRoom(room, writer.Begin(MessageCode.RoomFlagsChanged).Bool(room.IsOpen).Bool(room.IsVisible));
        MarkDirty(room);
    }

    /// <summary>
    /// The scene is stored as well as announced, because later joiners learn it from JoinedRoom.
    /// The master itself is not sent the change.
    /// </summary>
    private void LoadScene(ServerConnection c, ref PacketReader r)
    {
        string scene = r.String(RoomProtocol.MaxSceneNameLength);
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) { Fail(c, MessageCode.LoadScene, RoomErrorCode.NotInRoom, "Not in a room."); return; }
        if (room.MasterActor != c.ActorNumber) { Fail(c, MessageCode.LoadScene, RoomErrorCode.NotMasterClient, "Only the master client picks the scene."); return; }
        if (scene.Length == 0) throw new MalformedPacketException("Empty scene name.");
        room.SceneName = scene;
        SendToRoom(room, writer.Begin(MessageCode.SceneChanged).String(scene), except: c);
    }

    // ----- network objects -----

    private void Instantiate(ServerConnection c, ref PacketReader r, ReadOnlySpan<byte> data)
    {
        var room = c.Room;
        // Parsed before the room check, so a malformed body throws even outside a room, where
        // ActorNumber is 0.
        var instantiation = NetworkInstantiation.ReadBody(ref r, c.ActorNumber);
        r.ExpectEnd();
        if (room is null) { Fail(c, MessageCode.Instantiate, RoomErrorCode.NotInRoom, "Not in a room."); return; }
        if (!allowedTemplates.Contains(instantiation.ResourceName))
        {
            Fail(c, MessageCode.Instantiate, RoomErrorCode.TemplateNotAllowed, "This template cannot be created over the network.");
            refusals.Write($"rooms server: refused to instantiate {RefusalLog.Quote(instantiation.ResourceName)} for {Describe(c)}", NowMs);
            return;
        }
        // Every id is checked before any is registered, so a refusal leaves no half-made object
        // behind. The count catches an id listed twice in one request, which the lookup in Views
        // would miss because none of them is there yet.
        foreach (int id in instantiation.ViewIds)
        {
            // Ids come from the owner's own block, so no member can take over another's views.
            bool valid = RoomProtocol.OwnerBlockOf(id) == c.ActorNumber && id % RoomProtocol.ViewIdBlock != 0
                && !room.Views.ContainsKey(id) && instantiation.ViewIds.Count(x => x == id) == 1;
            if (!valid)
            {
                Fail(c, MessageCode.Instantiate, RoomErrorCode.InvalidArguments, $"View id {id} is not free for this player.");
                return;
            }
        }
        // The extra 4 is what the stored packet gains over the request: the message code is
        // swapped for another and the actor number added, so 100 bytes become 104.
        if (!CacheHasRoom(room, data.Length + 4))
        {
            Fail(c, MessageCode.Instantiate, RoomErrorCode.CacheFull, "The room holds too many objects.");
            return;
        }
        var w = writer.Begin(MessageCode.Instantiated).Int(c.ActorNumber);
        // A separate array, because the cache keeps the packet and the writer will be reused. The
        // request's first byte, its message code, is left out in favour of the new header.
        var packet = new byte[w.Length + data.Length - 1];
        w.Span.CopyTo(packet);
        data[1..].CopyTo(packet.AsSpan(w.Length));
        foreach (int id in instantiation.ViewIds) room.Views[id] = c.ActorNumber;
        room.AddToCache(new CachedEvent(c.ActorNumber, packet, instantiation.ViewIds.ToArray(), IsInstantiation: true));
        cachedBytesTotal += packet.Length;
        foreach (var member in room.Members.Values)
            if (member != c) SendBytes(member, packet);
    }

    /// <summary>
    /// Any one view id of an object destroys the whole object: if it was created with two views,
    /// naming the second removes both. An unknown id gets the same NotOwner answer as someone
    /// else's. The sender is not sent the Destroyed message.
    /// </summary>
    private void Destroy(ServerConnection c, ref PacketReader r)
    {
        int viewId = r.Int();
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) { Fail(c, MessageCode.Destroy, RoomErrorCode.NotInRoom, "Not in a room."); return; }
        if (!room.Views.TryGetValue(viewId, out int owner) || owner != c.ActorNumber)
        {
            Fail(c, MessageCode.Destroy, RoomErrorCode.NotOwner, "Only the owner destroys an object.");
            return;
        }
        // The cached creation event tells which ids belong together. If there is none, only the
        // named view goes.
        var entry = room.Cache.FirstOrDefault(e => e.IsInstantiation && e.ViewIds.Contains(viewId));
        var gone = entry?.ViewIds.ToHashSet() ?? [viewId];
        foreach (int id in gone) room.Views.Remove(id);
        room.ForgetStreams(gone);
        // Removes the creation event and every buffered call on its views, so later joiners do not
        // see the object appear.
        cachedBytesTotal -= room.RemoveFromCache(e => e.ViewIds.Any(gone.Contains));
        var w = writer.Begin(MessageCode.Destroyed).UShort((ushort)gone.Count);
        foreach (int id in gone) w.Int(id);
        SendToRoom(room, w, except: c);
    }

    private void Rpc(ServerConnection c, ref PacketReader r, ReadOnlySpan<byte> data)
    {
        int viewId = r.Int();
        string method = r.String(RoomProtocol.MaxMethodNameLength);
        byte targetByte = r.Byte();
        // The arguments are read only to prove they are well formed; the result is dropped and the
        // original bytes are forwarded.
        WireValue.ReadList(ref r);
        r.ExpectEnd();
        // Relies on OthersBuffered being the highest target value: a target numbered above it
        // would be refused as malformed.
        if (method.Length == 0 || targetByte > (byte)RpcTarget.OthersBuffered) throw new MalformedPacketException("Bad RPC header.");
        var target = (RpcTarget)targetByte;
        var room = c.Room;
        if (room is null) { Fail(c, MessageCode.Rpc, RoomErrorCode.NotInRoom, "Not in a room."); return; }
        // Scene views are not entered in Views, so they skip the lookup. Ownership is not
        // required: any member may call a method on any view in the room.
        if (!RoomProtocol.IsSceneViewId(viewId) && !room.Views.ContainsKey(viewId))
        {
            Fail(c, MessageCode.Rpc, RoomErrorCode.UnknownView, $"No view {viewId} in this room.");
            return;
        }
        // The sender is the connection the call came on; the packet has no say in it.
        var w = writer.Begin(MessageCode.RpcEvent).Int(c.ActorNumber);
        var packet = new byte[w.Length + data.Length - 1];
        w.Span.CopyTo(packet);
        data[1..].CopyTo(packet.AsSpan(w.Length));

        // Calls to the master are never buffered, so a member who becomes master later does not
        // receive earlier ones.
        if (target == RpcTarget.MasterClient)
        {
            // The master runs its own calls to the master at once; echoing one back would run it twice.
            if (room.MasterActor != c.ActorNumber && room.Members.TryGetValue(room.MasterActor, out var master)) SendBytes(master, packet);
            return;
        }
        foreach (var member in room.Members.Values)
            if (member != c) SendBytes(member, packet);
        if (target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered)
        {
            // The call has already gone to the members present, so CacheFull means only that later
            // joiners will not receive it.
            if (!CacheHasRoom(room, packet.Length))
            {
                Fail(c, MessageCode.Rpc, RoomErrorCode.CacheFull, "The room keeps no more buffered calls.");
                return;
            }
            room.AddToCache(new CachedEvent(c.ActorNumber, packet, [viewId], IsInstantiation: false));
            cachedBytesTotal += packet.Length;
        }
    }

    /// <summary>Whether a room may keep one more replayable event: within its own limits and the service's total.</summary>
    private bool CacheHasRoom(ServerRoom room, int bytes) =>
        room.Cache.Count < options.MaxCachedEventsPerRoom
        && room.CacheBytes + bytes <= options.MaxCachedBytesPerRoom
        && cachedBytesTotal + bytes <= options.MaxCachedBytesTotal;

    /// <summary>
    /// Takes a batch of view updates. Nothing is sent from here: accepted payloads are queued on
    /// the room, which is noted in streamingRooms. Outside a room the batch is still parsed but
    /// then dropped without a reply.
    /// </summary>
    private void Stream(ServerConnection c, ref PacketReader r)
    {
        var room = c.Room;
        int count = r.Count(RoomProtocol.MaxStreamPacketBytes);
        // Read the whole batch once before keeping any of it: a malformed batch passes nothing on.
        var probe = r;
        // The probe is a copy of the reader with its own position, so r still stands at the first
        // entry for the second loop.
        for (int i = 0; i < count; i++) { probe.Int(); probe.BytesSpan(RoomProtocol.MaxStreamPayloadBytes); }
        probe.ExpectEnd();
        for (int i = 0; i < count; i++)
        {
            int viewId = r.Int();
            var payload = r.BytesSpan(RoomProtocol.MaxStreamPayloadBytes);
            if (room is null) continue;
            // Only a view's owner streams it: instantiated views by their creator, scene views by the master.
            int owner = RoomProtocol.IsSceneViewId(viewId) ? room.MasterActor : room.Views.GetValueOrDefault(viewId);
            // An unknown view yields owner 0, which stands for "no actor", so it is refused like a
            // view owned by someone else. A refused entry is only counted, and the rest of the
            // batch goes on.
            if (owner != c.ActorNumber)
            {
                Interlocked.Increment(ref messagesRefused);
                continue;
            }
            room.QueueStream(c.ActorNumber, viewId, payload);
            streamingRooms.Add(room);
        }
    }

    /// <summary>
    /// Lets the master remove another player. The target is looked up among this room's members
    /// only, so a master has no reach into other rooms, and naming itself is refused. Success
    /// brings no direct reply from here.
    /// </summary>
    private void CloseConnection(ServerConnection c, ref PacketReader r)
    {
        int actor = r.Int();
        r.ExpectEnd();
        var room = c.Room;
        if (room is null) { Fail(c, MessageCode.CloseConnection, RoomErrorCode.NotInRoom, "Not in a room."); return; }
        if (room.MasterActor != c.ActorNumber)
        {
            Fail(c, MessageCode.CloseConnection, RoomErrorCode.NotMasterClient, "Only the master client closes connections.");
            return;
        }
        if (actor == c.ActorNumber || !room.Members.TryGetValue(actor, out var target))
        {
            Fail(c, MessageCode.CloseConnection, RoomErrorCode.InvalidArguments, "No such other player in the room.");
            return;
        }
        log($"rooms server: {Describe(c)} closed the connection of {Describe(target)}");
        Drop(target, DisconnectCause.ClosedByMaster);
    }
}
