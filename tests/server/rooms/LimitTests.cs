/*
 * Runs clients against a room service with tiny replay limits: three kept events per room and 400
 * bytes shared by all rooms. Each test makes a change that fits, then one that does not, and waits
 * for the sender's failure event. It then looks from a second client, often one that joins late
 * and so sees only what the room kept.
 */
using System.Numerics;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

/// <summary>What a room keeps is bounded, and a refused change leaves what was there.</summary>
public sealed class LimitTests() : RoomTestBase(new RoomServerOptions { MaxCachedEventsPerRoom = 3, MaxCachedBytesTotal = 400 })
{
    [Fact]
    public void A_property_change_past_the_limits_is_refused_and_the_old_values_stay()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        a.Client.SetPlayerProperties(a.Client.LocalPlayer, new Dictionary<string, object?> { ["team_id"] = 1 });
        Loop.Until(() => b.Has("playerProps:1:team_id"), "first change", a, b);

        // The blob alone is as long as a whole table may be, so its key and team_id push the table
        // over. The change is refused as a unit: team_id stays 1 although 2 would fit by itself.
        a.Client.SetPlayerProperties(a.Client.LocalPlayer, new Dictionary<string, object?>
        {
            ["team_id"] = 2,
            ["blob"] = new byte[RoomProtocol.MaxPropertyTableBytes],
        });
        Loop.Until(() => a.Has($"failed:SetPlayerProperties:{RoomErrorCode.InvalidArguments}"), "refused", a, b);
        Settle(a, b);
        Assert.Equal(1, b.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties["team_id"]);
        Assert.Equal(1, a.Client.LocalPlayer!.CustomProperties["team_id"]);
        Assert.Single(b.Events, e => e.StartsWith("playerProps:1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_room_keeps_only_so_many_buffered_events_and_says_so()
    {
        var a = InNewRoom("a");
        a.View(1);
        a.Client.Instantiate("Cars/Sedan", Vector3.Zero, Quaternion.Identity);
        // The car takes one of the three slots, calls 0 and 1 take the others, and call 2 is
        // refused.
        for (int i = 0; i < 3; i++) a.Client.Rpc(1, "Buffered", RpcTarget.AllBuffered, i);
        Loop.Until(() => a.Has($"failed:Rpc:{RoomErrorCode.CacheFull}"), "cache full", a);

        var late = Connected("late");
        late.View(1);
        late.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        Loop.Until(() => late.Client.InRoom, "late joins", late, a);
        Settle(a, late);
        Assert.Equal(["inst:Cars/Sedan", "rpc:Buffered:0", "rpc:Buffered:1"], late.Arrivals);
    }

    [Fact]
    public void Every_rooms_replay_cache_shares_one_budget_and_a_freed_share_can_be_used_again()
    {
        var a = InNewRoom("a");
        var b = InNewRoom("b");
        a.View(1);
        b.View(1);
        // Room a fills the service's whole budget on its own, within its own event limit.
        a.Client.Rpc(1, "Big", RpcTarget.AllBuffered, new byte[360]);
        // Room a holds one event of three here, so bytes decide: the 360-byte array leaves under
        // 40 of the 400.
        a.Client.Rpc(1, "Small", RpcTarget.OthersBuffered, 1);
        Loop.Until(() => a.Has($"failed:Rpc:{RoomErrorCode.CacheFull}"), "a's second call is refused", a);
        Assert.Equal(1, a.Events.Count(e => e.StartsWith("failed:", StringComparison.Ordinal)));

        // Room b has kept nothing, yet the service has no room for its call ...
        b.Client.Rpc(1, "Other", RpcTarget.AllBuffered, 2);
        Loop.Until(() => b.Has($"failed:Rpc:{RoomErrorCode.CacheFull}"), "b refused", a, b);

        // ... until room a closes and its share comes back.
        a.Client.LeaveRoom();
        // The two clients use separate connections, so b must wait for this or its call could
        // arrive before the bytes are freed.
        Loop.Until(() => a.Has("left"), "a leaves", a, b);
        b.Client.Rpc(1, "Again", RpcTarget.AllBuffered, 3);
        var late = Connected("late");
        late.View(1);
        late.Client.JoinRoom(b.Client.CurrentRoom!.Name);
        Loop.Until(() => late.Client.InRoom, "late joins", late, b);
        // This unbuffered call follows the replay, so once it arrives the list below is complete
        // and would show "Other" had it been kept.
        b.Client.Rpc(1, "Marker", RpcTarget.Others);
        Loop.Until(() => late.Rpcs.Any(r => r.Method == "Marker"), "marker", late, b);
        Assert.Equal(["rpc:Again:3", "rpc:Marker:"], late.Arrivals);
    }
}
