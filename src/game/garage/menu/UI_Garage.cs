/*
 * Runs the garage screen from a few shared fields: SelectedPage and OldPage for navigation,
 * BackendUnreachable for online or offline, and _buying, _savingName and Reconnecting as guards
 * while a request is under way. Opening a page or going back ends in RunFade. Backend replies
 * arrive as callbacks that change this state and then redraw through ShowProfile, ShowBalances or
 * UpdateCurrentCarInfo, which only read data already held. SetUnreachable arms the retry timer,
 * OnFrame watches it, and RetryBackend either arms it again or brings the garage online.
 */
using System.Collections;
using System.Globalization;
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
/// the balances (updated on every currency event) and the car buttons. Esc goes back a page (or closes the
/// open panel); the profile card renames the driver; with the backend out of reach it says so, tries again
/// every few seconds and leaves the tracks open for driving offline.
/// </summary>
public sealed class UI_Garage : Behaviour
{
    /// <summary>
    /// Alpha change per physics step. A full fade takes 15 steps (14 × 0.07 = 0.98, and the 15th is
    /// clamped to 1), so a page change takes about 30: out first, then in.
    /// </summary>
    public const float FadeStep = 0.07f;

    public CanvasGroup? MainPage, PlayPage, CarSelectPage, CarShopPage;
    /// <summary>
    /// The page shown and the one Back returns to; the history is one step deep.
    /// </summary>
    public CanvasGroup? SelectedPage, OldPage;
    public Transform? parentForBuyButtonsCar, parentForSelectButtonCar;
    public SceneObject? buyCarButton, selectCarButton;
    public ObjectTemplate? prefabCarButton;
    public List<SceneObject> buttonsCar = new();
    public UI_LevelPlayer level = new();
    public Label? balances;
    public Label? carTitle;
    public Label? shopStatus;
    /// <summary>Width the name has on the profile card.</summary>
    public float usernameWidth = 300f;

    /// <summary>The car purchase confirmation: its panel and its question.</summary>
    public SceneObject? buyConfirm;
    public Label? buyConfirmText;

    /// <summary>The rename panel of the profile card.</summary>
    public SceneObject? renamePanel, renameButton;
    public TextInput? renameInput;
    public Label? renameStatus;

    /// <summary>Shown while the backend cannot be reached.</summary>
    public SceneObject? offlineBanner;
    public Label? offlineText;
    /// <summary>Seconds between two tries to reach the backend.</summary>
    public float retrySeconds = 5f;

    /// <summary>True while the garage has no logged-in player because the backend did not answer.</summary>
    public bool BackendUnreachable { get; private set; }
    public bool Reconnecting { get; private set; }
    public bool Renaming { get; private set; }

    /// <summary>
    /// Measured in unscaled time, so the countdown does not depend on the time scale.
    /// </summary>
    private float _nextRetry;
    /// <summary>
    /// Amounts last written to the label. int.MinValue means none are shown, which makes the next
    /// ShowBalances write them again.
    /// </summary>
    private int _shownVm = int.MinValue, shownGm_ = int.MinValue;

    private ICurrency? _currency;
    private Routine? _fade;
    /// <summary>
    /// True from sending a purchase until its reply, so a second one cannot start in between.
    /// </summary>
    private bool _buying;

    protected override void OnCreated()
    {
        SelectedPage = MainPage;
        // The first page appears at once, without a fade; the others start hidden and take no
        // input.
        foreach (var p in Pages) p.Alpha = p == MainPage ? 1f : 0f;
        foreach (var p in Pages) p.Interactable = p.BlocksInput = p == MainPage;
    }

    /// <summary>
    /// OfType drops pages that are not assigned, so the loops over this need no null checks.
    /// </summary>
    private IEnumerable<CanvasGroup> Pages => new[] { MainPage, PlayPage, CarSelectPage, CarShopPage }.OfType<CanvasGroup>();

    protected override void OnActivated()
    {
        CarManager.onChangeSelectedCar += UpdateCurrentCarInfo;
        // Kept in a field so that OnDeactivated unsubscribes from the same object.
        _currency = OrvikModule.Get<OrvikCurrency>();
        _currency.OnCurrencyUpdated += OnCurrencyUpdated;
    }

    protected override void OnDeactivated()
    {
        if (_currency is not null) _currency.OnCurrencyUpdated -= OnCurrencyUpdated;
    }

    protected override void OnDestroyed() => CarManager.onChangeSelectedCar -= UpdateCurrentCarInfo;

    protected override void OnStart()
    {
        ShowProfile();
        renameInput?.Submitted.AddListener(_ => SaveRename());
        renameInput?.ValueChanged.AddListener(OnRenameTyped);
        if (renameInput is not null) renameInput.CharacterLimit = DriverName.MaxLength;
        // An empty player ID means nobody is logged in. This comes before ShowBalances, which
        // writes nothing while the backend is unreachable.
        SetUnreachable(string.IsNullOrEmpty(OrvikModule.Get<OrvikProfile>().PlayerID));
        ShowBalances();
        UpdateCurrentCarInfo();
        RefreshCars();
    }

    private void RefreshCars()
    {
        // Ownership and prices come from the backend; the page follows when they arrive.
        CarManager.instance?.Refresh(() =>
        {
            if (IsDestroyed) return;
            // Once ownership is known, a selected car the player does not own gives way to the one
            // stored in GameManager. An owned selection is left alone.
            if (CarManager.instance is { } m && GameManager.instance is { } gm && m.SelectedCar != gm.selectedCar && m.Selected is { buyed: false })
                m.SelectCar(gm.selectedCar);
            UpdateCurrentCarInfo();
        });
    }

    /// <summary>The name, level and experience of the profile card.</summary>
    public void ShowProfile()
    {
        var profile = OrvikModule.Get<OrvikProfile>();
        var info = profile.CacheLevelInfo;
        if (level.username is not null) TextFit.Fit(level.username, profile.DisplayName ?? "", usernameWidth, 24f, 15f);
        if (level.current_lvl is not null) level.current_lvl.Text = (info?.CurrentLevel ?? 0).ToString(CultureInfo.InvariantCulture);
        if (level.level_EXP is { } s)
        {
            // The bar spans only the current level, from PrevLevelExp to NextLevelExp. Without
            // level info its limits and value are 0.
            s.MaxValue = info?.NextLevelExp ?? 0;
            s.MinValue = info?.PrevLevelExp ?? 0;
            s.Value = info?.CurrentExp ?? 0;
            if (level.lvl_text is not null) level.lvl_text.Text = s.Value.ToString(CultureInfo.InvariantCulture) + "/" + (info?.NextLevelExp ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
        // Cheap to call each frame, because it returns early while the amounts are unchanged.
        ShowBalances();
        if (BackendUnreachable && !Reconnecting)
        {
            // Rounded up for display: 4.2 seconds left reads "5 s", and the retry starts once
            // nothing is left.
            float left = _nextRetry - Time.UnscaledTime;
            if (left <= 0f) RetryBackend();
            else if (offlineText is not null)
                offlineText.Text = "Trying again in " + MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture)
                    + " s. The tracks still work: Play to drive offline.";
        }
    }

    /// <summary>Esc: closes the open panel, or goes back to the page before.</summary>
    public void Back()
    {
        // One thing closes per key press, the rename panel before the purchase question, and a
        // page change comes last. On the main page with nothing open, Esc does nothing.
        if (Renaming) { CloseRename(); return; }
        if (buyConfirm is { ActiveSelf: true }) { CancelBuyCar(); return; }
        if (SelectedPage != MainPage) backPage();
    }

    public void Quit() => Engine.Quit();

    // ----- the backend out of reach -----

    private void SetUnreachable(bool unreachable)
    {
        // Set before UpdateCurrentCarInfo below, which reads it to decide whether the title
        // carries a price.
        BackendUnreachable = unreachable;
        offlineBanner?.SetActive(unreachable);
        renameButton?.SetActive(!unreachable);
        // Balances and prices are the backend's: none are shown rather than zeros.
        _shownVm = shownGm_ = int.MinValue;
        if (unreachable && balances is not null) balances.Text = "<color=#8A93A6>Offline</color>";
        UpdateCurrentCarInfo();
        // Each failed try comes through here again, so the wait counts from the failure and not
        // from the start of the try.
        if (unreachable) _nextRetry = Time.UnscaledTime + retrySeconds;
    }

    /// <summary>Logs in again; on success the garage fills in as if it had been there from the start.</summary>
    public void RetryBackend()
    {
        // The timer stays expired until a reply comes, so without this flag OnFrame would start a
        // new login each frame.
        if (Reconnecting) return;
        Reconnecting = true;
        if (offlineText is not null) offlineText.Text = "Trying again…";
        Log.Info("garage: trying the game server again");
        OrvikModule.Get<OrvikAuth>().LoginWithDeviceID(login =>
        {
            // The garage may be destroyed before the reply arrives; its labels must not be touched
            // then.
            if (IsDestroyed) return;
            if (!login.IsSuccess)
            {
                Reconnecting = false;
                SetUnreachable(true);
                return;
            }
            var profile = OrvikModule.Get<OrvikProfile>();
            CloudTuning.Pull(Engine);
            // The login alone decides that the backend is back; the level reply is only waited for
            // so that ShowProfile can use what it brought.
            profile.GetPlayerLevelData(_ =>
            {
                if (IsDestroyed) return;
                Reconnecting = false;
                // Must come before OpenRename, which refuses to open while the backend counts as
                // unreachable.
                SetUnreachable(false);
                ShowProfile();
                GameManager.instance?.GetCurrencies();
                RefreshCars();
                Log.Info("garage: the game server is back");
                if (M_Login.NeedsName(login, profile)) OpenRename();
            });
        });
    }

    // ----- renaming -----

    public void OpenRename()
    {
        if (BackendUnreachable || renamePanel is null) return;
        Renaming = true;
        renamePanel.SetActive(true);
        if (renameInput is not null)
        {
            renameInput.Text = OrvikModule.Get<OrvikProfile>().DisplayName ?? "";
            renameInput.Focus();
        }
        if (renameStatus is not null) { renameStatus.Text = ""; renameStatus.Color = Theme.TextDim; }
    }

    public void CloseRename()
    {
        Renaming = false;
        renamePanel?.SetActive(false);
    }

    /// <summary>
    /// True while a new name is being sent. It blocks a second save and keeps typing from clearing
    /// the "Saving…" text.
    /// </summary>
    private bool _savingName;

    private void OnRenameTyped(string text)
    {
        // Typing only removes a message, once the trimmed text is a valid name; new problems are
        // reported on saving.
        if (renameStatus is null || _savingName || renameStatus.Text.Length == 0) return;
        if (DriverName.Problem(text.Trim()) is null) renameStatus.Text = "";
    }

    public void SaveRename()
    {
        if (_savingName || renameInput is null) return;
        var name = renameInput.Text.Trim();
        // Problem returns null for a usable name, so a bad one is refused here without asking the
        // backend.
        if (DriverName.Problem(name) is { } problem)
        {
            if (renameStatus is not null) { renameStatus.Text = problem + "."; renameStatus.Color = Theme.Danger; }
            return;
        }
        _savingName = true;
        if (renameStatus is not null) { renameStatus.Text = "Saving…"; renameStatus.Color = Theme.TextDim; }
        OrvikModule.Get<OrvikProfile>().UpdateUserName(name, r =>
        {
            // Cleared on success and failure alike, so that a refused name can be corrected and
            // sent again.
            _savingName = false;
            if (IsDestroyed) return;
            if (!r.IsSuccess)
            {
                if (renameStatus is not null)
                {
                    renameStatus.Text = string.IsNullOrEmpty(r.Error.Message) ? "That name cannot be used. Try another." : r.Error.Message;
                    renameStatus.Color = Theme.Danger;
                }
                return;
            }
            // Stored locally only after the backend has accepted the name, so a refused one never
            // replaces the saved nickname.
            Engine.Preferences.SetString(DriverName.NicknameKey, name);
            Engine.Preferences.Save();
            ShowProfile();
            CloseRename();
        });
    }

    private void OnCurrencyUpdated(OrvikUpdateCurrencyResult result) => ShowBalances();

    public void ShowBalances()
    {
        if (balances is null || BackendUnreachable) return;
        var cache = _currency?.CacheCurrencies;
        // A currency missing from the cache, or no cache at all, counts as 0.
        int vm = cache?.GetValueOrDefault(GameCurrencies.Money) ?? 0, gm = cache?.GetValueOrDefault(GameCurrencies.Gems) ?? 0;
        if (vm == _shownVm && gm == shownGm_) return;
        (_shownVm, shownGm_) = (vm, gm);
        balances.Text = "<color=#FFC94D>" + Money.Format(vm) + "</color>     <color=#6FD3FF>Gems</color> " + GameText.Money(gm);
    }

    public void UpdateCurrentCarInfo()
    {
        var car = CarManager.instance?.Selected;
        bool owned = car?.buyed ?? false;
        // An owned car shows the select button, one not owned the buy button, and no selection
        // neither.
        selectCarButton?.SetActive(owned);
        buyCarButton?.SetActive(!owned && car is not null);
        // The price is added only for a car that is not owned while online, as in "Name  ·
        // $20,000".
        if (carTitle is not null) carTitle.Text = car is null ? "" : owned || BackendUnreachable ? car.name : car.name + "  ·  " + Money.Format(car.price);
    }

    public void OpenSelectedMenu(CanvasGroup? page)
    {
        // Opening the page already shown must do nothing, or OldPage would become the same page
        // and Back would lead nowhere.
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
        // Runs even when the page was already open, so the list is rebuilt from current ownership.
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
        // Both car pages share the buttonsCar list, so the other page's buttons go first, even if
        // no new ones can be made.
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
            // The index counts in the full car list, not among the buttons shown: with only cars 0
            // and 2 owned, the second button carries 2.
            b.SetIndex(i);
        }
    }

    public void backPage()
    {
        (OldPage, SelectedPage) = (SelectedPage, OldPage ?? MainPage);
        // Runs before the selection is put back, and covers both the selection page and the shop.
        if (buttonsCar.Count > 0) DeleteCarButtons();
        // A car only previewed in the shop goes back to the one the player drives.
        if (CarManager.instance is { } m && m.Selected is { buyed: false } && GameManager.instance is { } gm && gm.selectedCar != m.SelectedCar)
            m.SelectCar(gm.selectedCar);
        RunFade(OldPage, SelectedPage);
    }

    public void DeleteCarButtons()
    {
        foreach (var b in buttonsCar) Destroy(b);
        // The list must be emptied along with the objects, or a later call would destroy them a
        // second time.
        buttonsCar.Clear();
    }

    public void PlayGame(int level) => Engine.Scenes.LoadScene(level);

    public void LoadTuningScene() => Engine.Scenes.LoadScene(GameScenes.TuningCar);

    /// <summary>The shop page's buy button: asks first, as the parts shop does.</summary>
    public void BuySelectedCar()
    {
        var manager = CarManager.instance;
        // The pattern fails both for no selection and for an owned car, so only a car still to be
        // bought goes on.
        if (_buying || manager?.Selected is not { buyed: false } car) return;
        // Without a confirmation panel the purchase starts at once.
        if (buyConfirm is null) { ConfirmBuyCar(); return; }
        if (buyConfirmText is not null) buyConfirmText.Text = "Buy the " + car.name + " for " + Money.Format(car.price) + "?";
        buyConfirm.SetActive(true);
    }

    public void CancelBuyCar() => buyConfirm?.SetActive(false);

    /// <summary>The confirmation's Buy: buys the selected car at its catalog price.</summary>
    public void ConfirmBuyCar()
    {
        buyConfirm?.SetActive(false);
        var manager = CarManager.instance;
        // Checked again because the selection or its ownership may have changed while the question
        // was open.
        if (_buying || manager?.Selected is not { buyed: false } car) return;
        _buying = true;
        if (shopStatus is not null) { shopStatus.Text = "Buying " + car.name + "…"; shopStatus.Color = Theme.TextDim; }
        // Index and car are captured before the request, so selecting another car while waiting
        // does not change which one the reply is applied to.
        int index = manager.SelectedCar;
        manager.Buy(index, r =>
        {
            _buying = false;
            if (shopStatus is not null)
            {
                // Lack of funds gets its own wording; other errors show the backend's message.
                shopStatus.Text = r.IsSuccess ? car.name + " is yours!" : r.Error.ErrorCode == (int)BackendErrorCode.InsufficientFunds ? "Not enough money for the " + car.name + "." : "Purchase failed: " + r.Error.Message;
                shopStatus.Color = r.IsSuccess ? Theme.Success : Theme.Danger;
            }
            if (r.IsSuccess)
            {
                // The bought car becomes the one to drive. CarManager.Buy has already marked it as
                // owned, so the redraws below show it so.
                if (GameManager.instance is { } gm) gm.selectedCar = index;
                DrivingSession.SelectedCar = car.name;
                // Rebuilt so the bought car's button reads "Owned". On another page this would put
                // shop buttons into a hidden list.
                if (SelectedPage == CarShopPage) MakeButtons(parentForBuyButtonsCar, ownedOnly: false);
            }
            UpdateCurrentCarInfo();
        });
    }

    private void RunFade(CanvasGroup? from, CanvasGroup? to)
    {
        // Two fades at once would pull the same Alpha values in different directions.
        if (_fade is not null) StopRoutine(_fade);
        // A fade cut short leaves every other page hidden.
        foreach (var p in Pages)
            if (p != from && p != to) { p.Alpha = 0f; p.Interactable = p.BlocksInput = false; }
        // Fade starts from the present Alpha: a page cut short at 0.3 needs 5 steps to vanish, not
        // 15.
        _fade = StartRoutine(Fade(from, to));
    }

    private static IEnumerator Fade(CanvasGroup? from, CanvasGroup? to)
    {
        if (from is not null)
        {
            // Input goes off before the first step, so a page that is fading out cannot be
            // clicked.
            from.Interactable = from.BlocksInput = false;
            while (from.Alpha != 0f) { from.Alpha = MathF.Max(0f, from.Alpha - FadeStep); yield return WaitPhysicsStep.Instance; }
        }
        if (to is not null)
        {
            // The exact comparison ends because Min clamps the last step to 1, as Max does to 0
            // above.
            while (to.Alpha != 1f) { to.Alpha = MathF.Min(1f, to.Alpha + FadeStep); yield return WaitPhysicsStep.Instance; }
            // Input comes on only at full Alpha; a fade stopped earlier leaves the page without
            // input.
            to.Interactable = to.BlocksInput = true;
        }
    }
}
