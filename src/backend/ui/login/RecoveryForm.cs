/*
 * Sends one recovery request for the typed address and reports the outcome in a popup.
 * SendRecovery refuses a blank address, shows the loading popup and hides it in the reply before
 * showing either result. The form stays open after both outcomes; ReturnToLogin is what leaves it.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>Asks the backend to mail password-reset instructions.</summary>
public sealed class RecoveryForm : Behaviour
{
    private IAuth? auth_;

    public TextInput? EmailField { get; set; }
    public IAuth Auth { get => auth_ ??= OrvikModule.Get<OrvikAuth>(); set => auth_ = value; }

    public void SendRecovery()
    {
        var popups = new PopupViewer();
        var mail = EmailField?.Text.Trim() ?? "";
        // The text is already trimmed, so an address of only spaces counts as empty and never
        // reaches the backend.
        if (mail.Length == 0)
        {
            popups.ShowSimplePopup(new PopupRequest(PopupViewer.ErrorTitle, AccountInfoForm.InvalidInputs));
            return;
        }
        popups.ShowLoadingPopup();
        Auth.SendPasswordRecovery(mail, result =>
        {
            popups.HideLoadingPopup();
            if (result.IsSuccess)
                // The address is the player's own typing: escaped, so a "<" in it cannot turn into markup.
                popups.ShowSimplePopup(new PopupRequest("Success", "Compilation instructions sent by mail <color=black>" + RichText.Escape(mail) + "</color>",
                    () => { if (EmailField is not null) EmailField.Text = ""; }));
            else
                popups.ShowSimplePopup(new PopupRequest(PopupViewer.ErrorTitle, result.Error.Message));
        });
    }

    public void ReturnToLogin()
    {
        // Without a login template no window opens, but this one still closes.
        if (OrvikScriptable.Get<AuthPrefabs>().LoginForm is { } login) UIView.ShowWindow(login);
        UIView.Close(SceneObject);
    }

    protected override void OnDeactivated()
    {
        if (EmailField is not null) EmailField.Text = "";
    }
}
