using System.Globalization;
using Orvik;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Garage;
using Sideways.Game.Scenes;

namespace Sideways.Game.Tests.Garage;

[Collection(SingletonCollection.Name)]
public sealed class ShellTests : IClassFixture<GarageService>
{
    private readonly GarageService service_;
    public ShellTests(GarageService service) => service_ = service;

    private static void StartShell(GarageWorld w) => w.Engine.Scenes.LoadNow(GameScenes.ShellIndex.ToString(CultureInfo.InvariantCulture));

    [Fact]
    public void A_new_player_names_himself_once_and_a_returning_one_goes_straight_to_the_garage()
    {
        using var w = new GarageWorld(service_);
        StartShell(w);
        w.Until(() => w.Find("NickNamePanel") is not null, "the nickname panel");
        Assert.Equal(GameScenes.Shell, w.Engine.Scenes.ActiveScene.Name);

        // A refused name keeps the panel and says why.
        var login = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<M_Login>()).First(l => l is not null)!;
        login.inputNickName!.Text = "x";
        login.onCreateButton!.Clicked.Invoke();
        w.Until(() => !login.SavingName, "the refusal");
        w.For(0.2f);
        Assert.Equal(GameScenes.Shell, w.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(w.Find("NickNamePanel"));
        Assert.NotEqual("", login.status!.Text);

        login.inputNickName.Text = "Slider" + Random.Shared.Next(1000, 9999);
        string name = login.inputNickName.Text;
        login.onCreateButton.Clicked.Invoke();
        w.Until(() => w.Engine.Scenes.ActiveScene.Name == GameScenes.Menu, "the garage");
        Assert.Equal(name, OrvikModule.Get<OrvikProfile>().DisplayName);

        w.Restart();
        StartShell(w);
        bool panelSeen = false;
        w.Until(() => { panelSeen |= w.Find("NickNamePanel") is not null; return w.Engine.Scenes.ActiveScene.Name == GameScenes.Menu; }, "the garage again");
        Assert.False(panelSeen);
        // The cache holds one entry per currency the backend returned.
        var balances = OrvikModule.Get<OrvikCurrency>().CacheCurrencies!;
        w.Until(() => balances.Keys.All(k => w.Engine.ProtectedPreferences.HasKey("Currency_" + k)), "the currency cache");
        var cached = w.Engine.ProtectedPreferences.All.Keys.Where(k => k.StartsWith("Currency_", StringComparison.Ordinal)).OrderBy(k => k).ToArray();
        Assert.Equal(balances.Keys.Select(k => "Currency_" + k).OrderBy(k => k).ToArray(), cached);
        foreach (var (code, value) in balances) Assert.Equal(value, w.Engine.ProtectedPreferences.GetInt("Currency_" + code));
        Assert.NotNull(GameManager.instance);
    }

    [Fact]
    public void AddCurrency_stores_the_new_balance_and_a_failed_fetch_changes_nothing()
    {
        using var w = new GarageWorld(service_);
        StartShell(w);
        w.Until(() => w.Find("NickNamePanel") is not null, "the nickname panel");
        var gm = GameManager.instance!;
        int before = w.Balance("VM");
        gm.AddCurrency("VM", 100);
        w.Until(() => w.Engine.ProtectedPreferences.GetInt("Currency_VM", -1) == before + 100, "Currency_VM");

        var prefs = w.Engine.ProtectedPreferences;
        var snapshot = prefs.All.ToDictionary(p => p.Key, p => p.Value);
        gm.OnGetCurrencies(new OrvikGetCurrenciesResult { IsSuccess = false, Currencies = new() { ["VM"] = 1, ["GM"] = 2 } });
        gm.OnCurrencyUpdated(new OrvikUpdateCurrencyResult { IsSuccess = false, CurrencyCode = "VM", CurrentValue = 3 });
        Assert.Equal(snapshot, prefs.All.ToDictionary(p => p.Key, p => p.Value));
        // Written to disk: a fresh store from the same file reads the balance back.
        var reread = new ProtectedPreferences(Path.Combine(w.Engine.DataPath, "protected.dat"));
        Assert.Equal(before + 100, reread.GetInt("Currency_VM", -1));
    }

    [Fact]
    public void The_first_scene_opened_again_goes_to_the_garage_without_a_second_shell()
    {
        using var w = new GarageWorld(service_);
        StartShell(w);
        w.Until(() => w.Find("NickNamePanel") is not null, "the nickname panel");
        var first = GameManager.instance;
        w.Engine.Scenes.LoadScene(GameScenes.ShellIndex);
        w.Until(() => w.Engine.Scenes.ActiveScene.Name == GameScenes.Menu, "the garage");
        Assert.Same(first, GameManager.instance);
        Assert.Single(w.Engine.Scenes.Persistent.AllObjects(), o => o.GetComponent<GameManager>() is not null);
    }
}
