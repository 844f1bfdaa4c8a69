using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Clients.Rooms;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Rooms.Operations;
using Sideways.Tests.Support;

namespace Sideways.Server.Rooms.Tests.Operations;

/// <summary>
/// Players of one region served by two real room processes (loopback UDP) that a real backend's directory
/// knows of: where they connect, what the lobby lists, where a random join lands, and a process that stops.
/// </summary>
public sealed class RegionAcrossProcessesTests : IAsyncLifetime
{
    private const string Key = "region-test-key";

    private readonly string dataDir_ = Path.Combine(Path.GetTempPath(), "sideways-region-tests", Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> owned_ = [];
    private readonly List<RoomDirectoryAgent> agents_ = [];
    private readonly List<TestClient> clients_ = [];
    private BackendHost backend_ = null!;
    /// <summary>The logged-in player the clients ask the directory as (owned, like everything, by <c>owned_</c>).</summary>
    private BackendClient Reader => (BackendClient)owned_[0];

    public async Task InitializeAsync()
    {
        backend_ = await BackendHost.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = dataDir_, RoomDirectoryKey = Key });
        owned_.Add(new BackendClient(new BackendClientOptions { BaseAddress = backend_.BaseAddress, Timeout = TimeSpan.FromSeconds(30) }));
        (await Reader.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "region-" + Guid.NewGuid() })).Require();
    }

    public async Task DisposeAsync()
    {
        foreach (var c in clients_) c.Dispose();
        foreach (var a in agents_) await a.DisposeAsync();
        foreach (var d in owned_) d.Dispose();
        await backend_.DisposeAsync();
        try { Directory.Delete(dataDir_, recursive: true); } catch (IOException) { }
    }

    private sealed record Process(RoomServer Server, RoomDirectoryAgent Agent)
    {
        public string Address => $"127.0.0.1:{Server.Port}";
    }

    private async Task<Process> StartProcessAsync()
    {
        var server = RoomServer.Start(new RoomServerOptions { Port = 0 });
        owned_.Add(server);
        var agent = RoomDirectoryAgent.Start(server, new RoomDirectoryAgentOptions
        {
            Backend = backend_.BaseAddress, Key = Key, Region = "eu", PublicAddress = $"127.0.0.1:{server.Port}",
            Capacity = 100, Interval = TimeSpan.FromMilliseconds(50),
        });
        agents_.Add(agent);
        await agent.Registered;
        return new Process(server, agent);
    }

    private TestClient Player(string nick)
    {
        var c = new TestClient(port: 1 /* unused: the directory says where */, nick: nick, userId: nick + "-" + Guid.NewGuid().ToString("N")[..8], directory: new BackendRoomDirectory(Reader));
        clients_.Add(c);
        return c;
    }

    private IPumped[] All => [.. clients_];

    private TestClient ConnectedPlayer(string nick)
    {
        var c = Player(nick);
        Assert.True(c.Client.ConnectToRegion("eu"));
        Loop.Until(() => c.Client.IsConnectedAndReady, $"{nick} connects through the directory", All);
        return c;
    }

    /// <summary>Waits until the directory's view of the processes (their heartbeats) matches.</summary>
    private async Task DirectoryShowsAsync(string what, Func<List<RoomProcessInfo>, bool> holds)
    {
        var pumps = All;
        await Poll.UntilAsync(async () =>
        {
            foreach (var p in pumps) p.Pump();
            return holds((await Reader.ListRoomProcessesAsync("eu")).Require().Processes);
        }, what);
    }

    private static RoomProcessInfo At(List<RoomProcessInfo> processes, Process p) => processes.Single(x => x.Address == p.Address);

    private static void CreateRoom(TestClient c, string name, params IPumped[] pumps)
    {
        Assert.True(c.Client.CreateRoom(name, new RoomOptions { MaxPlayers = 8 }));
        Loop.Until(() => c.Client.InRoom, $"{c.Client.NickName} makes {name}", pumps);
    }

    [Fact]
    public async Task Players_spread_over_the_region_see_and_join_rooms_of_both_processes_and_lose_a_stopped_one()
    {
        var one = await StartProcessAsync();
        var two = await StartProcessAsync();
        var addresses = new[] { one.Address, two.Address };

        // Least loaded first: once the first player's process reports him, the second goes to the other one.
        var first = ConnectedPlayer("first");
        var firstAt = first.Client.CurrentAddress!;
        Assert.Contains(firstAt, addresses);
        var firstProcess = firstAt == one.Address ? one : two;
        var secondProcess = firstAt == one.Address ? two : one;
        await DirectoryShowsAsync("the first player's process reports him", ps => At(ps, firstProcess).Connections == 1);
        var second = ConnectedPlayer("second");
        Assert.Equal(secondProcess.Address, second.Client.CurrentAddress);

        CreateRoom(first, "room-first", All);
        CreateRoom(second, "room-second", All);

        // The lobby lists the rooms of both processes, whichever one the browsing player is on.
        var browser = ConnectedPlayer("browser");
        var browserAt = browser.Client.CurrentAddress!;
        Assert.True(browser.Client.JoinLobby());
        Loop.Until(() => browser.Client.RoomList.Select(r => r.Name).Order().SequenceEqual(["room-first", "room-second"]),
            "the lobby lists both processes' rooms", All);

        // Joining the other process's room moves the connection there, without a new "connected" for the game.
        string elsewhere = browserAt == firstProcess.Address ? "room-second" : "room-first";
        var owner = elsewhere == "room-first" ? first : second;
        int connectedBefore = browser.Events.Count(e => e == "connected");
        Assert.True(browser.Client.JoinRoom(elsewhere));
        Loop.Until(() => browser.Client.InRoom, $"the browser joins {elsewhere}", All);
        Assert.Equal(elsewhere, browser.Client.CurrentRoom!.Name);
        Assert.Equal(owner.Client.CurrentAddress, browser.Client.CurrentAddress);
        Assert.Equal(2, browser.Client.CurrentRoom.PlayerCount);
        Assert.Equal(connectedBefore, browser.Events.Count(e => e == "connected"));

        // Random join: the process this player lands on has only a closed room; the other has an open one.
        var busy = elsewhere == "room-first" ? firstProcess : secondProcess;
        var quiet = busy == firstProcess ? secondProcess : firstProcess;
        var quietOwner = busy == firstProcess ? second : first;
        Assert.True(quietOwner.Client.SetRoomOpen(false));
        await DirectoryShowsAsync("the loads settle (browser's watcher gone)",
            ps => At(ps, quiet).Connections == 1 && At(ps, busy).Connections == 2 && At(ps, busy).Rooms == 1);
        var quick = ConnectedPlayer("quick");
        Assert.Equal(quiet.Address, quick.Client.CurrentAddress);
        Assert.True(quick.Client.JoinRandomRoom());
        Loop.Until(() => quick.Client.InRoom, "the random join finds the other process's room", All);
        Assert.Equal(elsewhere, quick.Client.CurrentRoom!.Name);
        Assert.Equal(busy.Address, quick.Client.CurrentAddress);
        Assert.DoesNotContain(quick.Events, e => e.StartsWith("randomFailed", StringComparison.Ordinal));

        // Back in the lobby on the busy process, the quiet one's room is listed, until that process stops.
        Assert.True(quick.Client.LeaveRoom());
        Loop.Until(() => quick.Client.IsConnectedAndReady && !quick.Client.InRoom, "the random joiner leaves", All);
        Assert.True(quick.Client.JoinLobby());
        Loop.Until(() => quick.Client.RoomList.Count == 2, "the lobby lists both rooms again", All);
        string quietRoom = elsewhere == "room-first" ? "room-second" : "room-first";

        await quiet.Agent.DisposeAsync();
        agents_.Remove(quiet.Agent);
        await DirectoryShowsAsync("the stopped process left the directory", ps => ps.Count == 1 && ps[0].Address == busy.Address);
        owned_.Remove(quiet.Server);
        quiet.Server.Dispose();
        Loop.Until(() => quick.Client.RoomList.Select(r => r.Name).SequenceEqual([elsewhere]), "the stopped process's room leaves the lobby", All);
        Assert.Contains(quick.RoomUpdates, r => r.Name == quietRoom && r.RemovedFromList);

        // A player arriving now is sent only to the process that is left.
        var late = ConnectedPlayer("late");
        Assert.Equal(busy.Address, late.Client.CurrentAddress);
        Assert.True(late.Client.JoinLobby());
        Loop.Until(() => late.Client.InLobby && late.Client.RoomList.Select(r => r.Name).SequenceEqual([elsewhere]),
            "the lobby lists only the remaining process's room", All);
    }

    [Fact]
    public async Task Players_told_to_meet_in_a_named_room_meet_on_one_process_though_they_arrived_on_different_ones()
    {
        var one = await StartProcessAsync();
        var two = await StartProcessAsync();
        var a = ConnectedPlayer("a");
        var aProcess = a.Client.CurrentAddress == one.Address ? one : two;
        await DirectoryShowsAsync("a's process reports a", ps => At(ps, aProcess).Connections == 1);
        var b = ConnectedPlayer("b");
        Assert.NotEqual(a.Client.CurrentAddress, b.Client.CurrentAddress);

        // As quick play does with a matchmade room: join it, and make it (hidden) when it is not there yet.
        string name = "match-" + Guid.NewGuid().ToString("N")[..8];
        Assert.True(a.Client.JoinRoom(name));
        Loop.Until(() => a.Has($"joinFailed:{RoomErrorCode.RoomNotFound}"), "the room is not there yet", All);
        Assert.True(a.Client.CreateRoom(name, new RoomOptions { MaxPlayers = 2, IsVisible = false }));
        Loop.Until(() => a.Client.InRoom, "a makes the room", All);

        Assert.True(b.Client.JoinRoom(name));
        Loop.Until(() => b.Client.InRoom, "b finds the room", All);
        Assert.Equal(a.Client.CurrentAddress, b.Client.CurrentAddress);
        Assert.Equal(2, b.Client.CurrentRoom!.PlayerCount);
    }
}
