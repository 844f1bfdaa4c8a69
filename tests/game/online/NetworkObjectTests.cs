/*
 * Checks how objects, streamed state and remote calls travel between players who each run an
 * engine of their own against one real room server. A test usually has player a open a room and b
 * join it, creates objects through Net.Instantiate, and looks at the copy on the other side with
 * CopyOf. Nothing moves unless engines are stepped, so each wait passes Loop.Until the players
 * that must send or receive. What must not happen is checked only after something sent later has
 * arrived. MarkerState records received values and calls, and LogLines shows the refusals.
 */
using System.Numerics;
using Sideways.Clients.Rooms;
using Tarvo;

namespace Sideways.Game.Tests.Online;

public sealed class NetworkObjectTests : OnlineTestBase
{
    [Fact]
    public void Members_see_each_others_objects_and_streamed_values_in_order_and_keep_the_last_when_updates_pause()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        var mine = a.Net.Instantiate(Player.Marker, new Vector3(1, 2, 3), Quaternion.Identity)!;
        var theirs = b.Net.Instantiate(Player.Marker, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotNull(mine);
        Assert.NotNull(theirs);

        // CopyOf gives null until the object has arrived, and the pattern then simply fails and
        // the loop goes on. Five received values on each side also give the order checks below
        // real pairs to compare.
        Loop.Until(() => b.CopyOf(a) is { Received.Count: >= 5 } && a.CopyOf(b) is { Received.Count: >= 5 }, "streams flow both ways", a, b);
        var copy = b.CopyOf(a)!;
        Assert.True(mine.GetComponent<NetworkView>()!.IsMine);
        Assert.False(copy.View.IsMine);
        Assert.Equal(a.Actor, copy.View.OwnerActorNumber);
        Assert.Equal("a", copy.View.Owner!.NickName);
        Assert.Equal(mine.GetComponent<NetworkView>()!.ViewId, copy.View.ViewId);
        // Values arrive in the order they were written, update after update, and never go back.
        Assert.All(copy.Received, r => Assert.Equal(r.Counter, r.Position.X));
        // Pairs each value with its successor: counters 3, 4, 6 give (3, 4) and (4, 6) and pass. A
        // skipped update is therefore accepted, while a repeated or older one fails.
        Assert.True(copy.Received.Zip(copy.Received.Skip(1)).All(p => p.Second.Counter > p.First.Counter));
        // The owner's copy never reads its own stream.
        Assert.Empty(mine.GetComponent<MarkerState>()!.Received);

        // A second object of a's keeps streaming: its values travel in the same stream packets, so fresh ones
        // arriving prove a's updates went on flowing while the first object stayed quiet.
        var beacon = a.Net.Instantiate(Player.Marker, Vector3.Zero, Quaternion.Identity)!.GetComponent<MarkerState>()!;
        var owned = mine.GetComponent<MarkerState>()!;
        // Stops the counting in OnFrame as well as the writing in WriteState, so the owner's
        // Counter stays put from here on.
        owned.Streaming = false;
        Loop.Until(() => b.CopyOf(beacon.View.ViewId) is { Received.Count: >= 5 }, "the beacon streams", a, b);
        // Counted only now: the beacon was created just before the pause with no frame between, so
        // its five values were all written after it, and earlier updates of the first object are
        // no longer on their way.
        int count = copy.Received.Count;
        var last = copy.Received[^1];
        int beaconSeen = b.CopyOf(beacon.View.ViewId)!.Received.Count;
        Loop.Until(() => b.CopyOf(beacon.View.ViewId)!.Received.Count >= beaconSeen + 10, "ten more beacon updates", a, b);
        Assert.Equal(count, copy.Received.Count);
        Assert.Equal(last, copy.Received[^1]);
        // The copy may lag behind the owner's counter but cannot pass it. The lower bound is 1
        // because WriteState sends nothing while Counter is 0.
        Assert.InRange(last.Counter, 1, owned.Counter);
        Assert.False(copy.IsDestroyed);
    }

    [Fact]
    public void A_late_joiner_gets_buffered_calls_in_order_and_earlier_objects_but_not_unbuffered_calls()
    {
        var a = InNewRoom("a");
        var obj = a.Net.Instantiate(Player.Marker, Vector3.Zero, Quaternion.Identity)!;
        var view = obj.GetComponent<NetworkView>()!;
        view.Rpc("Mark", RpcTarget.AllBuffered, "one");
        view.Rpc("Mark", RpcTarget.Others, "gone");
        view.Rpc("Mark", RpcTarget.OthersBuffered, "two");
        view.Rpc("Mark", RpcTarget.AllBuffered, "three");
        // Each client flushes on its own timer: b may only join once the server holds a's calls.
        Loop.Through(a);

        var b = Joining(a, "b");
        Loop.Until(() => b.CopyOf(a) is { Marks.Count: >= 3 }, "b gets the buffered calls", a, b);
        // Three marks alone do not rule out a fourth still under way. The round trip through the
        // server flushes out anything extra before the exact list is compared.
        Loop.Through(a, b);
        Assert.Equal([$"one@{a.Actor}", $"two@{a.Actor}", $"three@{a.Actor}"], b.CopyOf(a)!.Marks);
        // "All" runs at once on the sender, "Others" never there.
        Assert.Equal([$"one@{a.Actor}", $"three@{a.Actor}"], obj.GetComponent<MarkerState>()!.Marks);
    }

    [Fact]
    public void Only_methods_marked_as_remote_calls_run_and_wrong_arguments_are_refused()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        var obj = a.Net.Instantiate(Player.Marker, Vector3.Zero, Quaternion.Identity)!;
        Loop.Until(() => b.CopyOf(a) is not null, "b has a's object", a, b);
        var view = obj.GetComponent<NetworkView>()!;
        // The two bad calls go first, so the good one's arrival shows that b has already dealt
        // with them. Unmarked is public but has no RoomRpc attribute, and 42 does not fit Mark's
        // string parameter.
        view.Rpc("Unmarked", RpcTarget.Others, "x");
        view.Rpc("Mark", RpcTarget.Others, 42);
        view.Rpc("Mark", RpcTarget.Others, "fine");
        Loop.Until(() => b.CopyOf(a)!.Marks.Count > 0, "the good call arrives", a, b);
        Assert.Equal([$"fine@{a.Actor}"], b.CopyOf(a)!.Marks);
        Assert.Contains(LogLines, l => l.Contains("refused RPC 'Unmarked'", StringComparison.Ordinal));
        Assert.Contains(LogLines, l => l.Contains("refused RPC 'Mark'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_owner_leaving_removes_its_objects_from_the_others()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        // Passing b along makes Joining step all three engines and wait until each of them counts
        // three players in the room.
        var c = Joining(a, "c", false, b);
        a.Net.Instantiate(Player.Marker, Vector3.Zero, Quaternion.Identity);
        var cObject = c.Net.Instantiate(Player.Marker, Vector3.Zero, Quaternion.Identity)!;
        Loop.Until(() => b.CopyOf(a) is not null && b.CopyOf(c) is not null, "b sees both objects", a, b, c);
        // Held from before the leave, because CopyOf skips destroyed objects and could not show
        // that this one was destroyed.
        var gone = b.CopyOf(a)!;

        Assert.True(a.Net.LeaveRoom());
        Loop.Until(() => gone.IsDestroyed, "a's object leaves with a", a, b, c);
        Assert.NotNull(b.CopyOf(c));
        Assert.False(cObject.IsDestroyed);
        // The leaver's own copies belong to the room it left; they go when its own leave is confirmed,
        // which can come a moment after the others heard of it.
        Loop.Until(() => !a.Net.NetworkObjects.Any(), "the leaver's copies go", a, b, c);
    }

    [Fact]
    public void A_template_the_game_does_not_allow_is_refused_whoever_names_it()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        // Only a allows the second template; the Player constructor allows just Marker. The test
        // server lets both through, so the refusal seen here is b's own.
        a.Net.AllowTemplate(Player.Secret);

        Assert.Null(b.Net.Instantiate(Player.Secret, Vector3.Zero, Quaternion.Identity));
        Assert.NotNull(a.Net.Instantiate(Player.Secret, Vector3.Zero, Quaternion.Identity));
        // Sent after the forbidden object, so once this one is on b's side the earlier message has
        // been handled too.
        a.Net.Instantiate(Player.Marker, Vector3.Zero, Quaternion.Identity);
        Loop.Until(() => b.CopyOf(a) is not null, "the allowed object arrives", a, b);
        Loop.Through(a, b);

        // One object in total means that neither a's forbidden object nor b's own failed attempt
        // left anything behind.
        Assert.Single(b.Net.NetworkObjects);
        Assert.Equal(Player.Marker, b.CopyOf(a)!.View.Instantiation!.ResourceName);
        Assert.DoesNotContain(b.Engine.Scenes.ActiveScene.Roots, o => o.Name == "Secret");
        // The two log lines tell the paths apart: this one names a as the creator, for the object
        // that came over the network, and the next comes from b's own Instantiate call.
        Assert.Contains(LogLines, l => l.Contains($"refused to create '{Player.Secret}' for player #{a.Actor}", StringComparison.Ordinal));
        Assert.Contains(LogLines, l => l.Contains($"refused to create '{Player.Secret}' for this player", StringComparison.Ordinal));
    }
}
