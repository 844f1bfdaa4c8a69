/*
 * Checks networked objects in a room: instantiation, remote calls, streamed state, and the replay
 * a late joiner receives. Clients record what reaches them in lists such as Arrivals, Rpcs,
 * Instantiations and Destroyed, and the tests compare these with what was sent. Waiting for an
 * expected item is not enough to show that something did not arrive, so the tests use Settle, and
 * in one case RoundTrip, to flush messages under way before checking for absence. Actor numbers
 * follow the order of joining: a is 1, b is 2.
 */
using System.Numerics;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

public sealed class NetworkObjectTests : RoomTestBase
{
    private const int TeamManagerView = 1; // a view placed in the map scene

    [Fact]
    public void A_late_joiner_gets_instantiations_and_buffered_calls_in_order_and_not_the_unbuffered_ones()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        a.View(TeamManagerView);
        var car = a.Client.Instantiate("Cars/Sedan", new Vector3(1, 2, 3), Quaternion.Identity)!;
        a.View(car.ViewIds[0]);
        // The next three calls differ in their target: the first two are buffered and must reach a
        // later joiner, while Honk goes to the members present and is then gone.
        a.Client.Rpc(TeamManagerView, "RPC_JOIN_TEAM", RpcTarget.AllBuffered, 1, 0);
        a.Client.Rpc(car.ViewIds[0], "RPCSetName", RpcTarget.OthersBuffered, "Alice");
        a.Client.Rpc(car.ViewIds[0], "Honk", RpcTarget.Others);
        // Each client sends on its own timer: b's calls must reach the service after a's for the replay's order to be known.
        b.View(car.ViewIds[0]);
        // Honk was sent last, so once b has it the service also has a's two buffered calls, and
        // b's calls are certain to come behind them.
        Loop.Until(() => b.Rpcs.Any(r => r.Method == "Honk"), "the service has a's calls", a, b);
        var bCar = b.Client.Instantiate("Cars/Coupe", Vector3.Zero, Quaternion.Identity, data: [7])!;
        b.Client.Rpc(TeamManagerView, "RPC_JOIN_TEAM", RpcTarget.AllBuffered, 2, 1);
        b.Client.Rpc(TeamManagerView, "RPC_LEAVE_TEAM", RpcTarget.AllBuffered, 2);
        // The three are a's own join, run locally, and b's join and leave.
        Loop.Until(() => a.Rpcs.Count(r => r.Method.StartsWith("RPC_", StringComparison.Ordinal)) == 3, "a sees all team calls", a, b);

        // "All" ran at once on the sender, before any network round trip.
        Assert.Equal("rpc:RPC_JOIN_TEAM:1,0", a.Arrivals[0]);

        var late = Connected("late");
        // Done before joining, because the replay comes right behind the join.
        late.View(TeamManagerView);
        late.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        Loop.Until(() => late.Client.InRoom, "late joins", late, a, b);
        // The replay comes right behind the join, before anything a member sends afterwards.
        Settle(a, late, b);

        // Honk is absent, and b's join is replayed although its leave cancels it: the buffer keeps
        // the calls themselves, not their net result. Instantiations and calls share one sequence,
        // so the sedan exists before its name is set.
        Assert.Equal(
            ["inst:Cars/Sedan", "rpc:RPC_JOIN_TEAM:1,0", "rpc:RPCSetName:Alice", "inst:Cars/Coupe", "rpc:RPC_JOIN_TEAM:2,1", "rpc:RPC_LEAVE_TEAM:2"],
            late.Arrivals);
        Assert.Contains(b.Rpcs, r => r.Method == "Honk");
        var sedan = late.Instantiations[0];
        Assert.Equal((1, new Vector3(1, 2, 3), (byte)0), (sedan.OwnerActorNumber, sedan.Position, sedan.Group));
        Assert.Equal(car.ViewIds, sedan.ViewIds);
        Assert.Equal([7], late.Instantiations[1].Data.Cast<int>());
        Assert.Equal(2, late.Client.GetViewOwner(bCar.ViewIds[0]));
        Assert.False(late.Client.IsViewMine(bCar.ViewIds[0]));
        // The team calls carry the caller's actor number as first argument, so this shows that a
        // replayed call still names its first sender (1, 2, 2) and not the service or the master.
        Assert.All(late.Rpcs.Where(r => r.Method.StartsWith("RPC_", StringComparison.Ordinal)), r => Assert.Equal(r.Args[0], r.Info.SenderActorNumber));
    }

    [Fact]
    public void An_owners_departure_removes_its_objects_and_its_buffered_calls()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        // Two views on one object, so the departure has to remove both ids and not just the first.
        var aCar = a.Client.Instantiate("Cars/Sedan", Vector3.Zero, Quaternion.Identity, viewCount: 2)!;
        var bCar = b.Client.Instantiate("Cars/Coupe", Vector3.Zero, Quaternion.Identity)!;
        b.View(TeamManagerView);
        a.Client.Rpc(TeamManagerView, "RPC_JOIN_TEAM", RpcTarget.OthersBuffered, 1, 0);
        // a may leave only after its car and call have reached b; otherwise there would be nothing
        // at b to remove.
        Loop.Until(() => b.Instantiations.Count == 1 && b.Rpcs.Count == 1 && a.Instantiations.Count == 1, "objects seen", a, b);

        a.Client.LeaveRoom();
        Loop.Until(() => a.Has("left") && b.Has("playerLeft:1"), "a leaves", a, b);
        // Both sides are sorted, as the order in which the views go is not part of the check.
        Assert.Equal(aCar.ViewIds.Order(), b.Destroyed.Order());
        Assert.Equal(b.Client.LocalPlayer!.ActorNumber, b.Client.CurrentRoom!.MasterClientId);

        var late = Connected("late");
        late.View(TeamManagerView);
        late.Client.JoinRoom(b.Client.CurrentRoom!.Name);
        Loop.Until(() => late.Client.InRoom, "late joins", late, b);
        Settle(b, late);
        Assert.Equal("Cars/Coupe", late.Instantiations.Single().ResourceName);
        // The call was made on the scene's view, which belongs to no leaver. It still goes,
        // because buffered calls are dropped with their sender.
        Assert.Empty(late.Rpcs);
        Assert.Equal(bCar.ViewIds, late.Instantiations.Single().ViewIds);
    }

    [Fact]
    public void Destroying_an_object_removes_it_everywhere_and_from_the_replay()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        var car = a.Client.Instantiate("Cars/Sedan", Vector3.Zero, Quaternion.Identity)!;
        // Buffered on the car itself, so destroying the car must take this call out of the replay
        // too; the check for empty Arrivals covers it.
        a.Client.Rpc(car.ViewIds[0], "RPCSetName", RpcTarget.OthersBuffered, "x");
        Loop.Until(() => b.Instantiations.Count == 1, "seen", a, b);
        Assert.False(b.Client.Destroy(car.ViewIds[0])); // not b's to destroy
        Assert.True(a.Client.Destroy(car.ViewIds[0]));
        Loop.Until(() => b.Destroyed.Contains(car.ViewIds[0]), "destroyed", a, b);

        var late = Connected("late");
        late.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        Loop.Until(() => late.Client.InRoom, "joined", late, a);
        Settle(a, late);
        Assert.Empty(late.Instantiations);
        Assert.Empty(late.Arrivals);
    }

    [Fact]
    public void Rpc_targets_reach_the_right_members_with_typed_arguments()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        var c = Joining(a, "c", b);
        foreach (var x in new[] { a, b, c }) x.View(TeamManagerView);

        b.Client.Rpc(TeamManagerView, "ToMaster", RpcTarget.MasterClient, 1.5f, true, new byte[] { 1, 2 });
        b.Client.Rpc(TeamManagerView, "ToOthers", RpcTarget.Others, new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1), new[] { 4, 5 });
        a.Client.Rpc(TeamManagerView, "MasterToMaster", RpcTarget.MasterClient, "here");
        // a is due three calls: b's ToMaster and ToOthers, and its own MasterToMaster, since it is
        // the master. c is due ToOthers alone.
        Loop.Until(() => a.Rpcs.Count == 3 && c.Rpcs.Count == 1, "calls delivered", a, b, c);
        // The counts above can be met before a stray call lands. The marker from b flushes b's
        // calls to a and c, and the round trip does the same for what was on its way to a. Markers
        // stay out of Rpcs, so they do not disturb the lists.
        Settle(b, a, c);
        RoundTrip(a, b, c);

        // Sorted by name, because a's own call and those from b have no fixed order between them.
        Assert.Equal(["MasterToMaster", "ToMaster", "ToOthers"], a.Rpcs.Select(r => r.Method).Order());
        Assert.Equal(["ToOthers"], c.Rpcs.Select(r => r.Method));
        Assert.Empty(b.Rpcs);
        var toMaster = a.Rpcs.Single(r => r.Method == "ToMaster");
        Assert.Equal(1.5f, toMaster.Args[0]);
        Assert.Equal(true, toMaster.Args[1]);
        Assert.Equal(new byte[] { 1, 2 }, toMaster.Args[2]);
        Assert.Equal(2, toMaster.Info.SenderActorNumber);
        Assert.Equal("b", toMaster.Info.Sender!.NickName);
        var toOthers = c.Rpcs.Single();
        Assert.Equal(new Vector3(1, 2, 3), toOthers.Args[0]);
        Assert.Equal(new Quaternion(0, 0, 0, 1), toOthers.Args[1]);
        Assert.Equal(new[] { 4, 5 }, toOthers.Args[2]);
    }

    [Fact]
    public void Streamed_state_arrives_in_the_order_written_and_only_from_the_owner()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        var car = a.Client.Instantiate("Cars/Sedan", Vector3.Zero, Quaternion.Identity)!;
        int viewId = car.ViewIds[0];
        int tick = 0;
        var written = a.View(viewId);
        written.Writer = s =>
        {
            // Raised on each write, so no two sets are alike; sent as the sixth value, it numbers
            // the set for the order check.
            tick++;
            s.SendNext(tick * 0.1f);      // steering
            s.SendNext(-tick * 0.1f);     // throttle
            s.SendNext(tick % 2 == 0);    // handbrake
            s.SendNext(new Vector3(tick, 0, 0));
            s.SendNext(Quaternion.Identity);
            s.SendNext(tick);
        };
        // b also "writes" on a's view: nothing goes out, b is not the owner.
        var read = b.View(viewId);
        read.Writer = s => s.SendNext(-1);
        // Waits for several sets, as a single one would say nothing about order.
        Loop.Until(() => b.Instantiations.Count == 1 && read.Streams.Count >= 8, "updates", a, b);

        Assert.All(read.Streams, values =>
        {
            Assert.Equal(6, values.Length);
            Assert.IsType<float>(values[0]);
            Assert.IsType<bool>(values[2]);
            Assert.IsType<Vector3>(values[3]);
            Assert.IsType<Quaternion>(values[4]);
        });
        var ticks = read.Streams.Select(v => (int)v[5]!).ToList();
        // Sorted and without repeats together mean strictly rising. Gaps are allowed: 1, 2, 4
        // passes, while 2, 2 or 3, 2 fails.
        Assert.Equal(ticks.Order(), ticks);
        Assert.Equal(ticks.Count, ticks.Distinct().Count());
        // Nothing came back to the owner, neither b's -1 nor its own sets.
        Assert.Empty(written.Streams);
    }
}
