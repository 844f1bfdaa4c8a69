using System.Numerics;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

/// <summary>What a room keeps is bounded, and a refused change leaves what was there.</summary>
public sealed class LimitTests() : RoomTestBase(new RoomServerOptions { MaxCachedEventsPerRoom = 3 })
{
    [Fact]
    public void A_property_change_past_the_limits_is_refused_and_the_old_values_stay()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        a.Client.SetPlayerProperties(a.Client.LocalPlayer, new Dictionary<string, object?> { ["team_id"] = 1 });
        Loop.Until(() => b.Has("playerProps:1:team_id"), "first change", a, b);

        a.Client.SetPlayerProperties(a.Client.LocalPlayer, new Dictionary<string, object?>
        {
            ["team_id"] = 2,
            ["blob"] = new byte[RoomProtocol.MaxPropertyTableBytes],
        });
        Loop.Until(() => a.Has($"failed:SetPlayerProperties:{RoomErrorCode.InvalidArguments}"), "refused", a, b);
        Loop.For(100, a, b);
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
        for (int i = 0; i < 3; i++) a.Client.Rpc(1, "Buffered", RpcTarget.AllBuffered, i);
        Loop.Until(() => a.Has($"failed:Rpc:{RoomErrorCode.CacheFull}"), "cache full", a);

        var late = Connected("late");
        late.View(1);
        late.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        Loop.Until(() => late.Arrivals.Count == 3, "replay", late, a);
        Loop.For(100, late, a);
        Assert.Equal(["inst:Cars/Sedan", "rpc:Buffered:0", "rpc:Buffered:1"], late.Arrivals);
    }
}
