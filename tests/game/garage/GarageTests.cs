/*
 * Runs the garage menu end to end: a headless engine loads the game's scenes, talks to a backend
 * service, and is checked through its UI objects, managers and cached balances. Each test builds
 * its own GarageWorld, logs in where it needs an account, and then opens the menu scene. Backend
 * replies come from another thread and are taken in as the engine steps, so the tests wait through
 * Until, Await and For. The managers are static singletons which a new GarageWorld resets, so one
 * world must be disposed before the next begins.
 */
using System.Globalization;
using Orvik;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Effects;
using Sideways.Game.Garage;
using Sideways.Game.Scenes;

namespace Sideways.Game.Tests.Garage;

/// <summary>
/// The collection keeps these tests from running beside other classes in it: GameManager.instance,
/// CarManager.instance and DrivingSession.SelectedCar are static, and a second world would reset
/// them in the middle of a test.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class GarageTests : IClassFixture<GarageService>
{
    /// <summary>
    /// Shared by the tests of this class, together with the accounts they create. The players stay
    /// apart because a GarageWorld built without a device id makes a fresh one, hence a new
    /// account.
    /// </summary>
    private readonly GarageService _service;
    public GarageTests(GarageService service) => _service = service;

    /// <summary>
    /// Needs a login first: it waits up to 10 seconds for the first car to become owned and fails
    /// if that does not happen. GameManager is created by hand and given one step before the menu
    /// loads, in place of running the shell scene.
    /// </summary>
    private static UI_Garage OpenGarage(GarageWorld w)
    {
        w.Engine.CreateObject("Shell").AddComponent<GameManager>();
        w.Engine.Run(1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        var ui = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<UI_Garage>()).First(u => u is not null)!;
        // Ownership arrives from the backend.
        w.Until(() => CarManager.instance!.cars[0].buyed, "the car list", 10);
        w.For(0.3f);
        return ui;
    }

    /// <summary>
    /// Names come in button order, so a comparison checks the order of the list as well as its
    /// content.
    /// </summary>
    private static string[] Buttons(UI_Garage ui) => ui.buttonsCar.Select(b => b.GetComponent<UI_ButtonCarItem>()!.currentCar!.name).ToArray();

    [Fact]
    public void A_new_player_owns_the_first_car_the_pages_list_owned_or_all_cars_and_back_removes_the_buttons()
    {
        using var w = new GarageWorld(_service);
        Assert.True(w.Login().IsSuccess);
        var ui = OpenGarage(w);
        var cars = CarManager.instance!.cars;
        Assert.Equal(["Drifter", "Bandit", "Ronin", "Vortex"], cars.Select(c => c.name));
        Assert.Equal([true, false, false, false], cars.Select(c => c.buyed));
        // The buying test builds its grant and its expected charge on this same price.
        Assert.Equal(20000, cars[1].price);

        ui.OpenCarSelectPage();
        Assert.Equal(["Drifter"], Buttons(ui));
        ui.backPage();
        Assert.Empty(ui.buttonsCar);
        w.For(0.8f);
        ui.OpenCarShopPage();
        Assert.Equal(["Drifter", "Bandit", "Ronin", "Vortex"], Buttons(ui));
        Assert.Equal(ui.parentForBuyButtonsCar, ui.buttonsCar[0].Transform.Parent);

        // Previewing a car not owned shows it and the buy button, but the tracks keep the owned car.
        ui.buttonsCar[2].GetComponent<UI_ButtonCarItem>()!.OnClickButton(false);
        w.For(0.1f);
        // Two selections are kept apart: CarManager.SelectedCar is the car on show, now index 2,
        // the Ronin, while GameManager.selectedCar and DrivingSession.SelectedCar stay with the
        // driven car, index 0, the Drifter.
        Assert.Equal(2, CarManager.instance.SelectedCar);
        Assert.True(ui.buyCarButton!.ActiveSelf);
        Assert.False(ui.selectCarButton!.ActiveSelf);
        Assert.Equal(0, GameManager.instance!.selectedCar);
        Assert.Equal("Drifter", DrivingSession.SelectedCar);
        // The car standing in the garage has to follow the preview too, not just the index.
        var garage = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<GarageManager>()).First(g => g is not null)!;
        Assert.Equal("Ronin", garage.currentCar!.GetComponent<TuningCarSystem>()!.nameCar);

        // Leaving the shop page returns to the car the player drives.
        ui.backPage();
        w.For(0.1f);
        Assert.Equal(0, CarManager.instance.SelectedCar);
        Assert.Empty(ui.buttonsCar);

        // The play page offers every track scene and opens it with the owned car.
        w.For(1f);
        ui.OpenPlayPage();
        w.For(1f);
        // Find skips objects that are inactive in the hierarchy, so a track button that exists but
        // is hidden fails here.
        foreach (var t in GameScenes.Tracks) Assert.NotNull(w.Find("Track " + t.Name));
        Assert.Contains(GameScenes.Tracks, t => t.Name == GameScenes.TestTrack);
        Assert.Contains(GameScenes.Tracks, t => t.Name == GameScenes.Tutorial);
        w.Find("Track " + GameScenes.TestTrack)!.GetComponent<Button>()!.Clicked.Invoke();
        w.For(0.2f);
        Assert.Equal(GameScenes.TestTrack, w.Engine.Scenes.ActiveScene.Name);
        // The name is read from the car found in the track scene, which shows that the choice
        // survived the scene change.
        var driven = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<TuningCarSystem>()).First(t => t is not null)!;
        Assert.Equal("Drifter", driven.nameCar);
    }

    [Fact]
    public void The_show_car_stands_still_without_network_or_effects_and_the_header_shows_the_player()
    {
        using var w = new GarageWorld(_service);
        Assert.True(w.Login().IsSuccess);
        var ui = OpenGarage(w);
        var garage = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<GarageManager>()).First(g => g is not null)!;
        var car = garage.currentCar!;
        // IsBare gives the game's own verdict; the checks after it look for the component types
        // one by one, so the test does not rest on that verdict alone.
        Assert.True(ShowCar.IsBare(car));
        Assert.Empty(car.GetComponentsInChildren<BackFire>(true));
        Assert.Empty(car.GetComponentsInChildren<SkidTrail>(true));
        Assert.Empty(car.GetComponentsInChildren<SmokeTrail>(true));
        Assert.Empty(car.GetComponentsInChildren<Tarvo.NetworkView>(true));

        // W is held for 1.5 simulated seconds. The limit of 0.002 leaves room for a tiny shift,
        // while a car that answered the key would go far past it.
        var at = car.Transform.LocalPosition;
        var input = (ScriptedInput)w.Engine.Input.Source;
        input.Press(Key.W);
        w.For(1.5f);
        input.Release(Key.W);
        Assert.True(System.Numerics.Vector3.Distance(at, car.Transform.LocalPosition) < 0.002f, "the show car moved");
        Assert.False(car.GetComponent<DriftController>()!.Enabled);

        var profile = OrvikModule.Get<OrvikProfile>();
        // DisplayName may be null, which the header has to show as empty text.
        Assert.Equal(profile.DisplayName ?? "", ui.level.username!.Text);
        Assert.Equal(profile.CacheLevelInfo.CurrentLevel.ToString(CultureInfo.InvariantCulture), ui.level.current_lvl!.Text);
        Assert.Equal(profile.CacheLevelInfo.NextLevelExp, ui.level.level_EXP!.MaxValue);
        // The expected text comes from the client's cached balance, not a fixed sum, so the test
        // does not depend on how much money a new player starts with.
        Assert.Contains(Money.Format(w.Balance("VM")), ui.balances!.Text, StringComparison.Ordinal);

        // A currency event updates the balances at once.
        Assert.True(w.Await<OrvikUpdateCurrencyResult>(cb => OrvikModule.Get<OrvikCurrency>().AddUserCurrency(1234, "VM", cb), "grant").IsSuccess);
        w.For(0.1f);
        Assert.Contains(Money.Format(w.Balance("VM")), ui.balances.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Buying_a_car_charges_its_catalog_price_and_makes_it_owned_and_driven()
    {
        using var w = new GarageWorld(_service);
        Assert.True(w.Login().IsSuccess);
        // The grant equals the Bandit's price, so the purchase is affordable whatever the starting
        // balance. With a start of S the player holds S + 20000 here and S again after buying,
        // which must be too little for the car at index 3.
        Assert.True(w.Await<OrvikUpdateCurrencyResult>(cb => OrvikModule.Get<OrvikCurrency>().AddUserCurrency(20000, "VM", cb), "grant").IsSuccess);
        var ui = OpenGarage(w);
        int before = w.Balance("VM");
        ui.OpenCarShopPage();
        ui.buttonsCar[1].GetComponent<UI_ButtonCarItem>()!.OnClickButton(false);
        // The buy button only asks; nothing is spent until the player confirms.
        ui.BuySelectedCar();
        Assert.True(ui.buyConfirm!.ActiveSelf);
        Assert.Equal("Buy the Bandit for $20,000?", ui.buyConfirmText!.Text);
        // Half a second of steps gives a purchase sent too early time to show up in the balance or
        // the ownership.
        w.For(0.5f);
        Assert.Equal(before, w.Balance("VM"));
        Assert.False(CarManager.instance!.cars[1].buyed);
        // Cancelling and then asking again covers both ways out of the panel, and shows that a
        // cancelled question can be reopened.
        ui.CancelBuyCar();
        Assert.False(ui.buyConfirm.ActiveSelf);
        ui.BuySelectedCar();
        ui.ConfirmBuyCar();
        Assert.False(ui.buyConfirm.ActiveSelf);
        // Ownership and balance are waited for separately, so the test does not depend on which of
        // them changes first.
        w.Until(() => CarManager.instance!.cars[1].buyed, "the purchase");
        w.Until(() => w.Balance("VM") == before - 20000, "the charge");
        // The purchase itself moves the driven car to index 1; no select button is pressed.
        Assert.Equal(1, GameManager.instance!.selectedCar);
        Assert.Equal("Bandit", DrivingSession.SelectedCar);
        Assert.Contains("yours", ui.shopStatus!.Text, StringComparison.Ordinal);

        // Too expensive: the backend refuses, nothing is owned, the balance stays.
        ui.buttonsCar[3].GetComponent<UI_ButtonCarItem>()!.OnClickButton(false);
        int now = w.Balance("VM");
        ui.BuySelectedCar();
        ui.ConfirmBuyCar();
        // The wait for the message matters: checked straight after the confirmation, ownership and
        // balance would look unchanged even if the purchase were still to go through.
        w.Until(() => ui.shopStatus.Text.Contains("money", StringComparison.Ordinal), "the refusal");
        Assert.False(CarManager.instance!.cars[3].buyed);
        Assert.Equal(now, w.Balance("VM"));
    }

    [Fact]
    public void Money_reads_the_same_whatever_the_players_locale()
    {
        // The culture belongs to the running thread, and the engine is stepped on this same
        // thread, so the UI formats its text under the German setting. It is put back in the
        // finally block, or later tests on this thread would inherit it.
        var player = CultureInfo.CurrentCulture;
        // A German machine groups thousands with a dot: "12.345" would read as twelve.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var w = new GarageWorld(_service);
            Assert.True(w.Login().IsSuccess);
            Assert.True(w.Await<OrvikUpdateCurrencyResult>(cb => OrvikModule.Get<OrvikCurrency>().AddUserCurrency(12345, "VM", cb), "grant").IsSuccess);
            var ui = OpenGarage(w);
            w.For(0.2f);
            int balance = w.Balance("VM");
            // At least 12345 means at least five digits, so a thousands separator has to appear:
            // "12,345" passes and "12.345" does not.
            Assert.True(balance >= 12345);
            // The expected digits are formatted here and not through Money.Format, so a mistake in
            // that method cannot hide by appearing on both sides.
            Assert.Contains(balance.ToString("#,0", CultureInfo.InvariantCulture), ui.balances!.Text, StringComparison.Ordinal);

            ui.OpenCarShopPage();
            ui.buttonsCar[1].GetComponent<UI_ButtonCarItem>()!.OnClickButton(false);
            w.For(0.1f);
            Assert.Contains("$20,000", ui.carTitle!.Text, StringComparison.Ordinal);
        }
        finally { CultureInfo.CurrentCulture = player; }
    }

    [Fact]
    public void Without_a_login_the_garage_shows_an_empty_name_and_zeros()
    {
        // OpenGarage cannot be used without a login, since it waits for an owned car. The scene is
        // loaded by hand and given half a second instead.
        using var w = new GarageWorld(_service);
        w.Engine.CreateObject("Shell").AddComponent<GameManager>();
        w.Engine.Run(1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.For(0.5f);
        var ui = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<UI_Garage>()).First(u => u is not null)!;
        Assert.Equal("", ui.level.username!.Text);
        Assert.Equal("0", ui.level.current_lvl!.Text);
        Assert.Equal("0/0", ui.level.lvl_text!.Text);
        ui.OpenCarSelectPage();
        // With no account no car is owned, so the list of owned cars stays empty.
        Assert.Empty(ui.buttonsCar);
    }

    [Fact]
    public void Esc_goes_back_from_every_page_and_closes_the_open_panel_first_and_Quit_ends_the_game()
    {
        using var w = new GarageWorld(_service);
        Assert.True(w.Login().IsSuccess);
        var ui = OpenGarage(w);
        var keys = (ScriptedInput)w.Engine.Input.Source;
        // The tap is seen by the engine when it steps, so a few steps follow before anything is
        // checked.
        void Esc() { keys.Tap(Key.Escape); w.For(0.05f); }
        foreach (var open in new Action[] { ui.OpenPlayPage, ui.OpenCarSelectPage, ui.OpenCarShopPage })
        {
            open();
            // Proves that the page really opened; otherwise the check after Esc would pass without
            // Esc having done anything.
            Assert.NotSame(ui.MainPage, ui.SelectedPage);
            Esc();
            Assert.Same(ui.MainPage, ui.SelectedPage);
            Assert.Empty(ui.buttonsCar);
            w.For(0.8f);
        }
        ui.OpenCarShopPage();
        ui.buttonsCar[1].GetComponent<UI_ButtonCarItem>()!.OnClickButton(false);
        ui.BuySelectedCar();
        // One Esc closes one layer: the first takes away the confirmation and leaves the shop page
        // open, the second leaves the shop.
        Esc();
        Assert.False(ui.buyConfirm!.ActiveSelf);
        Assert.Same(ui.CarShopPage, ui.SelectedPage);
        Esc();
        Assert.Same(ui.MainPage, ui.SelectedPage);

        // Esc on the main page stays; Quit asks the loop to end.
        Esc();
        Assert.Same(ui.MainPage, ui.SelectedPage);
        Assert.False(w.Engine.QuitRequested);
        w.For(0.8f);
        w.Find("Quit")!.GetComponent<Button>()!.Click();
        Assert.True(w.Engine.QuitRequested);
    }

    [Fact]
    public void The_profile_card_renames_the_driver_and_fits_a_long_name()
    {
        using var w = new GarageWorld(_service);
        Assert.True(w.Login().IsSuccess);
        var ui = OpenGarage(w);
        ui.OpenRename();
        Assert.True(ui.renamePanel!.ActiveSelf);
        ui.renameInput!.Text = "ab";
        ui.SaveRename();
        // No step runs between saving and this check, so the refusal must be decided on the spot,
        // without a reply from the backend. "ab" has 2 characters and the minimum is 3.
        Assert.Equal("The display name must have 3 to 40 characters.", ui.renameStatus!.Text);
        // The error goes as soon as what is typed would do.
        ui.renameInput.Text = "abc";
        Assert.Equal("", ui.renameStatus.Text);

        // The prefix has 17 characters, so the cut at 25 keeps 8 random hex digits, which make the
        // name differ from run to run.
        string name = ("Long Name Driver " + Guid.NewGuid().ToString("N"))[..25];
        ui.renameInput.Text = name;
        ui.SaveRename();
        w.Until(() => !ui.Renaming, "the rename");
        Assert.Equal(name, OrvikModule.Get<OrvikProfile>().DisplayName);
        Assert.Equal(name, w.Engine.Preferences.GetString(DriverName.NicknameKey));
        var label = ui.level.username!;
        Assert.Equal(name, label.Text);
        // The two checks belong together: the name must fit the width it is given, but not by
        // shrinking the font below 15.
        Assert.True(label.PreferredWidth <= ui.usernameWidth, $"{label.PreferredWidth} > {ui.usernameWidth}");
        Assert.True(label.FontSize >= 15f);
    }

    [Fact]
    public void With_the_backend_out_of_reach_the_garage_says_so_keeps_the_tracks_open_and_recovers_when_it_answers()
    {
        using var w = new GarageWorld(_service);
        // Never logged in: what the garage finds when the login at start could not reach the backend.
        var ui = OpenGarageUnchecked(w);
        Assert.True(ui.BackendUnreachable);
        Assert.True(ui.offlineBanner!.ActiveSelf);
        Assert.StartsWith("Trying again in", ui.offlineText!.Text, StringComparison.Ordinal);
        // The tracks do not need the backend.
        ui.OpenPlayPage();
        w.For(0.8f);
        // Being offline must not lock this page, so it has to accept input while the backend still
        // counts as unreachable.
        Assert.True(ui.PlayPage!.Interactable);

        // The retry logs in (this backend answers) and the garage fills in.
        ui.retrySeconds = 0.2f;
        ui.RetryBackend();
        w.Until(() => !ui.BackendUnreachable, "the garage back online");
        Assert.False(ui.offlineBanner.ActiveSelf);
        // The test never calls Login here, so owned cars can arrive only through the login made by
        // the retry.
        w.Until(() => CarManager.instance!.cars[0].buyed, "the car list");
    }

    /// <summary>
    /// Does the same as OpenGarage but does not wait for ownership, which would time out here
    /// because nobody has logged in yet.
    /// </summary>
    private static UI_Garage OpenGarageUnchecked(GarageWorld w)
    {
        w.Engine.CreateObject("Shell").AddComponent<GameManager>();
        w.Engine.Run(1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.For(0.1f);
        return w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<UI_Garage>()).First(u => u is not null)!;
    }
}
