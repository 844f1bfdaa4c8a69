/*
 * Drives the battle-pass functions through a real client and checks levels, claims, premium access
 * and refusals against the passes seeded by BattlePassBackend. The small helpers wrap the function
 * calls; ClaimAsync hands back the raw reply because a claim may be expected to fail, while the
 * other two unwrap it and so fail the test on any error. Tests share one host and clock but use a
 * new player each. The second class runs against StrictBackend and checks that the developer-only
 * functions are refused there.
 */
using Sideways.Clients.Backend;
using Sideways.Server.Backend.BattlePass;
using Sideways.Server.Backend.Storage;
using Sideways.Server.Backend.Tests.Economy;
using Sideways.Server.Backend.Tests.Trust;

namespace Sideways.Server.Backend.Tests.BattlePass;

public sealed class BattlePassTests(BattlePassBackend backend) : IClassFixture<BattlePassBackend>
{
    private static async Task<BattlePassUserState> StateAsync(BackendClient client, string pass = "Running") =>
        (await client.ExecuteFunctionAsync("GetBattlePassFullInformation", new { ProfileID = client.PlayerId, BattlePassID = pass }))
        .Result<BattlePassFullInformationReply>().PlayerState!;

    private static async Task<Dictionary<string, int>> AddExpAsync(BackendClient client, string pass, int exp) =>
        (await client.ExecuteFunctionAsync("AddBattlePassExpirience", new { ProfileID = client.PlayerId, BattlePassID = pass, Exp = exp }))
        .Result<BattlePassExperienceReply>().ExpTable;

    private static Task<BackendResult<Sideways.Clients.Backend.Contracts.ExecuteFunctionResult>> ClaimAsync(BackendClient client, int level, bool premium, string pass = "Running") =>
        client.ExecuteFunctionAsync("GetRewardFromBattlePassInstance", new { ProfileID = client.PlayerId, BattlePassID = pass, Level = level, IsPremium = premium });

    [Fact]
    public async Task Levels_and_times_come_from_the_stored_experience_and_the_server_clock()
    {
        // With an ExpStep of 100 and three levels, numbered from 0, a total of 150 is level 1 with
        // 50 inside it. The last step brings the total to 1200, which stays at level 2 and shows
        // 100, one full step, rather than 1000.
        using var client = await backend.NewPlayerAsync();
        // (experience added, level, experience inside the level): the top level holds whatever is beyond it.
        (int Add, int Level, int InLevel)[] steps = [(0, 0, 0), (50, 0, 50), (100, 1, 50), (50, 2, 0), (1000, 2, 100)];
        var total = 0;
        foreach (var (add, level, inLevel) in steps)
        {
            // A zero amount is refused by the function, so the first step only reads the untouched
            // state.
            if (add > 0)
                Assert.Equal(total += add, (await AddExpAsync(client, "Running", add))["Running"]);
            var state = await StateAsync(client);
            Assert.Equal((total, level, inLevel), (state.PlayerExp, state.PlayerLevel, state.ExpOfCurrentLevel));
            // Nothing is claimed and there is no premium here, so the badge counts one free reward
            // for each level reached, level 0 included.
            Assert.Equal(level + 1, state.RewardBadgeCount);
        }

        var running = await StateAsync(client);
        Assert.True(running.IsActive);
        // Running began one day before the fixed clock and ends ten days after it; time to start
        // reads 0 once a pass has begun.
        Assert.Equal((0L, (long)TimeSpan.FromDays(10).TotalMilliseconds, (long)TimeSpan.FromDays(1).TotalMilliseconds),
            (running.MilisecondsToStart, running.MilisecondsToEnd, running.MilisecondsActive));
        var later = await StateAsync(client, "Later");
        Assert.False(later.IsActive);
        // A pass that has not begun reports 0 active time and no badge, even though its level 0
        // holds a reward.
        Assert.Equal(((long)TimeSpan.FromDays(5).TotalMilliseconds, 0L, 0), (later.MilisecondsToStart, later.MilisecondsActive, later.RewardBadgeCount));
    }

    [Fact]
    public async Task An_empty_id_lists_the_running_passes_and_adds_to_every_running_pass_only()
    {
        using var client = await backend.NewPlayerAsync();
        async Task<string[]> ListAsync(bool notStarted, bool outdated) =>
            (await client.ExecuteFunctionAsync("GetPlayerBattlePassStates",
                new { ProfileID = client.PlayerId, BattlePassID = "", IncludeNotStarted = notStarted, IncludeOutdated = outdated }))
            .Result<BattlePassStatesReply>().PlayerStates.Select(s => s.BattlePassID).ToArray();

        // The expected arrays also fix the order, which matches the order of the passes in the
        // seed.
        Assert.Equal(["Running", "NoLevels"], await ListAsync(false, false));
        Assert.Equal(["Running", "NoLevels", "Later", "Over"], await ListAsync(true, true));
        Assert.Equal(["Running", "NoLevels", "Over"], await ListAsync(false, true));

        // The reply names just the two running passes, each with the full 70: the amount is not
        // split between them.
        var table = await AddExpAsync(client, "", 70);
        Assert.Equal(new Dictionary<string, int> { ["Running"] = 70, ["NoLevels"] = 70 }, table);
        Assert.Equal(0, (await StateAsync(client, "Later")).PlayerExp);
    }

    /// <summary>
    /// Function, arguments and expected reason. The player holds 50 experience, which is level 0:
    /// claiming level 1 is therefore LevelTooLow, whereas 3 and -1 lie outside the levels 0 to 2
    /// and are InvalidParameter. For the same reason level 0 of NoLevels is an invalid parameter.
    /// </summary>
    public static TheoryData<string, object, string> RefusedRequests => new()
    {
        { "AddBattlePassExpirience", new { BattlePassID = "Later", Exp = 10 }, "NotActive" },
        { "AddBattlePassExpirience", new { BattlePassID = "Over", Exp = 10 }, "NotActive" },
        { "AddBattlePassExpirience", new { BattlePassID = "Running", Exp = 0 }, "InvalidParameter" },
        { "AddBattlePassExpirience", new { BattlePassID = "Running", Exp = -5 }, "InvalidParameter" },
        { "AddBattlePassExpirience", new { BattlePassID = "Nope", Exp = 10 }, "NotFound" },
        { "GetBattlePassFullInformation", new { BattlePassID = "" }, "InvalidParameter" },
        { "GrantPremiumAccessToBattlePass", new { BattlePassID = "" }, "InvalidParameter" },
        { "GetRewardFromBattlePassInstance", new { BattlePassID = "", Level = 0, IsPremium = false }, "InvalidParameter" },
        { "GetRewardFromBattlePassInstance", new { BattlePassID = "Running", Level = 1, IsPremium = false }, "LevelTooLow" },
        { "GetRewardFromBattlePassInstance", new { BattlePassID = "Running", Level = 3, IsPremium = false }, "InvalidParameter" },
        { "GetRewardFromBattlePassInstance", new { BattlePassID = "Running", Level = -1, IsPremium = false }, "InvalidParameter" },
        { "GetRewardFromBattlePassInstance", new { BattlePassID = "Running", Level = 0, IsPremium = true }, "NoPremium" },
        { "GetRewardFromBattlePassInstance", new { BattlePassID = "NoLevels", Level = 0, IsPremium = false }, "InvalidParameter" },
        { "GetRewardFromBattlePassInstance", new { BattlePassID = "Later", Level = 0, IsPremium = false }, "NotActive" },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public async Task Refused_requests_say_why_and_change_nothing(string function, object args, string reason)
    {
        using var client = await backend.NewPlayerAsync();
        // Gives the player some progress, so a refusal that wiped or changed it would show up
        // below.
        await AddExpAsync(client, "Running", 50);
        var before = await client.SnapshotAsync();

        var error = (await client.ExecuteFunctionAsync(function, args)).ExecutionError();

        Assert.Equal(reason, error.Error);
        Assert.Equal(before, await client.SnapshotAsync());
        var state = await StateAsync(client);
        // Looks at the pass itself as well as the snapshot: experience still 50, no premium,
        // nothing collected on either track.
        Assert.Equal((50, false, 0, 0), (state.PlayerExp, state.PremiumRewardAvailable, state.CollectedSimpleReward.Count, state.CollectedPremiumReward.Count));
    }

    [Fact]
    public async Task Twenty_racing_claims_of_one_reward_grant_it_once()
    {
        using var client = await backend.NewPlayerAsync();
        var vm = (await client.BalancesAsync())["VM"];

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => ClaimAsync(client, 0, premium: false)));

        // A reply without a value also lands in this list, so a failed call can't pass unnoticed:
        // it either makes a second winner or trips the success check in Result.
        var won = replies.Where(r => r.Value?.Error is null).ToList();
        Assert.Single(won);
        Assert.Equal(10u, won[0].Result<BattlePassClaimReply>().RecivedReward!.BundledVirtualCurrencies!["VM"]);
        Assert.All(replies.Except(won), r => Assert.Equal("AlreadyCollected", r.ExecutionError().Error));
        // The balance proves the single payment: 10 VM from level 0, where a double grant would
        // show at least 20.
        Assert.Equal(vm + 10, (await client.BalancesAsync())["VM"]);
        Assert.Equal([0], (await StateAsync(client)).CollectedSimpleReward);
    }

    [Fact]
    public async Task Premium_access_granted_twice_is_one_grant_and_opens_each_premium_reward_once()
    {
        using var client = await backend.NewPlayerAsync();
        // 100 experience reaches level 1, so two levels are open when premium is granted.
        await AddExpAsync(client, "Running", 100);
        var gm = (await client.BalancesAsync())["GM"];

        foreach (var _ in new[] { 1, 2 })
            Assert.Equal("Running", (await client.ExecuteFunctionAsync("GrantPremiumAccessToBattlePass", new { ProfileID = client.PlayerId, BattlePassID = "Running" }))
                .Result<BattlePassInstanceReply>().InstanceID);
        var state = await StateAsync(client);
        Assert.True(state.PremiumRewardAvailable);
        // Levels 0 and 1 each offer a free and a premium reward, which makes four to collect.
        Assert.Equal(4, state.RewardBadgeCount);
        // The grant added no experience and no prize of its own.
        Assert.Equal(100, state.PlayerExp);
        Assert.Equal(gm, (await client.BalancesAsync())["GM"]);

        var claimed = (await ClaimAsync(client, 1, premium: true)).Result<BattlePassClaimReply>();
        Assert.True(claimed.IsPremium);
        Assert.Equal("AlreadyCollected", (await ClaimAsync(client, 1, premium: true)).ExecutionError().Error);
        // The level 1 premium reward is 2 GM, paid once although it was claimed twice.
        Assert.Equal(gm + 2, (await client.BalancesAsync())["GM"]);
        Assert.Equal([1], (await StateAsync(client)).CollectedPremiumReward);
        // One of the four rewards is now collected. The free reward of level 1 still counts, as
        // the two tracks are collected separately.
        Assert.Equal(3, (await StateAsync(client)).RewardBadgeCount);
    }

    [Fact]
    public async Task A_reward_earned_in_a_pass_that_has_ended_can_still_be_collected()
    {
        using var client = await backend.NewPlayerAsync();
        await AddExpAsync(client, "Running", 200);
        // Running ends on day 10, so day 11 is past its end. The 200 experience was added before
        // the move, because an ended pass takes no more, and it opens level 2 with its 30 VM.
        backend.Time.Now = BattlePassBackend.Now.AddDays(11);
        try
        {
            var state = await StateAsync(client);
            Assert.False(state.IsActive);
            Assert.Equal("NotActive", (await client.ExecuteFunctionAsync("AddBattlePassExpirience", new { BattlePassID = "Running", Exp = 10 })).ExecutionError().Error);
            Assert.Equal(30u, (await ClaimAsync(client, 2, premium: false)).Result<BattlePassClaimReply>().RecivedReward!.BundledVirtualCurrencies!["VM"]);
        }
        finally
        {
            // The clock belongs to the fixture the whole class shares; left on day 11, it would
            // make Running inactive for the tests that follow.
            backend.Time.Now = BattlePassBackend.Now;
        }
    }

    [Fact]
    public async Task Server_code_adds_experience_inside_its_own_transaction()
    {
        using var client = await backend.NewPlayerAsync();
        var service = (BattlePassService)backend.Host.Services.GetService(typeof(BattlePassService))!;
        var db = (IBackendDatabase)backend.Host.Services.GetService(typeof(IBackendDatabase))!;
        var now = BattlePassBackend.Now.ToUnixTimeMilliseconds();

        // Disposed without a commit, so the 500 must vanish. This using covers just the one
        // statement below, which ends the first write before the second begins.
        await using (var rolledBack = await db.BeginWriteAsync())
            await service.AddExperienceAsync(rolledBack, client.PlayerId!, "Running", 500, now);
        await using (var w = await db.BeginWriteAsync())
        {
            await service.AddExperienceAsync(w, client.PlayerId!, "Running", 120, now);
            await w.CommitAsync();
        }

        // 120 is level 1. Had the rolled-back 500 survived, the total would be 620 and the level
        // 2.
        Assert.Equal((120, 1), ((await StateAsync(client)).PlayerExp, (await StateAsync(client)).PlayerLevel));
    }
}

/// <summary>Without the developer setting a player cannot give itself battle-pass experience nor wipe what it collected.</summary>
public sealed class BattlePassGrantPolicyTests(StrictBackend backend) : IClassFixture<StrictBackend>
{
    /// <summary>
    /// Attribute arguments must be constants, so the function arguments are given as JSON text and
    /// parsed in the test.
    /// </summary>
    [Theory]
    [InlineData("AddBattlePassExpirience", "{\"BattlePassID\":\"\",\"Exp\":1000}")]
    [InlineData("ResetPlayerStateForBattlePass", "{\"BattlePassID\":\"DriftSeason1\"}")]
    public async Task Experience_and_reset_are_developer_tools(string function, string args)
    {
        using var client = await backend.NewPlayerAsync();
        var error = (await client.ExecuteFunctionAsync(function, System.Text.Json.JsonDocument.Parse(args).RootElement)).ExecutionError();
        Assert.Equal("GrantRefused", error.Error);
    }
}
