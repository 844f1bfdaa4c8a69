/*
 * Signs a player in by mail and password, by device or by custom id, each ending in an Auth call
 * that has OnReply as its callback. The mail and custom id routes check their inputs before
 * anything is sent. A loading popup goes up before each call, and OnReply takes it down whatever
 * the result. Success closes the window and then raises OnLogined; an error leaves the form open
 * for another try.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>Sign in with e-mail and password, this device or a player id; links to registration and password recovery.</summary>
public sealed class LoginForm : Behaviour
{
    private IAuth? auth_;

    public TextInput? MailInput { get; set; }
    public TextInput? PasswordInput { get; set; }
    public TextInput? CustomIDInput { get; set; }
    public event Action<OrvikLoginResult>? OnLogined;

    /// <summary>
    /// Resolved from OrvikModule on first read and then kept; an implementation set before that is
    /// used instead.
    /// </summary>
    public IAuth Auth { get => auth_ ??= OrvikModule.Get<OrvikAuth>(); set => auth_ = value; }
    private static AuthPrefabs AuthUIData => OrvikScriptable.Get<AuthPrefabs>();

    public bool IsSubscribeToLogin() => OnLogined is not null;

    public void OnLoginWithMail()
    {
        var mail = MailInput?.Text.Trim() ?? "";
        // The password is taken as typed, since spaces can be part of it; only the mail is
        // trimmed.
        var password = PasswordInput?.Text ?? "";
        if (mail.Length == 0 || password.Length == 0)
        {
            new PopupViewer().ShowSimplePopup(new PopupRequest(PopupViewer.ErrorTitle, AccountInfoForm.InvalidInputs));
            return;
        }
        new PopupViewer().ShowLoadingPopup();
        Auth.LoginWithMailAndPassword(new OrvikMailLoginRequest { Mail = mail, Password = password }, OnReply);
    }

    public void OnLoginWithdeviceID()
    {
        new PopupViewer().ShowLoadingPopup();
        Auth.LoginWithDeviceID(OnReply);
    }

    public void OnLoginWithCustomID()
    {
        var id = CustomIDInput?.Text.Trim() ?? "";
        if (id.Length == 0) return;
        new PopupViewer().ShowLoadingPopup();
        Auth.LoginWithCustomID(id, OnReply);
    }

    private void OnReply(OrvikLoginResult result)
    {
        var popups = new PopupViewer();
        popups.HideLoadingPopup();
        if (!result.IsSuccess)
        {
            popups.ShowFabError(result.Error);
            return;
        }
        // The window is closed before the event, so a handler that opens the next window does so
        // after this one was told to go.
        HideWindow();
        OnLogined?.Invoke(result);
    }

    public void OnRegistration()
    {
        if (AuthUIData.RegisterForm is { } form) UIView.ShowWindow(form);
        HideWindow();
    }

    public void OnFogotPassword()
    {
        if (AuthUIData.RecoveryForm is { } form) UIView.ShowWindow(form);
        HideWindow();
    }

    public void HideWindow() => UIView.Close(SceneObject);

    protected override void OnDeactivated()
    {
        // Clears on deactivation, so a password does not stay in the field while the form is
        // hidden.
        if (MailInput is not null) MailInput.Text = "";
        if (PasswordInput is not null) PasswordInput.Text = "";
        if (CustomIDInput is not null) CustomIDInput.Text = "";
    }
}
