/*
 * Sends bursts of identical calls to the competition functions on a StrictBackend and checks that
 * the totals and one-time effects come out as if the calls had run one by one. The first test
 * covers statistics and tournaments; the second takes an achievement from locked to rewarded,
 * using the server's own services for what the client may not do itself. Both work on a new
 * player, while the clock and the title data belong to the shared fixture.
 */
using System.Text.Json.Nodes;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Progression;
using Sideways.Server.Backend.Storage;
using Sideways.Server.Backend.Tests.Trust;

namespace Sideways.Server.Backend.Tests.Competition;

/// <summary>Competition functions raced and driven the way a modified client would, on the strict service.</summary>
public sealed class CompetitionRaceTests(StrictBackend backend) : IClassFixture<StrictBackend>
{
    /// <summary>
    /// WhenAll runs through the whole sequence first, so the calls are all started before the first
    /// result is awaited.
    /// </summary>
    private static Task<BackendResult<ExecuteFunctionResult>[]> Parallel(int n, Func<Task<BackendResult<ExecuteFunctionResult>>> call) =>
        Task.WhenAll(Enumerable.Range(0, n).Select(_ => call()));

    [Fact]
    public async Task Parallel_adds_lose_nothing_and_parallel_joins_make_one_entry()
    {
        backend.Time.Now = new DateTimeOffset(2027, 1, 6, 12, 0, 0, TimeSpan.Zero);
        using var client = await backend.NewPlayerAsync();
        var me = client.PlayerId!;
        var entity = client.Entity!.Id;
        var statistic = "Combo_" + Guid.NewGuid().ToString("N")[..8];

        // Each burst is awaited before the next starts, so the join is settled when the points
        // arrive.
        var adds = await Parallel(20, () => client.ExecuteFunctionAsync("AddStatisticPoint", new { profileID = me, statisticName = statistic, value = 7 }));
        var joins = await Parallel(20, () => client.ExecuteFunctionAsync("FindAndJoinTournament", new { ProfileID = me, PlayerEntityID = entity }));
        var points = await Parallel(20, () => client.ExecuteFunctionAsync("AddPlayerTournamentPoint", new { ProfileID = me, Point = 100 }));

        Assert.All(adds, r => Assert.Null(r.Value!.Error));
        var board = (await client.ExecuteFunctionAsync("GetLeaderboard", new { profileID = me, statisticName = statistic, maxCount = 10 })).Result<JsonObject>();
        // 20 adds of 7 make 140; an update lost in the race would leave less.
        Assert.Equal(140, (int)board["ProfileResult"]!["StatValue"]!);
        Assert.Single(joins, r => r.Value!.Error is null);
        Assert.All(points, r => Assert.Null(r.Value!.Error));
        var state = (await client.ExecuteFunctionAsync("GetTournamentState", new { ProfileID = me })).Result<JsonObject>();
        // 20 times 100 points. Single also fails if the parallel joins left the player with two
        // rows on the board.
        Assert.Equal(2000, (int)state["Leaderboard"]!.AsArray().Single(r => (string?)r!["FabId"] == me)!["StatValue"]!);
    }

    [Fact]
    public async Task A_level_lock_opens_with_the_experience_the_server_granted_and_an_automatic_reward_pays_once_at_completion()
    {
        using var client = await backend.NewPlayerAsync();
        var me = client.PlayerId!;
        var db = backend.Service<IBackendDatabase>();
        var now = backend.Time.GetUtcNow().ToUnixTimeMilliseconds();
        await using (var w = await db.BeginWriteAsync())
        {
            // Starts from the embedded seed and turns on AutomaticReward alone, so the
            // achievements keep their seeded steps, locks and prizes.
            var table = JsonNode.Parse(EmbeddedFiles.Seed("title-data.competition.json")!)!["server"]!["OrvikAchievements"]!;
            table["AutomaticReward"] = true;
            await backend.Service<PlayerDataStore>().SetTitleValueAsync(w, "OrvikAchievements", table.ToJsonString(), false, now);
            await w.CommitAsync();
        }
        object Points(int n) => new { ProfileID = me, Points = n, Method = 0, AchievementID = "OnlineWins10" };

        // Ten points would complete the task at once, so this shows that the lock is checked
        // before points count.
        var locked = (await client.ExecuteFunctionAsync("AddAchievementPoints", Points(10))).ExecutionError();
        Assert.Equal("TaskLocked", locked.Error);

        // Level 5 by the server's own experience path, as a checked drift run would grant it.
        var levels = await backend.Service<LevelTables>().LoadAsync(LevelTables.LevelTableKey);
        // Index 4 is the fifth row, whose threshold is where level 5 begins. The grant must be
        // committed before the client's next call can see it.
        await using (var w = await db.BeginWriteAsync())
        {
            await backend.Service<ProgressionService>().AddExperienceAsync(w, me, levels.Table[4].Expirience, now);
            await w.CommitAsync();
        }
        // Read after the level grant, so anything that grant may have paid is not mistaken for the
        // achievement's reward. A missing GM entry counts as 0.
        var gems = (await client.BalancesAsync()).GetValueOrDefault("GM");
        // Ten single points complete the task exactly, so one of the racing calls is the one that
        // finishes it and carries the reward.
        var replies = await Parallel(10, () => client.ExecuteFunctionAsync("AddAchievementPoints", Points(1)));
        var rewarded = replies.Select(r => r.Result<JsonObject>()).Where(r => r["ReceivedReward"] is not null).ToList();
        // An eleventh point is accepted without error but leaves CurrentStep at 10.
        var done = (await client.ExecuteFunctionAsync("AddAchievementPoints", Points(1))).Result<JsonObject>();

        Assert.Single(rewarded);
        Assert.Equal((10, true, true), ((int)done["Task"]!["TaskState"]!["CurrentStep"]!, (bool)done["Task"]!["TaskState"]!["IsComplete"]!, (bool)done["Task"]!["TaskState"]!["Rewarded"]!));
        Assert.Equal("AlreadyRewarded", (await client.ExecuteFunctionAsync("PickupAchievementReward", new { ProfileID = me, AchievementID = "OnlineWins10" })).ExecutionError().Error);
        // The 10 GM arrive once, after ten racing adds, one extra add and a refused pickup.
        Assert.Equal(gems + 10, (await client.BalancesAsync()).GetValueOrDefault("GM"));
    }
}
