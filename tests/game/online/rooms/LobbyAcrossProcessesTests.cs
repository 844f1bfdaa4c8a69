/*
 * Serves one region from two room processes and checks that a player connected to one can list and
 * join the rooms of the other. Each player gets a directory naming both ports, and the one named
 * first is where it is expected to connect, so the order of the ports decides which process holds
 * a new room. The second test pings through a directory that knows a single region.
 */
using Sideways.Clients.Rooms;
using Sideways.Game.Scenes;
using Tarvo;

namespace Sideways.Game.Tests.Online.Rooms;

/// <summary>The lobby menu when its region is served by two room processes: the browser lists and joins rooms of both.</summary>
public sealed class LobbyAcrossProcessesTests : RoomsTestBase
{
    [Fact]
    public void The_browser_shows_a_room_of_the_other_process_and_joining_it_plays_its_map()
    {
        var other = StartServer(0);
        var host = InLobby("host", new ListedRoomDirectory(other.Port, Server.Port));
        Assert.Equal($"127.0.0.1:{other.Port}", host.Net.Client.CurrentAddress);
        CreateRoom(host, "Far Yard");

        var local = InLobby("local", new ListedRoomDirectory(Server.Port, other.Port));
        CreateRoom(local, "Near Yard", map: RoomMapScenes.Yard);

        var guest = InLobby("guest", new ListedRoomDirectory(Server.Port, other.Port));
        Assert.Equal($"127.0.0.1:{Server.Port}", guest.Net.Client.CurrentAddress);
        guest.Panel<r_MainMenuPanel>().m_FindRoomButton!.Click();
        Until(() => Entry(guest, "Far Yard") is not null && Entry(guest, "Near Yard") is not null, "the browser lists both processes' rooms", guest, host, local);

        JoinFromBrowser(guest, "Far Yard", host, local);
        // The guest began on the other address, so joining has moved its connection to the process
        // that holds the room.
        Assert.Equal($"127.0.0.1:{other.Port}", guest.Net.Client.CurrentAddress);
        Assert.Equal(RoomMapScenes.Yard, guest.Scene);
        Until(() => host.Net.CurrentRoom?.PlayerCount == 2 && guest.Net.PlayerList.Count == 2, "host and guest share the room", guest, host, local);
    }

    /// <summary>Only "eu" has a process.</summary>
    private sealed class OneRegion(int port) : IRoomDirectory
    {
        /// <summary>
        /// A region without a process gets an empty list, not an exception, and that is what the
        /// panel has to report as no answer.
        /// </summary>
        public Task<IReadOnlyList<RoomProcess>> ListAsync(string region, CancellationToken ct) =>
            Task.FromResult<IReadOnlyList<RoomProcess>>(region == "eu" ? [new RoomProcess("127.0.0.1", port, 0, 100, 0)] : []);
    }

    [Fact]
    public void The_region_panel_pings_the_process_the_directory_names_and_says_no_answer_for_a_region_without_one()
    {
        // The table points nowhere useful: with a directory only its answer counts.
        using var pings = new RegionPings(RegionTable.AllAt("127.0.0.1", 1), new OneRegion(Server.Port));
        pings.Measure();
        Sideways.Tests.Support.Poll.Until(() => pings.PingOf("eu") is not null && pings.Failed("us"), "eu answers, us has no process", pings.Service);
        // Failure is kept per region: us having failed must not mark eu.
        Assert.False(pings.Failed("eu"));
    }
}
