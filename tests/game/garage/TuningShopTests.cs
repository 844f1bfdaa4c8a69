/*
 * Plays the tuning shop scene against a running garage service, by clicking categories and slots
 * as a player would and then reading the slots, the balance, the cached inventory and the saved
 * part numbers. OpenShop logs in, grants money, buys what the test wants owned, loads the scene
 * and waits for its replies; Kind then finds the button of one part type. Slot 0 is the stock part
 * and slot n is part n, the same number that is saved and reported as FittedNumber. The service is
 * shared across the class while each test builds its own GarageWorld, so charges are checked
 * against a balance read earlier in the same test.
 */
using Orvik;
using Sideways.Engine;
using Sideways.Game.Content;
using Sideways.Game.Content.Parts;
using Sideways.Game.Garage;
using Sideways.Game.Scenes;

namespace Sideways.Game.Tests.Garage;

/// <summary>The tuning shop against the real service: the shipped catalog, a player's real inventory.</summary>
[Collection(SingletonCollection.Name)]
public sealed class TuningShopTests : IClassFixture<GarageService>
{
    private readonly GarageService _service;
    public TuningShopTests(GarageService service) => _service = service;

    /// <summary>A logged-in player with money, in the shop with the Drifter, the replies in.</summary>
    private static TuningManager OpenShop(GarageWorld w, int grant = 0, params string[] owned)
    {
        Assert.True(w.Login().IsSuccess);
        if (grant > 0) Assert.True(w.Await<OrvikUpdateCurrencyResult>(cb => OrvikModule.Get<OrvikCurrency>().AddUserCurrency(grant, "VM", cb), "grant").IsSuccess);
        foreach (var id in owned)
        {
            // The price sent with a purchase is taken from the cached catalog, so this must run
            // after the login and only for ids the catalog lists with a VM price.
            var price = (int)((OrvikItem)OrvikModule.Get<OrvikItems>().GetFromCache(id)!).Prices["VM"];
            Assert.True(w.Await<OrvikPurchaseItemResult>(cb => OrvikModule.Get<OrvikItems>().PurchaseItem(id, "VM", price, cb), "buy " + id).IsSuccess);
        }
        w.Engine.Scenes.LoadNow(GameScenes.TuningCar);
        var shop = TuningManager.instance!;
        // Owned marks come from the inventory and prices from the catalog; a kind opened before
        // both replies are in could show slots without them.
        w.Until(() => shop.InventoryArrived && shop.CarCatalogArrived, "the shop's replies");
        return shop;
    }

    /// <summary>
    /// A button knows its kind only through categoryIndex, an index into allParts. Hidden buttons
    /// are left out, so asking for a kind the car does not offer throws.
    /// </summary>
    private static TuningCategory Kind(TuningManager shop, TuningTypes type) =>
        shop.categories.Single(c => c.SceneObject.ActiveSelf && shop.allParts.parts[c.categoryIndex].Type == type);

    [Fact]
    public void Three_bumpers_with_the_second_owned_list_none_two_prices_and_a_fittable_slot()
    {
        using var w = new GarageWorld(_service);
        var shop = OpenShop(w, 2000, "fBump_2_Drifter");
        Kind(shop, TuningTypes.fBump).buttonClick();
        w.For(0.1f);

        var s = shop.itemsGO;
        Assert.Equal(TuningManager.SlotCount, s.Count);
        Assert.True(s[0].SceneObject.ActiveSelf);
        // The stock tile is labelled with the Russian word for "none" and counts as purchased, so
        // it can be clicked at no cost.
        Assert.Equal("Нет", s[0].name!.Text);
        Assert.True(s[0].Purchased);
        Assert.Equal("$400", s[1].price!.Text);
        Assert.Equal("$3,500", s[3].price!.Text);
        Assert.False(s[1].Purchased);
        Assert.True(s[2].Purchased);
        // An owned part shows an empty price, where its unowned neighbours show $400 and $3,500.
        Assert.Equal("", s[2].price!.Text);
        Assert.Equal("fBump_2_Drifter", s[2].InventoryItem!.ID);
        // Names a player reads, not the models' file names.
        Assert.Equal(["Street", "Splitter", "Aero"], s.Skip(1).Take(3).Select(i => i.name!.Text));
        // Nothing fitted yet: the stock tile is the car's part.
        Assert.Equal(0, shop.FittedNumber);
        // The same texture object is expected, so the slot has to use the content system's icon
        // for that model's path plus "i".
        Assert.Same(shop.Engine.Content.TryLoad<Texture>("Drifter part/fBump/F3 Aeroi"), s[3].iconItem!.Texture);
        // The stock tile and three bumpers fill slots 0 to 3; the rest must be switched off.
        for (int i = 4; i < 15; i++) Assert.False(s[i].SceneObject.ActiveSelf, "slot " + i);

        // The owned slot fits its part and saves it; an unowned one opens the purchase panel instead.
        s[2].buttonClick();
        w.For(0.05f);
        var front = shop.tuningSystem!.tuningInCar.Single(m => m.type == TuningTypes.fBump).positionFind!;
        // Looks at the mount afresh on each call, so it serves both after fitting and after going
        // back to stock.
        string[] Shown() => front.Children.Where(c => !c.Owner.IsDestroyPending && !c.Owner.IsDestroyed && c.Owner.ActiveSelf).Select(c => c.Owner.Name).ToArray();
        Assert.Equal(["F2 Splitter"], Shown());
        Assert.Equal(2, w.Engine.ProtectedPreferences.GetInt("Tuning_Drifter_fBump"));
        Assert.Equal(2, shop.FittedNumber);
        s[3].buttonClick();
        Assert.True(shop.purchaseWindow!.ActiveSelf);
        // The panel remembers the slot index, which PurchaseItem later relies on to know what to
        // buy.
        Assert.Equal(3, shop.currentIndexItemForPurchase);

        // Slot 0 puts the stock bumper back and saves 0.
        shop.ClosePurchase();
        s[0].buttonClick();
        w.For(0.05f);
        Assert.Equal(["fBump_n_Drifter"], Shown());
        // With -1 as the default, a 0 here means the choice of stock was really written.
        Assert.Equal(0, w.Engine.ProtectedPreferences.GetInt("Tuning_Drifter_fBump", -1));
        Assert.Equal(0, shop.FittedNumber);
    }

    [Fact]
    public void Esc_closes_the_purchase_panel_then_goes_back_to_the_kinds_then_to_the_garage()
    {
        using var w = new GarageWorld(_service);
        var shop = OpenShop(w);
        var keys = (ScriptedInput)w.Engine.Input.Source;
        // The short run after the tap gives the shop frames in which to see the key; one press is
        // expected to close one layer only.
        void Esc() { keys.Tap(Key.Escape); w.For(0.05f); }
        Kind(shop, TuningTypes.fBump).buttonClick();
        // Nothing was bought in OpenShop, so slot 1 is unowned and the click opens the purchase
        // panel.
        shop.itemsGO[1].buttonClick();
        Assert.True(shop.purchaseWindow!.ActiveSelf);
        Esc();
        Assert.False(shop.purchaseWindow.ActiveSelf);
        Assert.True(shop.itemsParentPanel!.ActiveSelf);
        Esc();
        Assert.False(shop.itemsParentPanel.ActiveSelf);
        Assert.True(shop.categoryPanel!.ActiveSelf);
        Esc();
        // The scene change completes some frames after the key press, so it is waited for.
        w.Until(() => w.Engine.Scenes.ActiveScene.Name == GameScenes.Menu, "the garage");
    }

    [Fact]
    public void A_part_bought_here_is_owned_from_then_on_and_a_second_confirm_in_flight_does_nothing()
    {
        using var w = new GarageWorld(_service);
        var shop = OpenShop(w, 1000);
        // Read after the grant and before the purchase, so later checks depend only on the price
        // of 400.
        int before = w.Balance("VM");
        Kind(shop, TuningTypes.bBump).buttonClick();
        shop.itemsGO[1].buttonClick();
        shop.PurchaseItem();
        Assert.True(shop.PurchaseInFlight);
        // If this second call went through, the balance would drop by 800 and the inventory would
        // hold two copies.
        shop.PurchaseItem();
        w.Until(() => !shop.PurchaseInFlight, "the purchase");
        // The balance is waited for separately from the in-flight flag, as the two need not change
        // in the same frame.
        w.Until(() => w.Balance("VM") == before - 400, "the new balance");
        // Leaves time for a second charge to show up before the balance is compared again.
        w.For(0.3f);
        Assert.Equal(before - 400, w.Balance("VM"));
        Assert.Single(OrvikModule.Get<OrvikInventory>().GetInventoryFromCache().AllItems!, i => i.ID == "bBump_1_Drifter");

        // Reopening the kind offers it as owned, not for sale.
        Kind(shop, TuningTypes.fBump).buttonClick();
        // Going to the other kind and back fills the slots again, so the owned mark comes from the
        // shop's data and not from what the slot was left showing.
        Kind(shop, TuningTypes.bBump).buttonClick();
        Assert.True(shop.itemsGO[1].Purchased);
        Assert.Equal("", shop.itemsGO[1].price!.Text);

        // Not enough money: refused by the backend, nothing changes.
        shop.itemsGO[3].buttonClick();
        // What is left after the first part does not cover part 3, and the request is still sent:
        // the flag is waited on and the refusal arrives as a status text.
        int now = w.Balance("VM");
        shop.PurchaseItem();
        w.Until(() => !shop.PurchaseInFlight, "the refusal");
        Assert.False(shop.itemsGO[3].Purchased);
        Assert.Equal(now, w.Balance("VM"));
        Assert.Contains("money", shop.purchaseStatus!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_part_without_a_VM_price_shows_no_price_and_cannot_be_bought()
    {
        using var w = new GarageWorld(_service);
        var shop = OpenShop(w, 5000);
        int before = w.Balance("VM");
        int i = shop.UnionFabParts.FindIndex(p => p.namePart == "fBump_1_Drifter");
        var gemsOnly = new OrvikItem(new Sideways.Clients.Backend.Contracts.CatalogItem { ItemId = "fBump_1_Drifter", VirtualCurrencyPrices = new() { ["GM"] = 5 } });
        // Swaps in an entry that keeps the model but whose catalog item has only a GM price. It is
        // done before the kind is opened, because opening it fills the slots from this list.
        shop.UnionFabParts[i] = new CarPartTuning("fBump_1_Drifter", TuningTypes.fBump, shop.UnionFabParts[i].prefabPart, gemsOnly);
        Kind(shop, TuningTypes.fBump).buttonClick();
        Assert.Equal("", shop.itemsGO[1].price!.Text);
        shop.itemsGO[1].buttonClick();
        shop.PurchaseItem();
        // No request may start at all, which is why the flag is checked at once; the wait below
        // would let a stray charge reach the balance.
        Assert.False(shop.PurchaseInFlight);
        w.For(0.3f);
        Assert.Equal(before, w.Balance("VM"));
        Assert.False(shop.itemsGO[1].Purchased);
    }

    [Fact]
    public void Wheels_are_bought_by_their_catalog_id_then_show_as_owned_and_fit_all_four_wheels()
    {
        using var w = new GarageWorld(_service);
        var shop = OpenShop(w, 5000);
        int before = w.Balance("VM");
        Kind(shop, TuningTypes.wheels).buttonClick();
        var slot = shop.itemsGO[1];
        // Wheel ids carry no car name, unlike fBump_1_Drifter, though the fitted number is still
        // saved per car.
        Assert.Equal("Wheel_1", slot.Item!.ID);
        Assert.Equal("$1,200", slot.price!.Text);
        slot.buttonClick();
        // Only the start is compared, since the text may go on after the price.
        Assert.StartsWith("Цена: $1,200", shop.purchasePrice!.Text, StringComparison.Ordinal);
        Assert.True(shop.purchaseConfirm!.Interactable);
        shop.PurchaseItem();
        w.Until(() => !shop.PurchaseInFlight, "the purchase");
        w.Until(() => w.Balance("VM") == before - 1200, "the charge");
        // The slot that was open during the purchase turns to owned by itself, without the kind
        // being opened again.
        Assert.True(slot.Purchased);
        Assert.Single(OrvikModule.Get<OrvikInventory>().GetInventoryFromCache().AllItems!, i => i.ID == "Wheel_1");

        // Buying does not fit the part; this second click on the now owned slot does.
        slot.buttonClick();
        w.For(0.05f);
        Assert.All(shop.tuningSystem!.wheelTuning.wheelPosition, m =>
            Assert.Equal(["W1 Classic"], m.Children.Where(c => !c.Owner.IsDestroyPending && !c.Owner.IsDestroyed && c.Owner.ActiveSelf).Select(c => c.Owner.Name)));
        Assert.Equal(1, w.Engine.ProtectedPreferences.GetInt("Tuning_Drifter_wheels"));

        // The next visit reads the wheel as owned from the inventory.
        w.Engine.Scenes.LoadNow(GameScenes.TuningCar);
        // Loading the scene again builds a new shop, so the instance is fetched anew and its
        // replies waited for.
        var again = TuningManager.instance!;
        w.Until(() => again.InventoryArrived && again.CarCatalogArrived, "the shop's replies");
        Kind(again, TuningTypes.wheels).buttonClick();
        Assert.True(again.itemsGO[1].Purchased);
        Assert.Equal("Wheel_1", again.itemsGO[1].InventoryItem!.ID);
        Assert.False(again.itemsGO[2].Purchased);
        // The fitted number survives the reload because it was saved for the Drifter.
        Assert.Equal(1, again.FittedNumber);
    }

    [Fact]
    public void A_kind_without_templates_hides_its_button_and_the_shop_shows_the_car_chosen_in_the_garage()
    {
        using var w = new GarageWorld(_service);
        // A car with front bumpers only.
        var design = CarCatalog.Cars[0] with { Name = "Stub" };
        w.Engine.Content.RegisterTemplate("Stub", root => { CarBuilder.Build(root, design); TunedCars.AddTuning(root, "Stub"); });
        // The only part registered under the stub's own folder is a front bumper, so the rear kind
        // has no templates and hides. Wheels load from the shared Wheel folder and stay on offer.
        w.Engine.Content.Register("Stub part/fBump/F1 Only", w.Engine.Content.Load<ObjectTemplate>("Drifter part/fBump/F1 Street")!);
        Assert.True(w.Login().IsSuccess);
        // Must be set before the scene loads, as the shop picks its car from it.
        DrivingSession.SelectedCar = "Stub";
        w.Engine.Scenes.LoadNow(GameScenes.TuningCar);
        var shop = TuningManager.instance!;
        w.Until(() => shop.CarCatalogArrived, "the catalog");
        Assert.Equal("Stub", shop.nameCar);
        Assert.Equal("Stub", shop.tuningSystem!.nameCar);
        var shown = shop.categories.Where(c => c.SceneObject.ActiveSelf).Select(c => c.name!.Text).ToArray();
        Assert.Equal(["fBump", "wheels"], shown);
        // The player reads the kind's name and what it offers, not the id and a bare count.
        w.For(0.05f);
        var title = shop.categories[0].GetComponent<TuningCarScene.KindTitle>()!;
        // Its one model has no catalog item: the button says nothing is on sale rather than counting models.
        Assert.Equal(("Front bumper", "None on sale"), (title.title!.Text, title.subtitle!.Text));
        // The count is of models, so it reads 1 even though the subtitle says nothing is on sale.
        Assert.Equal("1", shop.categories[0].count!.Text);
        // No catalog item for the stub's bumper: nothing offered, so not even "none".
        shop.categories[0].buttonClick();
        Assert.All(shop.itemsGO, i => Assert.False(i.SceneObject.ActiveSelf));
    }
}
