using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

/// <summary>
/// What one network address may hold and be sent. Other machines are stood for by other loopback
/// addresses (127.0.0.x), so the tests' own clients on 127.0.0.1 are a second address.
/// </summary>
public sealed class AddressLimitTests() : RoomTestBase(new RoomServerOptions
{
    MaxConnectionsPerAddress = Seats,
    OutboundBytesPerSecondPerAddress = 100,
    OutboundByteBurstPerAddress = 6000,
})
{
    private const string Elsewhere = "127.0.0.2";
    private const int Seats = 4;

    [Fact]
    public void An_address_holds_only_so_many_connections_and_gets_a_seat_back_when_one_goes()
    {
        var seated = Enumerable.Range(0, Seats).Select(i => Raw($"n{i}", from: Elsewhere)).ToArray();
        var extra = Knocking("extra", Elsewhere);
        Loop.Until(() => extra.Disconnected is not null, "one too many refused", [extra, .. seated]);
        Assert.Equal(DisconnectCause.TooManyFromAddress, extra.Cause);

        // Another address is not affected.
        var local = Connected("local");
        Assert.True(local.Client.IsConnectedAndReady);

        seated[0].Dispose();
        Loop.Until(() => Server.Statistics.Connections == Seats, "the seat is given back", [.. seated[1..], local]);
        var again = Raw("again", from: Elsewhere);
        Assert.True(again.Connected);
    }

    [Fact]
    public void Asking_for_the_room_list_again_and_again_costs_one_list_then_refusals()
    {
        for (int i = 0; i < 3; i++)
            InNewRoom($"host{i}", $"room{i}", new RoomOptions
            {
                CustomRoomProperties = new() { ["map"] = new string('m', 500) },
                CustomRoomPropertiesForLobby = ["map"],
            });
        var asker = Raw("asker", from: Elsewhere);

        // Joined once, asking again sends nothing new: the member already has the list and hears of changes.
        for (int i = 0; i < 50; i++) asker.Send(new PacketWriter().Code(MessageCode.JoinLobby));
        asker.Send(new PacketWriter().Code(MessageCode.LeaveLobby));
        Loop.Until(() => asker.Codes.Contains(MessageCode.LeftLobby), "the asks are answered", asker);
        var lists = asker.Of(MessageCode.RoomList).ToArray();
        Assert.Single(asker.Of(MessageCode.JoinedLobby));
        Assert.Equal(50, lists.Length);
        Assert.True(lists[0].Length > 1500, "the first list holds the rooms");
        Assert.All(lists.Skip(1), l => Assert.Equal(3, l.Length)); // code and a count of 0

        // Leaving and joining again for a fresh full list each time ends in refusals, not in 16 KB per ask.
        for (int i = 0; i < 10 && !asker.Refusals.Any(); i++)
        {
            asker.Send(new PacketWriter().Code(MessageCode.JoinLobby));
            asker.Send(new PacketWriter().Code(MessageCode.LeaveLobby));
            int left = asker.Of(MessageCode.LeftLobby).Count();
            Loop.Until(() => asker.Of(MessageCode.LeftLobby).Count() > left || asker.Refusals.Any(), "answer", asker);
        }
        Assert.Contains((MessageCode.JoinLobby, RoomErrorCode.RateLimited), asker.Refusals);
        Assert.InRange(asker.Received.Sum(b => b.Length), 6000, 6000 + 2 * lists[0].Length);

        // This address's share is spent; the others' is not.
        var browser = Connected("browser");
        browser.Client.JoinLobby();
        Loop.Until(() => browser.Client.RoomList.Count == 3, "another address still gets the list", browser);
    }
}
