/*
 * Runs the game's start, from the shell scene through login and the name prompt to the garage, and
 * the account data that travels with it: currencies, the driver's name and fitted parts. Tests
 * load the shell with StartShell and wait for either the nickname panel or the menu scene. Restart
 * plays the next run on the same machine, while a second GarageWorld with the same device id plays
 * the same player on another one. The tuning tests skip the shell where they need only a login and
 * call the upload and download directly.
 */
using System.Globalization;
using Orvik;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Garage;
using Sideways.Game.Scenes;

namespace Sideways.Game.Tests.Garage;

/// <summary>
/// The worlds reset static singletons when they start and stop, so these tests share a collection
/// with the other classes that use them and do not run beside them.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class ShellTests : IClassFixture<GarageService>
{
    private readonly GarageService _service;
    public ShellTests(GarageService service) => _service = service;

    /// <summary>
    /// LoadNow is given the scene's index as text; the invariant culture keeps that text the same
    /// on any machine.
    /// </summary>
    private static void StartShell(GarageWorld w) => w.Engine.Scenes.LoadNow(GameScenes.ShellIndex.ToString(CultureInfo.InvariantCulture));

    [Fact]
    public void A_new_player_names_himself_once_and_a_returning_one_goes_straight_to_the_garage()
    {
        using var w = new GarageWorld(_service);
        StartShell(w);
        // The test makes no login call: the shell logs in by itself, and a new account brings up
        // the panel.
        w.Until(() => w.Find("NickNamePanel") is not null, "the nickname panel");
        Assert.Equal(GameScenes.Shell, w.Engine.Scenes.ActiveScene.Name);

        // A refused name keeps the panel and says why.
        var login = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<M_Login>()).First(l => l is not null)!;
        // One character is below the minimum of three, so the name is refused.
        login.inputNickName!.Text = "x";
        login.onCreateButton!.Clicked.Invoke();
        w.Until(() => !login.SavingName, "the refusal");
        // A few more steps after the refusal, so that a wrong move to the garage would have time
        // to show.
        w.For(0.2f);
        Assert.Equal(GameScenes.Shell, w.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(w.Find("NickNamePanel"));
        Assert.NotEqual("", login.status!.Text);

        login.inputNickName.Text = "Slider" + Random.Shared.Next(1000, 9999);
        string name = login.inputNickName.Text;
        login.onCreateButton.Clicked.Invoke();
        w.Until(() => w.Engine.Scenes.ActiveScene.Name == GameScenes.Menu, "the garage");
        Assert.Equal(name, OrvikModule.Get<OrvikProfile>().DisplayName);

        // Keeps the data folder and the device id, so the shell meets the same account with the
        // name already chosen.
        w.Restart();
        StartShell(w);
        bool panelSeen = false;
        // The panel is looked for at every poll, because one that appeared briefly would be gone
        // by the time the garage is open.
        w.Until(() => { panelSeen |= w.Find("NickNamePanel") is not null; return w.Engine.Scenes.ActiveScene.Name == GameScenes.Menu; }, "the garage again");
        Assert.False(panelSeen);
        // The cache holds one entry per currency the backend returned.
        var balances = OrvikModule.Get<OrvikCurrency>().CacheCurrencies!;
        // Arriving in the garage does not prove that the cache is written, so the keys are waited
        // for before they are compared.
        w.Until(() => balances.Keys.All(k => w.Engine.ProtectedPreferences.HasKey("Currency_" + k)), "the currency cache");
        // Both sides are sorted, so the order of storage does not matter, while a missing or an
        // extra entry still fails.
        var cached = w.Engine.ProtectedPreferences.All.Keys.Where(k => k.StartsWith("Currency_", StringComparison.Ordinal)).OrderBy(k => k).ToArray();
        Assert.Equal(balances.Keys.Select(k => "Currency_" + k).OrderBy(k => k).ToArray(), cached);
        foreach (var (code, value) in balances) Assert.Equal(value, w.Engine.ProtectedPreferences.GetInt("Currency_" + code));
        Assert.NotNull(GameManager.instance);
    }

    [Fact]
    public void AddCurrency_stores_the_new_balance_and_a_failed_fetch_changes_nothing()
    {
        using var w = new GarageWorld(_service);
        StartShell(w);
        w.Until(() => w.Find("NickNamePanel") is not null, "the nickname panel");
        var gm = GameManager.instance!;
        int before = w.Balance("VM");
        gm.AddCurrency("VM", 100);
        // The default of -1 keeps a missing entry from being read as a balance of zero.
        w.Until(() => w.Engine.ProtectedPreferences.GetInt("Currency_VM", -1) == before + 100, "Currency_VM");

        var prefs = w.Engine.ProtectedPreferences;
        // A copy, not the live store; otherwise a change made by the handlers would appear on both
        // sides of the comparison.
        var snapshot = prefs.All.ToDictionary(p => p.Key, p => p.Value);
        // The failed results carry values on purpose: a handler that ignored IsSuccess would store
        // 1 or 3 for VM, or add an entry for GM, and the snapshot would no longer match.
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
        using var w = new GarageWorld(_service);
        StartShell(w);
        w.Until(() => w.Find("NickNamePanel") is not null, "the nickname panel");
        var first = GameManager.instance;
        // No name has been chosen yet, but the shell already exists, so opening its scene again
        // must lead on to the garage and not start over.
        w.Engine.Scenes.LoadScene(GameScenes.ShellIndex);
        w.Until(() => w.Engine.Scenes.ActiveScene.Name == GameScenes.Menu, "the garage");
        Assert.Same(first, GameManager.instance);
        // Comparing the instance is not enough: a second GameManager could sit among the
        // persistent objects without taking over the static field.
        Assert.Single(w.Engine.Scenes.Persistent.AllObjects(), o => o.GetComponent<GameManager>() is not null);
    }

    [Fact]
    public void Closing_the_game_at_the_name_prompt_brings_the_prompt_back_and_a_chosen_name_is_kept_for_the_rooms()
    {
        using var w = new GarageWorld(_service);
        StartShell(w);
        w.Until(() => w.Find("NickNamePanel") is not null, "the nickname panel");
        // The account already has the made-up name; the player quits without choosing one.
        w.Restart();
        StartShell(w);
        // The prompt must come back although the account already has a name, so having a name
        // there cannot be what decides whether the player is asked.
        w.Until(() => w.Find("NickNamePanel") is not null, "the nickname panel again");
        Assert.Equal(GameScenes.Shell, w.Engine.Scenes.ActiveScene.Name);

        var login = w.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<M_Login>()).First(l => l is not null)!;
        Assert.Equal(DriverName.MaxLength, login.inputNickName!.CharacterLimit);
        login.inputNickName.Text = "ab";
        login.CreateNickName();
        // SavingName is still false right after the call, so the short name was stopped before any
        // save began, and the message comes from the local check.
        Assert.False(login.SavingName);
        Assert.Equal("The display name must have 3 to 40 characters.", login.status!.Text);
        login.inputNickName.Text = "abc";
        Assert.Equal("", login.status.Text);

        // Padded with two spaces in front and one behind: 13 characters typed, 10 kept. The
        // trimmed form must reach both the profile and the local preferences.
        string name = "  Chosen" + Random.Shared.Next(1000, 9999) + " ";
        login.inputNickName.Text = name;
        login.CreateNickName();
        w.Until(() => w.Engine.Scenes.ActiveScene.Name == GameScenes.Menu, "the garage");
        Assert.Equal(name.Trim(), OrvikModule.Get<OrvikProfile>().DisplayName);
        Assert.Equal(name.Trim(), w.Engine.Preferences.GetString(DriverName.NicknameKey));

        w.Restart();
        StartShell(w);
        // Nobody answers a prompt in this run, so if it appeared again the wait would time out.
        w.Until(() => w.Engine.Scenes.ActiveScene.Name == GameScenes.Menu, "straight to the garage");
    }

    /// <summary>
    /// The cases sit on the edges of the rule: 2 and 3 characters around the minimum, 40 and 41
    /// around the maximum, then spaces at the ends and inside, control and invisible characters,
    /// other scripts and broken or combined code units.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("abc")]
    [InlineData("Twenty-five characters!!!")]
    [InlineData("0123456789012345678901234567890123456789")]
    [InlineData("01234567890123456789012345678901234567890")]
    [InlineData(" lead")]
    [InlineData("trail ")]
    [InlineData("in ner")]
    [InlineData("tab\there")]
    [InlineData("zero\u200bwidth")]
    [InlineData("Дрифтер")]
    [InlineData("lone\\ud800half")]
    [InlineData("flag \\u2764\\ufe0f")]
    [InlineData("")]
    public void The_prompt_refuses_exactly_what_the_backend_refuses_in_the_backends_words(string raw)
    {
        // Half of a surrogate pair cannot be kept in an attribute's text, which is stored as
        // UTF-8, so such cases are written with a doubled backslash and turned into real
        // characters here. Names without a backslash pass through unchanged.
        string name = System.Text.RegularExpressions.Regex.Unescape(raw);
        // Stays null when the backend accepts the name. One comparison then covers both outcomes:
        // null must meet null, and a refusal must match word for word.
        string? server = null;
        try { Sideways.Server.Backend.Auth.InputRules.DisplayName(name); }
        catch (Sideways.Server.Backend.Errors.ApiException e) { server = e.Message; }
        Assert.Equal(server, DriverName.Problem(name));
        Assert.Equal(Sideways.Server.Backend.Auth.InputRules.MaxDisplayName, DriverName.MaxLength);
        Assert.Equal(Sideways.Server.Backend.Auth.InputRules.MinDisplayName, DriverName.MinLength);
    }

    [Fact]
    public void Fitted_parts_follow_the_account_to_another_machine_and_are_on_the_garage_car_from_its_first_frame()
    {
        // Carries the player's identity out of the first block. That world is disposed before the
        // second starts, because both use the same static singletons.
        string device;
        using (var first = new GarageWorld(_service))
        {
            device = first.DeviceId;
            Assert.True(first.Login().IsSuccess);
            Assert.True(first.Await<OrvikUpdateCurrencyResult>(cb => OrvikModule.Get<OrvikCurrency>().AddUserCurrency(2000, "VM", cb), "grant").IsSuccess);
            // The price is read from the cached catalog, so the purchase offers what the backend
            // asks; the 2000 granted above has to cover it.
            var price = (int)((OrvikItem)OrvikModule.Get<OrvikItems>().GetFromCache("bBump_2_Drifter")!).Prices["VM"];
            Assert.True(first.Await<OrvikPurchaseItemResult>(cb => OrvikModule.Get<OrvikItems>().PurchaseItem("bBump_2_Drifter", "VM", price, cb), "buy").IsSuccess);
            first.Engine.Scenes.LoadNow(GameScenes.TuningCar);
            var shop = TuningManager.instance!;
            // Both replies are needed before clicking: the shop has to know its catalog and what
            // the player owns.
            first.Until(() => shop.InventoryArrived && shop.CarCatalogArrived, "the shop's replies");
            // Single throws unless exactly one active category holds back bumpers, so a missing or
            // doubled button fails at once.
            shop.categories.Single(c => c.SceneObject.ActiveSelf && shop.allParts.parts[c.categoryIndex].Type == TuningTypes.bBump).buttonClick();
            shop.itemsGO[2].buttonClick();
            // The upload is on its way; ask the account until it holds the choice.
            first.Until(() =>
            {
                // Each outer poll asks once and steps the engine until success or error sets the
                // flag. After an error the value is still null, so the outer wait asks again.
                string? value = null;
                bool answered = false;
                Orvik.Fab.FabExecuter.Get<Orvik.Fab.FabAccount>().GetUserData(null, [CloudTuning.UserDataKey],
                    r => { value = r.Data.GetValueOrDefault(CloudTuning.UserDataKey)?.Value; answered = true; }, _ => answered = true);
                first.Until(() => answered, "the user data");
                // Item 2 was clicked in the back bumper category, so the Drifter's entry holds 2
                // in the middle and 0 for the two parts left alone.
                return value is not null && value.Contains("\"Drifter\":[0,2,0]", StringComparison.Ordinal);
            }, "the upload");
        }

        // The same player on a machine that has never seen those choices.
        using var other = new GarageWorld(_service, device);
        Assert.False(other.Engine.ProtectedPreferences.HasKey("Tuning_Drifter_bBump"));
        StartShell(other);
        // The first machine logged in without the shell, so the name prompt may or may not appear
        // here; the test accepts either and answers it if it does.
        other.Until(() => other.Find("NickNamePanel") is not null || other.Engine.Scenes.ActiveScene.Name == GameScenes.Menu, "the shell's way on");
        if (other.Find("NickNamePanel") is not null)
        {
            var login = other.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<M_Login>()).First(l => l is not null)!;
            login.inputNickName!.Text = "Tuner" + Random.Shared.Next(1000, 9999);
            login.CreateNickName();
        }
        // The default of -1 tells a missing choice from a stored one, so this passes once the
        // account's 2 has been written locally.
        other.Until(() => other.Engine.ProtectedPreferences.GetInt("Tuning_Drifter_bBump", -1) == 2, "the account's parts");
        other.Until(() => other.Engine.Scenes.ActiveScene.Name == GameScenes.Menu, "the garage");
        var garage = other.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.GetComponent<GarageManager>()).First(g => g is not null)!;
        other.Until(() => garage.currentCar is not null, "the show car");
        // Read as soon as the car exists, with no extra steps, so parts fitted later would be
        // caught as missing.
        Assert.Equal(2, garage.currentCar!.GetComponent<TuningCarSystem>()!.Fitted.BackBumper);
    }

    [Fact]
    public void A_fit_made_while_the_account_was_away_is_sent_at_the_next_login_not_overwritten()
    {
        using var w = new GarageWorld(_service);
        Assert.True(w.Login().IsSuccess);
        var prefs = w.Engine.ProtectedPreferences;
        bool sent = false;
        // Sets the starting point: the account holds 2 and nothing is left to send.
        prefs.SetInt("Tuning_Drifter_bBump", 2);
        CloudTuning.Push(w.Engine, () => sent = true);
        w.Until(() => sent, "the first upload");
        Assert.False(CloudTuning.HasUnsent(w.Engine));

        // The backend is away while the player fits another bumper.
        prefs.SetInt("Tuning_Drifter_bBump", 3);
        // Leaves the machine as a failed upload would: 3 stored locally, 2 in the account, and a
        // mark that the local choice is newer.
        CloudTuning.MarkUnsent(w.Engine);

        bool pulled = false;
        // With the mark set, Pull must send the local 3 and clear the mark; simply reading the
        // account would put the old 2 back.
        CloudTuning.Pull(w.Engine, () => pulled = true);
        w.Until(() => pulled, "the login's read");
        Assert.Equal(3, prefs.GetInt("Tuning_Drifter_bBump"));
        Assert.False(CloudTuning.HasUnsent(w.Engine));

        // The account now holds the newer choice: a machine without it gets 3.
        prefs.SetInt("Tuning_Drifter_bBump", 0);
        // Must be cleared, or the next wait would end at once on the result of the first read.
        pulled = false;
        // The local 0 was not marked as unsent, so this time the account wins and 3 comes back,
        // which also proves that the earlier Pull uploaded it.
        CloudTuning.Pull(w.Engine, () => pulled = true);
        w.Until(() => pulled, "a second read");
        Assert.Equal(3, prefs.GetInt("Tuning_Drifter_bBump"));
    }
}
