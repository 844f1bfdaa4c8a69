/*
 * Checks, over real connections, what the lobby tells of a room and how room and player properties
 * spread. Each test opens its clients through the base class, changes something through one
 * client, then pumps the clients involved with Loop.Until until the effect shows at another.
 * Assertions on remote state therefore come after a wait, since a change takes a trip through the
 * service. The lobby test reads RoomUpdates as a history of what the browser was told, while the
 * property test reads the members' CurrentRoom.
 */
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

public sealed class LobbyAndPropertyTests : RoomTestBase
{
    /// <summary>
    /// Sets four properties but lists three for the lobby. Leaving team_id out gives the tests a
    /// value that members must see and the lobby must not.
    /// </summary>
    private static RoomOptions MatchOptions() => new()
    {
        MaxPlayers = 8,
        CustomRoomProperties = new() { ["gamemode"] = "FFA", ["map"] = "Default", ["timeofday"] = "Night", ["team_id"] = 0 },
        CustomRoomPropertiesForLobby = ["gamemode", "map", "timeofday"],
    };

    [Fact]
    public void The_lobby_lists_rooms_with_their_lobby_properties_and_reports_every_change()
    {
        var before = InNewRoom("early", "Room (1)", MatchOptions());
        var browser = Connected("browser");
        browser.Client.JoinLobby();
        Loop.Until(() => browser.Has("roomList"), "first list", browser, before);
        var first = browser.RoomUpdates.First();
        Assert.Equal(("Room (1)", 1, 8, true, true, false), (first.Name, first.PlayerCount, first.MaxPlayers, first.IsOpen, first.IsVisible, first.RemovedFromList));
        Assert.Equal(["gamemode", "map", "timeofday"], first.CustomProperties.Keys.Order());
        Assert.Equal("Default", first.CustomProperties["map"]);

        // RoomUpdates keeps older entries for the same room, so the last match is the current
        // state. Last throws when there is no match, so a room must have been listed before this
        // is called for it.
        RoomInfo Latest(string name) => browser.RoomUpdates.Last(r => r.Name == name);

        var second = InNewRoom("second", "Room (2)");
        Loop.Until(() => browser.RoomUpdates.Any(r => r.Name == "Room (2)"), "new room listed", browser, before, second);
        var joiner = Joining(before, "joiner", browser, second);
        Loop.Until(() => Latest("Room (1)").PlayerCount == 2, "count update", browser, before, second, joiner);

        before.Client.SetRoomOpen(false);
        before.Client.SetRoomProperties(new Dictionary<string, object?> { ["map"] = "Harbour", ["team_id"] = 1 });
        // The flag and the map were sent as two changes; asking for both here holds whether they
        // reach the lobby in one update or in two.
        Loop.Until(() => !Latest("Room (1)").IsOpen && Equals(Latest("Room (1)").CustomProperties["map"], "Harbour"),
            "flag and property update", browser, before, second, joiner);
        Assert.DoesNotContain("team_id", Latest("Room (1)").CustomProperties.Keys);

        second.Client.SetRoomVisible(false);
        Loop.Until(() => Latest("Room (2)").RemovedFromList, "hidden room removed", browser, before, second, joiner);
        before.Client.LeaveRoom();
        joiner.Client.LeaveRoom();
        Loop.Until(() => Latest("Room (1)").RemovedFromList, "emptied room removed", browser, before, second, joiner);
        // RoomUpdates still holds the old entries, but RoomList must drop both rooms: one is
        // hidden, the other has no members left.
        Assert.Empty(browser.Client.RoomList);
    }

    [Fact]
    public void Room_and_player_properties_reach_every_member_and_late_joiners()
    {
        var a = InNewRoom("a", "Props", MatchOptions());
        var b = Joining(a, "b");
        Assert.Equal("FFA", b.Client.CurrentRoom!.CustomProperties["gamemode"]);
        Assert.Equal(0, b.Client.CurrentRoom!.CustomProperties["team_id"]);
        Assert.Equal(["gamemode", "map", "timeofday"], b.Client.CurrentRoom!.PropertiesListedInLobby);

        Assert.True(b.Client.SetPlayerProperties(b.Client.LocalPlayer, new Dictionary<string, object?> { ["team_id"] = 1 }));
        // A member cannot write someone else's properties.
        Assert.False(b.Client.SetPlayerProperties(b.Client.CurrentRoom!.GetPlayer(1), new Dictionary<string, object?> { ["team_id"] = 5 }));
        // b joined second and so has actor number 2. Waiting on both clients shows that the writer
        // is told of its own change too.
        Loop.Until(() => a.Has("playerProps:2:team_id") && b.Has("playerProps:2:team_id"), "property update", a, b);
        Assert.Equal(1, a.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["team_id"]);
        Assert.False(a.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties.ContainsKey("team_id"));

        // A null value removes the key. The event waited for next still names timeofday beside
        // round, so members hear of the removal.
        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["timeofday"] = null, ["round"] = 3 });
        Loop.Until(() => b.Has("roomProps:timeofday,round"), "room update", a, b);
        Assert.False(b.Client.CurrentRoom!.CustomProperties.ContainsKey("timeofday"));

        b.Client.NickName = "bee";
        var late = Connected("late");
        // late is in no room yet, so it passes null for the player. The value goes along with the
        // join: a finds team_id 2 on actor 3 below.
        late.Client.SetPlayerProperties(null, new Dictionary<string, object?> { ["team_id"] = 2 });
        late.Client.JoinRoom("Props");
        Loop.Until(() => late.Client.InRoom && a.Has("entered:3"), "late joins", late, a, b);
        Assert.Equal(1, late.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["team_id"]);
        Assert.Equal("bee", late.Client.CurrentRoom!.GetPlayer(2)!.NickName);
        Assert.Equal(3, late.Client.CurrentRoom!.CustomProperties["round"]);
        Assert.Equal(2, a.Client.CurrentRoom!.GetPlayer(3)!.CustomProperties["team_id"]);
    }
}
