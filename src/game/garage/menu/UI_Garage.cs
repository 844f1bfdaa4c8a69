using System.Collections;
using System.Numerics;
using Orvik;
using Sideways.Clients.Backend;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Sideways.Game.Scenes;

namespace Sideways.Game.Garage;

/// <summary>
/// The garage's four fading pages (main, play, car selection, car shop), the player's name and level,
/// the balances (updated on every currency event) and the car buttons.
/// </summary>
public sealed class UI_Garage : Behaviour
{
    public const float FadeStep = 0.07f;

    public CanvasGroup? MainPage, PlayPage, CarSelectPage, CarShopPage;
    public CanvasGroup? SelectedPage, OldPage;
    public Transform? parentForBuyButtonsCar, parentForSelectButtonCar;
    public SceneObject? buyCarButton, selectCarButton;
    public ObjectTemplate? prefabCarButton;
    public List<SceneObject> buttonsCar = new();
    public UI_LevelPlayer level = new();
    public Label? balances;
    public Label? carTitle;
    public Label? shopStatus;

    private ICurrency? currency_;
    private Routine? fade_;
    private bool buying_;

    protected override void OnCreated()
    {
        SelectedPage = MainPage;
        foreach (var p in Pages) p.Alpha = p == MainPage ? 1f : 0f;
        foreach (var p in Pages) p.Interactable = p.BlocksInput = p == MainPage;
    }

    private IEnumerable<CanvasGroup> Pages => new[] { MainPage, PlayPage, CarSelectPage, CarShopPage }.OfType<CanvasGroup>();

    protected override void OnActivated()
    {
        CarManager.onChangeSelectedCar += UpdateCurrentCarInfo;
        currency_ = OrvikModule.Get<OrvikCurrency>();
        currency_.OnCurrencyUpdated += OnCurrencyUpdated;
    }

    protected override void OnDeactivated()
    {
        if (currency_ is not null) currency_.OnCurrencyUpdated -= OnCurrencyUpdated;
    }

    protected override void OnDestroyed() => CarManager.onChangeSelectedCar -= UpdateCurrentCarInfo;

    protected override void OnStart()
    {
        var profile = OrvikModule.Get<OrvikProfile>();
        var info = profile.CacheLevelInfo;
        if (level.username is not null) level.username.Text = profile.DisplayName ?? "";
        if (level.current_lvl is not null) level.current_lvl.Text = GameText.Number(info?.CurrentLevel ?? 0);
        if (level.level_EXP is { } s)
        {
            s.MaxValue = info?.NextLevelExp ?? 0;
            s.MinValue = info?.PrevLevelExp ?? 0;
            s.Value = info?.CurrentExp ?? 0;
            if (level.lvl_text is not null) level.lvl_text.Text = s.Value + "/" + (info?.NextLevelExp ?? 0);
        }
        ShowBalances();
        UpdateCurrentCarInfo();
        // Ownership and prices come from the backend; the page follows when they arrive.
        CarManager.instance?.Refresh(() =>
        {
            if (IsDestroyed) return;
            if (CarManager.instance is { } m && GameManager.instance is { } gm && m.SelectedCar != gm.selectedCar && m.Selected is { buyed: false })
                m.SelectCar(gm.selectedCar);
            UpdateCurrentCarInfo();
        });
    }

    private void OnCurrencyUpdated(OrvikUpdateCurrencyResult result) => ShowBalances();

    public void ShowBalances()
    {
        if (balances is null) return;
        var cache = currency_?.CacheCurrencies;
        int vm = cache?.GetValueOrDefault(GameCurrencies.Money) ?? 0, gm = cache?.GetValueOrDefault(GameCurrencies.Gems) ?? 0;
        balances.Text = $"<color=#FFC94D>$</color> {GameText.Money(vm)}     <color=#6FD3FF>Gems</color> {GameText.Money(gm)}";
    }

    public void UpdateCurrentCarInfo()
    {
        var car = CarManager.instance?.Selected;
        bool owned = car?.buyed ?? false;
        selectCarButton?.SetActive(owned);
        buyCarButton?.SetActive(!owned && car is not null);
        if (carTitle is not null) carTitle.Text = car is null ? "" : owned ? car.name : car.name + "  ·  " + GameText.Money(car.price) + " $";
    }

    public void OpenSelectedMenu(CanvasGroup? page)
    {
        if (page is null || page == SelectedPage) return;
        OldPage = SelectedPage;
        SelectedPage = page;
        RunFade(OldPage, SelectedPage);
    }

    public void OpenMainPage() => OpenSelectedMenu(MainPage);
    public void OpenPlayPage() => OpenSelectedMenu(PlayPage);

    public void OpenCarSelectPage()
    {
        OpenSelectedMenu(CarSelectPage);
        MakeButtons(parentForSelectButtonCar, ownedOnly: true);
    }

    public void OpenCarShopPage()
    {
        OpenSelectedMenu(CarShopPage);
        if (shopStatus is not null) shopStatus.Text = "";
        MakeButtons(parentForBuyButtonsCar, ownedOnly: false);
    }

    private void MakeButtons(Transform? parent, bool ownedOnly)
    {
        DeleteCarButtons();
        var manager = CarManager.instance;
        if (manager is null || parent is null || prefabCarButton is null) return;
        for (int i = 0; i < manager.cars.Count; i++)
        {
            var car = manager.cars[i];
            if (ownedOnly && !car.buyed) continue;
            var o = Engine.Instantiate(prefabCarButton, parent);
            o.Name = "Car " + car.name;
            buttonsCar.Add(o);
            var b = o.GetComponent<UI_ButtonCarItem>()!;
            b.SetCurrentCar(car);
            b.SetIndex(i);
        }
    }

    public void backPage()
    {
        (OldPage, SelectedPage) = (SelectedPage, OldPage ?? MainPage);
        if (buttonsCar.Count > 0) DeleteCarButtons();
        // A car only previewed in the shop goes back to the one the player drives.
        if (CarManager.instance is { } m && m.Selected is { buyed: false } && GameManager.instance is { } gm && gm.selectedCar != m.SelectedCar)
            m.SelectCar(gm.selectedCar);
        RunFade(OldPage, SelectedPage);
    }

    public void DeleteCarButtons()
    {
        foreach (var b in buttonsCar) Destroy(b);
        buttonsCar.Clear();
    }

    public void PlayGame(int level) => Engine.Scenes.LoadScene(level);

    public void LoadTuningScene() => Engine.Scenes.LoadScene(GameScenes.TuningCar);

    /// <summary>The shop page's buy button: buys the selected car at its catalog price.</summary>
    public void BuySelectedCar()
    {
        var manager = CarManager.instance;
        if (buying_ || manager?.Selected is not { buyed: false } car) return;
        buying_ = true;
        if (shopStatus is not null) { shopStatus.Text = "Buying " + car.name + "…"; shopStatus.Color = Theme.TextDim; }
        int index = manager.SelectedCar;
        manager.Buy(index, r =>
        {
            buying_ = false;
            if (shopStatus is not null)
            {
                shopStatus.Text = r.IsSuccess ? car.name + " is yours!" : r.Error.ErrorCode == (int)BackendErrorCode.InsufficientFunds ? "Not enough money for the " + car.name + "." : "Purchase failed: " + r.Error.Message;
                shopStatus.Color = r.IsSuccess ? Theme.Success : Theme.Danger;
            }
            if (r.IsSuccess)
            {
                if (GameManager.instance is { } gm) gm.selectedCar = index;
                DrivingSession.SelectedCar = car.name;
                if (SelectedPage == CarShopPage) MakeButtons(parentForBuyButtonsCar, ownedOnly: false);
            }
            UpdateCurrentCarInfo();
        });
    }

    private void RunFade(CanvasGroup? from, CanvasGroup? to)
    {
        if (fade_ is not null) StopRoutine(fade_);
        // A fade cut short leaves every other page hidden.
        foreach (var p in Pages)
            if (p != from && p != to) { p.Alpha = 0f; p.Interactable = p.BlocksInput = false; }
        fade_ = StartRoutine(Fade(from, to));
    }

    private static IEnumerator Fade(CanvasGroup? from, CanvasGroup? to)
    {
        if (from is not null)
        {
            from.Interactable = from.BlocksInput = false;
            while (from.Alpha != 0f) { from.Alpha = MathF.Max(0f, from.Alpha - FadeStep); yield return WaitPhysicsStep.Instance; }
        }
        if (to is not null)
        {
            while (to.Alpha != 1f) { to.Alpha = MathF.Min(1f, to.Alpha + FadeStep); yield return WaitPhysicsStep.Instance; }
            to.Interactable = to.BlocksInput = true;
        }
    }
}
