using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests;

public sealed class FunctionTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task A_level_up_grants_the_new_levels_prize_of_two_currencies()
    {
        using var client = await backend.NewPlayerAsync();
        var before = await client.BalancesAsync();

        // The seed table: level 2 at 100 experience pays VM 100 and GM 1.
        var small = (await client.ExecuteFunctionAsync("AddPlayerExperience", Wire.AddExp(50))).Result<LevelInfoData>();
        Assert.False(small.NewLevelReached);
        Assert.Equal(1, small.CurrentLevel);
        Assert.Equal(before, await client.BalancesAsync());

        var up = (await client.ExecuteFunctionAsync("AddPlayerExperience", Wire.AddExp(60))).Result<LevelInfoData>();
        Assert.True(up.NewLevelReached);
        Assert.Equal(2, up.CurrentLevel);
        Assert.Equal(110, up.CurrentExp);
        Assert.Equal(100, up.PrevLevelExp);
        Assert.Equal(300, up.NextLevelExp);
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 100, ["GM"] = 1 }, up.NewLevelPrize!.BundledVirtualCurrencies);

        var after = await client.BalancesAsync();
        Assert.Equal(before["VM"] + 100, after["VM"]);
        Assert.Equal(before["GM"] + 1, after["GM"]);

        var read = (await client.ExecuteFunctionAsync("GetPlayerExperienceData", new { ProfileID = client.PlayerId })).Result<LevelInfoData>();
        Assert.Equal(2, read.CurrentLevel);
        Assert.False(read.NewLevelReached);
    }

    [Fact]
    public async Task A_jump_over_several_levels_grants_each_prize_once()
    {
        using var client = await backend.NewPlayerAsync();
        // 0 -> 650 crosses levels 2, 3 and 4: VM 100 + 200 + 300, GM 1 + 2 + 3.
        var jump = (await client.ExecuteFunctionAsync("AddPlayerExperience", Wire.AddExp(650))).Result<LevelInfoData>();
        Assert.Equal(4, jump.CurrentLevel);
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 600, ["GM"] = 6 }, jump.NewLevelPrize!.BundledVirtualCurrencies);
        Assert.Equal(new Dictionary<string, int> { ["GM"] = 6, ["VM"] = 600 }, await client.BalancesAsync());
    }

    [Fact]
    public async Task The_top_level_reads_as_reached_and_stays_there()
    {
        using var client = await backend.NewPlayerAsync();
        var top = (await client.ExecuteFunctionAsync("AddPlayerExperience", Wire.AddExp(1_000_000))).Result<LevelInfoData>();
        Assert.Equal(10, top.CurrentLevel);
        Assert.Equal(top.PrevLevelExp, top.NextLevelExp);
        Assert.True(top.CurrentExp >= top.NextLevelExp);
    }

    public static TheoryData<string, object?, string> ExecutionFailures => new()
    {
        { "NoSuchFunction", null, "FunctionNotFound" },
        { "AddPlayerExperience", new { expValue = 10, experienceKey = "Gold", levelGroupId = "OrvikLevelTable" }, "InvalidParameter" },
        { "AddPlayerExperience", new { expValue = 10, experienceKey = "PlayerExp", levelGroupId = "players; DROP TABLE players" }, "InvalidParameter" },
        { "AddPlayerExperience", new { expValue = 0, experienceKey = "PlayerExp", levelGroupId = "OrvikLevelTable" }, "InvalidParameter" },
        { "AddPlayerExperience", new { expValue = -5, experienceKey = "PlayerExp", levelGroupId = "OrvikLevelTable" }, "InvalidParameter" },
        { "AddPlayerExperience", new { expValue = 1_000_001, experienceKey = "PlayerExp", levelGroupId = "OrvikLevelTable" }, "InvalidParameter" },
        { "AddPlayerExperience", new { expValue = "many", experienceKey = "PlayerExp", levelGroupId = "OrvikLevelTable" }, "InvalidParameter" },
        { "AddPlayerExperience", new { }, "InvalidParameter" },
        { "GetPlayerProfile", new { ProfileID = "0000000000000000" }, "NotFound" },
        { "FindMatch", new { }, "AccessDenied" },
        { "GetTables", null, "AccessDenied" },
    };

    [Theory]
    [MemberData(nameof(ExecutionFailures))]
    public async Task Failing_functions_report_an_execution_error_with_a_short_trace(string name, object? parameters, string reason)
    {
        using var client = await backend.NewPlayerAsync();
        var error = (await client.ExecuteFunctionAsync(name, parameters)).ExecutionError();
        Assert.Equal(reason, error.Error);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        Assert.Equal($"at {name}: {reason}", error.StackTrace);
        Assert.DoesNotContain("/", error.StackTrace + error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", error.StackTrace + error.Message, StringComparison.Ordinal);
        // Nothing was granted by a refused call.
        Assert.All((await client.BalancesAsync()).Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public async Task A_parameter_that_is_not_an_object_is_refused()
    {
        using var client = await backend.NewPlayerAsync();
        var error = (await client.ExecuteFunctionAsync("GetPlayerExperienceData", System.Text.Json.JsonDocument.Parse("[1,2]").RootElement)).ExecutionError();
        Assert.Equal("InvalidParameter", error.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("null")]
    public async Task Absent_null_and_empty_parameters_are_all_the_empty_object(string? json)
    {
        using var client = await backend.NewPlayerAsync();
        object? parameters = json is null ? null : System.Text.Json.JsonDocument.Parse(json).RootElement;
        var level = (await client.ExecuteFunctionAsync("GetPlayerExperienceData", parameters)).Result<LevelInfoData>();
        Assert.Equal(1, level.CurrentLevel);
    }

    [Fact]
    public async Task The_registration_prize_is_granted_once_however_often_it_is_asked()
    {
        using var client = await backend.NewPlayerAsync();
        var args = new { playerID = client.PlayerId, levelGroupId = "OrvikLevelTable" };

        var first = (await client.ExecuteFunctionAsync("GrandRegistrationPrize", args)).Result<GrantResultData>();
        Assert.True(first.Granted);
        Assert.Equal(new Dictionary<string, int> { ["VM"] = 500, ["GM"] = 5 }, first.GrantedCurrencies);
        Assert.Equal(["WelcomeBadge", "Drifter"], first.ItemGrantResults.Select(i => i.ItemId));
        var badge = first.ItemGrantResults[0];

        // Asked again, also many times at once: each reply succeeds, nothing more is granted.
        var again = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => client.ExecuteFunctionAsync("GrandRegistrationPrize", args)));
        Assert.All(again, r => Assert.False(r.Result<GrantResultData>().Granted));
        var inventory = (await client.GetUserInventoryAsync()).Require();
        Assert.Equal(new Dictionary<string, int> { ["GM"] = 5, ["VM"] = 500 }, inventory.VirtualCurrency);
        Assert.Equal(first.ItemGrantResults.Select(i => i.ItemInstanceId).Order(), inventory.Inventory.Select(i => i.ItemInstanceId).Order());
        var owned = inventory.Inventory.Single(i => i.ItemId == "WelcomeBadge");
        Assert.Equal("Welcome badge", owned.DisplayName);
    }

    [Fact]
    public async Task A_first_concurrent_burst_of_registration_prizes_still_grants_once()
    {
        using var client = await backend.NewPlayerAsync();
        var args = new { playerID = client.PlayerId, levelGroupId = "OrvikLevelTable" };
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => client.ExecuteFunctionAsync("GrandRegistrationPrize", args)));
        Assert.Single(replies, r => r.Result<GrantResultData>().Granted);
        Assert.Equal(500, (await client.BalancesAsync())["VM"]);
    }

    [Fact]
    public async Task Another_players_profile_shows_public_fields_and_only_what_was_asked()
    {
        using var owner = await backend.NewPlayerAsync();
        using var viewer = await backend.NewPlayerAsync();
        var name = "Owner" + Guid.NewGuid().ToString("N")[..8];
        (await owner.UpdateDisplayNameAsync(name)).Require();
        (await owner.UpdateAvatarUrlAsync("https://img.example.com/a.png")).Require();
        (await owner.ExecuteFunctionAsync("AddPlayerExperience", Wire.AddExp(120))).Result<LevelInfoData>();

        var bare = (await viewer.ExecuteFunctionAsync("GetPlayerProfile",
            new { ProfileID = owner.PlayerId, LoadLevel = false, LoadClan = false, LoadEntity = false, AuthContext = "{}" })).Result<ProfileDataPayload>();
        Assert.Equal(owner.PlayerId, bare.ProfileID);
        Assert.Equal(name, bare.DisplayName);
        Assert.Equal("https://img.example.com/a.png", bare.AvatarUrl);
        Assert.Null(bare.LevelData);
        Assert.Null(bare.ClanData);
        Assert.Null(bare.EntityID);

        var full = (await viewer.ExecuteFunctionAsync("GetPlayerProfile",
            new { ProfileID = owner.PlayerId, LoadLevel = true, LoadClan = true, LoadEntity = true })).Result<ProfileDataPayload>();
        Assert.Equal(2, full.LevelData!.CurrentLevel);
        Assert.False(full.ClanData!.ExistInClan);
        Assert.Equal(owner.Entity!.Id, full.EntityID);
    }

    [Fact]
    public async Task Functions_added_by_later_features_go_through_the_same_dispatch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sideways-backend-tests", Guid.NewGuid().ToString("N"));
        var host = await Hosting.BackendHost.StartAsync(
            await TestStore.UseAsync(new Hosting.BackendOptions { Urls = "http://127.0.0.1:0", DataDir = dir }),
            functions => functions.Register("Echo", Functions.FunctionAccess.Player,
                (ctx, args) => Task.FromResult<System.Text.Json.Nodes.JsonNode?>(new System.Text.Json.Nodes.JsonObject
                {
                    ["caller"] = ctx.Caller.PlayerId,
                    ["text"] = args.OptionalString("text", 100),
                })));
        try
        {
            using var client = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress });
            (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "echo" })).Require();

            var echoed = (await client.ExecuteFunctionAsync("Echo", new { text = "hi" })).Result<Dictionary<string, string>>();
            Assert.Equal(client.PlayerId, echoed["caller"]);
            Assert.Equal("hi", echoed["text"]);
            Assert.Equal("AccessDenied", (await client.ExecuteFunctionAsync("Echo", new { playerID = "SOMEONEELSE" })).ExecutionError().Error);
        }
        finally
        {
            await host.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }
}
