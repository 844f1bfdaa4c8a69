/*
 * Checks who holds the master role in a room and what that role allows. One test removes the
 * master twice and follows the role to the next member; the other tries to close connections as a
 * plain member, as a raw peer and as the master. Actor numbers follow the order of joining, so the
 * expected events and ids depend on the order in which the clients are opened.
 */
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

public sealed class MasterClientTests : RoomTestBase
{
    [Fact]
    public void The_master_role_moves_to_the_longest_present_member_when_the_master_leaves()
    {
        var a = InNewRoom("a");
        var b = Joining(a, "b");
        var c = Joining(a, "c", b);
        Assert.True(a.Client.IsMasterClient);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(1, x.Client.CurrentRoom!.MasterClientId));

        a.Client.Disconnect();
        // With a (1) gone, b (2) has been present longer than c (3), so both remaining members
        // must be told of 2.
        Loop.Until(() => b.Has("master:2") && c.Has("master:2"), "master switched", a, b, c);
        Assert.True(b.Client.IsMasterClient);
        Assert.False(c.Client.IsMasterClient);
        Assert.True(b.Client.CurrentRoom!.GetPlayer(2)!.IsMasterClient);
        // The local disconnect reports leaving the room first, then the disconnection.
        Assert.Equal(["left", "disconnected:ClientRequested"], a.Events.TakeLast(2));

        b.Client.LeaveRoom();
        Loop.Until(() => c.Has("master:3"), "master switched again", b, c);
        Assert.True(c.Client.IsMasterClient);
        Assert.Equal(1, c.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Only_the_master_can_close_another_players_connection()
    {
        var master = InNewRoom("master");
        var victim = Joining(master, "victim");
        // A raw peer writes its own packets, so no client-side check stands between it and the
        // service. It joins third and becomes actor 3.
        var rogue = Raw("rogue");
        rogue.Send(new PacketWriter().Code(MessageCode.JoinRoom).String(master.Client.CurrentRoom!.Name).UShort(0));
        Loop.Until(() => master.Client.CurrentRoom!.PlayerCount == 3, "rogue joins", master, victim, rogue);

        // The client refuses locally for a non-master ...
        Assert.False(victim.Client.CloseConnection(victim.Client.CurrentRoom!.GetPlayer(1)!));
        // ... and the service refuses a modified client that asks anyway.
        rogue.Send(new PacketWriter().Code(MessageCode.CloseConnection).Int(1));
        rogue.Send(new PacketWriter().Code(MessageCode.CloseConnection).Int(2));
        // One refusal is due for each request, the first aimed at the master (1) and the second at
        // the victim (2). The first byte of a packet is its message code.
        Loop.Until(() => rogue.Received.Count(p => p[0] == (byte)MessageCode.OperationFailed) == 2, "refusals", master, victim, rogue);
        Assert.Equal(3, master.Client.CurrentRoom!.PlayerCount);
        Assert.True(victim.Client.InRoom);
        var refusal = new PacketReader(rogue.Received.First(p => p[0] == (byte)MessageCode.OperationFailed));
        // Reading advances through the packet, so the code has to be taken off before the refused
        // operation and the error number.
        refusal.Code();
        Assert.Equal((byte)MessageCode.CloseConnection, refusal.Byte());
        Assert.Equal(RoomErrorCode.NotMasterClient, refusal.Int());

        Assert.True(master.Client.CloseConnection(master.Client.CurrentRoom!.GetPlayer(2)!));
        Loop.Until(() => victim.DisconnectedWith is not null && master.Has("playerLeft:2"), "victim closed", master, victim, rogue);
        Assert.Equal(DisconnectCause.ClosedByMaster, victim.DisconnectedWith);
        Assert.Contains("left", victim.Events);
        Assert.False(victim.Client.IsConnected);
        // Numbers do not close up after a departure: the raw peer stays 3 when 2 is gone.
        Assert.Equal([1, 3], master.Client.CurrentRoom!.Players.Select(p => p.ActorNumber));
    }
}
