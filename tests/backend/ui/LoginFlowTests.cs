/*
 * Walks the sign-in screens against the real service: automatic login, the mail login form,
 * registration and password recovery. Forms are filled and submitted directly, and results are
 * read from the shared popup, the visible windows or a flag that OpenLoginScene sets when the
 * lobby would load. Input errors are caught locally and show after one step, while service replies
 * need WaitFor. A test closes each popup with OnOk before its next submission, since the same
 * popup carries the following message.
 */
using Orvik.Scriptable;
using Orvik.UI;
using Sideways.Engine;
using Sideways.Server.Backend.Mail;

namespace Orvik.Tests.UI;

[Collection(BackendModulesCollection.Name)]
public sealed class LoginFlowTests(BackendServiceFixture service)
{
    /// <summary>
    /// The service and its accounts are shared by the tests, so each address is made unique to
    /// avoid clashing with an earlier registration.
    /// </summary>
    private static string NewMail() => $"driver-{Guid.NewGuid():N}@example.test";

    /// <summary>
    /// Null when no popup has been created. It looks the instance up anew on each call, so callers
    /// see the present state.
    /// </summary>
    private static SimplePopup? Popup() =>
        UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().SimplePopup)?.GetComponent<SimplePopup>();

    private static T Form<T>(ObjectTemplate? t) where T : class => UIView.ShowWindow(t!).GetComponent<T>()!;

    /// <summary>
    /// Steps and sleeps for up to 3000 rounds, then asserts the condition again so that a timeout
    /// fails the test.
    /// </summary>
    private static void WaitFor(UiWorld ui, Func<bool> done)
    {
        for (int i = 0; i < 3000 && !done(); i++) { ui.Step(1); Thread.Sleep(2); }
        Assert.True(done());
    }

    /// <summary>A login scene that records when it hands over to the hub (the hub itself is not needed).</summary>
    private static Func<bool> OpenLoginScene(UiWorld ui)
    {
        // The local is captured by both the scene builder and the returned function, so the caller
        // can ask later whether the hand-over has happened.
        bool lobby = false;
        ui.Engine.Scenes.Register(72, BackendScreens.LobbyScene, _ => lobby = true);
        ui.Engine.Scenes.Register(73, BackendScreens.LoginScene, LobbyScene.BuildLogin);
        ui.Engine.Scenes.LoadScene(BackendScreens.LoginScene);
        ui.Step(2);
        return () => lobby;
    }

    [Fact]
    public void With_a_remembered_login_the_scene_goes_straight_to_the_hub()
    {
        using var ui = new UiWorld(service);
        Assert.True(ui.LoginByDevice().IsSuccess);
        // Restarting without new AuthData keeps the remembered login from the first session, and
        // that is what the login scene must pick up with no form input.
        ui.World.Restart();
        BackendScreens.Install(ui.Engine.Content, UiWorld.GameScene);
        var reachedHub = OpenLoginScene(ui);
        WaitFor(ui, reachedHub);
        Assert.NotEqual("", OrvikModule.Get<OrvikProfile>().PlayerID);
    }

    [Fact]
    public void Without_auto_login_the_form_shows_and_a_wrong_password_says_why_and_stays_on_the_form()
    {
        using var ui = new UiWorld(service);
        // Passing AuthData with AutoLogin off replaces what was remembered; otherwise the scene
        // could go on to the hub and the form would not be tested.
        ui.World.Restart(new AuthData { AutoLogin = false });
        BackendScreens.Install(ui.Engine.Content, UiWorld.GameScene);
        var mail = NewMail();
        Assert.True(ui.World.Await<OrvikMailRegistrationResult>(r =>
            OrvikModule.Get<OrvikAuth>().RegisterWithMailAndPassword(new OrvikMailRegistrationRequest { Mail = mail, Password = "Secret-pass-1", DisplayName = "Mail Racer" }, r)).IsSuccess);
        var reachedHub = OpenLoginScene(ui);
        ui.Step();
        var login = UIView.GetInstance(OrvikScriptable.Get<AuthPrefabs>().LoginForm)!.GetComponent<LoginForm>()!;
        Assert.True(login.IsSubscribeToLogin());

        login.MailInput!.Text = mail;
        // The password is still empty, so the form refuses by itself and one step is enough to see
        // the message.
        login.OnLoginWithMail();
        ui.Step();
        Assert.Equal(AccountInfoForm.InvalidInputs, Popup()!.Body!.Text);
        Popup()!.OnOk();

        login.PasswordInput!.Text = "not-it";
        login.OnLoginWithMail();
        // Popup() can still return the instance closed just above, so waiting for a non-null popup
        // would end too early. Current is set only while a message is up.
        WaitFor(ui, () => Popup() is { Current: not null });
        Assert.Equal(PopupViewer.ErrorTitle, Popup()!.Title!.Text);
        Assert.NotEqual("", Popup()!.Body!.Text);
        Assert.True(UIView.IsShown(OrvikScriptable.Get<AuthPrefabs>().LoginForm!));
        // A failed login must leave the form usable: the same instance then gets the right
        // password and reaches the hub.
        Assert.False(reachedHub());
        Popup()!.OnOk();

        login.PasswordInput.Text = "Secret-pass-1";
        login.OnLoginWithMail();
        WaitFor(ui, reachedHub);
        Assert.Equal("Mail Racer", OrvikModule.Get<OrvikProfile>().DisplayName);
    }

    [Fact]
    public void Registration_checks_its_inputs_before_sending_and_a_success_leads_back_to_sign_in()
    {
        using var ui = new UiWorld(service);
        var form = Form<RegistrationForm>(OrvikScriptable.Get<AuthPrefabs>().RegisterForm);
        var mail = NewMail();
        form.MailInput!.Text = mail;
        form.PasswordInput!.Text = "Secret-pass-1";
        form.PasswordRepeatInput!.Text = "Secret-pass-2";
        form.DisplayNameInput!.Text = "New Driver";
        // The passwords end in 1 and 2, so the form stops here with its own message.
        form.OnRegister();
        ui.Step();
        Assert.Equal(RegistrationForm.PasswordsDiffer, Popup()!.Body!.Text);
        Popup()!.OnOk();
        // Nothing was sent: the address is still free to register.
        form.PasswordRepeatInput.Text = "Secret-pass-1";
        form.DisplayNameInput.Text = "";
        form.OnRegister();
        ui.Step();
        Assert.Equal(AccountInfoForm.InvalidInputs, Popup()!.Body!.Text);
        Popup()!.OnOk();

        form.DisplayNameInput.Text = "New Driver";
        form.OnRegister();
        WaitFor(ui, () => Popup() is { Current: not null });
        Assert.Equal(("Registration Complete", "You are registered successfully"), (Popup()!.Title!.Text, Popup()!.Body!.Text));
        // Closing the success popup is what moves the player on: the login form opens, and the
        // registration form hides and clears its fields.
        Popup()!.OnOk();
        ui.Step();
        Assert.True(UIView.IsShown(OrvikScriptable.Get<AuthPrefabs>().LoginForm!));
        Assert.False(form.SceneObject.ActiveSelf);
        Assert.Equal("", form.MailInput.Text);

        // Logs in through the module with the registered password, which proves that the account
        // exists on the service and not just on the screen.
        var login = ui.World.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithMailAndPassword(new OrvikMailLoginRequest { Mail = mail, Password = "Secret-pass-1" }, r));
        Assert.True(login.IsSuccess);
    }

    [Fact]
    public async Task Recovery_refuses_an_empty_address_and_otherwise_mails_the_player()
    {
        using var ui = new UiWorld(service);
        var mail = NewMail();
        Assert.True(ui.World.Await<OrvikMailRegistrationResult>(r =>
            OrvikModule.Get<OrvikAuth>().RegisterWithMailAndPassword(new OrvikMailRegistrationRequest { Mail = mail, Password = "Secret-pass-1" }, r)).IsSuccess);
        var form = Form<RecoveryForm>(OrvikScriptable.Get<AuthPrefabs>().RecoveryForm);
        // White space alone counts as an empty address.
        form.EmailField!.Text = "  ";
        form.SendRecovery();
        ui.Step();
        Assert.Equal(AccountInfoForm.InvalidInputs, Popup()!.Body!.Text);
        Popup()!.OnOk();

        form.EmailField!.Text = mail;
        form.SendRecovery();
        WaitFor(ui, () => Popup() is { Current: not null });
        Assert.Equal("Success", Popup()!.Title!.Text);
        Assert.Contains(mail, Popup()!.Body!.Text, StringComparison.Ordinal);
        // Reads the service's own outbox. Exactly one mail for the address means the successful
        // request sent one and the refused one added nothing.
        var outbox = (MailOutbox)service.Host.Services.GetService(typeof(MailOutbox))!;
        Assert.Single(await outbox.AllForAsync(mail));
        Popup()!.OnOk();
        // The field is emptied by the time the popup has been closed.
        Assert.Equal("", form.EmailField.Text);
    }
}
