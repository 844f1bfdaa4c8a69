/*
 * Checks buying from the catalog through the client, from a plain item to a pack with contents,
 * along with the ways a purchase is refused. Tests fund a new player, buy, and then read balances
 * and inventory back, since the reply alone does not prove what was stored. The request carries
 * the price the buyer expects, and the server accepts it only if it agrees with the catalog.
 * Refusals are checked against a snapshot taken after funding, so neither money nor items may
 * differ. Bodies that the typed request cannot express are posted raw.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests.Economy;

public sealed class PurchaseTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The price is what the buyer claims to pay, so a test can state a wrong one on purpose.
    /// </summary>
    private static PurchaseItemRequest Buy(string item, string code, int price) =>
        new() { CatalogVersion = "OrvikItems", ItemId = item, VirtualCurrency = code, Price = price };

    [Fact]
    public async Task Twenty_parallel_purchases_against_money_for_five_give_exactly_five_items_and_an_empty_balance()
    {
        using var client = await backend.NewPlayerAsync();
        // 1500 pays for five at 300 each, while the twenty requests together would need 6000.
        await client.FundAsync("VM", 5 * 300);

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => client.PurchaseItemAsync(Buy("NitroBoost", "VM", 300))));

        Assert.Equal(5, replies.Count(r => r.IsSuccess));
        // Losing the race must look like an ordinary lack of money, not like a server error or a
        // conflict.
        Assert.All(replies.Where(r => !r.IsSuccess), r => Assert.Equal(BackendErrorCode.InsufficientFunds, r.Code()));
        Assert.Equal(0, (await client.BalancesAsync())["VM"]);
        var owned = (await client.InventoryAsync()).Where(i => i.ItemId == "NitroBoost").ToList();
        Assert.Equal(5, owned.Count);
        // Matching ids show that each paid reply stands for its own stored instance: no instance
        // was reported to two buyers, and none was stored without a reply.
        Assert.Equal(replies.Where(r => r.IsSuccess).Select(r => r.Value!.Items[0].ItemInstanceId).Order(), owned.Select(i => i.ItemInstanceId).Order());
    }

    [Fact]
    public async Task A_purchase_debits_the_catalog_price_and_records_what_was_paid()
    {
        using var client = await backend.NewPlayerAsync();
        await client.FundAsync("VM", 1000);
        var bought = (await client.PurchaseItemAsync(Buy("fBump_1_Drifter", "VM", 400))).Require();

        var instance = Assert.Single(bought.Items);
        // The instance keeps the currency and price that were paid, along with its catalog.
        Assert.Equal(("fBump_1_Drifter", "VM", 400, "OrvikItems"), (instance.ItemId, instance.UnitCurrency, instance.UnitPrice, instance.CatalogVersion));
        // 1000 less the price of 400.
        Assert.Equal(600, (await client.BalancesAsync())["VM"]);
        Assert.Contains(await client.InventoryAsync(), i => i.ItemInstanceId == instance.ItemInstanceId);

        // The stock part costs nothing and can be had with an empty purse.
        var free = (await client.PurchaseItemAsync(Buy("bBump_0_Drifter", "VM", 0))).Require();
        // A price of zero is a valid purchase, recorded as zero, and the balance below stays at
        // 600.
        Assert.Equal(0, free.Items[0].UnitPrice);
        Assert.Equal(600, (await client.BalancesAsync())["VM"]);
    }

    [Fact]
    public async Task A_pack_brings_its_contents_and_currencies_in_the_same_purchase()
    {
        using var client = await backend.NewPlayerAsync();
        await client.FundAsync("GM", 30);
        var bought = (await client.PurchaseItemAsync(Buy("StarterPack", "GM", 30))).Require();

        // The pack's own instance comes first and its contents follow in catalog order. The
        // indexes used below, 0 for the pack and 3 for NitroBoost, rely on this.
        Assert.Equal(["StarterPack", "fBump_1_Drifter", "bBump_1_Drifter", "NitroBoost"], bought.Items.Select(i => i.ItemId));
        var pack = bought.Items[0];
        Assert.Equal(("GM", 30), (pack.UnitCurrency, pack.UnitPrice));
        Assert.Equal(["fBump_1_Drifter", "bBump_1_Drifter", "NitroBoost"], pack.BundleContents!);
        // The contents point to the pack's instance and carry no price or currency of their own,
        // so the 30 GM is recorded once, on the pack.
        Assert.All(bought.Items.Skip(1), i => Assert.Equal((pack.ItemInstanceId, 0, (string?)null), (i.BundleParent!, i.UnitPrice, i.UnitCurrency)));
        Assert.Equal(5, bought.Items[3].RemainingUses);
        // All 30 GM are spent, and the 2000 VM come from the pack, as the player was funded with
        // GM alone.
        Assert.Equal(new Dictionary<string, int> { ["GM"] = 0, ["VM"] = 2000 }, await client.BalancesAsync());

        // The game takes the pack's own instance away once it has shown the contents.
        (await client.ExecuteFunctionAsync("RemoveInvertoryItem", new { item = pack.ItemInstanceId })).Result<object>();
        Assert.DoesNotContain(await client.InventoryAsync(), i => i.ItemInstanceId == pack.ItemInstanceId);
        // Four instances less the pack: removing the parent does not take its contents along.
        Assert.Equal(3, (await client.InventoryAsync()).Count);
    }

    /// <summary>
    /// 299 and 301 sit on either side of the real price of 300, so paying too much is refused as
    /// well as paying too little. The test funds 1000 VM and 50 GM: enough for NitroBoost, so those
    /// rows fail for their stated reason, but short of the 100 GM for GoldBox. A negative price is
    /// rejected as a bad parameter and not as a wrong price.
    /// </summary>
    public static TheoryData<string, PurchaseItemRequest, BackendErrorCode> Refusals => new()
    {
        { "price below the catalog's", Buy("NitroBoost", "VM", 299), BackendErrorCode.WrongPrice },
        { "price above the catalog's", Buy("NitroBoost", "VM", 301), BackendErrorCode.WrongPrice },
        { "not sold for that currency", Buy("ScoreBoost1h", "VM", 10), BackendErrorCode.WrongPrice },
        { "not enough money", Buy("GoldBox", "GM", 100), BackendErrorCode.InsufficientFunds },
        { "unknown currency", Buy("NitroBoost", "XX", 300), BackendErrorCode.InvalidParams },
        { "negative price", Buy("NitroBoost", "VM", -300), BackendErrorCode.InvalidParams },
        { "unknown item", Buy("NoSuchThing", "VM", 300), BackendErrorCode.ItemNotFound },
        { "empty item id", Buy("", "VM", 300), BackendErrorCode.InvalidParams },
        { "overlong item id", Buy(new string('x', 5000), "VM", 300), BackendErrorCode.InvalidParams },
        { "currency packs are not sold", new PurchaseItemRequest { CatalogVersion = "OrvikCurrency", ItemId = "VM_Handful", VirtualCurrency = "GM", Price = 0 }, BackendErrorCode.InvalidParams },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_purchase_changes_nothing(string why, PurchaseItemRequest request, BackendErrorCode expected)
    {
        using var client = await backend.NewPlayerAsync();
        await client.FundAsync("VM", 1000);
        await client.FundAsync("GM", 50);
        var before = await client.SnapshotAsync();

        var reply = await client.PurchaseItemAsync(request);

        // Assert.True is used so that a failure can name the case and show the server's error.
        // Code() fails by itself if the purchase went through.
        Assert.True(expected == reply.Code(), $"{why}: {reply.Error}");
        Assert.False(string.IsNullOrWhiteSpace(reply.Error!.Message));
        Assert.Equal(before, await client.SnapshotAsync());
    }

    /// <summary>
    /// In order: JSON that is cut off, an array where an object belongs, a price given as text, and
    /// a price of 3000000000, which is above the largest int, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{\"ItemId\": \"NitroBoost\", \"VirtualCurrency\": \"VM\", \"Price\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ItemId\": \"NitroBoost\", \"VirtualCurrency\": \"VM\", \"Price\": \"300\"}")]
    [InlineData("{\"ItemId\": \"NitroBoost\", \"VirtualCurrency\": \"VM\", \"Price\": 3000000000}")]
    public async Task A_malformed_purchase_body_is_refused_and_changes_nothing(string body)
    {
        using var client = await backend.NewPlayerAsync();
        await client.FundAsync("VM", 1000);
        var before = await client.SnapshotAsync();

        // PurchaseItemRequest cannot hold these bodies, so they skip the client's own
        // serialization.
        var (status, error) = await client.PostRawAsync(ApiRoutes.PurchaseItem, body);

        // Both the HTTP status and the code in the body are checked, so a malformed body must
        // still get the normal error envelope.
        Assert.Equal(400, status);
        Assert.Equal((int)BackendErrorCode.InvalidParams, error!.Code);
        Assert.Equal(before, await client.SnapshotAsync());
    }

    [Fact]
    public async Task Buying_needs_a_session()
    {
        // NewClient gives a client that has not logged in, unlike NewPlayerAsync.
        using var anonymous = backend.NewClient();
        Assert.Equal(BackendErrorCode.NotLoggedIn, (await anonymous.PurchaseItemAsync(Buy("NitroBoost", "VM", 300))).Code());
    }
}
