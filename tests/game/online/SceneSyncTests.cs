/*
 * Checks how a scene loaded by the room's master reaches the other members, and how that load fits
 * with network objects and buffered calls. Every player starts in "Arena", so a change of the
 * active scene's name shows that a member followed. Joining sets the sync flag before it enters
 * the room, so a newcomer's choice already holds when the room's state arrives. Objects made with
 * Instantiate are found through CopyOf, while the board is built by each engine's own "Track"
 * scene and found through Board.
 */
using System.Numerics;

namespace Sideways.Game.Tests.Online;

public sealed class SceneSyncTests : OnlineTestBase
{
    [Fact]
    public void Members_follow_the_masters_scene_and_a_late_joiner_loads_it_before_the_rooms_objects_arrive()
    {
        var a = InNewRoom("a");
        a.Net.AutomaticallySyncScene = true;
        var b = Joining(a, "b", syncScene: true);

        a.Net.LoadScene("Track");
        Loop.Until(() => a.Engine.Scenes.ActiveScene.Name == "Track" && b.Engine.Scenes.ActiveScene.Name == "Track", "both load Track", a, b);
        // The new scene can be active while message dispatch is still paused, so the object is
        // sent only once both queues run again.
        Loop.Until(() => a.Net.IsMessageQueueRunning && b.Net.IsMessageQueueRunning, "dispatch resumes after the load", a, b);

        a.Net.Instantiate(Player.Marker, new Vector3(5, 0, 0), Quaternion.Identity);
        Loop.Until(() => b.CopyOf(a) is not null, "b gets the object", a, b);

        var c = Joining(a, "c", syncScene: true, b);
        Loop.Until(() => c.CopyOf(a) is not null, "c gets the object", a, b, c);
        Assert.Equal("Track", c.Engine.Scenes.ActiveScene.Name);
        // Built in the room's scene, so the load did not sweep it away.
        var copy = c.CopyOf(a)!;
        Assert.Equal("Track", copy.SceneObject.Scene.Name);
        // A load that came late would destroy the copy, so the marker and five more frames give it
        // time to show before the check.
        Loop.Through(a, b, c);
        Loop.Frames(5, a, b, c);
        Assert.False(copy.IsDestroyed);
        Assert.True(c.Net.IsMessageQueueRunning);
    }

    [Fact]
    public void A_scene_object_belongs_to_the_master_streams_from_it_and_replays_its_buffered_calls_to_late_joiners()
    {
        var a = InNewRoom("a");
        a.Net.AutomaticallySyncScene = true;
        a.Net.LoadScene("Track");
        var b = Joining(a, "b", syncScene: true);
        // Board is null until "Track" has been built in that engine. The two boards are never sent
        // to each other; they correspond through the same scene view id, 5.
        Loop.Until(() => b.Board is not null && a.Board is not null, "both have the board", a, b);

        Assert.True(a.Board!.View.IsMine);
        Assert.False(b.Board!.View.IsMine);
        Assert.Equal(a.Actor, b.Board.View.OwnerActorNumber);
        a.Board.View.Rpc("Mark", Sideways.Clients.Rooms.RpcTarget.AllBuffered, "red");
        Loop.Until(() => b.Board.Marks.Count == 1 && b.Board.Received.Count > 2, "b gets the call and the stream", a, b);

        var c = Joining(a, "c", syncScene: true, b);
        Loop.Until(() => c.Board is { Marks.Count: 1 }, "c gets the buffered call", a, b, c);
        Assert.Equal([$"red@{a.Actor}"], c.Board!.Marks);
        // The sender ran the call once, when it was made. A second entry here would mean that the
        // replay for c had reached a as well.
        Assert.Equal([$"red@{a.Actor}"], a.Board.Marks);
    }

    [Fact]
    public void A_member_does_not_follow_when_scene_sync_is_off()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b", syncScene: false);
        a.Net.LoadScene("Track");
        Loop.Until(() => a.Engine.Scenes.ActiveScene.Name == "Track", "a loads Track", a, b);
        // b has heard of the new scene by the time a's later marker reaches it; a load would start there.
        Loop.Through(a, b);
        // A load begun by the last message handled may need further frames before the active scene
        // changes.
        Loop.Frames(5, a, b);
        Assert.Equal("Arena", b.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_room_scene_this_game_lacks_is_logged_and_dispatch_goes_on()
    {
        var a = InNewRoom("a");
        // Registered in a's engine only, so b hears of a scene that it has no builder for.
        a.Engine.Scenes.Register(7, "OnlyOnA", _ => { });
        a.Net.AutomaticallySyncScene = true;
        var b = Joining(a, "b", syncScene: true);
        a.Net.LoadScene("OnlyOnA");
        Loop.Until(() => a.Engine.Scenes.ActiveScene.Name == "OnlyOnA", "a loads its scene", a, b);
        a.Net.Instantiate(Player.Marker, Vector3.Zero, Quaternion.Identity);
        // The object's arrival proves that b's dispatch is not left waiting for a load that cannot
        // happen.
        Loop.Until(() => b.CopyOf(a) is not null, "b still gets the room's objects", a, b);
        Assert.Equal("Arena", b.Engine.Scenes.ActiveScene.Name);
        Assert.Contains(LogLines, l => l.Contains("'OnlyOnA' is not in this game", StringComparison.Ordinal));
    }
}
