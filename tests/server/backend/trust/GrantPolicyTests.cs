/*
 * Checks who may hand out currency, items and experience on a backend running without the
 * developer setting. A player's session calls the granting functions and must leave its state
 * unchanged, while the same kind of call with the master key goes through. The last test skips
 * HTTP for the grant and uses ProgressionService inside a database write scope, then reads the
 * outcome back through the player's client.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Progression;
using Sideways.Server.Backend.Storage;
using Sideways.Server.Backend.Tests.Economy;

namespace Sideways.Server.Backend.Tests.Trust;

/// <summary>Without the developer setting a player's session grants nothing; rewards come from the server's own paths.</summary>
public sealed class GrantPolicyTests(StrictBackend backend) : IClassFixture<StrictBackend>
{
    /// <summary>
    /// Each row is a function name and the arguments for it; the anonymous objects become the JSON
    /// parameters, so their property names matter. In the GrandItem row, items is a string that
    /// itself holds a JSON array.
    /// </summary>
    public static TheoryData<string, object> Grants => new()
    {
        { "AddVirtualCurrency", new { Currency = "VM", Amount = 100_000_000 } },
        { "GrandItem", new { items = "[\"Vortex\",\"Ronin\"]", catalogID = "OrvikItems" } },
        { "GrandBundle", new { item = "VM_Vault", catalogID = "OrvikCurrency" } },
        { "GrandBundle", new { item = "RacerPack", catalogID = "OrvikItems" } },
        { "AddPlayerExperience", Wire.AddExp(1_000_000) },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public async Task A_player_cannot_grant_itself_currency_items_packs_or_experience(string function, object args)
    {
        using var client = await backend.NewPlayerAsync();
        // A snapshot on both sides of the call catches a grant that took effect even though an
        // error was returned.
        var before = await client.SnapshotAsync();

        var error = (await client.ExecuteFunctionAsync(function, args)).ExecutionError();

        Assert.Equal("GrantRefused", error.Error);
        Assert.Contains("developer", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, await client.SnapshotAsync());
        // Experience is read through its own function and compared with zero, which is where a new
        // player starts.
        Assert.Equal(0, (await client.ExecuteFunctionAsync("GetPlayerExperienceData")).Result<LevelInfoData>().CurrentExp);
    }

    [Fact]
    public async Task A_player_still_spends_its_own_money_and_a_trusted_server_still_grants()
    {
        using var client = await backend.NewPlayerAsync();
        // CreditAsync writes through the economy store and not through a function, so the player
        // gets its 100 without meeting the grant policy. Spending 40 then leaves 60.
        await backend.CreditAsync(client.PlayerId!, "VM", 100);
        (await client.ExecuteFunctionAsync("DecreaseVirtualCurrency", new { Currency = "VM", Amount = 40 })).Result<ModifyCurrencyResult>();
        Assert.Equal(60, (await client.BalancesAsync())["VM"]);

        // The master key marks a call from the game's own servers, which may grant to the session's player.
        using var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        // Without the leading slash the route resolves relative to BaseAddress, keeping any path
        // that address has.
        using var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.ExecuteFunction.TrimStart('/'))
        {
            Content = new StringContent(JsonSerializer.Serialize(new { FunctionName = "AddVirtualCurrency", FunctionParameter = new { Currency = "VM", Amount = 5 } }),
                Encoding.UTF8, "application/json"),
        };
        // The bearer token says which player receives the money and the key header says who is
        // calling, so the request carries both.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", client.SessionToken);
        request.Headers.Add(ApiRoutes.FunctionsKeyHeader, StrictBackend.MasterKey);
        using var response = await http.SendAsync(request);
        Assert.DoesNotContain("GrantRefused", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The balance is the real proof of the grant: 60 left after spending plus 5 makes 65.
        Assert.Equal(65, (await client.BalancesAsync())["VM"]);
    }

    [Fact]
    public async Task Server_code_adds_experience_and_level_prizes_in_its_own_transaction()
    {
        using var client = await backend.NewPlayerAsync();
        var db = backend.Service<IBackendDatabase>();
        var progression = backend.Service<ProgressionService>();
        var now = backend.Time.GetUtcNow().ToUnixTimeMilliseconds();

        // A claim that fails after the experience was added takes the experience and prizes with it.
        await using (var w = await db.BeginWriteAsync())
            await progression.AddExperienceAsync(w, client.PlayerId!, 650, now);
        // The scope above was disposed without CommitAsync, so its 650 experience and the prizes
        // that came with it must both be gone.
        Assert.Equal(0, (await client.ExecuteFunctionAsync("GetPlayerExperienceData")).Result<LevelInfoData>().CurrentExp);
        Assert.Equal(0, (await client.BalancesAsync())["VM"]);

        LevelInfoData info;
        await using (var w = await db.BeginWriteAsync())
        {
            info = await progression.AddExperienceAsync(w, client.PlayerId!, 650, now);
            await w.CommitAsync();
        }
        // The same 650 is now committed and takes a new player to level 4. The prize reported to
        // the caller, 600 VM and 6 GM, must equal what reached the balances.
        Assert.Equal((4, true), (info.CurrentLevel, info.NewLevelReached));
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 600, ["GM"] = 6 }, info.NewLevelPrize!.BundledVirtualCurrencies);
        Assert.Equal((600, 6), ((await client.BalancesAsync())["VM"], (await client.BalancesAsync())["GM"]));

        await using (var w = await db.BeginWriteAsync())
        {
            info = await progression.AddExperienceAsync(w, client.PlayerId!, 10, now);
            await w.CommitAsync();
        }
        // 650 plus 10 is 660, still level 4, so no level is reported as new and the VM balance
        // stays at 600.
        Assert.Equal((4, false, 660), (info.CurrentLevel, info.NewLevelReached, info.CurrentExp));
        Assert.Equal(600, (await client.BalancesAsync())["VM"]);
    }
}
