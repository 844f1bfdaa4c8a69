using System.Net;
using System.Net.Sockets;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

/// <summary>Who is let in, and how the service starts.</summary>
public sealed class ConnectionTests : RoomTestBase
{
    [Fact]
    public void A_player_id_has_one_live_connection_and_the_newest_wins()
    {
        var first = InNewRoom("first");
        var other = Joining(first, "other");
        first.Client.Dispose();
        var older = Connected("older", userId: "player-1");
        Assert.True(older.Client.JoinRoom(other.Client.CurrentRoom!.Name));
        Loop.Until(() => older.Client.InRoom && other.Client.CurrentRoom!.PlayerCount == 2, "older seated", older, other);
        int olderActor = older.Client.LocalPlayer!.ActorNumber;

        var newer = Connected("newer", userId: "player-1");
        Loop.Until(() => older.DisconnectedWith is not null && other.Has($"playerLeft:{olderActor}"), "older closed", older, newer, other);
        Assert.Equal(DisconnectCause.SignedInElsewhere, older.DisconnectedWith);
        Assert.True(newer.Client.IsConnectedAndReady);

        // Another player's id is no one's business but its own.
        var stranger = Connected("stranger", userId: "player-2");
        Assert.True(newer.Client.IsConnectedAndReady);

        // The service now counts the newer one as the id's connection: a third replaces it in turn.
        var third = Connected("third", userId: "player-1");
        Loop.Until(() => newer.DisconnectedWith is not null, "newer closed by the third", newer, third, stranger);
        Assert.Equal(DisconnectCause.SignedInElsewhere, newer.DisconnectedWith);
        Assert.True(third.Client.IsConnectedAndReady && stranger.Client.IsConnectedAndReady);
    }

    [Fact]
    public void A_port_in_use_is_reported_in_plain_words()
    {
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        var error = Assert.Throws<RoomServerStartException>(() => RoomServer.Start(new RoomServerOptions { Port = port }));
        Assert.Contains($"UDP port {port} on 127.0.0.1 is already in use", error.Message, StringComparison.Ordinal);
        // Run on its own, the service says so and ends with an error code instead of a stack trace.
        Assert.Equal(1, Program.Main(["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
    }

    [Theory]
    [InlineData("not-an-address", "is not an IP address")]
    [InlineData("192.0.2.1", "is not an address of this machine")]
    public void A_bind_address_that_cannot_be_used_is_named(string bind, string expected)
    {
        var error = Assert.Throws<RoomServerStartException>(() => RoomServer.Start(new RoomServerOptions { BindAddress = bind }));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
