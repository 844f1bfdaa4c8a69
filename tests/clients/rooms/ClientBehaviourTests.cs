/*
 * Checks what RoomClient reports to its callbacks when it connects, joins, follows scenes, loses a
 * connection or runs on a network thread of its own. Most tests use the room helpers of
 * RoomTestBase and pump the clients through Loop.Until, so messages move only while the
 * participants are passed to that loop. The recorded Events and Arrivals are compared as whole
 * lists wherever order matters. Two tests build a RoomClient directly, because they need their own
 * settings or dispatcher.
 */
using Sideways.Clients;
using Sideways.Clients.Rooms;

using Sideways.Server.Rooms.Tests;

namespace Sideways.Clients.Tests.Rooms;

public sealed class ClientBehaviourTests : RoomTestBase
{
    [Fact]
    public void Notifications_wait_while_dispatch_is_off_and_then_arrive_in_order()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        b.View(1);
        a.View(1);
        b.Client.IsMessageQueueRunning = false;
        a.Client.Rpc(1, "First", RpcTarget.Others);
        // Placed between two RPCs so that the test covers order across different kinds of message
        // and not just among RPCs.
        a.Client.Instantiate("Cars/Sedan", default, System.Numerics.Quaternion.Identity);
        a.Client.Rpc(1, "Second", RpcTarget.Others);
        // They have reached b and wait there.
        Loop.Until(() => b.Client.PendingMessages >= 3, "held messages arrive", a, b);
        Assert.Empty(b.Arrivals);

        b.Client.IsMessageQueueRunning = true;
        Loop.Until(() => b.Arrivals.Count == 3, "held messages", a, b);
        // The order matches the sending order, with the instantiation still between the two RPCs.
        Assert.Equal(["rpc:First:", "inst:Cars/Sedan", "rpc:Second:"], b.Arrivals);
    }

    [Fact]
    public void The_masters_scene_is_loaded_by_members_and_by_later_joiners()
    {
        var master = InNewRoom("master");
        var member = Connected("member");
        // Set before joining, so the client already follows the master when it enters the room.
        member.Client.AutomaticallySyncScene = true;
        member.Client.JoinRoom(master.Client.CurrentRoom!.Name);
        Loop.Until(() => member.Client.InRoom, "joined", member, master);

        master.Client.LoadScene("Default");
        // Checked without pumping: the master starts its own load at once and does not wait for
        // the message to come back.
        Assert.Equal("scene:Default", master.Events.Last());
        Loop.Until(() => member.Has("scene:Default"), "member follows", member, master);
        // The load pauses dispatch until the new scene is ready.
        Assert.False(member.Client.IsMessageQueueRunning);
        // The test takes the game's part here and switches dispatch back on once the scene counts
        // as loaded. Until then neither client would deliver anything further.
        member.Client.IsMessageQueueRunning = true;
        master.Client.IsMessageQueueRunning = true;

        var late = Connected("late");
        late.Client.AutomaticallySyncScene = true;
        late.Client.JoinRoom(master.Client.CurrentRoom!.Name);
        Loop.Until(() => late.Has("scene:Default"), "late joiner loads the room's scene", late, master, member);
        // The scene comes after "joined", because a late joiner learns it from the room it has
        // entered.
        Assert.Equal(["connected", "joined", "scene:Default"], late.Events);

        // A member's own load request stays local.
        late.Client.IsMessageQueueRunning = true; // its scene is up
        member.Client.LoadScene("Elsewhere");
        // Lets messages travel for a while before the negative check, which would otherwise pass
        // simply because nothing had arrived yet.
        Settle(member, master, late);
        Assert.DoesNotContain("scene:Elsewhere", late.Events);
        Assert.Equal("Default", master.Client.CurrentRoom!.SceneName);
    }

    [Fact]
    public void Large_state_updates_of_many_views_are_batched_within_what_the_transport_can_send()
    {
        var host = InNewRoom("host");
        var guest = Joining(host, "guest");
        // Updates of about half a stream packet each: two no longer fit one datagram, one and a bit do.
        var car = host.Client.Instantiate("Cars/Sedan", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, viewCount: 6)!;
        Loop.Until(() => guest.Instantiations.Count == 1, "cars seen", host, guest);
        for (int i = 0; i < car.ViewIds.Count; i++)
        {
            // Declared inside the loop so that each writer keeps its own value, since the writers
            // run later. The marks go from 1 to 6.
            byte mark = (byte)(i + 1);
            host.View(car.ViewIds[i]).Writer = w => w.SendNext(Enumerable.Repeat(mark, 500).ToArray());
        }
        Loop.Until(() => car.ViewIds.All(id => guest.View(id).Streams.Count > 0), "every view's update arrives", host, guest);
        // Each update starts with the mark of the view that wrote it, so a batch split at the
        // wrong place or handed to the wrong view shows up here.
        for (int i = 0; i < car.ViewIds.Count; i++)
            Assert.All(guest.View(car.ViewIds[i]).Streams, v => Assert.Equal((byte)(i + 1), ((byte[])v[0]!)[0]));
        Assert.DoesNotContain(host.Log, l => l.Contains("could not send", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("EU")]
    [InlineData("ru")]
    [InlineData(" sa ")]
    public void Connects_to_a_region_named_in_any_case(string region)
    {
        var c = NewClient();
        Assert.True(c.Client.ConnectToRegion(region));
        Loop.Until(() => c.Has("connected"), "connected", c);
        // The name is trimmed and lowercased, so " sa " becomes "sa" and "EU" becomes "eu".
        Assert.Equal(region.Trim().ToLowerInvariant(), c.Client.CurrentRegion);
    }

    [Fact]
    public void An_unknown_region_reports_a_disconnection_with_its_cause()
    {
        var c = NewClient();
        // The call returns false straight away, yet the cause still has to arrive through the
        // disconnect callback, which is why the client is pumped afterwards.
        Assert.False(c.Client.ConnectToRegion("mars"));
        Loop.Until(() => c.DisconnectedWith is not null, "reported", c);
        Assert.Equal(DisconnectCause.InvalidRegion, c.DisconnectedWith);
        Assert.False(c.Client.IsConnected);
    }

    [Fact]
    public void A_server_that_is_not_there_reports_a_failed_connection()
    {
        int port;
        // Binds a UDP socket to a port chosen by the system, notes the number and closes the
        // socket again, so no server answers there.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var settings = new RoomClientSettings { ServerHost = "127.0.0.1", ServerPort = port, DisconnectTimeoutMs = 1000 };
        var causes = new List<DisconnectCause>();
        using var client = new RoomClient(settings, InlineDispatcher.Instance);
        var recorder = new CauseRecorder(causes);
        client.AddCallbackTarget(recorder);
        // True means only that the attempt has started. The failure comes later, through the
        // callback.
        Assert.True(client.ConnectUsingSettings());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // This client is not part of the test base's loop, so it is serviced by hand. The limit of
        // 15 seconds is well above the 1 second disconnect timeout; if it is reached, the list is
        // still empty and the next check fails.
        while (causes.Count == 0 && watch.ElapsedMilliseconds < 15_000) { client.Service(); Thread.Sleep(5); }
        Assert.Equal([DisconnectCause.ConnectionFailed], causes);
        Assert.False(client.IsConnected);
    }

    private sealed class CauseRecorder(List<DisconnectCause> causes) : IRoomCallbacks
    {
        public void OnDisconnected(DisconnectCause cause) => causes.Add(cause);
    }

    [Fact]
    public void Disconnecting_in_a_room_reports_leaving_then_the_cause_and_allows_reconnecting()
    {
        var a = InNewRoom("a");
        a.Client.Disconnect();
        Loop.Until(() => a.DisconnectedWith is not null, "reported", a);
        // Leaving is reported before the disconnection, so a game can clean up the room first.
        Assert.Equal(["connected", "created", "joined", "left", "disconnected:ClientRequested"], a.Events);
        Assert.Null(a.Client.CurrentRoom);

        Assert.True(a.Client.ConnectToRegion("us"));
        // The log still holds the first connection, so the new one is recognised by the second
        // "connected".
        Loop.Until(() => a.Events.Count(e => e == "connected") == 2, "reconnected", a);
        Assert.True(a.Client.JoinRandomRoom());
        // The only member has left, so there is no room to join at random. True above meant only
        // that the request went out, and the refusal arrives as an event.
        Loop.Until(() => a.Events.Any(e => e.StartsWith("randomFailed", StringComparison.Ordinal)), "old room is gone", a);
    }

    [Fact]
    public void Changing_region_right_after_disconnecting_connects_again_to_the_same_address()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        // What the lobby's region change does: disconnect when connected, then connect at once.
        a.Client.Disconnect();
        // Holds without pumping, so the next connect can follow in the same frame.
        Assert.False(a.Client.IsConnected);
        Assert.True(a.Client.ConnectToRegion("ru"));
        Loop.Until(() => a.Events.Count(e => e == "connected") == 2, "connected again", a, b);
        Loop.Until(() => b.Has("playerLeft:1"), "old connection gone from the room", a, b);
        // The "entered:2" entry is b joining. The old connection reports its end once, before the
        // second "connected", and nothing from it may arrive after that.
        Assert.Equal(["connected", "created", "joined", "entered:2", "left", "disconnected:ClientRequested", "connected"], a.Events);
        Assert.True(a.Client.JoinRoom(b.Client.CurrentRoom!.Name));
        // The returning client enters as actor 3: number 1 is not given out again, although b has
        // seen that player leave.
        Loop.Until(() => a.Client.InRoom && b.Has("entered:3"), "rejoined", a, b);
    }

    [Fact]
    public void A_client_on_its_own_network_thread_delivers_through_its_dispatcher()
    {
        var host = InNewRoom("host");
        host.View(1);
        var queue = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        var events = new List<string>();
        var settings = new RoomClientSettings { ServerHost = "127.0.0.1", ServerPort = Server.Port, UseNetworkThread = true };
        // Callbacks are only put into the queue by the dispatcher. They run when RunMain empties
        // it on the test's thread.
        using var client = new RoomClient(settings, new DelegateDispatcher(queue.Enqueue)) { GameVersion = "1.2" };
        var view = new NetworkViewHandlers();
        // The handler writes its argument and the sender's actor number, so 7 sent by the host,
        // who is actor 1, is logged as "ping:7:1".
        view.Rpcs.Add("Ping", (int n, RpcInfo info) => events.Add($"ping:{n}:{info.SenderActorNumber}"));
        client.RegisterView(1, view);
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        client.AddCallbackTarget(new ThreadRecorder(events, threads));
        client.ConnectUsingSettings();
        void RunMain() { while (queue.TryDequeue(out var a)) a(); }
        // Wraps the queue as something Loop can pump, so the host and this client's callbacks
        // advance in the same wait.
        var main = new Pumped(RunMain);
        Loop.Until(() => events.Contains("connected"), "connected", main, host);
        client.JoinRoom(host.Client.CurrentRoom!.Name);
        Loop.Until(() => events.Contains("joined"), "joined", main, host);
        host.Client.Rpc(1, "Ping", RpcTarget.Others, 7);
        Loop.Until(() => events.Contains("ping:7:1"), "rpc", main, host);
        // The set collects the thread of each recorded callback, so a single one from the network
        // thread would add a second entry.
        Assert.Equal([mainThread], threads);
    }

    private sealed class ThreadRecorder(List<string> events, HashSet<int> threads) : IRoomCallbacks
    {
        public void OnConnectedToMaster() { threads.Add(Environment.CurrentManagedThreadId); events.Add("connected"); }
        public void OnJoinedRoom() { threads.Add(Environment.CurrentManagedThreadId); events.Add("joined"); }
    }

    private sealed class Pumped(Action action) : IPumped
    {
        public void Pump() => action();
    }
}
