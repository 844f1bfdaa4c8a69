/*
 * Checks the region directory end to end: room servers register through heartbeats, players list
 * and find them, and entries go away on a leave message or after silence. A test starts servers
 * with StartProcess, logs in with PlayerAsync and compares the directory's answers with the
 * agents' own ids and ports. The backend runs on a clock the test can push forward, so a timeout
 * needs no real waiting. Servers and clients are put in a shared list for cleanup, while stopping
 * an agent is left to the test that started it.
 */
using System.Net;
using System.Net.Http.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Rooms.Operations;
using Sideways.Tests.Support;

namespace Sideways.Server.Rooms.Tests.Operations;

/// <summary>Two real room processes (in-process servers on loopback UDP) announcing themselves to a real backend over HTTP.</summary>
public sealed class RoomDirectoryTests : IAsyncLifetime
{
    private const string Key = "room-directory-test-key";

    /// <summary>
    /// Real time plus an offset: the clock keeps running between jumps, so heartbeats go on ageing
    /// as usual.
    /// </summary>
    private sealed class ShiftableTime : TimeProvider
    {
        /// <summary>
        /// Changed and read through Interlocked because the backend may read the clock on other
        /// threads while the test moves it. Jumps add up: advancing 10 s and then 5 s puts the
        /// clock 15 s ahead.
        /// </summary>
        private long offsetTicks_;
        public void Advance(TimeSpan by) => Interlocked.Add(ref offsetTicks_, by.Ticks);
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow.AddTicks(Interlocked.Read(ref offsetTicks_));
    }

    /// <summary>
    /// A fresh folder for each test instance, so no stored state carries over from another run.
    /// </summary>
    private readonly string dataDir_ = Path.Combine(Path.GetTempPath(), "sideways-room-directory-tests", Guid.NewGuid().ToString("N"));
    private readonly ShiftableTime time_ = new();
    private readonly List<IDisposable> owned_ = [];
    private BackendHost backend_ = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address has to be taken from the started
    /// host. StartProcess and PlayerAsync both read it and can't be used before this has finished.
    /// </summary>
    public async Task InitializeAsync() => backend_ = await BackendHost.StartAsync(new BackendOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDir = dataDir_,
        TimeProvider = time_,
        RoomDirectoryKey = Key,
    });

    public async Task DisposeAsync()
    {
        // Clients and servers go before the backend they talk to.
        foreach (var d in owned_)
            d.Dispose();
        await backend_.DisposeAsync();
        // Deleted last, once the backend has been shut down. A file that is still held open leaves
        // the folder behind instead of failing the test.
        try { Directory.Delete(dataDir_, recursive: true); } catch (IOException) { }
    }

    private (RoomServer Server, RoomDirectoryAgent Agent) StartProcess(string region)
    {
        // The server must be up before the agent is configured, because the port it was given
        // becomes part of the announced address.
        var server = RoomServer.Start(new RoomServerOptions { Port = 0 });
        owned_.Add(server);
        var agent = RoomDirectoryAgent.Start(server, new RoomDirectoryAgentOptions
        {
            Backend = backend_.BaseAddress, Key = Key, Region = region, PublicAddress = $"127.0.0.1:{server.Port}",
            Capacity = 100, Interval = TimeSpan.FromMilliseconds(50),
        });
        return (server, agent);
    }

    private async Task<BackendClient> PlayerAsync()
    {
        var client = new BackendClient(new BackendClientOptions { BaseAddress = backend_.BaseAddress, Timeout = TimeSpan.FromSeconds(30) });
        // Owned by the fixture, so callers must not dispose it themselves.
        owned_.Add(client);
        (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "dir-" + Guid.NewGuid() })).Require();
        return client;
    }

    [Fact]
    public async Task Processes_register_spread_players_and_drop_out_when_they_leave_or_fall_silent()
    {
        var (serverA, agentA) = StartProcess("eu");
        var (serverB, agentB) = StartProcess("eu");
        var (_, agentUs) = StartProcess("us");
        await using var usAgent = agentUs;
        // Registration runs in the background; without this wait the first listing could miss a
        // process.
        await Task.WhenAll(agentA.Registered, agentB.Registered, agentUs.Registered);
        var player = await PlayerAsync();

        var eu = (await player.ListRoomProcessesAsync("eu")).Require().Processes;
        // Both sides are sorted, so the test doesn't depend on listing order. Equality also shows
        // that the "us" process is kept out of the "eu" list.
        Assert.Equal(new[] { agentA.ProcessId, agentB.ProcessId }.Order(), eu.Select(p => p.ProcessId).Order());
        Assert.Contains(eu, p => p.Address == $"127.0.0.1:{serverA.Port}");

        // A player on A makes B the least loaded once A's next heartbeat says so.
        var seated = new TestClient(serverA.Port, nick: "seated");
        owned_.Add(seated);
        Assert.True(seated.Client.ConnectUsingSettings());
        Loop.Until(() => seated.Client.IsConnectedAndReady, "a player connects to A", seated);
        // The connection count reaches the directory with a heartbeat, sent at 50 ms intervals.
        // Asking for the least loaded process before that could still compare 0 with 0, and either
        // might win.
        await Poll.UntilAsync(async () => (await player.ListRoomProcessesAsync("eu")).Require().Processes
            .Any(p => p.ProcessId == agentA.ProcessId && p.Connections == 1), "A reports its player");
        var found = (await player.FindRoomProcessAsync("eu")).Require();
        // At equal capacity A has 1 connection and B has 0, so B is chosen.
        Assert.Equal(agentB.ProcessId, found.ProcessId);
        Assert.Equal($"127.0.0.1:{serverB.Port}", found.Address);

        // B stops and says so: gone at once.
        await agentB.DisposeAsync();
        // Asked once without polling, so the leave has to be in effect by the time DisposeAsync
        // returns.
        Assert.Equal([agentA.ProcessId], (await player.ListRoomProcessesAsync("eu")).Require().Processes.Select(p => p.ProcessId));
        Assert.Equal(agentA.ProcessId, (await player.FindRoomProcessAsync("eu")).Require().ProcessId);

        // A dies without a word: it stays until its heartbeats are overdue, then it is gone too.
        await agentA.HaltAsync();
        // Still listed, which shows that halting, unlike disposing, does not announce a leave.
        Assert.Single((await player.ListRoomProcessesAsync("eu")).Require().Processes);
        // This backend was started without a timeout of its own, so the default read here is the
        // one in force. The extra second puts A's last heartbeat past the limit.
        time_.Advance(new BackendOptions().RoomHeartbeatTimeout + TimeSpan.FromSeconds(1));
        await Poll.UntilAsync(async () => (await player.ListRoomProcessesAsync("eu")).Require().Processes.Count == 0, "A times out");
        var none = await player.FindRoomProcessAsync("eu");
        // A region with no process left answers with an error, not with an empty success.
        Assert.Equal(BackendErrorCode.NotFound, none.Error!.Known);
        // The other region's process keeps beating, so its next heartbeat brings it back after the jump in time.
        await Poll.UntilAsync(async () => (await player.FindRoomProcessAsync("us")).Value?.ProcessId == agentUs.ProcessId, "the us process beats on");
    }

    [Theory]
    [InlineData("heartbeat")]
    [InlineData("leave")]
    public async Task A_players_session_cannot_announce_or_remove_a_process(string call)
    {
        var (server, agent) = StartProcess("eu");
        // Stops the agent when the test ends, before the fixture takes away its server and
        // backend.
        await using var owned = agent;
        await agent.Registered;
        var player = await PlayerAsync();
        using var http = new HttpClient { BaseAddress = backend_.BaseAddress };
        // A valid player login in place of the directory key, so the refusal is about the kind of
        // credential and not a missing one.
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.SessionToken);
        // Both calls name the real process's id. If one were accepted, the leave would remove the
        // entry and the heartbeat would change its address, and the final check would show either.
        using var response = call == "leave"
            ? await http.PostAsJsonAsync(ApiRoutes.RoomDirectoryLeave.TrimStart('/'), new RoomProcessLeave { ProcessId = agent.ProcessId }, WireJson.Options)
            : await http.PostAsJsonAsync(ApiRoutes.RoomDirectoryHeartbeat.TrimStart('/'), new RoomProcessHeartbeat
            {
                ProcessId = agent.ProcessId, Region = "eu", Address = "evil.example.org:5055", Connections = 0, Capacity = 10,
            }, WireJson.Options);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // The real process is still listed, where it said it is.
        var listed = Assert.Single((await player.ListRoomProcessesAsync("eu")).Require().Processes);
        Assert.Equal($"127.0.0.1:{server.Port}", listed.Address);
    }

    /// <summary>
    /// The first two rows pair a good address with a missing or wrong key. The other three have the
    /// right key and a malformed address: no port, a port above 65535, and a space in the host.
    /// </summary>
    public static TheoryData<string?, string> BadHeartbeats => new()
    {
        { null, "127.0.0.1:5055" },
        { "wrong-key", "127.0.0.1:5055" },
        { Key, "no-port" },
        { Key, "host:99999" },
        { Key, "evil host:5055" },
    };

    [Theory]
    [MemberData(nameof(BadHeartbeats))]
    public async Task A_heartbeat_without_the_key_or_with_a_bad_address_is_refused_and_lists_nothing(string? key, string address)
    {
        using var http = new HttpClient { BaseAddress = backend_.BaseAddress };
        // Null leaves the header out altogether, which is a different case from sending a wrong
        // value.
        if (key is not null)
            http.DefaultRequestHeaders.Add(RoomDirectoryAgent.KeyHeader, key);
        using var response = await http.PostAsJsonAsync(ApiRoutes.RoomDirectoryHeartbeat.TrimStart('/'), new RoomProcessHeartbeat
        {
            ProcessId = "p1", Region = "eu", Address = address, Connections = 0, Capacity = 10,
        }, WireJson.Options);
        // The key decides the expected status: "wrong-key" gives 403, while the right key with
        // "no-port" gives 400.
        Assert.Equal(key == Key ? HttpStatusCode.BadRequest : HttpStatusCode.Forbidden, response.StatusCode);
        var player = await PlayerAsync();
        // The status alone would not prove that the entry was not stored, so the list is checked
        // as well.
        Assert.Empty((await player.ListRoomProcessesAsync("eu")).Require().Processes);
    }
}
