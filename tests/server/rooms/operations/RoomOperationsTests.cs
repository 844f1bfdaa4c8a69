/*
 * Checks the metrics and health endpoints of a room server against traffic made by test clients
 * and raw peers. InitializeAsync attaches an operations host to the Server inherited from the base
 * class, and ScrapeAsync and HealthAsync query it over HTTP. Running totals are compared as
 * differences between two readings, while current figures such as connections are compared as they
 * stand. Since network traffic is handled asynchronously, tests wait for its effect before taking
 * the reading they assert on.
 */
using System.Net;
using System.Text.Json.Nodes;
using LiteNetLib;
using Sideways.Clients.Rooms;
using Sideways.Server.Rooms.Operations;
using Sideways.Tests.Support;

namespace Sideways.Server.Rooms.Tests.Operations;

/// <summary>The room server's operator listener, asked over real HTTP while real clients use the room service over UDP.</summary>
public sealed class RoomOperationsTests : RoomTestBase, IAsyncLifetime
{
    private readonly HttpClient http_ = new();
    private RoomOperationsHost ops_ = null!;

    /// <summary>
    /// Port 0 picks a free port, so requests are built from the host's BaseAddress.
    /// </summary>
    public async Task InitializeAsync() => ops_ = await RoomOperationsHost.StartAsync(Server, "127.0.0.1", 0);

    public async Task DisposeAsync()
    {
        await ops_.DisposeAsync();
        http_.Dispose();
    }

    private Task<MetricsScrape> ScrapeAsync() => MetricsScrape.FetchAsync(http_, new Uri(ops_.BaseAddress, "metrics"));

    private async Task<(HttpStatusCode Status, JsonNode Body)> HealthAsync()
    {
        // GetAsync does not throw on a 503, so the body can be read for a stopped server as well
        // as a running one.
        using var response = await http_.GetAsync(new Uri(ops_.BaseAddress, "health"));
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    [Fact]
    public async Task Traffic_moves_connections_rooms_messages_bytes_and_refusals()
    {
        // Taken before any client connects, as the baseline for the differences below.
        var before = await ScrapeAsync();
        Assert.Equal(0, before.Value("sideways_rooms_connections"));

        var host = InNewRoom("host");
        var guest = Joining(host, "guest");
        Settle(host, guest);

        // A client of another protocol version is turned away at the door, and counted by its cause.
        var stranger = new RawPeer(Server.Port,
            new PacketWriter().UInt(RoomProtocol.Magic).UShort(RoomProtocol.Version + 1).String("1.2").String("x").String(null).ToArray());
        try
        {
            Loop.Until(() => stranger.Disconnected is not null, "the stranger is refused", stranger);
            Assert.Equal(DisconnectCause.VersionMismatch, stranger.Cause);
        }
        finally
        {
            // In a finally block so that the peer is released even when the wait or the assertion
            // fails.
            stranger.Dispose();
        }
        // A message of no known code is refused, and the room service keeps going.
        var rogue = Raw("rogue");
        // Read before sending; read afterwards, it might already include the refusal, and the wait
        // would never end.
        long refusedBefore = Server.Statistics.MessagesRefused;
        rogue.Send([0xEE]);
        Loop.Until(() => Server.Statistics.MessagesRefused > refusedBefore, "the unknown message is refused", rogue);

        var after = await ScrapeAsync();
        // The growth of one series between the two scrapes: 5 before and 9 after gives 4. Labels
        // narrow it to one series of that name.
        double Moved(string name, params (string, string)[] labels) => after.Value(name, labels) - before.Value(name, labels);

        // Host, guest and rogue. The stranger was refused and is not counted, and the rogue stays
        // connected after its bad message.
        Assert.Equal(3, after.Value("sideways_rooms_connections"));
        Assert.Equal(1, after.Value("sideways_rooms_rooms"));
        // A lower bound, since the exact number of messages depends on how the clients set up and
        // settle.
        Assert.True(Moved("sideways_rooms_messages_received_total") >= 3, "create, join and the marker were received");
        Assert.True(Moved("sideways_rooms_messages_sent_total") >= 3, "welcomes and the relayed marker were sent");
        // Bytes move with messages, and there are more bytes than messages.
        Assert.True(Moved("sideways_rooms_received_bytes_total") > Moved("sideways_rooms_messages_received_total"));
        Assert.True(Moved("sideways_rooms_sent_bytes_total") > Moved("sideways_rooms_messages_sent_total"));
        Assert.True(Moved("sideways_rooms_messages_refused_total") >= 1);
        Assert.Equal(1, Moved("sideways_rooms_connections_refused_total", ("cause", nameof(DisconnectCause.VersionMismatch))));
        // A cause that did not occur must stay put, which shows that refusals are booked under
        // their own label.
        Assert.Equal(0, Moved("sideways_rooms_connections_refused_total", ("cause", nameof(DisconnectCause.ServerFull))));

        // Counters never go back: a second scrape with no traffic in between reads at least the same.
        var again = await ScrapeAsync();
        Assert.True(again.Value("sideways_rooms_messages_received_total") >= after.Value("sideways_rooms_messages_received_total"));

        host.Client.Disconnect();
        // Three connections less the host leaves two. Waiting for the server to notice keeps the
        // next scrape from reading the old figure.
        Loop.Until(() => Server.Statistics.Connections == 2, "the host leaves", host, guest, rogue);
        Assert.Equal(2, (await ScrapeAsync()).Value("sideways_rooms_connections"));
    }

    [Fact]
    public void A_refused_connect_attempt_counts_once_however_often_its_request_is_resent()
    {
        // The magic number is right and just the version is one too high, so the version is what
        // gets the request refused.
        byte[] OtherVersion() =>
            new PacketWriter().UInt(RoomProtocol.Magic).UShort(RoomProtocol.Version + 1).String("1.2").String("x").String(null).ToArray();
        // The counter is read as a difference, so the test doesn't rely on it starting at zero.
        long before = Server.ConnectionsRefused(DisconnectCause.VersionMismatch);
        // Resending every millisecond, these requests are in flight again before the refusal reaches them.
        var strangers = Enumerable.Range(0, 3).Select(_ => new RawPeer(Server.Port, OtherVersion(), resendMs: 1)).ToArray();
        try
        {
            Loop.Until(() => strangers.All(s => s.Disconnected is not null), "the strangers are refused", strangers);
            Assert.All(strangers, s => Assert.Equal(DisconnectCause.VersionMismatch, s.Cause));
            // A marker through the server thread: every resend that was on its way has been handled.
            var marker = Raw("marker");
            Assert.True(marker.Connected);
            // Three peers give exactly 3. If resends were counted too, the difference would be
            // larger.
            Assert.Equal(3, Server.ConnectionsRefused(DisconnectCause.VersionMismatch) - before);
        }
        finally
        {
            foreach (var s in strangers) s.Dispose();
        }
    }

    [Fact]
    public async Task Health_is_ok_while_the_server_runs_and_503_once_it_stopped()
    {
        var (status, body) = await HealthAsync();
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ok", (string?)body["status"]);
        Assert.Equal("bound", (string?)body["socket"]);
        Assert.Equal("alive", (string?)body["loop"]);

        // Stops the room server but not the operations host, which must still be there to answer
        // that the server is down.
        Server.Dispose();
        (status, body) = await HealthAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("unavailable", (string?)body["status"]);
        Assert.Equal("closed", (string?)body["socket"]);
        Assert.Equal("stopped", (string?)body["loop"]);
    }

    [Fact]
    public async Task Two_servers_in_one_process_report_their_own_figures()
    {
        using var other = RoomServer.Start(new RoomServerOptions { Port = 0 });
        // Declared after the server it reports on, so it is disposed first.
        await using var otherOps = await RoomOperationsHost.StartAsync(other, "127.0.0.1", 0);
        // Connects to the inherited Server, leaving the other one without clients.
        Connected("here");

        var mine = await ScrapeAsync();
        var theirs = await MetricsScrape.FetchAsync(http_, new Uri(otherOps.BaseAddress, "metrics"));
        Assert.Equal(1, mine.Value("sideways_rooms_connections"));
        Assert.Equal(0, theirs.Value("sideways_rooms_connections"));
        // A zero total here, after traffic on the first server, shows that the counters belong to
        // a server and not to the process.
        Assert.Equal(0, theirs.Value("sideways_rooms_messages_sent_total"));
    }
}
