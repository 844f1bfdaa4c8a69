/*
 * Checks which rooms a client can be matched into, at random or by name, and which error codes a
 * refusal carries. The tests open hosts and seekers through the base class, send a request and
 * wait until an event or the room state gives the answer. Waits that accept either outcome leave
 * the verdict to the assertion after them, so a wrong answer fails there and not as a timeout.
 * Game version, room size, flags and names are the conditions varied.
 */
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

public sealed class MatchingTests : RoomTestBase
{
    /// <summary>What quick play does: join at random, and create a room of four when none is free.</summary>
    private static void QuickJoin(TestClient c, params IPumped[] others)
    {
        Assert.True(c.Client.JoinRandomRoom());
        Loop.Until(() => c.Client.InRoom || c.Events.Any(e => e.StartsWith("randomFailed", StringComparison.Ordinal)), "random join answered", [c, .. others]);
        if (c.Client.InRoom) return;
        Assert.Contains($"randomFailed:{RoomErrorCode.NoRandomRoom}", c.Events);
        // The null name leaves the naming to the service; the caller's test checks that the room
        // did get a name.
        Assert.True(c.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 4 }));
        Loop.Until(() => c.Client.InRoom, "room created", [c, .. others]);
    }

    [Fact]
    public void Four_random_joiners_share_a_room_and_the_fifth_gets_a_new_one()
    {
        var clients = Enumerable.Range(1, 5).Select(i => Connected($"p{i}")).ToArray();
        // One at a time, because clients asking together could each find no room and create their
        // own. p1 is refused and creates a room, p2 to p4 fill it to its limit of 4, and p5 is
        // refused and creates the second.
        foreach (var c in clients) QuickJoin(c, clients);

        var first = clients[0].Client.CurrentRoom!.Name;
        Assert.False(string.IsNullOrEmpty(first));
        Assert.All(clients.Take(4), c => Assert.Equal(first, c.Client.CurrentRoom!.Name));
        // QuickJoin waits for the joining client alone, so earlier members may not have heard of
        // the later ones yet.
        Loop.Until(() => clients.Take(4).All(c => c.Client.CurrentRoom!.PlayerCount == 4), "all four see four players", clients);
        Assert.Equal([1, 2, 3, 4], clients.Take(4).Select(c => c.Client.LocalPlayer!.ActorNumber));
        Assert.NotEqual(first, clients[4].Client.CurrentRoom!.Name);
        Assert.Equal(1, clients[4].Client.CurrentRoom!.PlayerCount);
        Assert.True(clients[4].Client.IsMasterClient);
    }

    [Fact]
    public void Clients_of_another_game_version_never_meet()
    {
        var old = InNewRoom("old", "Shared name");
        var lobbyOld = Connected("lobby-old");
        lobbyOld.Client.JoinLobby();
        // The helpers default to version 1.2, so this is the one client here that differs.
        var other = Connected("new", version: "2.0");
        other.Client.JoinLobby();
        Loop.Until(() => other.Has("roomList") && lobbyOld.Has("roomList"), "both lobbies listed", old, other, lobbyOld);

        // The same-version lobby is the control: the room is listed there, so its absence from the
        // other list is due to the version and not to the room being unlisted.
        Assert.Contains(lobbyOld.RoomUpdates, r => r.Name == "Shared name");
        Assert.DoesNotContain(other.RoomUpdates, r => r.Name == "Shared name");

        other.Client.LeaveLobby();
        Loop.Until(() => !other.Client.InLobby, "left lobby", other);
        other.Client.JoinRandomRoom();
        Loop.Until(() => other.Events.Any(e => e.StartsWith("randomFailed", StringComparison.Ordinal)), "random join refused", other, old);
        other.Client.JoinRoom("Shared name");
        Loop.Until(() => other.Has($"joinFailed:{RoomErrorCode.RoomNotFound}"), "join by name refused", other, old);

        // The same name is free in the other version's own space.
        other.Client.CreateRoom("Shared name");
        Loop.Until(() => other.Client.InRoom, "created its own room", other, old);
        // Gives old time to hear of a wrongly shared room: whatever was on its way to it has
        // arrived before the counts are read.
        RoundTrip(old, other);
        Assert.Equal(1, old.Client.CurrentRoom!.PlayerCount);
        Assert.Equal(1, other.Client.CurrentRoom!.PlayerCount);
    }

    [Theory]
    [InlineData("full")]
    [InlineData("closed")]
    [InlineData("hidden")]
    public void Random_join_skips_rooms_that_cannot_take_a_player(string kind)
    {
        // With a limit of 1 the host alone fills the room, so "full" needs no second client.
        var host = InNewRoom("host", "R", new RoomOptions { MaxPlayers = kind == "full" ? (byte)1 : (byte)4 });
        if (kind == "closed") Assert.True(host.Client.SetRoomOpen(false));
        if (kind == "hidden") Assert.True(host.Client.SetRoomVisible(false));
        // The change is echoed to the master once the service has made it.
        Loop.Until(() => host.Client.CurrentRoom!.IsOpen == (kind != "closed") && host.Client.CurrentRoom.IsVisible == (kind != "hidden"), "flags set", host);
        var seeker = Connected("seeker");
        seeker.Client.JoinRandomRoom();
        Loop.Until(() => seeker.Events.Any(e => e.StartsWith("randomFailed", StringComparison.Ordinal)) || seeker.Client.InRoom, "answer", seeker, host);
        Assert.False(seeker.Client.InRoom);
        // A refused random join leaves the client connected and out of any room, ready for the
        // join by name below.
        Assert.Equal(ClientState.ConnectedToMaster, seeker.Client.State);

        seeker.Client.JoinRoom("R");
        Loop.Until(() => seeker.Events.Any(e => e.StartsWith("joinFailed", StringComparison.Ordinal)) || seeker.Client.InRoom, "join answer", seeker, host);
        if (kind == "hidden") Assert.True(seeker.Client.InRoom); // a hidden room is still joined by name
        else Assert.Contains(seeker.Events, e => e == $"joinFailed:{(kind == "full" ? RoomErrorCode.RoomFull : RoomErrorCode.RoomClosed)}");
    }

    [Fact]
    public void Creating_a_room_under_a_taken_name_fails_with_a_code()
    {
        // The base class keeps this client until Dispose, so the name stays taken although the
        // result is dropped here.
        InNewRoom("first", "Room (12)");
        var second = Connected("second");
        second.Client.CreateRoom("Room (12)");
        Loop.Until(() => second.Events.Any(e => e.StartsWith("createFailed", StringComparison.Ordinal)), "refused", second);
        Assert.Contains($"createFailed:{RoomErrorCode.RoomNameTaken}", second.Events);
        Assert.Equal(ClientState.ConnectedToMaster, second.Client.State);
    }
}
