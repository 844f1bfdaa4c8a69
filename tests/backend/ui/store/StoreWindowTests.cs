/*
 * Drives the shop, inventory, loot box and currency windows by calling the handlers on their
 * buttons, rows and slots, then compares the windows with the client modules' caches and with the
 * service's own inventory reply. A typical test gets a logged-in UiWorld from LoggedIn, shows a
 * window, triggers an action and waits with Until, which steps the UI while it polls. OpenShop and
 * OpenInventory bring a window to a known tab or list first, and Row, Price and Slots pick out the
 * visible parts. The last class logs a new player in at another host address, where buying a
 * currency pack ends in an error.
 */
using Orvik.Scriptable;
using Orvik.Tests.Economy;
using Orvik.UI;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Tests.Support;

namespace Orvik.Tests.UI.Store;

/// <summary>
/// The store windows against the real service: what a player buys, opens, equips and uses shows in
/// the windows and the balances, and what the service refuses changes nothing and says why.
/// </summary>
[Collection(BackendModulesCollection.Name)]
public sealed class StoreWindowTests(BackendServiceFixture service) : IClassFixture<PlayerServiceFixture>
{
    /// <summary>
    /// The wait itself steps the UI world, one step at a time, so replies and redraws can take
    /// effect while the condition is polled. The text names the awaited state.
    /// </summary>
    private static void Until(UiWorld ui, Func<bool> done, string what) =>
        Poll.Until(done, what, () => ui.Step(1));

    /// <summary>
    /// The component may sit on a child of the window's root, hence the search through the
    /// children. The null-forgiving marks mean a missing template or component only shows up when
    /// the result is used.
    /// </summary>
    private static T Window<T>(ObjectTemplate? template) where T : class =>
        UIView.ShowWindow(template!).GetComponentInChildren<T>(true)!;

    /// <summary>
    /// Checks the login here, so a failed one is reported with its own error instead of as a later
    /// wait that runs out. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static UiWorld LoggedIn(BackendServiceFixture service)
    {
        var ui = new UiWorld(service);
        var login = ui.LoginByDevice();
        Assert.True(login.IsSuccess, login.Error.ToString());
        return ui;
    }

    /// <summary>The hub's balance of <paramref name="code"/> as the panel shows it.</summary>
    private static string Shown(CurrencyPanel panel, string code) =>
        panel.CurrenciesUI.Single(i => i.CurrencyCode == code).ValueTitle!.Text;

    /// <summary>
    /// Needs the popup to have been created already, since GetInstance can return null. Call it
    /// after PopupShows has been true.
    /// </summary>
    private static SimplePopup Popup() => UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().SimplePopup)!.GetComponent<SimplePopup>()!;

    /// <summary>
    /// The pattern on the left covers a popup that does not exist yet or is hidden, and Popup() is
    /// only evaluated after it matches. That lets a wait call this from the first step on.
    /// </summary>
    private static bool PopupShows(string title) =>
        UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().SimplePopup) is { ActiveSelf: true } && Popup().Current?.Title == title;

    /// <summary>
    /// A loading popup that was never created counts as not loading. One that exists is judged by
    /// its window's IsOpen, not by whether its object is active.
    /// </summary>
    private static bool Loading() =>
        UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().LoadingPopup) is { } w && w.GetComponent<UIWindow>()!.IsOpen;

    /// <summary>
    /// Leaves the shop on the given tab and category with at least one row visible. The order
    /// matters: the categories depend on the tab, so the category's toggle can only be looked up
    /// once CurrentCategories contains it. OpenShop(ui, "All", ItemType.PACKS), for example,
    /// switches to the packs tab, waits for "All" and then turns that toggle on.
    /// </summary>
    private static ItemsShop OpenShop(UiWorld ui, string category, ItemType tab = ItemType.ITEMS)
    {
        var shop = Window<ItemsShop>(OrvikScriptable.Get<ShopPrefabs>().ItemsShop);
        ui.Step(2);
        shop.ShopTabs.Single(t => t.GetComponent<ShopTab>()!.Tab == tab).IsOn = true;
        Until(ui, () => shop.CurrentCategories.Contains(category), "the category " + category);
        CategoryToggle(shop.CategoryScroller!, category).IsOn = true;
        // Waits for the category and for a visible row in the active scroller, because the
        // category name alone does not show that its rows have been drawn.
        Until(ui, () => shop.CurrentCategory == category && shop.ActiveScroller!.PoolItems.Any(r => r.ActiveSelf), "the rows of " + category);
        return shop;
    }

    /// <summary>
    /// Looks among the visible tabs only. Single makes a missing category, or one that is listed
    /// twice, fail the test at this point.
    /// </summary>
    private static Toggle CategoryToggle(Core.BaseScroller tabs, string category) =>
        tabs.AllItems.Single(r => r.ActiveSelf && r.GetComponent<StringTab>()!.TabObject == category).GetComponent<Toggle>()!;

    /// <summary>
    /// Finds a row by its object name, so "Bandit" is looked up as "Row Bandit". T has to be the
    /// row type of the active tab: on another type GetComponent gives null and the name check
    /// fails.
    /// </summary>
    private static T Row<T>(ItemsShop shop, string id) where T : StoreRow =>
        shop.ActiveScroller!.PoolItems.Where(r => r.ActiveSelf).Select(r => r.GetComponent<T>()!).Single(r => r.SceneObject.Name == "Row " + id);

    /// <summary>
    /// Takes the visible price button for one currency. It throws if the row offers no price in
    /// that code, so an owned row, which shows no buttons, cannot be passed here.
    /// </summary>
    private static PurchaseButton Price(StoreRow row, string code) =>
        row.CurrencyPool.Single(b => b.SceneObject.ActiveSelf && b.Code == code);

    /// <summary>
    /// Returns the IDs of the visible slots in list order. Callers use Contains when other items
    /// may be present, and SequenceEqual when the list has to hold exactly the given items.
    /// </summary>
    private static List<string> Slots(Core.BaseScroller list) =>
        list.AllItems.Where(r => r.ActiveSelf).Select(r => r.GetComponent<InventorySlot>()!.Item!.ID).ToList();

    /// <summary>
    /// Returns once there are categories and at least one item, so it only suits a player who has
    /// something to list. It does not wait for a particular item, and tests that need one wait for
    /// it themselves.
    /// </summary>
    private static Inventory OpenInventory(UiWorld ui)
    {
        var inventory = Window<Inventory>(OrvikScriptable.Get<InventoryPrefabs>().Inventory);
        Until(ui, () => inventory.CurrentCategories.Length > 0 && inventory.CurrentItems.Count > 0, "the inventory");
        return inventory;
    }

    [Fact]
    public void Buying_a_part_puts_it_in_the_inventory_marks_it_owned_and_takes_the_price_off_the_panel()
    {
        using var ui = LoggedIn(service);
        var panel = Window<CurrencyPanel>(OrvikScriptable.Get<CurrencyPrefabs>().CurrencyPanel);
        ui.Step(2);
        Assert.Equal(["VM", "GM"], panel.CurrenciesUI.Select(i => i.CurrencyCode));
        Assert.Equal("500", Shown(panel, "VM"));

        var shop = OpenShop(ui, "Drifter");
        var row = Row<ItemUI>(shop, "fBump_1_Drifter");
        Assert.False(row.OwnedTag!.ActiveSelf);
        Price(row, "VM").OnClick();
        Price(row, "VM").OnClick();
        Until(ui, () => PopupShows(StoreRow.SuccessTitle), "the success popup");
        Assert.Equal(StoreRow.SuccessBody, Popup().Body!.Text);
        // The part costs 400 VM, so the starting 500 becomes 100. The panel can lag behind the
        // popup, hence a wait of its own.
        Until(ui, () => Shown(panel, "VM") == "100", "the new balance");
        Assert.False(Loading());
        // Pressed twice while the first purchase was on its way: bought once, and no second reply queued an error.
        ui.Step(10);
        // A second purchase would have met a balance of 100 against a price of 400 and been
        // refused. Its error popup would then be waiting behind the success popup.
        Assert.Equal(0, Popup().Waiting);
        Assert.Single(OrvikModule.Get<OrvikInventory>().CacheInventory, i => i.ID == "fBump_1_Drifter");
        Assert.True(row.OwnedTag.ActiveSelf);
        // An owned part offers no price in any currency, so it cannot be bought again from this
        // row.
        Assert.DoesNotContain(row.CurrencyPool, b => b.SceneObject.ActiveSelf);
        Popup().OnOk();
        shop.Close();

        var inventory = OpenInventory(ui);
        Assert.Equal("All", inventory.CurrentCategories[0]);
        Until(ui, () => Slots(inventory.ItemsScroller!).Contains("fBump_1_Drifter"), "the part in the inventory");
        CategoryToggle(inventory.CategoryScroller!, "Drifter").IsOn = true;
        // Waits for the exact list, so the test goes on only when the items of the other
        // categories have left the grid.
        Until(ui, () => inventory.CurrentCategory == "Drifter" && Slots(inventory.ItemsScroller!).SequenceEqual(["fBump_1_Drifter"]), "the Drifter tab");
    }

    [Fact]
    public void A_refused_purchase_shows_the_error_and_leaves_balance_and_inventory_as_they_were()
    {
        using var ui = LoggedIn(service);
        var panel = Window<CurrencyPanel>(OrvikScriptable.Get<CurrencyPrefabs>().CurrencyPanel);
        var shop = OpenShop(ui, "Cars");
        // Instance IDs tell apart two copies of the same item, which item IDs would not. They are
        // copied into a list before the click, so later cache changes do not alter them.
        var before = OrvikModule.Get<OrvikInventory>().CacheInventory.Select(i => i.InventoryID).ToList();

        Price(Row<ItemUI>(shop, "Bandit"), "VM").OnClick();
        Until(ui, () => PopupShows(PopupViewer.ErrorTitle), "the error popup");
        Assert.Equal("Not enough VM", Popup().Body!.Text);
        // The extra steps give a late reply the chance to change something before the checks that
        // nothing changed.
        ui.Step(5);
        Assert.Equal("500", Shown(panel, "VM"));
        Assert.False(Loading());
        Assert.False(Row<ItemUI>(shop, "Bandit").OwnedTag!.ActiveSelf);
        // Asks the service directly, because an unchanged panel could also mean that it was not
        // refreshed.
        var backend = ui.World.Wait(ui.World.Client.GetUserInventoryAsync()).Require();
        Assert.Equal(500, backend.VirtualCurrency["VM"]);
        // Keeps only the instances known before the click and sorts both sides, so the check fails
        // if one was lost, whatever order the service lists them in. Additions are left to the
        // next check.
        Assert.Equal(before.Order(), backend.Inventory.Select(i => i.ItemInstanceId).Where(before.Contains).Order());
        Assert.DoesNotContain(backend.Inventory, i => i.ItemId == "Bandit");
    }

    [Fact]
    public void The_packs_tab_lists_pack_categories_after_all_and_shows_every_pack_with_its_contents()
    {
        using var ui = LoggedIn(service);
        var shop = OpenShop(ui, "All", ItemType.PACKS);
        Assert.Equal(["All", "Starter", "Value"], shop.CurrentCategories);
        Assert.Same(shop.PacksScroller, shop.ActiveScroller);
        Assert.False(shop.ItemsScroller!.SceneObject.ActiveSelf);
        // Sorted by ID before comparing, so this checks which packs are listed and not their order
        // on screen.
        Assert.Equal(["RacerPack", "StarterPack"], shop.ActiveScroller!.List.Select(p => p.ID).Order());
        var starter = Row<PackUI>(shop, "StarterPack");
        // Three items, then the money.
        var icons = starter.GetComponentsInChildren<SimpleIcon>().Where(i => i.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(4, icons.Count);
        // The icons come back in child order, so index 3 is the one after the three items. The
        // amount is shown with a thousands separator.
        Assert.Equal("2,000", icons[3].Value!.Text);
        Assert.Equal("30", Price(starter, "GM").CurrencyValue!.Text);
    }

    [Fact]
    public void Opening_a_bought_box_shows_what_came_out_adds_it_and_the_badge_counts_down()
    {
        using var ui = LoggedIn(service);
        // Adds 5000 VM to the new player's 500 through the currency module, so that buying the box
        // does not hinge on the starting balance.
        var funded = ui.World.Await<OrvikUpdateCurrencyResult>(r => OrvikModule.Get<OrvikCurrency>().AddUserCurrency(5000, "VM", r));
        Assert.True(funded.IsSuccess, funded.Error.ToString());
        var hub = UIView.ShowWindow(OrvikScriptable.Get<CommonPrefabs>().IconsPanel!);
        // The hub stays open for the whole test, so this one badge object is followed from 0 to 1
        // and back to 0.
        var badge = hub.GetComponentInChildren<LootBoxBadge>(true)!;
        ui.Step(5);
        Assert.Equal(0, badge.CurrentCount);
        Assert.False(badge.Back!.ActiveSelf);

        var shop = OpenShop(ui, "All", ItemType.LOOT_BOXES);
        Price(Row<LootBoxUI>(shop, "BronzeBox"), "VM").OnClick();
        Until(ui, () => PopupShows(StoreRow.SuccessTitle), "the box bought");
        // The badge is updated separately from the popup, so seeing the popup does not yet mean
        // that the count is right.
        Until(ui, () => badge.CurrentCount == 1, "the badge at 1");
        Assert.True(badge.Back.ActiveSelf);
        Popup().OnOk();
        shop.Close();

        var boxes = Window<LootBoxWindow>(OrvikScriptable.Get<LootboxPrefabs>().LootBoxes);
        // The test selects nothing itself: the window has to pick the only box on its own, and
        // Open acts on that selection.
        Until(ui, () => boxes.SelectedBox is not null, "the box selected");
        Assert.Equal("BronzeBox", Assert.Single(boxes.CurrentBoxes).ID);
        Assert.True(boxes.OpenBtn!.ActiveSelf);
        // Read after the purchase, so the 300 checked later is measured apart from what the box
        // cost.
        var vmBefore = OrvikModule.Get<OrvikCurrency>().GetFromCache("VM");
        // Two presses without a step between them. The player has one box, so the second press
        // must neither open another nor add a second reward.
        boxes.Open();
        boxes.Open();
        Until(ui, () => UIView.GetInstance(OrvikScriptable.Get<LootboxPrefabs>().LootBoxResult) is { ActiveSelf: true }, "the result window");
        var shown = UIView.GetInstance(OrvikScriptable.Get<LootboxPrefabs>().LootBoxResult)!.GetComponent<LootBoxResult>()!;
        // The result window keeps its icons in pools, so the active ones are what the player sees.
        var won = shown.LootPool.Where(i => i.SceneObject.ActiveSelf).ToList();
        Assert.Single(won);
        var money = Assert.Single(shown.CurrencyPool, i => i.SceneObject.ActiveSelf);
        Assert.Equal("+300", money.Value!.Text);
        Assert.False(shown.NothingHint!.ActiveSelf);

        // What came out is owned, the money is on the balance, the box is gone from the list and the badge.
        Until(ui, () => badge.CurrentCount == 0 && boxes.CurrentBoxes.Count == 0, "the box gone");
        Until(ui, () => OrvikModule.Get<OrvikCurrency>().GetFromCache("VM") == vmBefore + 300, "the box's money");
        // Leaves out the two items a new player already owns, WelcomeBadge and Drifter. What
        // remains has to be the single item from the box; the test does not fix which one that is.
        var wonId = OrvikModule.Get<OrvikInventory>().CacheInventory.Where(i => i.ID != "WelcomeBadge" && i.ID != "Drifter").Select(i => i.ID).ToList();
        Assert.Single(wonId);
        Assert.False(boxes.OpenBtn.ActiveSelf);
        Assert.True(boxes.EmptyHint!.ActiveSelf);
        Assert.False(badge.Back.ActiveSelf);
    }

    [Fact]
    public void Opening_a_box_that_is_already_gone_shows_the_error_and_adds_nothing()
    {
        using var ui = LoggedIn(service);
        // Grants the box without a purchase, so the balance is still 500 when the window opens.
        var granted = ui.World.Await<GrandLootboxResult>(r => OrvikModule.Get<OrvikItems>().GrantLootbox("BronzeBox", r));
        Assert.True(granted.IsSuccess, granted.Error.ToString());
        var boxes = Window<LootBoxWindow>(OrvikScriptable.Get<LootboxPrefabs>().LootBoxes);
        Until(ui, () => boxes.SelectedBox is not null, "the box selected");

        // Opened behind the window's back (another device, say): the window's Open now has nothing to open.
        var first = ui.World.Await<OpenLootboxResult>(r => OrvikModule.Get<OrvikInventory>().OpenLootbox(boxes.SelectedBox!.InventoryID, r));
        Assert.True(first.IsSuccess, first.Error.ToString());
        // 500 to start with plus the box's 300 makes 800. Waiting for it lets the first opening
        // settle, so the values saved next are not changed by a late update from it.
        Until(ui, () => OrvikModule.Get<OrvikCurrency>().GetFromCache("VM") == 800, "the first opening's money");
        var owned = OrvikModule.Get<OrvikInventory>().CacheInventory.Count;
        var vm = OrvikModule.Get<OrvikCurrency>().GetFromCache("VM");
        boxes.Open();
        Until(ui, () => PopupShows(PopupViewer.ErrorTitle), "the error popup");
        // The window has to leave its opening state after a failure too, and the loading popup has
        // to close with it.
        Assert.False(boxes.Opening);
        Assert.False(Loading());
        // Null rather than hidden: the result window must never have been created in this world,
        // since the first opening went through the module and not through the window.
        Assert.Null(UIView.GetInstance(OrvikScriptable.Get<LootboxPrefabs>().LootBoxResult));
        ui.Step(10);
        Assert.Equal(owned, OrvikModule.Get<OrvikInventory>().CacheInventory.Count);
        Assert.Equal(vm, OrvikModule.Get<OrvikCurrency>().GetFromCache("VM"));
    }

    [Fact]
    public void Equipping_and_unequipping_move_the_item_between_the_lists_and_survive_a_restart()
    {
        using var ui = LoggedIn(service);
        // Buys through the module to get straight to the inventory. The price of 400 is passed
        // along with the currency and fits into the starting 500.
        var bought = ui.World.Await<OrvikPurchaseItemResult>(r => OrvikModule.Get<OrvikItems>().PurchaseItem("bBump_1_Drifter", "VM", 400, r));
        Assert.True(bought.IsSuccess, bought.Error.ToString());

        var inventory = OpenInventory(ui);
        var equipments = inventory.SceneObject.GetComponentInChildren<Equipments>(true)!;
        Until(ui, () => Slots(inventory.ItemsScroller!).Contains("bBump_1_Drifter"), "the part in the grid");
        // An empty equipment list looks the same as one not yet filled, so the hint is awaited
        // before the list is checked.
        Until(ui, () => equipments.EmptyHint!.ActiveSelf, "nothing equipped yet");
        Assert.Empty(Slots(equipments.ItemsScroller!));
        // ActiveSelf is tested before Item, because an unused slot in the pool may have no item to
        // read an ID from.
        var slot = inventory.ItemsScroller!.AllItems.Select(r => r.GetComponent<InventorySlot>()!).Single(s => s.SceneObject.ActiveSelf && s.Item!.ID == "bBump_1_Drifter");
        // The click only asks. The item moves when the question is answered with yes, and the
        // title checked below shows that the question is about equipping.
        slot.OnClick();
        ui.Step(2);
        var question = UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().YesNoPopup)!.GetComponent<YesNoPopup>()!;
        Assert.Equal(InventorySlot.EquipTitle, question.Title!.Text);
        question.OnYes();
        Until(ui, () => Slots(equipments.ItemsScroller!).SequenceEqual(["bBump_1_Drifter"]), "the part in the equipment list");
        Assert.DoesNotContain("bBump_1_Drifter", Slots(inventory.ItemsScroller!));

        // After the restart the screens are installed first, then the player logs in, and only
        // then is a window opened. The inventory and equipment objects are looked up again rather
        // than carried over. The device login has to lead back to the same player, otherwise the
        // equipped part would not appear.
        ui.World.Restart();
        BackendScreens.Install(ui.Engine.Content, UiWorld.GameScene);
        ui.LoginByDevice();
        inventory = OpenInventory(ui);
        equipments = inventory.SceneObject.GetComponentInChildren<Equipments>(true)!;
        Until(ui, () => Slots(equipments.ItemsScroller!).SequenceEqual(["bBump_1_Drifter"]), "still equipped after a restart");
        Assert.DoesNotContain("bBump_1_Drifter", Slots(inventory.ItemsScroller!));

        // The list was just seen to hold exactly one visible slot, so Single finds the worn part
        // without checking its ID.
        var worn = equipments.ItemsScroller!.AllItems.Select(r => r.GetComponent<InventorySlot>()!).Single(s => s.SceneObject.ActiveSelf);
        worn.OnClick();
        ui.Step(2);
        // Looked up again because the popup from before the restart belongs to the earlier set of
        // windows.
        question = UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().YesNoPopup)!.GetComponent<YesNoPopup>()!;
        Assert.Equal(InventorySlot.UnequipTitle, question.Title!.Text);
        question.OnYes();
        // Waits for both halves of the move, since the slot leaving one list and the part
        // appearing in the other are separate updates.
        Until(ui, () => !worn.SceneObject.ActiveSelf && Slots(inventory.ItemsScroller!).Contains("bBump_1_Drifter"), "the part back in the grid");

        ui.World.Restart();
        BackendScreens.Install(ui.Engine.Content, UiWorld.GameScene);
        ui.LoginByDevice();
        inventory = OpenInventory(ui);
        equipments = inventory.SceneObject.GetComponentInChildren<Equipments>(true)!;
        Until(ui, () => Slots(inventory.ItemsScroller!).Contains("bBump_1_Drifter"), "still unequipped after a restart");
        // The grid is already right at this point. The further steps let a wrongly stored
        // equipment entry turn up before the list is checked to be empty.
        ui.Step(10);
        Assert.Empty(Slots(equipments.ItemsScroller!));
    }

    [Fact]
    public void Using_a_consumable_counts_it_down_and_it_leaves_the_grid_at_zero()
    {
        using var ui = LoggedIn(service);
        var granted = ui.World.Await<GrantItemResult>(r => OrvikModule.Get<OrvikItems>().GrantItem("NitroBoost", r));
        Assert.True(granted.IsSuccess, granted.Error.ToString());
        // The number of uses comes from the grant's reply, so the test follows the catalogue. The
        // check that it is above 1 guarantees at least one use that lowers the counter before the
        // one that empties the slot.
        int uses = granted.GrantItem!.Count!.Value;
        Assert.True(uses > 1);

        var inventory = OpenInventory(ui);
        CategoryToggle(inventory.CategoryScroller!, "Boost").IsOn = true;
        Until(ui, () => inventory.CurrentCategory == "Boost" && Slots(inventory.ItemsScroller!).SequenceEqual(["NitroBoost"]), "the boost");
        // The Boost category was just seen to show one visible slot. The same slot object is then
        // followed through the loop, both for its counter and for its disappearance.
        var slot = inventory.ItemsScroller!.AllItems[0].GetComponent<InventorySlot>()!;
        Assert.Equal(uses.ToString(System.Globalization.CultureInfo.InvariantCulture), slot.Counter!.Text);
        // Shown once up front to get hold of the popup object, which the loop then reads after
        // each click.
        var question = UIView.ShowWindow(OrvikScriptable.Get<PopupPrefabs>().YesNoPopup!).GetComponent<YesNoPopup>()!;
        // Runs once per use and counts what should be left afterwards. With 3 uses, left is 2, 1
        // and 0: the counter has to read "2", then "1", and then the slot has to vanish.
        for (int left = uses - 1; left >= 0; left--)
        {
            slot.OnClick();
            ui.Step(2);
            Assert.Equal(InventorySlot.UseTitle, question.Title!.Text);
            question.OnYes();
            // Lambdas share a for loop's variable, so the copy gives each wait its own fixed
            // number.
            int expected = left;
            // At zero the slot is hidden instead of showing "0", so that round looks at the object
            // and not at its text. Waiting for Busy to clear keeps the next click from landing
            // during the current use.
            Until(ui, () => !slot.Busy && (expected == 0 ? !slot.SceneObject.ActiveSelf : slot.Counter.Text == expected.ToString(System.Globalization.CultureInfo.InvariantCulture)), "uses left " + expected);
        }
        Assert.DoesNotContain("NitroBoost", Slots(inventory.ItemsScroller!));
    }

    [Fact]
    public void A_granted_currency_pack_raises_the_balance_with_the_success_popup()
    {
        using var ui = LoggedIn(service);
        var panel = Window<CurrencyPanel>(OrvikScriptable.Get<CurrencyPrefabs>().CurrencyPanel);
        ui.Step(2);
        // Opens the packs window from the GM entry of the panel, so the window is afterwards
        // fetched with GetInstance and not shown a second time.
        panel.CurrenciesUI.Single(i => i.CurrencyCode == "GM").ShowPacks();
        var packs = UIView.GetInstance(OrvikScriptable.Get<CurrencyPrefabs>().CurrenciesPacks)!.GetComponent<CurrencyShop>()!;
        Until(ui, () => packs.Cards.Count == 6, "the six packs");
        var pouch = packs.Cards.Single(c => c.Pack!.PackID == "GM_Pouch");
        Assert.Equal("1.99 $", pouch.Price!.Text);
        pouch.Buy();
        Until(ui, () => PopupShows(StoreRow.SuccessTitle), "the success popup");
        // The popup reports the grant, while the panel refreshes on its own, so the new balance
        // gets a separate wait.
        Until(ui, () => Shown(panel, "GM") == "105", "the gems on the panel");
    }

    /// <summary>
    /// With ALL, the selected codes come first in their own order and the rest follow
    /// alphabetically: VM and GM selected out of XP, GM, AA, VM gives VM, GM, AA, XP. With nothing
    /// selected the whole list is alphabetical. With SELECTED only codes that are both selected and
    /// present remain, so the unknown ZZ leaves an empty list.
    /// </summary>
    [Theory]
    [InlineData(DisplayOptions.ALL, new[] { "VM", "GM" }, new[] { "XP", "GM", "AA", "VM" }, new[] { "VM", "GM", "AA", "XP" })]
    [InlineData(DisplayOptions.ALL, new string[0], new[] { "VM", "GM" }, new[] { "GM", "VM" })]
    [InlineData(DisplayOptions.SELECTED, new[] { "GM" }, new[] { "VM", "GM", "XP" }, new[] { "GM" })]
    [InlineData(DisplayOptions.SELECTED, new[] { "ZZ" }, new[] { "VM", "GM" }, new string[0])]
    public void The_panel_shows_the_selected_codes_first_and_only_those_when_set_to(DisplayOptions option, string[] selected, string[] codes, string[] expected)
    {
        // Filter works from these two settings and the codes passed in, so this test needs no UI
        // world and no login.
        var panel = new CurrencyPanel { DisplayOption = option, SelectedCurrencies = [.. selected] };
        Assert.Equal(expected, panel.Filter(codes));
    }
}

/// <summary>On a service run as players meet it, the currency-pack shop's grant is refused and nothing changes.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class RefusedCurrencyPackTests(BackendServiceFixture service, PlayerServiceFixture players) : IClassFixture<PlayerServiceFixture>
{
    [Fact]
    public void A_refused_pack_shows_the_error_popup_never_the_success_and_keeps_the_balance()
    {
        using var ui = new UiWorld(service, players.Host.BaseAddress);
        // The fresh GUID gives every run a player of its own, so the balance of 500 checked at the
        // end is that of a new player.
        var login = ui.World.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID("packs-" + Guid.NewGuid(), r));
        Assert.True(login.IsSuccess, login.Error.ToString());
        var panel = UIView.ShowWindow(OrvikScriptable.Get<CurrencyPrefabs>().CurrencyPanel!).GetComponent<CurrencyPanel>()!;
        var packs = UIView.ShowWindow(OrvikScriptable.Get<CurrencyPrefabs>().CurrenciesPacks!).GetComponent<CurrencyShop>()!;
        Poll.Until(() => packs.Cards.Count > 0, "the packs", () => ui.Step(1));
        packs.Cards.Single(c => c.Pack!.PackID == "VM_Vault").Buy();
        // Yields null until the popup has been created, so the wait below can call it from the
        // first step.
        var popup = () => UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().SimplePopup)?.GetComponent<SimplePopup>();
        // Waits for whichever popup comes first and not for the error in particular. A wrong
        // success popup then fails on its title at once instead of letting the wait run out.
        Poll.Until(() => popup()?.Current is not null, "a popup", () => ui.Step(1));
        Assert.Equal(PopupViewer.ErrorTitle, popup()!.Current!.Title);
        Assert.NotEqual(StoreRow.SuccessTitle, popup()!.Current!.Title);
        // Nothing may be queued behind the error either, or a success message could appear once
        // the player closes it.
        Assert.Equal(0, popup()!.Waiting);
        ui.Step(10);
        Assert.Equal("500", panel.CurrenciesUI.Single(i => i.CurrencyCode == "VM").ValueTitle!.Text);
        Assert.Equal(500, ui.World.Wait(ui.World.Client.GetUserInventoryAsync()).Require().VirtualCurrency["VM"]);
    }
}
