using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

/// <summary>
/// A member who joins the lobby between a room's change and the next lobby update. The update interval is
/// long so that join lands inside it nearly every run; the test holds whichever side of the update it lands on.
/// </summary>
public sealed class LobbyUpdateTests() : RoomTestBase(new RoomServerOptions { LobbyUpdateIntervalMs = 1000 })
{
    [Fact]
    public void A_late_joiner_gets_each_room_once_and_still_hears_later_changes()
    {
        var watcher = Connected("watcher");
        watcher.Client.JoinLobby();
        Loop.Until(() => watcher.Has("roomList"), "the watcher is in the lobby", watcher);

        var host = InNewRoom("host", "r", new RoomOptions
        {
            CustomRoomProperties = new() { ["map"] = "Docks" },
            CustomRoomPropertiesForLobby = ["map"],
        });
        var late = Connected("late");
        late.Client.JoinLobby();
        Loop.Until(() => late.Has("roomList"), "the late joiner's first list", late, watcher, host);
        Assert.Equal(["r"], late.RoomUpdates.Select(r => r.Name));

        // The update that carries the room's creation to the watcher has nothing new for the late joiner.
        Loop.Until(() => watcher.RoomUpdates.Any(r => r.Name == "r"), "the lobby update", watcher, late, host);
        Assert.True(host.Client.SetRoomProperties(new Dictionary<string, object?> { ["map"] = "Harbour" }));
        Loop.Until(() => watcher.RoomUpdates.Any(r => Equals(r.CustomProperties.GetValueOrDefault("map"), "Harbour")),
            "the change reaches the lobby", watcher, late, host);
        // The lobby's updates travel in order with the answer to leaving, so this has them all.
        late.Client.LeaveLobby();
        Loop.Until(() => late.Has("leftLobby"), "the late joiner leaves", late, watcher, host);

        Assert.Equal([("r", "Docks"), ("r", "Harbour")],
            late.RoomUpdates.Select(r => (r.Name, r.CustomProperties["map"] as string)));
    }
}
