/*
 * Fills the account window from the profile and handles renaming, logout and opening the login
 * scene. Activation draws what the profile already holds, subscribes to name changes, then
 * requests account info and draws again when the reply comes. A rename runs from ShowEditName to
 * UpdateNickname, and OnNameUpdated finishes it when the profile raises its event. Deactivation
 * drops that subscription.
 */
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The player's own account: name (with rename), player id, registration date and entity id, and
/// logout. "Sign in or register" opens the login scene when the game has one.
/// </summary>
public sealed class AccountInfoForm : Behaviour
{
    public const string InvalidInputs = "Invalid inputs";

    private IProfile? profile_;
    private IAuth? auth_;
    /// <summary>
    /// Keeps the handler from being added twice, which would run OnNameUpdated twice for one
    /// rename.
    /// </summary>
    private bool subscribed_;

    public Label? NicknameLabel { get; set; }
    public Label? PlayerIdLabel { get; set; }
    public Label? RegistrationLabel { get; set; }
    public Label? EntityIDLabel { get; set; }
    public SceneObject? UserNamePanel { get; set; }
    public SceneObject? EditNamePanel { get; set; }
    public TextInput? EditInput { get; set; }
    public SceneObject? SignInButton { get; set; }
    /// <summary>Hidden with the sign-in button: logging out with nowhere to sign in again would strand the player.</summary>
    public SceneObject? LogoutButton { get; set; }
    /// <summary>The scene "Sign in or register" opens; the button hides while no such scene is registered.</summary>
    public string LoginScene { get; set; } = "";

    public IProfile Profile { get => profile_ ??= OrvikModule.Get<OrvikProfile>(); set => profile_ = value; }
    public IAuth Auth { get => auth_ ??= OrvikModule.Get<OrvikAuth>(); set => auth_ = value; }

    protected override void OnActivated()
    {
        ShowNickname();
        Fill();
        if (EditInput is not null) EditInput.Text = "";
        if (!subscribed_) { Profile.OnDisplayNameUpdated += OnNameUpdated; subscribed_ = true; }
        // An empty LoginScene skips the lookup and hides both buttons.
        bool canSignIn = LoginScene.Length > 0 && Engine.Scenes.Find(LoginScene) is not null;
        SignInButton?.SetActive(canSignIn);
        LogoutButton?.SetActive(canSignIn);
        // The reply's result is ignored: Fill reads the profile itself, so a failed request just
        // redraws the held values. The reply may arrive after the window is destroyed, hence the
        // check.
        Profile.GetAccountInfo(_ => { if (!IsDestroyed) Fill(); });
    }

    protected override void OnDeactivated()
    {
        // Uses the field, not the property, so closing never resolves the module just to
        // unsubscribe.
        if (subscribed_ && profile_ is not null) profile_.OnDisplayNameUpdated -= OnNameUpdated;
        subscribed_ = false;
    }

    private void Fill()
    {
        var p = Profile;
        if (NicknameLabel is not null) LabelFit.Fit(NicknameLabel, RichText.Escape(p.DisplayName), 380, 26, 17);
        if (PlayerIdLabel is not null) PlayerIdLabel.Text = RichText.Escape(p.PlayerID);
        if (RegistrationLabel is not null) RegistrationLabel.Text = RichText.Escape(p.RegistrationDate);
        if (EntityIDLabel is not null) EntityIDLabel.Text = RichText.Escape(p.EntityID);
    }

    public void ShowEditName()
    {
        // The raw name goes in here, since escaped text would be edited and sent back as the new
        // name.
        if (EditInput is not null) EditInput.Text = Profile.DisplayName;
        UserNamePanel?.SetActive(false);
        EditNamePanel?.SetActive(true);
    }

    public void ShowNickname()
    {
        EditNamePanel?.SetActive(false);
        UserNamePanel?.SetActive(true);
    }

    public void UpdateNickname()
    {
        var name = EditInput?.Text ?? "";
        // Trim serves only this test: "   " is rejected, while " Ann " is sent with its spaces.
        if (name.Trim().Length == 0)
        {
            new PopupViewer().ShowSimplePopup(new PopupRequest(PopupViewer.ErrorTitle, InvalidInputs));
            return;
        }
        var popups = new PopupViewer();
        popups.ShowLoadingPopup();
        Profile.UpdateUserName(name, result =>
        {
            popups.HideLoadingPopup();
            // Success needs nothing here, because OnNameUpdated redraws the label and switches the
            // panels back.
            if (!result.IsSuccess) popups.ShowFabError(result.Error);
        });
    }

    private void OnNameUpdated(OrvikUpdateDisplayNameResult result)
    {
        // A failed rename leaves the edit panel open with the typed text.
        if (!result.IsSuccess) return;
        if (NicknameLabel is not null) LabelFit.Fit(NicknameLabel, RichText.Escape(Profile.DisplayName), 380, 26, 17);
        ShowNickname();
    }

    public void OnLogout() => Auth.Logout(null);

    public void OpenLogin()
    {
        if (LoginScene.Length > 0 && Engine.Scenes.Find(LoginScene) is not null) Engine.Scenes.LoadScene(LoginScene);
    }

    public void CloseWindow() => UIView.Close(SceneObject);
}
