using System.Globalization;
using Orvik;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Effects;
using Sideways.Game.Garage;
using Sideways.Game.Scenes;

namespace Sideways.Game.Tests.Garage;

[Collection(SingletonCollection.Name)]
public sealed class GarageTests : IClassFixture<GarageService>
{
    private readonly GarageService service_;
    public GarageTests(GarageService service) => service_ = service;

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

    private static string[] Buttons(UI_Garage ui) => ui.buttonsCar.Select(b => b.GetComponent<UI_ButtonCarItem>()!.currentCar!.name).ToArray();

    [Fact]
    public void A_new_player_owns_the_first_car_the_pages_list_owned_or_all_cars_and_back_removes_the_buttons()
    {
        using var w = new GarageWorld(service_);
        Assert.True(w.Login().IsSuccess);
        var ui = OpenGarage(w);
        var cars = CarManager.instance!.cars;
        Assert.Equal(["Drifter", "Bandit", "Ronin", "Vortex"], cars.Select(c => c.name));
        Assert.Equal([true, false, false, false], cars.Select(c => c.buyed));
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
        Assert.Equal(2, CarManager.instance.SelectedCar);
        Assert.True(ui.buyCarButton!.ActiveSelf);
        Assert.False(ui.selectCarButton!.ActiveSelf);
        Assert.Equal(0, GameManager.instance!.selectedCar);
        Assert.Equal("Drifter", DrivingSession.SelectedCar);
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
        foreach (var t in GameScenes.Tracks) Assert.NotNull(w.Find("Track " + t.Name));
        Assert.Contains(GameScenes.Tracks, t => t.Name == GameScenes.TestTrack);
        Assert.Contains(GameScenes.Tracks, t => t.Name == GameScenes.Tutorial);
        w.Find("Track " + GameScenes.TestTrack)!.GetComponent<Button>()!.Clicked.Invoke();
        w.For(0.2f);
        Assert.Equal(GameScenes.TestTrack, w.Engine.Scenes.ActiveScene.Name);
        var driven = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<TuningCarSystem>()).First(t => t is not null)!;
        Assert.Equal("Drifter", driven.nameCar);
    }

    [Fact]
    public void The_show_car_stands_still_without_network_or_effects_and_the_header_shows_the_player()
    {
        using var w = new GarageWorld(service_);
        Assert.True(w.Login().IsSuccess);
        var ui = OpenGarage(w);
        var garage = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<GarageManager>()).First(g => g is not null)!;
        var car = garage.currentCar!;
        Assert.True(ShowCar.IsBare(car));
        Assert.Empty(car.GetComponentsInChildren<BackFire>(true));
        Assert.Empty(car.GetComponentsInChildren<SkidTrail>(true));
        Assert.Empty(car.GetComponentsInChildren<SmokeTrail>(true));
        Assert.Empty(car.GetComponentsInChildren<Tarvo.NetworkView>(true));

        var at = car.Transform.LocalPosition;
        var input = (ScriptedInput)w.Engine.Input.Source;
        input.Press(Key.W);
        w.For(1.5f);
        input.Release(Key.W);
        Assert.True(System.Numerics.Vector3.Distance(at, car.Transform.LocalPosition) < 0.002f, "the show car moved");
        Assert.False(car.GetComponent<DriftController>()!.Enabled);

        var profile = OrvikModule.Get<OrvikProfile>();
        Assert.Equal(profile.DisplayName ?? "", ui.level.username!.Text);
        Assert.Equal(profile.CacheLevelInfo.CurrentLevel.ToString(CultureInfo.InvariantCulture), ui.level.current_lvl!.Text);
        Assert.Equal(profile.CacheLevelInfo.NextLevelExp, ui.level.level_EXP!.MaxValue);
        Assert.Contains(w.Balance("VM").ToString("N0", CultureInfo.InvariantCulture), ui.balances!.Text, StringComparison.Ordinal);

        // A currency event updates the balances at once.
        Assert.True(w.Await<OrvikUpdateCurrencyResult>(cb => OrvikModule.Get<OrvikCurrency>().AddUserCurrency(1234, "VM", cb), "grant").IsSuccess);
        w.For(0.1f);
        Assert.Contains(w.Balance("VM").ToString("N0", CultureInfo.InvariantCulture), ui.balances.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Buying_a_car_charges_its_catalog_price_and_makes_it_owned_and_driven()
    {
        using var w = new GarageWorld(service_);
        Assert.True(w.Login().IsSuccess);
        Assert.True(w.Await<OrvikUpdateCurrencyResult>(cb => OrvikModule.Get<OrvikCurrency>().AddUserCurrency(20000, "VM", cb), "grant").IsSuccess);
        var ui = OpenGarage(w);
        int before = w.Balance("VM");
        ui.OpenCarShopPage();
        ui.buttonsCar[1].GetComponent<UI_ButtonCarItem>()!.OnClickButton(false);
        ui.BuySelectedCar();
        w.Until(() => CarManager.instance!.cars[1].buyed, "the purchase");
        w.Until(() => w.Balance("VM") == before - 20000, "the charge");
        Assert.Equal(1, GameManager.instance!.selectedCar);
        Assert.Equal("Bandit", DrivingSession.SelectedCar);
        Assert.Contains("yours", ui.shopStatus!.Text, StringComparison.Ordinal);

        // Too expensive: the backend refuses, nothing is owned, the balance stays.
        ui.buttonsCar[3].GetComponent<UI_ButtonCarItem>()!.OnClickButton(false);
        int now = w.Balance("VM");
        ui.BuySelectedCar();
        w.Until(() => ui.shopStatus.Text.Contains("money", StringComparison.Ordinal), "the refusal");
        Assert.False(CarManager.instance!.cars[3].buyed);
        Assert.Equal(now, w.Balance("VM"));
    }

    [Fact]
    public void Money_reads_the_same_whatever_the_players_locale()
    {
        var player = CultureInfo.CurrentCulture;
        // A German machine groups thousands with a dot: "12.345" would read as twelve.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var w = new GarageWorld(service_);
            Assert.True(w.Login().IsSuccess);
            Assert.True(w.Await<OrvikUpdateCurrencyResult>(cb => OrvikModule.Get<OrvikCurrency>().AddUserCurrency(12345, "VM", cb), "grant").IsSuccess);
            var ui = OpenGarage(w);
            w.For(0.2f);
            int balance = w.Balance("VM");
            Assert.True(balance >= 12345);
            Assert.Contains(balance.ToString("#,0", CultureInfo.InvariantCulture), ui.balances!.Text, StringComparison.Ordinal);

            ui.OpenCarShopPage();
            ui.buttonsCar[1].GetComponent<UI_ButtonCarItem>()!.OnClickButton(false);
            w.For(0.1f);
            Assert.Contains("20,000 $", ui.carTitle!.Text, StringComparison.Ordinal);
        }
        finally { CultureInfo.CurrentCulture = player; }
    }

    [Fact]
    public void Without_a_login_the_garage_shows_an_empty_name_and_zeros()
    {
        using var w = new GarageWorld(service_);
        w.Engine.CreateObject("Shell").AddComponent<GameManager>();
        w.Engine.Run(1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.For(0.5f);
        var ui = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<UI_Garage>()).First(u => u is not null)!;
        Assert.Equal("", ui.level.username!.Text);
        Assert.Equal("0", ui.level.current_lvl!.Text);
        Assert.Equal("0/0", ui.level.lvl_text!.Text);
        ui.OpenCarSelectPage();
        Assert.Empty(ui.buttonsCar);
    }
}
