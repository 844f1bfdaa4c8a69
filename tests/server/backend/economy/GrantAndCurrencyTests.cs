/*
 * Exercises the server functions that change balances and grant items or bundles, called by name
 * as a game client would. The fixture's service is shared by the tests in the class, but each test
 * creates its own player, so balances and inventories start out empty. Successful replies are
 * unwrapped into typed results and compared with what the inventory then reports. Refusals arrive
 * as execution errors carrying a reason string, and are paired with a check that the player's
 * state did not change.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests.Economy;

public sealed class GrantAndCurrencyTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task Currency_is_added_and_taken_from_the_callers_own_balance()
    {
        using var client = await backend.NewPlayerAsync();
        using var other = await backend.NewPlayerAsync();
        var added = (await client.ExecuteFunctionAsync("AddVirtualCurrency", new { Currency = "VM", Amount = 100 })).Result<ModifyCurrencyResult>();
        // BalanceChange is signed and Balance is the total after the change: +100 gives 100, then
        // -40 gives 60.
        Assert.Equal(("VM", 100, 100), (added.Currency, added.BalanceChange, added.Balance));
        var taken = (await client.ExecuteFunctionAsync("DecreaseVirtualCurrency", new { Currency = "VM", Amount = 40 })).Result<ModifyCurrencyResult>();
        Assert.Equal(("VM", -40, 60), (taken.Currency, taken.BalanceChange, taken.Balance));
        Assert.Equal(60, (await client.BalancesAsync())["VM"]);
        // The second player proves that the change went to the caller alone. The currency is
        // listed at zero, not left out.
        Assert.Equal(0, (await other.BalancesAsync())["VM"]);
    }

    /// <summary>
    /// Each row holds the function, the expected reason and the arguments. The arguments are typed
    /// as object because the rows differ in shape: some leave a field out, others give Amount as a
    /// fraction or as text. Taking 51 fails because the test funds 50, so those two numbers must
    /// change together.
    /// </summary>
    public static TheoryData<string, string, object> BadCurrencyCalls => new()
    {
        { "AddVirtualCurrency", "UnknownCurrency", new { Currency = "XX", Amount = 5 } },
        { "AddVirtualCurrency", "InvalidParameter", new { Currency = "VM", Amount = 0 } },
        { "AddVirtualCurrency", "InvalidParameter", new { Currency = "VM", Amount = -5 } },
        { "AddVirtualCurrency", "InvalidParameter", new { Currency = "VM", Amount = int.MaxValue } },
        { "AddVirtualCurrency", "InvalidParameter", new { Currency = "VM", Amount = 1.5 } },
        { "AddVirtualCurrency", "InvalidParameter", new { Currency = "VM", Amount = "lots" } },
        { "AddVirtualCurrency", "InvalidParameter", new { Currency = "VM" } },
        { "AddVirtualCurrency", "InvalidParameter", new { Amount = 5 } },
        { "DecreaseVirtualCurrency", "InsufficientFunds", new { Currency = "VM", Amount = 51 } },
        { "DecreaseVirtualCurrency", "InvalidParameter", new { Currency = "VM", Amount = -5 } },
        { "DecreaseVirtualCurrency", "UnknownCurrency", new { Currency = "XX", Amount = 1 } },
    };

    [Theory]
    [MemberData(nameof(BadCurrencyCalls))]
    public async Task A_bad_currency_change_is_an_execution_error_that_changes_nothing(string function, string reason, object args)
    {
        using var client = await backend.NewPlayerAsync();
        // The player needs some money first, so that a wrongly applied decrease would show in the
        // snapshot.
        await client.FundAsync("VM", 50);
        var before = await client.SnapshotAsync();
        var error = (await client.ExecuteFunctionAsync(function, args)).ExecutionError();
        Assert.Equal(reason, error.Error);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        Assert.Equal(before, await client.SnapshotAsync());
    }

    [Fact]
    public async Task A_balance_stops_at_its_currencys_limit()
    {
        using var client = await backend.NewPlayerAsync();
        // Landing exactly on the limit is allowed; the next single coin is not.
        await client.FundAsync("GM", 10_000_000);
        // Going over the limit is reported as InvalidParams, a different string from the
        // InvalidParameter that malformed arguments give.
        var error = (await client.ExecuteFunctionAsync("AddVirtualCurrency", new { Currency = "GM", Amount = 1 })).ExecutionError();
        Assert.Equal("InvalidParams", error.Error);
        Assert.Equal(10_000_000, (await client.BalancesAsync())["GM"]);
    }

    [Fact]
    public async Task GrandItem_grants_every_id_to_the_caller_with_results_marked()
    {
        using var client = await backend.NewPlayerAsync();
        var reply = await client.ExecuteFunctionAsync("GrandItem", new { items = "[\"NitroBoost\",\"Wheel_1\",\"NitroBoost\"]", catalogID = "OrvikItems" });
        // The Result flag is read from the raw reply text, which checks the name and value as sent
        // and not as the typed contract reads them.
        var raw = JsonNode.Parse(reply.Value!.ResultText)!["ItemGrantResults"]!.AsArray();
        Assert.All(raw, n => Assert.True((bool)n!["Result"]!));
        var granted = reply.Result<GrantItemsToUserResult>().ItemGrantResults;
        // Results follow the order of the request, and a repeated id is granted again instead of
        // being merged.
        Assert.Equal(["NitroBoost", "Wheel_1", "NitroBoost"], granted.Select(g => g.ItemId));
        // Both sides are sorted because only the set of instances matters here, not the order in
        // which the inventory lists them.
        Assert.Equal(granted.Select(g => g.ItemInstanceId).Order(), (await client.InventoryAsync()).Select(i => i.ItemInstanceId).Order());
    }

    /// <summary>
    /// The first string only labels the case in a failure message. In the first row a valid id
    /// comes before the unknown one, so granting ids one by one without undoing them would leave a
    /// Wheel_1 behind. The oversized list has 21 ids.
    /// </summary>
    public static TheoryData<string, object> BadGrants => new()
    {
        { "one unknown id among known ones", new { items = "[\"Wheel_1\",\"NoSuchItem\"]", catalogID = "OrvikItems" } },
        { "not JSON", new { items = "[\"Wheel_1\"", catalogID = "OrvikItems" } },
        { "not an array", new { items = "{\"a\":1}", catalogID = "OrvikItems" } },
        { "a number among the ids", new { items = "[\"Wheel_1\", 7]", catalogID = "OrvikItems" } },
        { "empty", new { items = "[]", catalogID = "OrvikItems" } },
        { "too many", new { items = JsonSerializer.Serialize(Enumerable.Repeat("Wheel_1", 21)), catalogID = "OrvikItems" } },
        { "another catalog", new { items = "[\"VM_Handful\"]", catalogID = "OrvikCurrency" } },
        { "no catalog", new { items = "[\"Wheel_1\"]" } },
    };

    [Theory]
    [MemberData(nameof(BadGrants))]
    public async Task A_bad_item_grant_grants_nothing(string why, object args)
    {
        using var client = await backend.NewPlayerAsync();
        var error = (await client.ExecuteFunctionAsync("GrandItem", args)).ExecutionError();
        Assert.False(string.IsNullOrWhiteSpace(error.Message), why);
        // The new player owned nothing, so an empty inventory shows that the valid ids in a mixed
        // list were not granted either.
        Assert.Empty(await client.InventoryAsync());
    }

    [Fact]
    public async Task GrandBundle_grants_the_bundle_first_then_its_contents()
    {
        using var client = await backend.NewPlayerAsync();
        var pack = (await client.ExecuteFunctionAsync("GrandBundle", new { item = "StarterPack", catalogID = "OrvikItems" }))
            .Result<GrantItemsToUserResult>().ItemGrantResults;
        // The bundle's own instance comes first, and the check on pack[0] below depends on that:
        // the contents name that instance as their parent.
        Assert.Equal(["StarterPack", "fBump_1_Drifter", "bBump_1_Drifter", "NitroBoost"], pack.Select(i => i.ItemId));
        Assert.All(pack, i => Assert.True(i.Result));
        Assert.All(pack.Skip(1), i => Assert.Equal(pack[0].ItemInstanceId, i.BundleParent));

        var coins = (await client.ExecuteFunctionAsync("GrandBundle", new { item = "Combo", catalogID = "OrvikCurrency" }))
            .Result<GrantItemsToUserResult>().ItemGrantResults;
        // A bundle of currencies alone returns just its own instance; the money shows up in the
        // balances and not as further grant results.
        var first = Assert.Single(coins);
        Assert.Equal(("Combo", "OrvikCurrency", true), (first.ItemId, first.CatalogVersion!, first.Result));
        // Balances are read after both grants, so the totals include whatever StarterPack brought
        // as well as Combo.
        Assert.Equal(new Dictionary<string, int> { ["GM"] = 200, ["VM"] = 22000 }, await client.BalancesAsync());
    }

    /// <summary>
    /// The reason depends on what is wrong. NitroBoost exists but is no bundle, so the argument is
    /// invalid. Combo is a real bundle of OrvikCurrency, yet asking for it in OrvikItems counts as
    /// not found. An unknown catalog is an invalid argument even when the item id exists elsewhere.
    /// </summary>
    [Theory]
    [InlineData("NitroBoost", "OrvikItems", "InvalidParameter")]
    [InlineData("NoSuchPack", "OrvikItems", "ItemNotFound")]
    [InlineData("Combo", "OrvikItems", "ItemNotFound")]
    [InlineData("Combo", "Elsewhere", "InvalidParameter")]
    public async Task GrandBundle_refuses_what_is_not_a_bundle_of_that_catalog(string item, string catalog, string reason)
    {
        using var client = await backend.NewPlayerAsync();
        var before = await client.SnapshotAsync();
        Assert.Equal(reason, (await client.ExecuteFunctionAsync("GrandBundle", new { item, catalogID = catalog })).ExecutionError().Error);
        Assert.Equal(before, await client.SnapshotAsync());
    }
}
