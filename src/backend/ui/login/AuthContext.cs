/*
 * Shows the background, then either runs the automatic login behind a loading popup or goes
 * straight to the form. Success on either path ends in OnLogined, which loads the lobby scene. The
 * form is kept in a field so that its event can be unhooked later.
 */
using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>
/// The login scene's frame: tries the remembered login when the game allows it, else shows the login
/// form; after a login it opens <see cref="LobbyScene"/>.
/// </summary>
public sealed class AuthContext : Behaviour
{
    private IAuth? auth_;
    private LoginForm? form_;

    public string LobbyScene { get; set; } = BackendScreens.LobbyScene;
    public IAuth Auth { get => auth_ ??= OrvikModule.Get<OrvikAuth>(); set => auth_ = value; }
    public LoginForm? LoginForm => form_;

    protected override void OnStart()
    {
        var prefabs = OrvikScriptable.Get<AuthPrefabs>();
        if (prefabs.Background is { } background) UIView.ShowWindow(background);
        if (!OrvikScriptable.Get<AuthData>().AutoLogin)
        {
            ShowLogin();
            return;
        }
        var popups = new PopupViewer();
        popups.ShowLoadingPopup();
        Auth.AutoLogin(result =>
        {
            popups.HideLoadingPopup();
            // The answer may arrive after this object is gone; the popup is hidden first either
            // way.
            if (IsDestroyed) return;
            if (result.IsSuccess) OnLogined(result);
            else ShowLogin();
        });
    }

    private void ShowLogin()
    {
        if (OrvikScriptable.Get<AuthPrefabs>().LoginForm is not { } template) return;
        form_ = UIView.ShowWindow(template).GetComponent<LoginForm>();
        // Removing before adding keeps a single subscription, since the registry can return the
        // same window again.
        if (form_ is not null) { form_.OnLogined -= OnLogined; form_.OnLogined += OnLogined; }
    }

    private void OnLogined(OrvikLoginResult result)
    {
        // Returning before the unhook leaves the form subscribed for another try.
        if (!result.IsSuccess) return;
        if (form_ is not null) form_.OnLogined -= OnLogined;
        Engine.Scenes.LoadScene(LobbyScene);
    }

    protected override void OnDestroyed()
    {
        if (form_ is not null) form_.OnLogined -= OnLogined;
    }
}
