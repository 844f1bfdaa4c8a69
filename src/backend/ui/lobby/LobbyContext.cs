using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>
/// The hub scene's frame: shows the feature panel, the header and the balances, in that order, and
/// goes to the login scene when the player logs out. It uses the session the game already has; only
/// a hub opened with no one logged in (started straight into it) logs in by device first.
/// </summary>
public sealed class LobbyContext : Behaviour
{
    private IAuth? auth_;

    /// <summary>Opened after a logout; the game scene when there is no login scene.</summary>
    public string LoginScene { get; set; } = BackendScreens.LoginScene;
    public string FallbackScene { get; set; } = "";

    public IAuth OrvikAuth { get => auth_ ??= OrvikModule.Get<OrvikAuth>(); set => auth_ = value; }

    /// <summary>True once the header windows are up.</summary>
    public bool Shown { get; private set; }

    protected override void OnStart()
    {
        OrvikAuth.OnLogoutEvent += OnLogout;
        if (BackendContext.Client is { IsLoggedIn: false })
        {
            var popups = new PopupViewer();
            popups.ShowLoadingPopup();
            OrvikAuth.LoginWithDeviceID(r =>
            {
                popups.HideLoadingPopup();
                if (IsDestroyed) return;
                if (!r.IsSuccess) popups.ShowFabError(r.Error);
                ShowWindows();
            });
            return;
        }
        ShowWindows();
    }

    private void ShowWindows()
    {
        if (OrvikScriptable.Get<CommonPrefabs>().IconsPanel is { } icons) UIView.ShowWindow(icons);
        if (OrvikScriptable.Get<ProfilePrefabs>().ProfileIcon is { } header) UIView.ShowWindow(header);
        // The balances panel comes with the store's screens; until the game ships them the hub goes without.
        if (Engine.Content.Exists(new CurrencyPrefabs().ResourcePath) && OrvikScriptable.Get<CurrencyPrefabs>().CurrencyPanel is { } money)
            UIView.ShowWindow(money);
        Shown = true;
    }

    private void OnLogout(OrvikLogoutResult _)
    {
        var next = Engine.Scenes.Find(LoginScene) is not null ? LoginScene : FallbackScene;
        if (next.Length > 0) Engine.Scenes.LoadScene(next);
    }

    protected override void OnDestroyed()
    {
        if (auth_ is not null) auth_.OnLogoutEvent -= OnLogout;
    }
}
