/*
 * Starts the backend for the matchmaking tests on a temporary folder and a movable clock, and
 * gives the tests short calls for tickets and matches. InitializeAsync writes the extended queue
 * seed, then picks the database, then starts the host; the options read both results, so that
 * order matters. Test classes get the fixture through xunit, create players with NewPlayerAsync
 * and run the matcher by hand through Matcher. The extension methods below wrap the client's
 * ticket and match requests.
 */
using Microsoft.Extensions.DependencyInjection;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Matchmaking;
using Sideways.Server.Backend.Tests.Economy;

namespace Sideways.Server.Backend.Tests.Matchmaking;

/// <summary>
/// The real service with a clock the test moves and the matcher's timer off, so each test says
/// when the matcher runs. Besides the shipped queues it has "Levels": a duel whose level gap of 1
/// widens by 4 every 30 seconds.
/// </summary>
public sealed class MatchmakingBackend : IAsyncLifetime
{
    public const string Duel = "DriftDuel";
    public const string Four = "DriftFour";
    public const string Levels = "Levels";

    /// <summary>
    /// A fresh GUID per fixture keeps the files of test classes that run side by side apart.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "sideways-backend-tests", Guid.NewGuid().ToString("N"));
    public SetTime Time { get; } = new();
    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var seed = Path.Combine(DataDir, "seed");
        Directory.CreateDirectory(seed);
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(Sideways.Server.Backend.Storage.EmbeddedFiles.Seed("title-data.matchmaking.json")!)!;
        // The three dollar signs make three braces the interpolation mark, so the JSON's own
        // single and double braces stay literal text.
        shipped["server"]!["OrvikMatchmakingQueues"]!["Queues"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse($$$"""
            {"Name": "{{{Levels}}}", "MinMatchSize": 2, "MaxMatchSize": 2,
             "DifferenceRules": [{"Name": "OrvikLevelDifference", "Attribute": {"Path": "LevelDifference"}, "Difference": 1,
                                  "LinearExpansion": {"Delta": 4, "Limit": 20, "SecondsBetweenExpansions": 30}}]}
            """));
        await File.WriteAllTextAsync(Path.Combine(seed, "title-data.matchmaking.json"), shipped.ToJsonString());
        // Must come before StartAsync, whose options read _database.
        _database = (await TestStore.UseAsync(new BackendOptions())).Database;
        Host = await StartAsync(runMatcher: false);
    }

    /// <summary>
    /// Kept so that each further host opens the same database as the first.
    /// </summary>
    private string? _database;

    /// <summary>A service on this fixture's database; a second one shares the file as a second process would.</summary>
    public Task<BackendHost> StartAsync(bool runMatcher) =>
        BackendHost.StartAsync(Options(), configureServices: s => s.AddSingleton(new MatchmakingOptions
        {
            RunMatcher = runMatcher, MatcherInterval = TimeSpan.FromMilliseconds(5),
        }));

    /// <summary>
    /// Port 0 lets the system pick a free port, so several hosts can run at once. The long session
    /// lifetime keeps players logged in when a test moves the clock, and the high limits let one
    /// test register a hundred players from the same address.
    /// </summary>
    private BackendOptions Options() => new()
    {
        Urls = "http://127.0.0.1:0", DataDir = DataDir, Database = _database, SeedDir = Path.Combine(DataDir, "seed"), TimeProvider = Time, DeveloperMode = true,
        SessionLifetime = TimeSpan.FromDays(400), LoginFailureLimitPerClient = 100_000, RegistrationLimitPerClient = 100_000,
    };

    /// <summary>
    /// The host stops first, since it may still hold files in the folder. A folder that cannot be
    /// deleted then is left behind rather than failing the tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    public MatchmakingService Matcher => Host.Services.GetRequiredService<MatchmakingService>();

    /// <summary>
    /// Each call logs in under a new custom id, so players are not shared between tests. With zero
    /// experience the player stays as registered; passing another host lets a test spread its
    /// players over several services.
    /// </summary>
    public async Task<BackendClient> NewPlayerAsync(int experience = 0, BackendHost? host = null)
    {
        var client = new BackendClient(new BackendClientOptions { BaseAddress = (host ?? Host).BaseAddress, Timeout = TimeSpan.FromSeconds(30) });
        (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "mm-" + Guid.NewGuid() })).Require();
        if (experience > 0)
            (await client.ExecuteFunctionAsync("AddPlayerExperience", Wire.AddExp(experience))).Result<LevelInfoData>();
        return client;
    }
}

public static class MatchmakingKit
{
    /// <summary>
    /// Returns the raw result, so a test can inspect a refusal. Passing an entity names a creator
    /// other than the caller.
    /// </summary>
    public static Task<BackendResult<CreateMatchmakingTicketResult>> TicketAsync(this BackendClient client, string queue, string attributes = "{}", int giveUp = 120, EntityKey? entity = null) =>
        client.CreateMatchmakingTicketAsync(new CreateMatchmakingTicketRequest
        {
            QueueName = queue,
            GiveUpAfterSeconds = giveUp,
            Creator = new MatchmakingPlayer { Entity = entity ?? client.Entity!, Attributes = new MatchmakingPlayerAttributes { EscapedDataObject = attributes } },
        });

    /// <summary>
    /// For tickets that must be accepted: Require ends the test at this call if the backend
    /// refuses.
    /// </summary>
    public static async Task<string> NewTicketAsync(this BackendClient client, string queue, string attributes = "{}", int giveUp = 120) =>
        (await client.TicketAsync(queue, attributes, giveUp)).Require().TicketId;

    public static async Task<GetMatchmakingTicketResult> ReadAsync(this BackendClient client, string queue, string ticket) =>
        (await client.GetMatchmakingTicketAsync(new GetMatchmakingTicketRequest { QueueName = queue, TicketId = ticket })).Require();

    /// <summary>
    /// Member attributes are asked for explicitly because tests read ProfileID and level from them.
    /// </summary>
    public static async Task<GetMatchResult> MatchAsync(this BackendClient client, string queue, string match) =>
        (await client.GetMatchAsync(new GetMatchRequest { QueueName = queue, MatchId = match, ReturnMemberAttributes = true })).Require();
}
