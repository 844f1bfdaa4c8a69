using System.Numerics;
using Sideways.Clients.Rooms;
using Tarvo;

namespace Sideways.Game.Tests.Online.QuickPlay;

// Local cars hook into the process-wide scorer, so these run apart from the other tests that use it.
[Collection(SingletonCollection.Name)]
public sealed class QuickPlayLifecycleTests : QuickPlayTestBase
{
    [Fact]
    public void Offline_spawns_the_car_at_the_spawn_point_without_connecting()
    {
        var d = NewDriver("solo", offline: true);
        Drive.Frames(30, d);
        Assert.Equal(ClientState.Disconnected, d.Net.State);
        Assert.False(d.Net.ReconnectPending);
        var car = d.MyCar!;
        Assert.NotNull(car);
        Assert.True(Vector3.Distance(Driver.Spawn, car.Transform.Position) < 0.5f);
        Assert.Equal(0, car.my_pv!.ViewId);
        Assert.True(car.IsMine);
        Assert.True(car.dc!.isMyCar());
        Assert.Equal(1, d.CarsHere);
    }

    [Fact]
    public void Leaving_while_connected_disconnects_for_good_and_goes_back_to_the_menu()
    {
        var a = InRoom("a");
        var b = InRoom("b", a);
        Drive.Until(() => b.CopyOf(a) is not null, "b sees a's car", a, b);

        a.Manager.LeftRoom();
        Drive.Until(() => a.SceneName == Driver.Garage, "a is back in the menu", a, b);
        Assert.Contains(LogLines, l => l == "Online");
        Drive.Until(() => b.CopyOf(a) is null, "a's car goes from b's track", a, b);
        // The car and the member list are two messages: wait for the second rather than a number of frames.
        Drive.Until(() => b.Net.CurrentRoom!.PlayerCount == 1, "b's room counts one player", a, b);
        Drive.Frames(30, a, b);
        Assert.Equal(ClientState.Disconnected, a.Net.State);
        Assert.False(a.Net.ReconnectPending);
        Assert.Equal(1, b.Net.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Leaving_while_not_connected_goes_straight_back_and_cancels_a_pending_reconnect()
    {
        var solo = NewDriver("solo", offline: true);
        solo.Manager.LeftRoom();
        Drive.Until(() => solo.SceneName == Driver.Garage, "the offline player is back in the menu", solo);
        Assert.Contains(LogLines, l => l == "exit");

        // Dropped and waiting for the next attempt: leaving now must not let that attempt happen in the menu.
        var clock = new ManualClock();
        var d = NewDriver("p", clock: clock.Read);
        Drive.Until(() => d.Net.InRoom && d.MyCar is not null, "p is in a room", d);
        int port = Server.Port;
        Server.Dispose();
        Drive.Until(() => d.Net.ReconnectPending, "the drop is noticed", d);
        Server = StartServer(port);
        d.Manager.LeftRoom();
        Drive.Until(() => d.SceneName == Driver.Garage, "p is back in the menu", d);
        Assert.Equal(2, LogLines.Count(l => l == "exit"));
        clock.Advance(TimeSpan.FromMinutes(1));
        Drive.Frames(30, d);
        Assert.Equal(ClientState.Disconnected, d.Net.State);
        Assert.False(d.Net.ReconnectPending);
    }

    [Fact]
    public void A_dropped_connection_keeps_the_player_on_the_track_and_rejoins_with_the_car_once_the_service_is_back()
    {
        var clock = new ManualClock();
        var d = NewDriver("p", clock: clock.Read);
        Drive.Until(() => d.Net.InRoom && d.MyCar is not null, "p is in a room", d);
        int port = Server.Port;

        Server.Dispose();
        Drive.Until(() => d.Net.ReconnectPending, "the drop is noticed", d);
        Assert.Null(d.MyCar);                       // the room's objects went with the room
        Assert.Equal(Driver.Track, d.SceneName);    // no trip to the menu
        Assert.Equal(clock.Now + TimeSpan.FromSeconds(1), d.Net.NextReconnectAt);
        Drive.Frames(30, d);
        Assert.Equal(ClientState.Disconnected, d.Net.State);   // and no attempt before the wait is up

        Server = StartServer(port);
        clock.Advance(TimeSpan.FromSeconds(1));
        Drive.Until(() => d.Net.InRoom && d.MyCar is not null, "p rejoins a room with a car", d);
        Assert.Equal(Driver.Track, d.SceneName);
        Assert.Equal(1, d.CarsHere);
    }

    [Fact]
    public void A_player_closed_out_by_the_master_goes_back_to_the_menu_and_stays_disconnected()
    {
        var master = InRoom("master");
        var guest = InRoom("guest", master);
        Assert.True(master.Net.IsMasterClient);
        // The guest is in once its own join is confirmed; the master hears of it a moment later.
        Drive.Until(() => master.Net.CurrentRoom!.Players.Any(p => p.ActorNumber == guest.Net.LocalPlayer!.ActorNumber), "the master sees the guest", master, guest);
        var player = master.Net.CurrentRoom!.Players.Single(p => p.ActorNumber == guest.Net.LocalPlayer!.ActorNumber);
        Assert.True(master.Net.CloseConnection(player));
        Drive.Until(() => guest.SceneName == Driver.Garage, "the guest is back in the menu", master, guest);
        // The master hears of the guest's leaving over the network, which a burst of frames need not wait for.
        Drive.Until(() => master.CarsHere == 1, "the guest's car goes with the guest", master, guest);
        Drive.Frames(30, master, guest);
        Assert.Equal(ClientState.Disconnected, guest.Net.State);
        Assert.False(guest.Net.ReconnectPending);
        Assert.Equal(Driver.Track, master.SceneName);
        Assert.Equal(1, master.CarsHere);
    }

    [Fact]
    public void With_no_room_service_quick_play_says_it_is_connecting_then_that_it_failed_and_offers_a_way_back()
    {
        // A loopback port nobody listens on.
        int dead;
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            dead = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var d = NewDriver("lonely", port: dead);
        Drive.Frames(1, d);
        Assert.Equal(QuickPlayState.Connecting, d.Manager.State);
        Drive.Until(() => d.Manager.State == QuickPlayState.Failed, "the failure", d);
        Assert.NotNull(d.Manager.FailureCause);
        // It stops trying on its own: the player chooses what next.
        Assert.False(d.Net.ReconnectPending);
        Assert.Null(d.MyCar);

        d.Manager.Retry();
        Assert.Equal(QuickPlayState.Connecting, d.Manager.State);
        Drive.Until(() => d.Manager.State == QuickPlayState.Failed, "the second failure", d);

        d.Manager.DriveOffline();
        Assert.Equal(QuickPlayState.Offline, d.Manager.State);
        Assert.NotNull(d.MyCar);
        d.Manager.LeftRoom();
        Drive.Until(() => d.SceneName == Driver.Garage, "back in the menu", d);
    }
}
