/*
 * Checks the shipped economy as a player's client sees it: the two catalogs, the title data, and
 * the daily and roulette tables. The tests share one running service through the class fixture,
 * and each logs in its own new player and then only reads, so their order does not matter. The
 * cross-check test gathers the known item ids, currency codes and drop tables first, then holds
 * every reference against those sets. It reads the daily and roulette tables through functions,
 * because title data does not serve them, as the last test confirms.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Tests.Economy;

public sealed class CatalogTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// These names do double duty: each is a car's item id and also the first tag and the id suffix
    /// of that car's parts.
    /// </summary>
    private static readonly string[] Cars = ["Drifter", "Bandit", "Ronin", "Vortex"];

    [Fact]
    public async Task Every_car_has_one_priced_entry_per_part_and_the_stock_parts_are_free()
    {
        using var client = await backend.NewPlayerAsync();
        var items = (await client.GetCatalogItemsAsync("OrvikItems")).Require().Catalog;
        // ToDictionary throws on a repeated key, so a duplicate item id already fails the test
        // here, before the counts are compared.
        var byId = items.ToDictionary(i => i.ItemId);
        Assert.Equal(items.Count, byId.Count);

        foreach (var car in Cars)
        {
            Assert.Equal("Cars", byId[car].Tags[0]);
            Assert.True(byId[car].VirtualCurrencyPrices["VM"] > 0);
            foreach (var kind in new[] { "fBump", "bBump" })
            {
                for (var n = 0; n <= 3; n++)
                {
                    // Kind "fBump", step 2 and car "Ronin" give "fBump_2_Ronin". Two kinds with
                    // four steps make eight parts per car, and a missing one fails the lookup with
                    // a KeyNotFoundException.
                    var part = byId[$"{kind}_{n}_{car}"];
                    Assert.Equal(car, part.Tags[0]);
                    // Comparing two booleans checks both directions: step 0 must cost nothing, and
                    // steps 1 to 3 must not be free.
                    Assert.Equal(n == 0, part.VirtualCurrencyPrices["VM"] == 0);
                }
            }
        }
        // Wheel sets 1 to 4 are the game's four wheel models; 0 is the stock set every car comes with.
        for (var n = 0; n <= 4; n++)
        {
            Assert.Equal("Wheel", byId[$"Wheel_{n}"].Tags[0]);
            Assert.Equal(n == 0, byId[$"Wheel_{n}"].VirtualCurrencyPrices["VM"] == 0);
        }
        // Custom data is the JSON object the game reads its item flags from.
        var flags = JsonNode.Parse(byId["fBump_2_Ronin"].CustomData!)!.AsObject();
        // The sequences are compared in order and a JsonObject keeps its properties in document
        // order, so reordering the flags in the data fails this as surely as dropping one.
        Assert.Equal(["IsEquippable", "IsConsumable", "IsTradable", "ItemType"], flags.Select(p => p.Key));
        Assert.Equal(5, byId["NitroBoost"].Consumable!.UsageCount);
        Assert.Equal(3600u, byId["ScoreBoost1h"].Consumable!.UsagePeriod);
        Assert.NotNull(byId["StarterPack"].Bundle);
        Assert.NotNull(byId["GoldBox"].Container);
    }

    [Fact]
    public async Task Currency_packs_carry_a_price_label_an_image_and_their_currencies()
    {
        using var client = await backend.NewPlayerAsync();
        var packs = (await client.GetCatalogItemsAsync("OrvikCurrency")).Require().Catalog;
        Assert.NotEmpty(packs);
        Assert.All(packs, p =>
        {
            Assert.NotEmpty(p.Tags);
            // In this catalog the custom data is the price label itself, not a JSON object as in
            // the item catalog.
            Assert.EndsWith("$", p.CustomData, StringComparison.Ordinal);
            Assert.False(string.IsNullOrEmpty(p.ItemImageUrl));
            Assert.NotEmpty(p.Bundle!.BundledVirtualCurrencies!);
        });
        // Dictionaries are compared by content, whatever their order, so an extra currency in the
        // pack fails too. Single also demands that exactly one pack is called "Combo".
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 20000, ["GM"] = 200 }, packs.Single(p => p.ItemId == "Combo").Bundle!.BundledVirtualCurrencies);
    }

    [Theory]
    [InlineData("NoSuchCatalog")]
    [InlineData("")]
    public async Task An_unknown_catalog_is_refused(string catalog)
    {
        using var client = await backend.NewPlayerAsync();
        Assert.Equal(BackendErrorCode.InvalidParams, (await client.GetCatalogItemsAsync(catalog)).Code());
    }

    /// <summary>
    /// The shipped economy holds together: every id a bundle, box, drop table, daily prize,
    /// roulette position or the registration prize names is in the catalog, every category the
    /// catalog uses is listed in title data, and every price and prize uses a known currency.
    /// </summary>
    [Fact]
    public async Task The_shipped_economy_names_only_things_that_exist()
    {
        using var client = await backend.NewPlayerAsync();
        var items = (await client.GetCatalogItemsAsync("OrvikItems")).Require().Catalog;
        var ids = items.Select(i => i.ItemId).ToHashSet();
        // The known currencies are the keys of a new player's balances. This relies on a fresh
        // account listing its currencies even while they stand at zero.
        var codes = (await client.BalancesAsync()).Keys.ToHashSet();
        // Drop tables are read from the embedded seed file rather than through the client, and
        // keyed by id so that references can be looked up. A repeated TableId throws here.
        var tables = JsonSerializer.Deserialize<List<JsonObject>>(EmbeddedFiles.Seed("drop-tables.json")!)!
            .ToDictionary(t => (string)t["TableId"]!, t => t["Nodes"]!.AsArray());

        void Item(string id) => Assert.True(ids.Contains(id), $"{id} is not in the catalog");
        // A null list counts as empty, so items without a bundle or container can be passed in
        // unguarded.
        void Currencies(IEnumerable<string>? c) => Assert.All(c ?? [], code => Assert.Contains(code, codes));
        // A null prize passes without checks, which lets a roulette position carry none.
        void Prize(PrizeData? p)
        {
            foreach (var id in (p?.BundledItems ?? []).Concat(p?.Lootboxes ?? []))
                Item(id);
            // A lootbox id must name an item that has a container; being in the catalog is not
            // enough.
            Assert.All(p?.Lootboxes ?? [], id => Assert.NotNull(items.Single(i => i.ItemId == id).Container));
            Currencies(p?.BundledVirtualCurrencies?.Keys);
        }

        foreach (var (id, nodes) in tables)
        {
            Assert.NotEmpty(nodes);
            foreach (var node in nodes)
            {
                var target = (string)node!["ResultItem"]!;
                // ResultItemType decides whether the target is another table or an item. Nested
                // tables need no recursion, since the outer loop visits each table in its own
                // right.
                if ((string)node["ResultItemType"]! == "TableId")
                    Assert.True(tables.ContainsKey(target), $"{id} names the missing table {target}");
                else
                    Item(target);
                Assert.True((int)node["Weight"]! > 0);
            }
        }
        foreach (var i in items)
        {
            Currencies(i.VirtualCurrencyPrices.Keys);
            Assert.All(i.Bundle?.BundledItems ?? [], Item);
            Assert.All(i.Bundle?.BundledResultTables ?? [], t => Assert.True(tables.ContainsKey(t), t));
            Currencies(i.Bundle?.BundledVirtualCurrencies?.Keys);
            Assert.All(i.Container?.ItemContents ?? [], Item);
            // A container entry may name a drop table or an item directly, while a bundle's entry
            // above must be a table.
            Assert.All(i.Container?.ResultTableContents ?? [], e => Assert.True(tables.ContainsKey(e) || ids.Contains(e), e));
            Currencies(i.Container?.VirtualCurrencyContents?.Keys);
        }

        var title = (await client.GetTitleDataAsync(null)).Require().Data;
        // Title data values are JSON text, so each is parsed again to reach the names in its
        // "List" array.
        var itemCategories = JsonSerializer.Deserialize<JsonObject>(title["OrvikCategories"])!["List"]!.AsArray().Select(n => (string)n!).ToHashSet();
        var packCategories = JsonSerializer.Deserialize<JsonObject>(title["OrvikPackCategories"])!["List"]!.AsArray().Select(n => (string)n!).ToHashSet();
        var boxCategories = JsonSerializer.Deserialize<JsonObject>(title["OrvikLutBoxesCategories"])!["List"]!.AsArray().Select(n => (string)n!).ToHashSet();
        foreach (var i in items)
        {
            // The container is tested first, so an item with both a container and a bundle must be
            // listed among the box categories. A plain part such as "fBump_2_Ronin" needs its
            // car's name, "Ronin", among the item categories.
            var listed = i.Container is not null ? boxCategories : i.Bundle is not null ? packCategories : itemCategories;
            Assert.True(listed.Contains(i.Tags[0]), $"{i.ItemId}'s category {i.Tags[0]} is not listed");
        }
        Prize(JsonSerializer.Deserialize<LevelTableData>(title["OrvikLevelTable"], WireJson.Options)!.RegistrationPrize);
        // The car is pinned by name because other tests depend on it: DriftBattleTests claims this
        // prize to give its players the Drifter they drive.
        Assert.Contains("Drifter", JsonSerializer.Deserialize<LevelTableData>(title["OrvikLevelTable"], WireJson.Options)!.RegistrationPrize!.BundledItems!);

        var daily = (await client.ExecuteFunctionAsync("GetDailyBonus", new { ZoneOfset = 0 })).Result<DailyBonusResultData>();
        Assert.Equal(7, daily.DailyData.DaliyPrizes.Count);
        daily.DailyData.DaliyPrizes.ForEach(Prize);
        var roulette = (await client.ExecuteFunctionAsync("GetRouletteTable")).Result<RouletteTable>();
        Assert.True(roulette.Positions.Count >= 2);
        Assert.All(roulette.Positions, p => Prize(p.Prize));
        Assert.Equal(roulette.Positions.Count, roulette.Positions.Select(p => p.ID).Distinct().Count());
    }

    [Fact]
    public async Task The_daily_and_roulette_tables_are_not_readable_as_title_data()
    {
        using var client = await backend.NewPlayerAsync();
        var title = (await client.GetTitleDataAsync(["OrvikDailyBonus", "OrvikRoulette"])).Require().Data;
        // Asking for these tables by name succeeds with an empty answer, so the reply holds
        // neither their contents nor an error.
        Assert.Empty(title);
    }
}
