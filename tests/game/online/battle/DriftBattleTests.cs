using System.Numerics;
using System.Text.Json;
using Orvik;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Driving;
using Sideways.Game.Scenes;
using Sideways.Game.Track;
using Sideways.Server.Backend.Hosting;
using Tarvo;

namespace Sideways.Game.Tests.Online.Battle;

/// <summary>
/// Two headless players matched by the real backend drive a short drift battle in the match's room over real
/// UDP: each sees the other's live score, and both end with the server's order of their checked runs.
/// </summary>
public sealed class DriftBattleTests : RoomServerTestBase, IAsyncLifetime
{
    private const int BattleSeconds = 5;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sideways-battle-tests", Guid.NewGuid().ToString("N"));
    private BackendHost backend = null!;

    public async Task InitializeAsync()
    {
        var seed = Path.Combine(dir, "seed");
        Directory.CreateDirectory(seed);
        // A battle short enough for a test; the server's clock is the real one, so the drive takes real seconds.
        await File.WriteAllTextAsync(Path.Combine(seed, "title-data.driftbattle.json"),
            $$$"""{"public": {}, "server": {"OrvikDriftBattle": {"Track": "DriftBattle", "Seconds": {{{BattleSeconds}}}, "JoinSeconds": 60, "GraceSeconds": 30} } }""");
        backend = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = dir, SeedDir = seed, DeveloperMode = true, LoginFailureLimitPerClient = 10_000,
        });
    }

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private async Task<BackendClient> PlayerAsync(string name)
    {
        var client = new BackendClient(new BackendClientOptions { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) });
        (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "battle-" + Guid.NewGuid() })).Require();
        (await client.UpdateDisplayNameAsync(name)).Require();
        // The registration prize brings the Drifter, the car the battle is driven in.
        Assert.True((await client.ExecuteFunctionAsync("GrandRegistrationPrize", new { playerID = client.PlayerId, levelGroupId = "OrvikLevelTable" })).IsSuccess);
        return client;
    }

    private static async Task<StartMatchResult> MatchOfAsync(BackendClient client, string ticket)
    {
        for (var i = 0; i < 200; i++)
        {
            var t = (await client.GetMatchmakingTicketAsync(new GetMatchmakingTicketRequest { QueueName = "DriftDuel", TicketId = ticket })).Require();
            if (t.Status == "Matched")
            {
                var m = (await client.GetMatchAsync(new GetMatchRequest { QueueName = "DriftDuel", MatchId = t.MatchId!, ReturnMemberAttributes = true })).Require();
                return new StartMatchResult
                {
                    MatchID = m.MatchId, TicketID = ticket, QueueName = "DriftDuel", ServerDetails = m.ServerDetails,
                    Players = m.Members.Select(x => new OrvikMatchmakingPlayer { PlayerEntityID = x.Entity.Id, Team = x.TeamId ?? "" }).ToList(),
                };
            }
            await Task.Delay(50);
        }
        throw new Xunit.Sdk.XunitException("the duel was never matched");
    }

    [Fact]
    public async Task Two_players_drift_a_battle_in_the_matchs_room_and_end_with_the_servers_order_of_their_checked_runs()
    {
        using var a = await PlayerAsync("Battle A");
        using var b = await PlayerAsync("Battle B");
        string Ticket(BackendClient c) => c.CreateMatchmakingTicketAsync(new CreateMatchmakingTicketRequest
        {
            QueueName = "DriftDuel", GiveUpAfterSeconds = 60,
            Creator = new MatchmakingPlayer { Entity = c.Entity!, Attributes = new MatchmakingPlayerAttributes { EscapedDataObject = "{}" } },
        }).Result.Require().TicketId;
        var (ta, tb) = (Ticket(a), Ticket(b));
        var (ma, mb) = (await MatchOfAsync(a, ta), await MatchOfAsync(b, tb));
        Assert.Equal(ma.MatchID, mb.MatchID);

        using var da = Own(new BattleDriver("Battle A", Server.Port, a, ma));
        using var db = Own(new BattleDriver("Battle B", Server.Port, b, mb));
        IPumped[] both = [da, db];
        Pumping.Until(() => da.Battle.State == DriftBattleState.Driving && db.Battle.State == DriftBattleState.Driving,
            "both start driving", TimeSpan.FromSeconds(60), 5, both);
        Assert.Equal(ma.MatchID, da.Net.CurrentRoom!.Name);
        Assert.False(da.Net.CurrentRoom.IsVisible);

        // While they drive, each board lists both players, and the rival's score reaches it over the room.
        int seenByA = 0, seenByB = 0;
        Pumping.Until(() =>
        {
            seenByA = Math.Max(seenByA, da.Battle.LiveScores().Where(s => !s.IsLocal).Select(s => s.Points).DefaultIfEmpty(0).Max());
            seenByB = Math.Max(seenByB, db.Battle.LiveScores().Where(s => !s.IsLocal).Select(s => s.Points).DefaultIfEmpty(0).Max());
            return da.Battle.State == DriftBattleState.Finished && db.Battle.State == DriftBattleState.Finished;
        }, "both battles finish", TimeSpan.FromSeconds(90), 5, both);
        Assert.True(seenByA > 0 && seenByB > 0, $"live scores seen: A saw {seenByA}, B saw {seenByB}");
        Assert.Equal(2, da.Battle.LiveScores().Count);

        var server = JsonSerializer.Deserialize<DriftBattleData>(
            (await a.ExecuteFunctionAsync("GetDriftBattle", new { MatchID = ma.MatchID })).Require().ResultText, WireJson.Options)!;
        Assert.True(server.Finished);
        var expected = server.Players.Select(p => (p.ProfileID, p.Place, p.Points, p.Status)).ToList();
        Assert.Equal(expected, da.Battle.FinalOrder.Select(p => (p.ProfileID, p.Place, p.Points, p.Status)));
        Assert.Equal(expected, db.Battle.FinalOrder.Select(p => (p.ProfileID, p.Place, p.Points, p.Status)));
        Assert.Equal([1, 2], server.Players.Select(p => p.Place));
        Assert.True(server.Players[0].Points >= server.Players[1].Points);

        // Every counted score is the player's own run as the server accepted it, within a point of what he drove.
        foreach (var (driver, client) in new[] { (da, a), (db, b) })
        {
            var mine = server.Players.Single(p => p.ProfileID == client.PlayerId);
            Assert.Equal(("Scored", ""), (mine.Status, driver.Battle.RunProblem));
            Assert.InRange(mine.Points, Math.Floor(driver.Battle.MyRun!.TotalPoints) - 1, Math.Ceiling(driver.Battle.MyRun.TotalPoints) + 1);
            Assert.True(mine.Points > 0, "the autopilot drifted");
            // The battle stops at whichever clock reaches its length first; on a busy machine the game's clock
            // runs behind the wall's, so the run may be shorter in game time, never longer.
            Assert.InRange(driver.Battle.MyRun.Duration, 1, BattleSeconds + 0.1);
        }
    }
}

/// <summary>One battle player: a headless engine with a flat track, the battle on it and a backend session of its own.</summary>
internal sealed class BattleDriver : IDisposable, IPumped
{
    private readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();
    private double lastPump;

    public BattleDriver(string name, int port, BackendClient client, StartMatchResult match)
    {
        Name = name;
        Engine = new GameEngine();
        Engine.Scenes.Register(0, "Start", _ => { });
        Engine.Scenes.Register(1, "Garage", _ => { });
        Engine.Scenes.Register(DriftBattleScene.BuildIndex, DriftBattleScene.Name, _ =>
        {
            var ground = Engine.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(2000, 1, 2000));
            var cam = Engine.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 4, -25);
            cam.AddComponent<Camera>();
            Engine.CreateObject("DriftScore").AddComponent<DriftScoreManager>();
            var spawn = Engine.CreateObject("SpawnPoint");
            spawn.Transform.Position = new Vector3(0, 0.55f, 0);
            Battle = DriftBattleScene.BuildBattle(Engine, spawn.Transform, selectedCar: 0, car: () => "Drifter");
            Battle.match = match;
            Battle.Server = new ClientBattle(client, Engine);
            Battle.gatherSeconds = 40f;
            Battle.resultPollSeconds = 0.3f;
            Battle.manager!.SceneObject.AddComponent<Drifting>(d => d.manager = Battle.manager);
        });
        Engine.Scenes.LoadNow("Start");
        Net = RoomNetwork.Start(Engine, new RoomClientSettings
        {
            ServerHost = "127.0.0.1", ServerPort = port, Regions = RegionTable.AllAt("127.0.0.1", port), DisconnectTimeoutMs = 3000,
        });
        Net.NickName = name;
        Engine.Scenes.LoadNow(DriftBattleScene.Name);
    }

    public string Name { get; }
    public GameEngine Engine { get; }
    public RoomNetwork Net { get; }
    public DriftBattle Battle { get; private set; } = null!;

    /// <summary>
    /// Frames as long as the wall clock says (the server times the run in real seconds): a late pump catches up
    /// in steps of at most 50 ms, up to a quarter of a second, so the game's clock keeps near the wall's.
    /// </summary>
    public void Pump()
    {
        double now = wall.Elapsed.TotalSeconds;
        double behind = Math.Clamp(now - lastPump, 0.001, 0.25);
        lastPump = now;
        while (behind > 0)
        {
            float dt = (float)Math.Min(behind, 0.05);
            Engine.Step(dt);
            behind -= dt;
        }
    }

    public override string ToString() => $"{Name} ({Battle.State}, {Net.State}, room {Net.CurrentRoom?.Name ?? "-"}, {Battle.Problem}{Battle.RunProblem})";

    public void Dispose()
    {
        Net.Dispose();
        Engine.Dispose();
    }

    /// <summary>The autopilot in the player's car as soon as it is there, so the battle has drift points in it.</summary>
    private sealed class Drifting : Behaviour
    {
        public MP_DriftManger? manager;
        private SceneObject? driven;

        protected override void OnFrame()
        {
            if (manager?.MyCar is not { IsDestroyed: false } car || car == driven) return;
            driven = car;
            car.AddComponent<DriftAutopilot>(a => { a.centre = car.Transform.Position + new Vector3(24, 0, 0); a.radius = 24; });
        }
    }
}

/// <summary>The battle's server calls over this player's own session, answered on his engine's main thread.</summary>
internal sealed class ClientBattle(BackendClient client, GameEngine engine) : IDriftBattle
{
    private void Call<T, TResult>(string function, object args, Func<T, TResult> ok, Func<SimpleError, TResult> failed, Action<TResult>? callback) where T : class =>
        _ = Task.Run(async () =>
        {
            var reply = await client.ExecuteFunctionAsync(function, args);
            TResult result;
            if (!reply.IsSuccess) result = failed(new SimpleError { ErrorCode = 1, Message = reply.Error!.ToString(), Stack = "" });
            else if (reply.Value!.Error is { } e) result = failed(SimpleError.FromTemplate(e));
            else result = ok(JsonSerializer.Deserialize<T>(reply.Value.ResultText, WireJson.Options)!);
            engine.MainThread.Post(() => callback?.Invoke(result));
        });

    public void StartRun(string track, string car, Action<StartRunResult>? callback) =>
        Call<RunStartData, StartRunResult>("StartRun", new { Track = track, Car = car },
            t => new StartRunResult { IsSuccess = true, Ticket = t }, e => new StartRunResult { IsSuccess = false, Error = e }, callback);

    public void ReportRun(RunReportData report, Action<ReportRunResult>? callback) =>
        Call<RunReward, ReportRunResult>("ReportRun", report,
            r => new ReportRunResult { IsSuccess = true, Reward = r }, e => new ReportRunResult { IsSuccess = false, Error = e }, callback);

    public void GetDriftBattle(string matchID, Action<GetDriftBattleResult>? callback) =>
        Call<DriftBattleData, GetDriftBattleResult>("GetDriftBattle", new { MatchID = matchID },
            d => new GetDriftBattleResult { IsSuccess = true, Battle = d }, e => new GetDriftBattleResult { IsSuccess = false, Error = e }, callback);
}
