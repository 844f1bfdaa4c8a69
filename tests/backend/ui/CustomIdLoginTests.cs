using Orvik.Scriptable;
using Orvik.UI;

namespace Orvik.Tests.UI;

/// <summary>Signing in with a player id of one's own choosing on the login form.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class CustomIdLoginTests(BackendServiceFixture service)
{
    private static void WaitFor(UiWorld ui, Func<bool> done)
    {
        for (int i = 0; i < 3000 && !done(); i++) { ui.Step(1); Thread.Sleep(2); }
        Assert.True(done());
    }

    /// <summary>The login form of a fresh start without a remembered login, and whether it handed over to the hub.</summary>
    private static (LoginForm form, Func<bool> reachedHub) Start(UiWorld ui)
    {
        ui.World.Restart(new AuthData { AutoLogin = false });
        BackendScreens.Install(ui.Engine.Content, UiWorld.GameScene);
        bool lobby = false;
        ui.Engine.Scenes.Register(72, BackendScreens.LobbyScene, _ => lobby = true);
        ui.Engine.Scenes.Register(73, BackendScreens.LoginScene, LobbyScene.BuildLogin);
        ui.Engine.Scenes.LoadScene(BackendScreens.LoginScene);
        ui.Step();
        return (UIView.GetInstance(OrvikScriptable.Get<AuthPrefabs>().LoginForm)!.GetComponent<LoginForm>()!, () => lobby);
    }

    [Fact]
    public void An_empty_id_sends_nothing_and_the_same_id_signs_in_to_the_same_player_every_time()
    {
        using var ui = new UiWorld(service);
        var id = "driver-" + Guid.NewGuid().ToString("N");
        var (form, reachedHub) = Start(ui);
        var logins = 0;
        OrvikModule.Get<OrvikAuth>().OnLoginEvent += _ => logins++;
        form.CustomIDInput!.Text = "   ";
        form.OnLoginWithCustomID();
        ui.Step();
        Assert.Null(UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().LoadingPopup));
        Assert.Equal(0, logins);

        form.CustomIDInput.Text = id;
        form.OnLoginWithCustomID();
        WaitFor(ui, reachedHub);
        var first = OrvikModule.Get<OrvikProfile>().PlayerID;
        Assert.NotEqual("", first);
        Assert.Equal("", form.CustomIDInput.Text);

        // Another start of the game, the same id typed again: the same player, not a new one.
        (form, reachedHub) = Start(ui);
        form.CustomIDInput!.Text = id;
        form.CustomIDInput.Submitted.Invoke(id);
        WaitFor(ui, reachedHub);
        Assert.Equal(first, OrvikModule.Get<OrvikProfile>().PlayerID);
    }
}
