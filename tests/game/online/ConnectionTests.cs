/*
 * Exercises the client's room connection against a server run by the test: reconnect waits, which
 * disconnects are retried, delivery of notifications, offline play and one connection per engine.
 * The base class supplies the server and the players, and a player moves on only when the test
 * pumps it, mostly through Loop.Until or Loop.Frames. Retry tests hand the player a ManualClock,
 * so waits pass by clock.Advance and not in real time. A lost server sets ReconnectPending; a
 * deliberate disconnect, a close by the master, a newer sign-in and a scene change must leave it
 * clear, even after the clock has moved past any wait.
 */
using System.Numerics;
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Tests.Support;
using Tarvo;

namespace Sideways.Game.Tests.Online;

public sealed class ConnectionTests : OnlineTestBase
{
    [Fact]
    public void The_back_off_doubles_from_one_second_to_thirty_and_starts_over()
    {
        var schedule = new ReconnectSchedule();
        var waits = Enumerable.Range(0, 8).Select(_ => schedule.NextDelay().TotalSeconds).ToArray();
        // The sixth wait would be 32 seconds and is held at 30, where it stays.
        Assert.Equal([1, 2, 4, 8, 16, 30, 30, 30], waits);
        schedule.Reset();
        Assert.Equal(1, schedule.NextDelay().TotalSeconds);
    }

    [Fact]
    public void A_dropped_connection_is_retried_on_the_back_off_schedule_until_it_is_back()
    {
        var clock = new ManualClock();
        var p = Connected("p", clock.Read);
        // Kept so that the later servers can listen on the port the player goes on dialling.
        int port = Server.Port;
        Server.Dispose();
        Loop.Until(() => p.Net.ReconnectPending, "the drop is noticed", p);
        Assert.Equal(clock.Now + TimeSpan.FromSeconds(1), p.Net.NextReconnectAt);

        // A server that turns everyone away: each attempt fails at once and the next wait doubles.
        var refusing = StartServer(port, maxConnections: 0);
        // The clock has not moved, so these frames must not start an attempt even though a server
        // is listening again.
        Loop.Frames(5, p);
        Assert.Equal(ClientState.Disconnected, p.Net.State);
        foreach (int wait in new[] { 1, 2, 4, 8 })
        {
            // Stops a tenth of a second short of the wait to show that no attempt comes early; the
            // second advance then makes it due.
            clock.Advance(TimeSpan.FromSeconds(wait - 0.1));
            Loop.Frames(5, p);
            Assert.Equal(ClientState.Disconnected, p.Net.State);
            clock.Advance(TimeSpan.FromSeconds(0.1));
            var due = clock.Now;
            // A failed attempt is seen only by its next due time moving past the current one,
            // because the state reads Disconnected before and after it.
            Loop.Until(() => p.Net.NextReconnectAt > due, $"the attempt after {wait} s fails", p);
            // After the 1 second wait fails the next is 2, and so on; the last pass, with 8,
            // leaves a wait of 16.
            Assert.Equal(clock.Now + TimeSpan.FromSeconds(Math.Min(wait * 2, 30)), p.Net.NextReconnectAt);
        }

        // Frees the port before the working server takes it. Assigning that one to Server puts it
        // where the base class keeps the current server.
        refusing.Dispose();
        Server = StartServer(port);
        // Exactly the wait left by the last failed attempt.
        clock.Advance(TimeSpan.FromSeconds(16));
        Loop.Until(() => p.Net.IsConnectedAndReady, "p is back", p);
        Assert.False(p.Net.ReconnectPending);
        // Success also clears the attempt count, so the next drop starts again from the shortest
        // wait.
        Assert.Equal(0, p.Net.ReconnectAttempts);
    }

    [Fact]
    public void A_deliberate_disconnect_is_not_retried()
    {
        var clock = new ManualClock();
        var p = Connected("p", clock.Read);
        p.Net.Disconnect();
        Loop.Until(() => p.Net.State == ClientState.Disconnected, "p disconnects", p);
        // Far beyond the 30 second cap, so a retry that had been scheduled would be due by now.
        clock.Advance(TimeSpan.FromMinutes(5));
        Loop.Frames(5, p);
        Assert.Equal(ClientState.Disconnected, p.Net.State);
        Assert.False(p.Net.ReconnectPending);
    }

    [Fact]
    public void A_player_the_master_closes_out_is_not_reconnected()
    {
        var clock = new ManualClock();
        var a = InNewRoom("a");
        // Only b gets the manual clock, since b is the player whose retries are watched.
        var b = Connected("b", clock.Read);
        Assert.True(b.Net.JoinRoom(a.Net.CurrentRoom!.Name));
        Loop.Until(() => a.Net.CurrentRoom!.PlayerCount == 2 && b.Net.InRoom, "b joins", a, b);
        var listener = b.Engine.CreateObject("listener").AddComponent<Listener>();

        // Player a created the room and is its master, which the call relies on.
        Assert.True(a.Net.CloseConnection(a.Net.CurrentRoom!.GetPlayer(b.Actor)!));
        Loop.Until(() => listener.Events.Contains("disconnected:ClosedByMaster"), "b is closed out", a, b);
        clock.Advance(TimeSpan.FromMinutes(1));
        Loop.Frames(5, a, b);
        Assert.False(b.Net.ReconnectPending);
        Assert.Equal(ClientState.Disconnected, b.Net.State);
        // The master hears of the leave when the service passes it on, not within a set number of frames.
        Loop.Until(() => a.Net.CurrentRoom!.PlayerCount == 1, "the master sees b gone", a, b);
        // Checked again because handling the leave takes further frames in which b could have
        // scheduled a retry.
        Assert.False(b.Net.ReconnectPending);
    }

    [Fact]
    public void A_seat_taken_by_a_newer_sign_in_of_the_same_player_is_not_taken_back()
    {
        var clock = new ManualClock();
        var older = NewPlayer("older", clock.Read);
        // The shared user id is what makes the service treat both connections as one player.
        older.Net.UserId = "player-7";
        Assert.True(older.Net.ConnectUsingSettings());
        Loop.Until(() => older.Net.IsConnectedAndReady, "older connects", older);
        var listener = older.Engine.CreateObject("listener").AddComponent<Listener>();

        var newer = NewPlayer("newer");
        newer.Net.UserId = "player-7";
        Assert.True(newer.Net.ConnectUsingSettings());
        // The two conditions belong to different clients and can come true in either order, so
        // both are pumped until both hold.
        Loop.Until(() => listener.Events.Contains("disconnected:SignedInElsewhere") && newer.Net.IsConnectedAndReady, "the newer sign-in wins", older, newer);
        // Retrying would take the seat back and start a tug of war between the two copies of the game.
        Assert.False(older.Net.ReconnectPending);
        clock.Advance(TimeSpan.FromMinutes(1));
        // Pumps just the older client, the one that might try to come back.
        for (int frame = 0; frame < 30; frame++) older.Pump();
        Assert.Equal(ClientState.Disconnected, older.Net.State);
        Assert.True(newer.Net.IsConnectedAndReady);
    }

    [Fact]
    public void Leaving_the_scene_stops_the_retries()
    {
        var clock = new ManualClock();
        var p = Connected("p", clock.Read);
        Server.Dispose();
        Loop.Until(() => p.Net.ReconnectPending, "the drop is noticed", p);
        p.Engine.Scenes.LoadScene("Track");
        // LoadScene does not switch at once, so the new scene has to become active before the
        // retry state is read.
        Loop.Until(() => p.Engine.Scenes.ActiveScene.Name == "Track", "p leaves the scene", p);
        Assert.False(p.Net.ReconnectPending);
        clock.Advance(TimeSpan.FromMinutes(1));
        Loop.Frames(5, p);
        Assert.Equal(ClientState.Disconnected, p.Net.State);
    }

    [Fact]
    public void Notifications_reach_behaviours_while_they_are_active_and_the_dispatch_is_on()
    {
        var p = NewPlayer("p");
        var listener = p.Engine.CreateObject("listener").AddComponent<Listener>();
        // Switched off before connecting, so that even the first notification is held back.
        p.Net.IsMessageQueueRunning = false;
        Assert.True(p.Net.ConnectUsingSettings());
        // The server has let p in and said so; p holds that news until dispatch is back on.
        Poll.Until(() => Server.Statistics is { Connections: 1, MessagesSent: > 0 }, "the server greets p", p.Pump);
        Loop.Frames(10, p);
        Assert.Empty(listener.Events);
        p.Net.IsMessageQueueRunning = true;
        Loop.Until(() => listener.Events.Contains("connected"), "the held notification arrives", p);
        p.Net.CreateRoom(null);
        Loop.Until(() => listener.Events.Contains("joined"), "joined", p);

        listener.Enabled = false;
        p.Net.LeaveRoom();
        // Waits on the connection's own state, as the disabled listener is expected to record
        // nothing.
        Loop.Until(() => !p.Net.InRoom && p.Net.IsConnectedAndReady, "left", p);
        Assert.DoesNotContain("left", listener.Events);
    }

    /// <summary>
    /// Records each callback as a short text in order of arrival; a disconnect carries the name of
    /// its cause, as in disconnected:ClosedByMaster.
    /// </summary>
    private sealed class Listener : RoomBehaviour
    {
        public readonly List<string> Events = [];
        public override void OnConnectedToMaster() => Events.Add("connected");
        public override void OnJoinedRoom() => Events.Add("joined");
        public override void OnLeftRoom() => Events.Add("left");
        public override void OnDisconnected(DisconnectCause cause) => Events.Add($"disconnected:{cause}");
    }

    [Fact]
    public void Changing_region_connects_there_and_a_later_drop_is_still_retried()
    {
        var clock = new ManualClock();
        var p = NewPlayer("p", clock.Read);
        Assert.True(p.Net.ConnectToRegion("RU"));
        Loop.Until(() => p.Net.IsConnectedAndReady, "connected to ru", p);
        // The region is asked for in capitals and reported in lower case.
        Assert.Equal("ru", p.Net.CurrentRegion);

        // The lobby's region change: disconnect on purpose, then connect elsewhere at once.
        p.Net.Disconnect();
        // Called with no pump in between, so the new connection is requested before the player has
        // run a frame to finish the old one.
        Assert.True(p.Net.ConnectToRegion("EU"));
        Loop.Until(() => p.Net.IsConnectedAndReady, "connected to eu", p);
        // Gives a late end of the old connection the chance to disturb the new one.
        Loop.Frames(5, p);
        Assert.Equal("eu", p.Net.CurrentRegion);

        Server.Dispose();
        // The earlier deliberate disconnect must not keep retries off for the connection made
        // after it.
        Loop.Until(() => p.Net.ReconnectPending, "the drop is noticed", p);
    }

    [Fact]
    public void Offline_nothing_connects_objects_are_local_and_every_view_is_mine()
    {
        var p = NewPlayer("p");
        // Set before connecting, which makes ConnectUsingSettings answer false and lets
        // Instantiate work without a room.
        p.Net.OfflineMode = true;
        Assert.False(p.Net.ConnectUsingSettings());
        var obj = p.Net.Instantiate(Player.Marker, new Vector3(2, 0, 0), Quaternion.Identity)!;
        Loop.Frames(5, p);
        var view = obj.GetComponent<NetworkView>()!;
        Assert.Equal(ClientState.Disconnected, p.Net.State);
        Assert.Equal(0, view.ViewId);
        Assert.True(view.IsMine);
        view.Rpc("Mark", RpcTarget.AllBuffered, "all");
        view.Rpc("Mark", RpcTarget.Others, "others");
        view.Rpc("Mark", RpcTarget.MasterClient, "master");
        // Offline the player counts among all and as the master, so those two calls run locally;
        // the one for others reaches nobody and leaves no mark.
        Assert.Equal(["all@0", "master@0"], obj.GetComponent<MarkerState>()!.Marks);
        // Moving under its own control, as an owned object does.
        Assert.True(obj.GetComponent<MarkerState>()!.Counter > 0);
    }

    [Fact]
    public void A_view_with_no_room_connection_at_all_is_mine()
    {
        // A bare engine, not one from NewPlayer, so no room connection was set up for it.
        using var engine = new GameEngine();
        var view = engine.CreateObject("car").AddComponent<NetworkView>();
        engine.Step(1f / 60f);
        Assert.True(view.IsMine);
        Assert.Equal(0, view.OwnerActorNumber);
    }

    [Fact]
    public void Each_engine_has_its_own_connection_and_the_latest_is_the_games()
    {
        var a = NewPlayer("a");
        var b = NewPlayer("b");
        Assert.Same(a.Net, RoomNetwork.Of(a.Engine));
        Assert.Same(b.Net, RoomNetwork.Of(b.Engine));
        // Player b was created last, so a's engine is made current for this one check; Instance
        // must follow the current engine.
        using (a.Engine.MakeCurrent()) Assert.Same(a.Net, RoomNetwork.Instance);
        // The connection's pump lives on across scene loads.
        a.Engine.Scenes.LoadScene("Track");
        // Gives the requested scene load a frame to happen before connecting.
        a.Pump();
        Assert.True(a.Net.ConnectUsingSettings());
        Loop.Until(() => a.Net.IsConnectedAndReady, "a connects after a scene load", a);
    }
}
