/*
 * Runs the catalog module's lookups, purchases and grants against a live service. The base class
 * registers and logs in a new player for each test, so balances start at 500 VM and 5 GM although
 * the service and its catalog are shared by the class. A test subscribes to module events, starts
 * an operation through World.Await, and then often calls StepUntil, because some announcements and
 * backend changes arrive after the callback. Results are compared from three sides: the reported
 * result, the events, and what the backend itself holds.
 */
namespace Orvik.Tests.Economy;

/// <summary>The catalog module against the real service: the preloaded cache, purchases and grants.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class CatalogTests(BackendServiceFixture service, EconomyServiceFixture economy)
    : EconomyTest(service, economy), IClassFixture<EconomyServiceFixture>
{
    [Fact]
    public void The_login_preloads_the_catalog_sorted_into_items_packs_and_loot_boxes()
    {
        Assert.True(Items.IsLoaded);
        Assert.Contains(Items.AllItems, i => i.ID == "Drifter");
        // The crate comes last in both lists because the fixture appends it to the end of the
        // seeded catalog. It carries both a bundle and a container, so it is listed twice.
        Assert.Equal(["StarterPack", "RacerPack", EconomyServiceFixture.PackAndBox], Items.AllPacks.Select(p => p.ID));
        Assert.Equal(["BronzeBox", "SilverBox", "GoldBox", EconomyServiceFixture.PackAndBox], Items.AllLootboxes.Select(b => b.ID));
        Assert.Equal(["Starter", "Value"], Items.PackCategories);
        Assert.Contains("Cars", Items.ItemCategories);

        var nitro = Assert.IsType<OrvikItem>(Items.GetFromCache("NitroBoost"));
        Assert.Equal((true, 5, "Boost"), (nitro.IsConsumable, nitro.UsageCount, nitro.Category));
        var boost = Assert.IsType<OrvikItem>(Items.GetFromCache("ScoreBoost1h"));
        Assert.Equal((true, 3600), (boost.HasLifeTime, boost.LifeTime));
        Assert.True(Assert.IsType<OrvikItem>(Items.GetFromCache("Drifter")).IsEquippable);
    }

    [Fact]
    public void An_entry_without_tags_or_custom_data_is_an_undefined_plain_item()
    {
        // The seeded entry has neither tags nor custom data, so its category falls back to
        // "undefined", and a search for that category finds this entry alone.
        var item = World.Await<GetItemResult>(r => Items.GetItemByID(EconomyServiceFixture.TaglessItem, r));
        var byCategory = World.Await<GetItemsResult>(r => Items.GetItemsByCategory("undefined", r));
        var unknown = World.Await<GetItemResult>(r => Items.GetItemByID("NoSuchItem", r));

        Assert.True(item.IsSuccess, item.Error.ToString());
        Assert.Equal("undefined", item.Item!.Category);
        Assert.Equal(ItemType.ITEMS, item.Item.Type);
        Assert.False(item.Item.IsEquippable);
        Assert.Null(item.Item.GetCustomData<OrvikItemData>());
        Assert.Equal([EconomyServiceFixture.TaglessItem], byCategory.Items!.Select(i => i.ID));
        // An unknown ID is a successful lookup with a null Item, so a caller has to check the item
        // and not just IsSuccess.
        Assert.True(unknown.IsSuccess);
        Assert.Null(unknown.Item);
    }

    [Fact]
    public void An_entry_with_a_bundle_and_a_container_is_a_pack_and_a_loot_box_and_the_cache_holds_the_box()
    {
        // Both lookups use the same ID but read different halves of the entry: the bundle gives
        // 100 VM and NitroBoost, the container 50 VM and CommonParts.
        var pack = World.Await<GetPackResult>(r => Items.GetPackByID(EconomyServiceFixture.PackAndBox, r)).Pack;
        var box = World.Await<GetLootboxResult>(r => Items.GetLootboxByID(EconomyServiceFixture.PackAndBox, r)).Lootbox;

        Assert.NotNull(pack);
        Assert.Equal((ItemType.PACKS, 100u), (pack.Type, pack.PackCurrecnies["VM"]));
        Assert.Equal(["NitroBoost"], pack.PackItemsIDs);
        Assert.NotNull(box);
        Assert.Equal((ItemType.LOOT_BOXES, 50u), (box.Type, box.PackCurrecnies["VM"]));
        Assert.Equal(["CommonParts"], box.RandomItemsIDs);
        // The cache has one answer per ID. For an entry that is both kinds it is the very box
        // object returned above, not the pack.
        Assert.Same(box, Items.GetFromCache(EconomyServiceFixture.PackAndBox));
    }

    /// <summary>
    /// The value 7 matches no category list and must give a successful, empty array rather than an
    /// error or null.
    /// </summary>
    [Theory]
    [InlineData(ItemType.ITEMS, 8)]
    [InlineData(ItemType.LOOT_BOXES, 1)]
    [InlineData((ItemType)7, 0)]
    public void Categories_come_by_type_and_an_unknown_type_has_none(ItemType type, int count)
    {
        var result = World.Await<GetCategoriesResult>(r => Items.GetCategories(type, r));

        Assert.True(result.IsSuccess, result.Error.ToString());
        Assert.Equal(count, result.Categories!.Length);
    }

    [Fact]
    public void A_purchase_reports_adds_to_the_inventory_and_announces_the_paid_currency_in_that_order()
    {
        var order = new List<string>();
        Items.OnItemPurchased += r => order.Add("purchased " + r.PurchasedItem!.ID);
        Inventory.OnItemAdded += r => order.Add("added " + r.InventoryItem!.ID);
        RecordCurrencyEvents(order);

        // The callback notes itself before it hands the result to Await, so its place in the list
        // is where the module really called it.
        var bought = World.Await<OrvikPurchaseItemResult>(r => Items.PurchaseItem("NitroBoost", "VM", 300, x => { order.Add("callback"); r(x); }));
        // Await returns soon after the callback, but the balance is re-read from the backend and
        // may come later, so step until all four entries are there.
        StepUntil(() => order.Count == 4);

        Assert.True(bought.IsSuccess, bought.Error.ToString());
        var item = bought.PurchasedItem!;
        Assert.Equal(("NitroBoost", 300, "VM", PurchaseType.PURCHASED, 5), (item.ID, item.PurchasePrice, item.PurchaseCurrency, item.PurchaseAction, item.Count));
        Assert.Same(Items.GetFromCache("NitroBoost"), item.BaseItem);
        // 500 VM less the price of 300 leaves 200. Listeners may rely on the callback running
        // before either event.
        Assert.Equal(["callback", "purchased NitroBoost", "added NitroBoost", "VM=200"], order);
        Assert.Same(item, Inventory.GetInventoryItemFromCache(item.InventoryID));
    }

    /// <summary>
    /// The offered price and currency must both match the catalog, which the first two cases break
    /// one at a time. Bandit gets past that check and fails on the balance, as the player has just
    /// 500 VM.
    /// </summary>
    [Theory]
    [InlineData("NitroBoost", "VM", 299, 1071)]   // not the catalog's price
    [InlineData("NitroBoost", "GM", 300, 1071)]   // the price in another currency
    [InlineData("Bandit", "VM", 20000, 1059)]     // more than the player has
    [InlineData("NoSuchItem", "VM", 1, 1047)]
    public void A_refused_purchase_leaves_balance_inventory_and_cache_as_they_were(string itemID, string code, int price, int errorCode)
    {
        // Taken from the backend, not from the module caches, so a charge that the modules failed
        // to notice would still show.
        var before = Backend();
        var cached = Inventory.CacheInventory.Count;
        var events = 0;
        Items.OnItemPurchased += _ => events++;
        Currency.OnCurrencyUpdated += _ => events++;

        var refused = World.Await<OrvikPurchaseItemResult>(r => Items.PurchaseItem(itemID, code, price, r));

        Assert.False(refused.IsSuccess);
        Assert.Equal(errorCode, refused.Error.ErrorCode);
        Assert.Null(refused.PurchasedItem);
        var after = Backend();
        Assert.Equal(before.VirtualCurrency, after.VirtualCurrency);
        Assert.Equal(before.Inventory.Select(i => i.ItemInstanceId), after.Inventory.Select(i => i.ItemInstanceId));
        // Gives a late event time to arrive; without these frames a count of zero would prove
        // little.
        World.Settle();
        Assert.Equal(cached, Inventory.CacheInventory.Count);
        Assert.Equal(0, events);
    }

    [Fact]
    public void A_bought_pack_reports_its_contents_and_currencies_and_its_own_instance_leaves_the_inventory()
    {
        // 5 + 25 makes exactly the 30 GM the pack costs. The credit bypasses the module, whose
        // cached balance stays at 5, so the later "GM=0" has to come from a fresh read.
        Give("GM", 25);
        var events = new List<string>();
        RecordCurrencyEvents(events);
        PurchasePackResult? announced = null;
        Items.OnPackPurchased += r => announced = r;

        var bought = World.Await<PurchasePackResult>(r => Items.PurchasePack("StarterPack", "GM", 30, r));
        // The pack's own instance is removed from the backend apart from the callback, so wait for
        // that as well as for both announcements.
        StepUntil(() => events.Count == 2 && Backend().Inventory.All(i => i.ItemId != "StarterPack"));

        Assert.True(bought.IsSuccess, bought.Error.ToString());
        Assert.Same(bought, announced);
        // Lists what was inside the pack; the pack itself is not among the granted items.
        Assert.Equal(["fBump_1_Drifter", "bBump_1_Drifter", "NitroBoost"], bought.GrandedItem!.Select(i => i.ID));
        Assert.All(bought.GrandedItem!, i => Assert.Equal(PurchaseType.GRANDED, i.PurchaseAction));
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 2000 }, bought.GrandedCurrencies);
        // VM is 500 + 2000 from the bundle and GM is 30 - 30. The bundled currency is announced
        // ahead of the paid one.
        Assert.Equal(["VM=2500", "GM=0"], events);
        Assert.Contains(Backend().Inventory, i => i.ItemId == "NitroBoost");
    }

    [Fact]
    public void Packs_and_boxes_missing_from_the_cache_still_complete_once_the_backend_has_charged_or_granted()
    {
        Give("GM", 25);
        // Calls the module's own OnLogout and not the real logout, so the session stays valid and
        // the backend still accepts the requests below.
        Items.OnLogout();   // the cache is empty now, and stays so: the catalog counts as loaded
        var events = new List<string>();
        RecordCurrencyEvents(events);

        var bought = World.Await<PurchasePackResult>(r => Items.PurchasePack("StarterPack", "GM", 30, r));
        var box = World.Await<GrandLootboxResult>(r => Items.GrantLootbox("BronzeBox", r));
        var pack = World.Await<GrandPackResult>(r => Items.GrantPack("RacerPack", r));
        StepUntil(() => events.Count == 1 && Backend().Inventory.All(i => i.ItemId != "StarterPack"));

        Assert.True(bought.IsSuccess, bought.Error.ToString());
        // The bundled currencies are looked up in the cached pack. With no such entry the list is
        // empty, not null, and the 2000 VM of the StarterPack goes unreported.
        Assert.Empty(bought.GrandedCurrencies!);
        Assert.Equal(3, bought.GrandedItem!.Count);
        // The items come from the backend's reply and so are still reported, but without a catalog
        // entry to link to.
        Assert.All(bought.GrandedItem!, i => Assert.Null(i.BaseItem));
        Assert.Equal(["GM=0"], events);   // the paid currency is still re-read
        Assert.True(box.IsSuccess, box.Error.ToString());
        Assert.Equal("BronzeBox", box.GrandedBox!.ID);
        Assert.Empty(box.GrandedCurrencies!);
        Assert.True(pack.IsSuccess, pack.Error.ToString());
        Assert.Empty(pack.GrandedCurrencies!);
        Assert.Equal(4, pack.GrandedItem!.Count);
    }

    [Fact]
    public void A_bought_loot_box_joins_the_inventory_before_the_callback_and_the_paid_currency_is_re_read()
    {
        // 500 + 2000 is exactly the price of 2500, so the re-read balance must be zero.
        Give("VM", 2000);
        var order = new List<string>();
        Inventory.OnLootboxAdded += r => order.Add("added " + r.InventoryItem!.ID);
        Items.OnLootboxPurchased += r => order.Add("purchased " + r.PurchasedItem!.ID);
        RecordCurrencyEvents(order);

        var bought = World.Await<PurchaseLootboxResult>(r => Items.PurchaseLootbox("BronzeBox", "VM", 2500, x => { order.Add("callback"); r(x); }));
        StepUntil(() => order.Count == 4);

        Assert.True(bought.IsSuccess, bought.Error.ToString());
        Assert.Equal(ItemType.LOOT_BOXES, bought.PurchasedItem!.Type);
        // Unlike an item purchase, where the inventory event comes last of the two, the box is
        // already in the inventory when the callback runs, so the callback may look it up there.
        Assert.Equal(["added BronzeBox", "callback", "purchased BronzeBox", "VM=0"], order);
        Assert.Single(Inventory.GetLootboxesFromCache().Lootboxes!);
    }

    [Fact]
    public void A_granted_pack_keeps_its_instance_and_refreshes_its_currencies()
    {
        var events = new List<string>();
        RecordCurrencyEvents(events);
        var added = new List<string>();
        Inventory.OnItemAdded += r => added.Add(r.InventoryItem!.ID);

        var granted = World.Await<GrandPackResult>(r => Items.GrantPack("StarterPack", r));
        // One announcement is enough: a grant costs nothing, so VM alone changes, from 500 to
        // 2500.
        StepUntil(() => events.Count == 1);

        Assert.True(granted.IsSuccess, granted.Error.ToString());
        Assert.Equal(["fBump_1_Drifter", "bBump_1_Drifter", "NitroBoost"], granted.GrandedItem!.Select(i => i.ID));
        // Each item from the pack is announced as added, while the pack's own instance is not.
        Assert.Equal(["fBump_1_Drifter", "bBump_1_Drifter", "NitroBoost"], added);
        Assert.Equal(["VM=2500"], events);
        // Differs from a purchase, after which the StarterPack instance is removed.
        Assert.Contains(Backend().Inventory, i => i.ItemId == "StarterPack");
    }

    [Fact]
    public void Granting_several_items_announces_each_and_an_unknown_id_grants_nothing()
    {
        var announced = new List<string>();
        Items.OnItemGranted += r => announced.Add(r.GrantItem!.ID);

        var granted = World.Await<GrantItemsResult>(r => Items.GrantItems(["NitroBoost", "Wheel_1"], r));
        // One unknown ID refuses the whole request, including the valid NitroBoost before it.
        var refused = World.Await<GrantItemsResult>(r => Items.GrantItems(["NitroBoost", "NoSuchItem"], r));

        Assert.True(granted.IsSuccess, granted.Error.ToString());
        Assert.Equal(["NitroBoost", "Wheel_1"], granted.GrantItems!.Select(i => i.ID));
        Assert.All(granted.GrantItems!, i => Assert.Equal(PurchaseType.GRANDED, i.PurchaseAction));
        Assert.Equal(["NitroBoost", "Wheel_1"], announced);
        Assert.False(refused.IsSuccess);
        Assert.Equal(1210, refused.Error.ErrorCode);
        // The single NitroBoost is the one from the first call; a partly applied second grant
        // would make it two.
        Assert.Single(Backend().Inventory, i => i.ItemId == "NitroBoost");
    }

    [Fact]
    public void Logout_empties_the_cache()
    {
        // No callback is passed and no frame is stepped, so the cache must be empty by the time
        // Logout returns.
        OrvikModule.Get<OrvikAuth>().Logout(null);

        Assert.Empty(Items.AllItems);
        Assert.Empty(Items.ItemsDictionaty);
        Assert.Empty(Items.ItemCategories);
        Assert.Null(Items.GetFromCache("Drifter"));
    }
}
