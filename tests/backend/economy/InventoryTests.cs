/*
 * Drives the inventory module through a logged-in player and compares three views of the same
 * items: the module's cache, its fresh listings and the rows the backend holds. Tests change an
 * instance through the module, then read it again, because several changes reach the cache only
 * with the next listing. Event handlers and callbacks write into one shared list, which turns the
 * order of announcements into something a test can compare. Grants made during a test add to the
 * two items the player has from registration.
 */
namespace Orvik.Tests.Economy;

/// <summary>The inventory module against the real service: listings, trading, equipment, use and loot boxes.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class InventoryTests(BackendServiceFixture service, EconomyServiceFixture economy)
    : EconomyTest(service, economy), IClassFixture<EconomyServiceFixture>
{
    [Fact]
    public void The_login_fills_the_cache_with_the_registration_prize_and_its_catalog_entries()
    {
        var cached = Inventory.GetInventoryFromCache();

        // Sorting the ids makes the check independent of the order in which the cache holds the
        // items.
        Assert.Equal(["Drifter", "WelcomeBadge"], cached.AllItems!.Select(i => i.ID).Order());
        var car = cached.AllItems!.Single(i => i.ID == "Drifter");
        // The cached instance must point at the very object in the item cache, not at an equal
        // copy.
        Assert.Same(Items.GetFromCache("Drifter"), car.BaseItem);
        Assert.Equal(("Cars", true, PurchaseType.GRANDED), (car.Category, car.IsEquippable, car.PurchaseAction));
        // The car is the one equippable item here, so this also shows that WelcomeBadge is not
        // equippable.
        Assert.Equal([car], cached.EquippableItems);
    }

    [Fact]
    public void An_item_in_trading_is_in_no_listing_and_not_in_the_cache()
    {
        var nitro = GrantOne("NitroBoost");
        // Writing "True" under the trade key is what hides the instance. The listings below must
        // run after this write, and they also bring the cache up to date.
        Assert.True(World.Await<SetInventoryDataResult>(r => Inventory.SetInventoryItemData(nitro.InventoryID, OrvikConstants.InventoryTradeKey, "True", r)).IsSuccess);

        var all = World.Await<GetInventoryResult>(r => Inventory.GetInventory(r));
        var boosts = World.Await<GetInventoryResult>(r => Inventory.GetInventoryByCategory("Boost", r));
        var one = World.Await<GetInventoryItemResult>(r => Inventory.GetInventoryItem(nitro.InventoryID, r));

        Assert.True(all.IsSuccess, all.Error.ToString());
        Assert.DoesNotContain(all.AllItems!, i => i.InventoryID == nitro.InventoryID);
        // The hidden boost was the player's one item in this category, so the listing is empty
        // rather than merely shorter.
        Assert.Empty(boosts.AllItems!);
        Assert.True(one.IsSuccess);
        // Asking for a hidden instance succeeds with a null item, so callers have to check the
        // item as well as IsSuccess.
        Assert.Null(one.InventoryItem);
        Assert.Null(Inventory.GetInventoryItemFromCache(nitro.InventoryID));
        // The backend still holds the instance, which shows that the module filters it out and
        // that the trade flag does not remove it.
        Assert.Contains(Backend().Inventory, i => i.ItemInstanceId == nitro.InventoryID);
    }

    [Fact]
    public void Equipping_is_announced_before_the_callback_and_shows_in_the_next_listing_only()
    {
        var car = Inventory.GetInventoryFromCache().AllItems!.Single(i => i.ID == "Drifter");
        var order = new List<string>();
        Inventory.OnItemEquiped += r => order.Add("equipped " + r.InventoryItemId);
        Inventory.OnItemUnEquiped += r => order.Add("unequipped " + r.InventoryItemId);

        var equipped = World.Await<EquipInventoryItemResult>(r => Inventory.EquipItem(car.InventoryID, x => { order.Add("callback"); r(x); }));
        // Taken between equipping and listing, while the cache still has the old state. It is
        // checked after the listing has run, so the listing must also leave this earlier object
        // unchanged.
        var cachedBefore = Inventory.GetInventoryItemFromCache(car.InventoryID)!;
        var listed = World.Await<GetInventoryResult>(r => Inventory.GetInventory(r));

        Assert.True(equipped.IsSuccess, equipped.Error.ToString());
        // The event comes first, so a handler that runs on it cannot count on the caller's
        // callback having run.
        Assert.Equal(["equipped " + car.InventoryID, "callback"], order);
        Assert.False(cachedBefore.Equipped);
        Assert.Contains(listed.EquippedItems!, i => i.InventoryID == car.InventoryID);
        Assert.DoesNotContain(listed.NonEquippedItems!, i => i.InventoryID == car.InventoryID);
        Assert.True(Inventory.GetInventoryItemFromCache(car.InventoryID)!.Equipped);

        Assert.True(World.Await<EquipInventoryItemResult>(r => Inventory.UnEquipItem(car.InventoryID, r)).IsSuccess);
        var after = World.Await<GetInventoryResult>(r => Inventory.GetInventory(r));
        Assert.Contains(after.NonEquippedItems!, i => i.InventoryID == car.InventoryID);
        // The list still holds the two entries from equipping, so the last entry is the one that
        // belongs to the unequip call.
        Assert.Equal("unequipped " + car.InventoryID, order[^1]);
    }

    [Fact]
    public void Equipping_an_item_the_player_does_not_own_reports_1210_and_announces_nothing()
    {
        var events = 0;
        Inventory.OnItemEquiped += _ => events++;

        var refused = World.Await<EquipInventoryItemResult>(r => Inventory.EquipItem("not-mine", r));

        Assert.False(refused.IsSuccess);
        Assert.Equal(1210, refused.Error.ErrorCode);
        // No settling is needed before this check: the equip event comes ahead of the callback,
        // and the callback has already run.
        Assert.Equal(0, events);
    }

    [Fact]
    public void Only_consuming_with_a_count_is_announced_and_after_the_callback()
    {
        // The boost starts with 5 uses. Consuming one leaves 4, consuming two more leaves 2, and
        // the last request for 3 asks for more than remain.
        var nitro = GrantOne("NitroBoost");
        var order = new List<string>();
        Inventory.OnItemConsumed += r => order.Add($"consumed {r.CountLeft}");

        var one = World.Await<ConsumeInventoryItemResult>(r => Inventory.ConsumeItem(nitro.InventoryID, x => { order.Add($"callback {x.CountLeft}"); r(x); }));
        var two = World.Await<ConsumeInventoryItemResult>(r => Inventory.ConsumeItem(nitro.InventoryID, 2, x => { order.Add($"callback {x.CountLeft}"); r(x); }));
        // This call passes the plain callback, so it adds no callback entry to the list. An event
        // raised for it would still show up there.
        var tooMany = World.Await<ConsumeInventoryItemResult>(r => Inventory.ConsumeItem(nitro.InventoryID, 3, r));

        Assert.True(one.IsSuccess && two.IsSuccess);
        Assert.Equal(nitro.InventoryID, two.InventoryItemId);
        // The first call leaves no "consumed 4" entry, because the overload without a count raises
        // no event. The second reports to its caller first and announces afterwards, the reverse
        // of equipping.
        Assert.Equal(["callback 4", "callback 2", "consumed 2"], order);
        Assert.False(tooMany.IsSuccess);
        // Too few uses gives 1000, not the 1210 that a refused equip gives.
        Assert.Equal(1000, tooMany.Error.ErrorCode);
        // A refused request takes nothing: the 2 remaining uses are not spent towards the 3 asked
        // for.
        Assert.Equal(2, Backend().Inventory.Single(i => i.ItemInstanceId == nitro.InventoryID).RemainingUses);
    }

    [Fact]
    public void An_opened_loot_box_reports_then_announces_adds_its_drops_and_refreshes_its_currencies()
    {
        var granting = new List<string>();
        RecordCurrencyEvents(granting);
        var box = World.Await<GrandLootboxResult>(r => Items.GrantLootbox("BronzeBox", r));
        Assert.True(box.IsSuccess, box.Error.ToString());
        // A granted box re-reads the currencies it holds; that settles before the box is opened.
        StepUntil(() => granting.Count == 1);
        // This has to be compared before the box is opened, because the recorder stays subscribed
        // and would add the later VM event to this list too.
        Assert.Equal(["VM=500"], granting);
        Assert.Equal(ItemType.LOOT_BOXES, box.GrandedBox!.Type);
        Assert.Equal(box.GrandedBox.InventoryID, Assert.Single(Inventory.GetLootboxesFromCache().Lootboxes!).InventoryID);
        var order = new List<string>();
        Inventory.OnLootboxOpen += r => order.Add("opened");
        Inventory.OnItemAdded += r => order.Add("added");
        // The second recorder starts after the grant's own refresh has arrived. Subscribed
        // earlier, it could catch "VM=500" and upset both the count of four and the order.
        RecordCurrencyEvents(order);

        var opened = World.Await<OpenLootboxResult>(r => Inventory.OpenLootbox(box.GrandedBox.InventoryID, x => { order.Add("callback"); r(x); }));
        // Await ends with the callback, but the opened, added and currency entries follow it, so
        // the engine is stepped until all four are in.
        StepUntil(() => order.Count == 4);

        Assert.True(opened.IsSuccess, opened.Error.ToString());
        var drop = Assert.Single(opened.GrantedItems!);
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 300 }, opened.Currencies);
        // The box pays 300 VM on top of 500, hence 800. Its single drop accounts for the single
        // "added" entry.
        Assert.Equal(["callback", "opened", "added", "VM=800"], order);
        Assert.NotNull(Inventory.GetInventoryItemFromCache(drop.InventoryID));
        // The opened box stays cached until the next listing.
        Assert.NotNull(Inventory.GetInventoryItemFromCache(box.GrandedBox.InventoryID));
        var boxes = World.Await<GetInventoryLootboxesResult>(r => Inventory.GetLootboxes(r));
        Assert.Empty(boxes.Lootboxes!);
        // The box is used up on the backend, so opening the same instance a second time fails.
        Assert.False(World.Await<OpenLootboxResult>(r => Inventory.OpenLootbox(box.GrandedBox.InventoryID, r)).IsSuccess);
    }

    [Fact]
    public void The_instances_own_data_is_written_and_read_back_before_the_catalogs()
    {
        var car = Inventory.GetInventoryFromCache().AllItems!.Single(i => i.ID == "Drifter");
        // Before anything is written to the instance, its custom data comes from the catalog
        // entry, where IsTradable is false. This is the baseline for the check after the write.
        Assert.False(car.GetCustomData<OrvikItemData>()!.IsTradable);

        var written = World.Await<SetInventoryDataResult>(r => Inventory.UpdateItemCustomData(new OrvikItemData { IsTradable = true, ItemType = ItemType.ITEMS }, car.InventoryID, r));
        // The item is fetched again because the car object read above was filled before the write.
        var listed = World.Await<GetInventoryItemResult>(r => Inventory.GetInventoryItem(car.InventoryID, r)).InventoryItem!;

        Assert.True(written.IsSuccess, written.Error.ToString());
        Assert.Equal(car.InventoryID, written.InventoryItemId);
        Assert.True(listed.GetCustomData<OrvikItemData>()!.IsTradable);
        // The raw text is compared exactly, so the property name, its case and the missing space
        // after the colon are part of what is checked.
        Assert.Contains("\"IsTradable\":true", listed.BaseDataRaw, StringComparison.Ordinal);
    }

    [Fact]
    public void A_change_request_for_a_cached_instance_adds_nothing_but_is_still_announced()
    {
        var car = Inventory.GetInventoryFromCache().AllItems!.Single(i => i.ID == "Drifter");
        var count = Inventory.CacheInventory.Count;
        var announced = 0;
        Inventory.OnItemAdded += _ => announced++;

        // The call works on the cache at once, so the count and the event can be checked right
        // after it without stepping the engine.
        Inventory.ChangeRequest(car);

        Assert.Equal(count, Inventory.CacheInventory.Count);
        Assert.Equal(1, announced);
    }

    [Theory]
    [InlineData("true", true)]    // the flag reads case-insensitively
    [InlineData("False", false)]
    [InlineData("yes", false)]    // anything but a boolean reads as not equipped
    public void A_stored_equipped_flag_is_read_as_a_boolean(string stored, bool equipped)
    {
        var car = Inventory.GetInventoryFromCache().AllItems!.Single(i => i.ID == "Drifter");
        // The text is stored through the general data call instead of EquipItem, so the listing
        // has to parse exactly this string.
        Assert.True(World.Await<SetInventoryDataResult>(r => Inventory.SetInventoryItemData(car.InventoryID, OrvikConstants.InventoryEqvipedKey, stored, r)).IsSuccess);

        var listed = World.Await<GetInventoryResult>(r => Inventory.GetInventory(r));

        // Checking both lists proves the car lands in exactly one of them. For "yes" it must be
        // missing from the equipped items and present among the others.
        Assert.Equal(equipped, listed.EquippedItems!.Any(i => i.InventoryID == car.InventoryID));
        Assert.Equal(!equipped, listed.NonEquippedItems!.Any(i => i.InventoryID == car.InventoryID));
    }

    [Fact]
    public void Instances_of_another_catalog_and_packs_are_in_no_listing()
    {
        Assert.True(World.Await<OrvikGrandPackResult>(r => Currency.GrantPack("GM_Pouch", r)).IsSuccess);
        Assert.True(World.Await<GrandPackResult>(r => Items.GrantPack("StarterPack", r)).IsSuccess);
        var backend = Backend().Inventory;
        // Both grants did arrive on the backend, so their absence from the listings below comes
        // from filtering and not from a failed grant.
        Assert.Contains(backend, i => i.ItemId == "GM_Pouch" && i.CatalogVersion == OrvikConstants.CurrencyCatalogID);
        Assert.Contains(backend, i => i.ItemId == "StarterPack");

        var listed = World.Await<GetInventoryResult>(r => Inventory.GetInventory(r));
        var boxes = World.Await<GetInventoryLootboxesResult>(r => Inventory.GetLootboxes(r));

        Assert.DoesNotContain(Inventory.CacheInventory, i => i.ID == "GM_Pouch");
        // Cache and listing differ here: an instance from the currency catalog is not cached at
        // all, while a pack from the item catalog is cached as PACKS and left out of AllItems.
        Assert.Contains(Inventory.CacheInventory, i => i.ID == "StarterPack" && i.Type == ItemType.PACKS);
        Assert.DoesNotContain(listed.AllItems!, i => i.ID is "GM_Pouch" or "StarterPack");
        Assert.Empty(boxes.Lootboxes!);
        // A new player holds just Drifter and WelcomeBadge, so this boost came with the grants
        // above. The contents of a pack are listed even though the pack is not.
        Assert.Contains(listed.AllItems!, i => i.ID == "NitroBoost");
    }
}
