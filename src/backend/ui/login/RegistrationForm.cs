/*
 * Registers a mail account after checking the four inputs locally. OnRegister stops at the first
 * failed check with a popup, then shows the loading popup and calls Auth, whose reply hides it
 * again. Success does not sign the player in: its popup is given ShowLogin, which opens the login
 * form and closes this one. A failure shows the backend's message and leaves the inputs as they
 * were.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>A new e-mail account: mail, password twice and a display name. Nothing is sent until all four are right.</summary>
public sealed class RegistrationForm : Behaviour
{
    public const string PasswordsDiffer = "Passwords are not the same";

    private IAuth? auth_;

    public TextInput? MailInput { get; set; }
    public TextInput? PasswordInput { get; set; }
    public TextInput? PasswordRepeatInput { get; set; }
    public TextInput? DisplayNameInput { get; set; }

    public IAuth Auth { get => auth_ ??= OrvikModule.Get<OrvikAuth>(); set => auth_ = value; }

    public void OnRegister()
    {
        var popups = new PopupViewer();
        var mail = MailInput?.Text.Trim() ?? "";
        // Neither password is trimmed, so "abc" and "abc " are different and fail the comparison
        // below. Mail and name are trimmed, so spaces alone count as empty.
        var password = PasswordInput?.Text ?? "";
        var repeat = PasswordRepeatInput?.Text ?? "";
        var name = DisplayNameInput?.Text.Trim() ?? "";
        if (mail.Length == 0 || password.Length == 0 || repeat.Length == 0 || name.Length == 0)
        {
            popups.ShowSimplePopup(new PopupRequest(PopupViewer.ErrorTitle, AccountInfoForm.InvalidInputs));
            return;
        }
        // Ordinal comparison is exact and case-sensitive, with no culture rules that could treat
        // two different passwords as equal.
        if (!string.Equals(password, repeat, StringComparison.Ordinal))
        {
            popups.ShowSimplePopup(new PopupRequest(PopupViewer.ErrorTitle, PasswordsDiffer));
            return;
        }
        popups.ShowLoadingPopup();
        Auth.RegisterWithMailAndPassword(new OrvikMailRegistrationRequest { Mail = mail, Password = password, DisplayName = name }, result =>
        {
            popups.HideLoadingPopup();
            if (result.IsSuccess)
                popups.ShowSimplePopup(new PopupRequest("Registration Complete", "You are registered successfully", ShowLogin));
            else
                popups.ShowSimplePopup(new PopupRequest(PopupViewer.ErrorTitle, result.Error.Message));
        });
    }

    public void ShowLogin()
    {
        if (OrvikScriptable.Get<AuthPrefabs>().LoginForm is { } login) UIView.ShowWindow(login);
        HideWindow();
    }

    public void HideWindow() => UIView.Close(SceneObject);

    protected override void OnDeactivated()
    {
        // Covers both password fields too, and skips inputs that were never assigned.
        foreach (var input in new[] { MailInput, PasswordInput, PasswordRepeatInput, DisplayNameInput })
            if (input is not null) input.Text = "";
    }
}
