using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using System.Text.Json;
using Sideways.Server.Backend.Economy;
using Sideways.Server.Backend.Storage;
using Sideways.Server.Backend.Tests.Economy;

namespace Sideways.Server.Backend.Tests.Trust;

/// <summary>The roulette's cost and the items a player can own only once, raced the way a modified client would race them.</summary>
public sealed class PaidRewardTests(StrictBackend backend) : IClassFixture<StrictBackend>
{
    private const int SpinPrice = 400;
    private static readonly DateTimeOffset Noon = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    private static int Paid(IEnumerable<RoulettePosition> won, string code) =>
        won.Sum(p => (int)(p.Prize?.BundledVirtualCurrencies?.GetValueOrDefault(code) ?? 0));

    [Fact]
    public async Task Fifty_parallel_spins_grant_the_free_spin_and_the_spins_paid_for_and_nothing_more()
    {
        backend.Time.Now = Noon;
        using var client = await backend.NewPlayerAsync();
        await backend.CreditAsync(client.PlayerId!, "VM", 3 * SpinPrice);

        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => client.ExecuteFunctionAsync("SpinRoulette", new { ProfileID = client.PlayerId })));

        // Money won may pay for a later spin; every spin but the free one was paid for, and the
        // ledger closes: what was credited and won, less the spins, is what is left.
        var won = replies.Where(r => r.Value!.Error is null).Select(r => r.Result<RoulettePosition>()).ToList();
        Assert.True(won.Count >= 1 + 3, $"only {won.Count} spins went through");
        Assert.All(replies.Where(r => r.Value!.Error is not null), r => Assert.Equal("InsufficientFunds", r.ExecutionError().Error));
        var balances = await client.BalancesAsync();
        Assert.Equal((3 * SpinPrice + Paid(won, "VM") - (won.Count - 1) * SpinPrice, Paid(won, "GM")), (balances["VM"], balances["GM"]));
        Assert.Equal(won.Sum(p => (p.Prize?.BundledItems?.Count ?? 0) + (p.Prize?.Lootboxes?.Count ?? 0)), (await client.InventoryAsync()).Count);

        // The next day brings one more free spin, whatever the balance.
        backend.Time.Now = Noon.AddDays(1);
        var next = (await client.ExecuteFunctionAsync("SpinRoulette", new { ProfileID = client.PlayerId })).Result<RoulettePosition>();
        Assert.Equal(balances["VM"] + Paid([next], "VM"), (await client.BalancesAsync())["VM"]);
    }

    public static TheoryData<string, int> OwnedOnce => new()
    {
        { "Drifter", 5000 },          // a car
        { "fBump_2_Drifter", 1800 },  // a bought tuning part
        { "fBump_0_Drifter", 0 },     // a stock part, free
        { "Wheel_0", 0 },
    };

    [Theory]
    [MemberData(nameof(OwnedOnce))]
    public async Task Parallel_purchases_of_an_item_owned_once_buy_it_once(string itemId, int price)
    {
        using var client = await backend.NewPlayerAsync();
        await backend.CreditAsync(client.PlayerId!, "VM", 10 * price + 1);

        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ =>
            client.PurchaseItemAsync(new PurchaseItemRequest { CatalogVersion = "OrvikItems", ItemId = itemId, VirtualCurrency = "VM", Price = price })));

        Assert.Single(replies, r => r.IsSuccess);
        Assert.All(replies.Where(r => !r.IsSuccess), r => Assert.Equal(BackendErrorCode.InvalidParams, r.Code()));
        Assert.Single(await client.InventoryAsync(), i => i.ItemId == itemId);
        Assert.Equal(9 * price + 1, (await client.BalancesAsync())["VM"]);
    }

    [Fact]
    public async Task A_pack_holding_an_owned_part_is_refused_and_a_prize_leaves_owned_items_out()
    {
        using var client = await backend.NewPlayerAsync();
        await backend.CreditAsync(client.PlayerId!, "VM", 5400);
        await backend.CreditAsync(client.PlayerId!, "GM", 30);
        (await client.PurchaseItemAsync(new PurchaseItemRequest { CatalogVersion = "OrvikItems", ItemId = "Drifter", VirtualCurrency = "VM", Price = 5000 })).Require();
        (await client.PurchaseItemAsync(new PurchaseItemRequest { CatalogVersion = "OrvikItems", ItemId = "fBump_1_Drifter", VirtualCurrency = "VM", Price = 400 })).Require();
        var before = await client.SnapshotAsync();

        // The starter pack holds the bumper the player has: paying for it again is refused.
        var pack = await client.PurchaseItemAsync(new PurchaseItemRequest { CatalogVersion = "OrvikItems", ItemId = "StarterPack", VirtualCurrency = "GM", Price = 30 });
        Assert.Equal(BackendErrorCode.InvalidParams, pack.Code());
        Assert.Equal(before, await client.SnapshotAsync());

        // The registration prize holds the car the player bought: the rest of it still arrives.
        var prize = (await client.ExecuteFunctionAsync("GrandRegistrationPrize", new { playerID = client.PlayerId, levelGroupId = "OrvikLevelTable" }))
            .Result<GrantResultData>();
        Assert.True(prize.Granted);
        var owned = (await client.InventoryAsync()).Select(i => i.ItemId).ToList();
        Assert.Single(owned, id => id == "Drifter");
        Assert.Single(owned, id => id == "WelcomeBadge");
        Assert.Equal((500, 35), ((await client.BalancesAsync())["VM"], (await client.BalancesAsync())["GM"]));
    }

    [Fact]
    public async Task A_draw_never_lands_on_a_part_the_player_owns_already()
    {
        using var client = await backend.NewPlayerAsync();
        var db = backend.Service<IBackendDatabase>();
        var economy = backend.Service<EconomyStore>();
        var granter = backend.Service<ItemGranter>();
        long now = backend.Time.GetUtcNow().ToUnixTimeMilliseconds();

        // Own every part of the common, rare and epic tables bar the racer pack's own wheel: the
        // only draws left are the common table's consumable, and in the pack nothing at all.
        var parts = new List<string>();
        await using (var w = await db.BeginWriteAsync())
        {
            foreach (var table in new[] { "CommonParts", "RareParts", "EpicParts" })
            {
                var nodes = JsonSerializer.Deserialize<List<DropTableNode>>((await economy.GetDropTableAsync(w, "OrvikItems", table))!, WireJson.Options)!;
                foreach (var n in nodes.Where(n => n.ResultItemType == DropTableNode.ItemType && n.ResultItem != "Wheel_2"))
                {
                    var row = (await economy.GetCatalogItemAsync(w, "OrvikItems", n.ResultItem))!;
                    if (Catalogs.IsOwnedOnce(row))
                    {
                        await granter.GrantAsync(w, client.PlayerId!, row, now, new GrantOutcome());
                        parts.Add(n.ResultItem);
                    }
                }
            }
            await w.CommitAsync();
        }
        await backend.CreditAsync(client.PlayerId!, "GM", 80 + 3 * 15);

        // The pack brings its wheel, and its draw may not land on that same wheel or anything owned.
        var pack = await client.PurchaseItemAsync(new PurchaseItemRequest { CatalogVersion = "OrvikItems", ItemId = "RacerPack", VirtualCurrency = "GM", Price = 80 });
        Assert.True(pack.IsSuccess, pack.Error?.ToString());
        for (int i = 0; i < 3; i++)
        {
            var box = (await client.PurchaseItemAsync(new PurchaseItemRequest { CatalogVersion = "OrvikItems", ItemId = "BronzeBox", VirtualCurrency = "GM", Price = 15 })).Require();
            var opened = (await client.UnlockContainerInstanceAsync(box.Items![0].ItemInstanceId)).Require();
            Assert.Equal("NitroBoost", Assert.Single(opened.GrantedItems!).ItemId);
        }
        var owned = (await client.InventoryAsync()).Select(i => i.ItemId).ToList();
        Assert.Single(owned, id => id == "Wheel_2");
        Assert.All(parts, id => Assert.Single(owned, o => o == id));
    }
}
