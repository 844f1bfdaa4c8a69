/*
 * Drives the lobby screens through an in-process UI world that talks to the shared backend
 * service: the experience bar, the header, the feature panel, the account form and the player
 * card. A test creates a UiWorld, logs in by device and usually calls OpenHub, which loads the
 * lobby scene and waits for it. Windows are then reached through their prefab templates. Nothing
 * moves by itself: frames and service replies arrive only while the test steps, settles or awaits
 * the world, so checks follow a step or a bounded polling loop.
 */
using Orvik.Scriptable;
using Orvik.UI;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because modules,
/// prefabs and windows are reached through static lookups such as OrvikModule.Get and
/// UIView.GetInstance.
/// </summary>
[Collection(BackendModulesCollection.Name)]
public sealed class HubTests(BackendServiceFixture service)
{
    /// <summary>
    /// Each row gives level, previous threshold, next threshold, current experience, the expected
    /// max flag and the expected fill. The plain case is (50 - 0) / (100 - 0) = 0.5; the others sit
    /// on or outside the range, where the bare division would leave 0 to 1 or divide by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 100, 50, false, 0.5f)]
    [InlineData(3, 200, 400, 200, false, 0f)]
    [InlineData(3, 200, 400, 150, false, 0f)]   // below the level's start (a table change): empty, not negative
    [InlineData(3, 200, 400, 900, true, 1f)]    // past the next level before the level-up arrives
    [InlineData(10, 5000, 5000, 5000, true, 1f)] // the last level: next equals previous
    [InlineData(10, 5000, 5000, 0, false, 0f)]
    [InlineData(4, 600, 500, 450, false, 0f)]   // a table that runs backwards, below its top
    public void The_experience_bar_stays_within_zero_and_one(int level, int prev, int next, int current, bool max, float expected)
    {
        // No max flag is passed in, so ReachMaxLevel has to follow from the numbers. The rows
        // agree with current >= next: 900 against 400 is true, 450 against 500 is false.
        var info = new LevelInfo { CurrentLevel = level, PrevLevelExp = prev, NextLevelExp = next, CurrentExp = current };
        Assert.Equal(max, info.ReachMaxLevel);
        float f = ProfileIcon.ExpFraction(info);
        // With both thresholds at 5000 and current at 5000 a plain float division would be 0 / 0,
        // which is NaN, so that case gets its own check.
        Assert.False(float.IsNaN(f));
        Assert.Equal(expected, f, 3);
    }

    /// <summary>
    /// Needs a login beforehand in these tests. The lobby scene must be registered before it can be
    /// loaded by name, and the LobbyContext can be found only after a few steps have built the
    /// scene.
    /// </summary>
    private static void OpenHub(UiWorld ui)
    {
        ui.Engine.Scenes.Register(LobbyScene.BuildIndex, BackendScreens.LobbyScene, LobbyScene.Builder(UiWorld.GameScene));
        ui.Engine.Scenes.LoadScene(BackendScreens.LobbyScene);
        ui.Step(3);
        var context = ui.Engine.FindComponent<LobbyContext>()!;
        // Shown depends on service replies, so the loop both steps the engine and sleeps to give
        // the service time. It gives up after 3000 rounds, at least six seconds, and the assert
        // then fails instead of the test hanging.
        for (int i = 0; i < 3000 && !context.Shown; i++) { ui.Step(1); Thread.Sleep(2); }
        Assert.True(context.Shown);
    }

    /// <summary>
    /// Searches the window's live instance, inactive children included, so a hidden panel is found
    /// too. A window that was never opened has no instance and the call throws.
    /// </summary>
    private static T Window<T>(ObjectTemplate? template) where T : class =>
        UIView.GetInstance(template)!.GetComponentInChildren<T>(true)!;

    /// <summary>
    /// Covers two rules at once: the hub must not log in again over an existing session, and the
    /// header must follow the profile's name only when the service accepts a change.
    /// </summary>
    [Fact]
    public void The_hub_uses_the_session_it_finds_and_the_header_keeps_the_account_name_when_a_rename_fails()
    {
        using var ui = new UiWorld(service);
        var login = ui.LoginByDevice();
        Assert.True(login.IsSuccess);
        var profile = OrvikModule.Get<OrvikProfile>();
        var logins = 0;
        // Subscribed after the device login, so the counter sees only a login the hub itself would
        // start. It must still be zero after the hub has settled.
        OrvikModule.Get<OrvikAuth>().OnLoginEvent += _ => logins++;

        OpenHub(ui);
        ui.World.Settle(30);
        Assert.Equal(0, logins);
        var header = Window<ProfileIcon>(OrvikScriptable.Get<ProfilePrefabs>().ProfileIcon);
        Assert.Equal(profile.DisplayName, header.NickNameLabel!.Text);
        Assert.Equal("1", header.LevelLabel!.Text);
        Assert.InRange(header.ExpSlider!.Value, 0f, 1f);

        // The service refuses " x". The label is compared with the profile afterwards, and with
        // the empty string, so a header that blanked itself along with the profile would not pass.
        var refused = ui.World.Await<OrvikUpdateDisplayNameResult>(done => profile.UpdateUserName(" x", done));
        Assert.False(refused.IsSuccess);
        Assert.Equal(profile.DisplayName, header.NickNameLabel.Text);
        Assert.NotEqual("", header.NickNameLabel.Text);

        var renamed = ui.World.Await<OrvikUpdateDisplayNameResult>(done => profile.UpdateUserName("Drift Queen", done));
        Assert.True(renamed.IsSuccess);
        Assert.Equal("Drift Queen", header.NickNameLabel.Text);

        // Esc passes the header by; the feature panel has no button without a window behind it.
        ui.Escape();
        Assert.True(UIView.IsShown(OrvikScriptable.Get<ProfilePrefabs>().ProfileIcon!));
        var panel = Window<IconsPanel>(OrvikScriptable.Get<CommonPrefabs>().IconsPanel);
        // The expectation is computed per feature: a button shows exactly when its Window() lookup
        // yields a template. The test therefore keeps working when features are added.
        Assert.All(IconsPanel.Features, f => Assert.Equal(f.Window() is not null, panel.IsShown(f.Key)));
        // This test registers no scene under UiWorld.GameScene and the game button is inactive;
        // the next test registers one before opening the hub and finds it active.
        Assert.False(panel.GameButton!.ActiveSelf);
    }

    [Fact]
    public void Feature_buttons_appear_with_their_windows_and_open_them_and_the_back_button_loads_the_game()
    {
        using var ui = new UiWorld(service);
        var shop = UiWorld.Window("ItemsShop");
        // The shop prefab and the game scene are registered before OpenHub, so they already exist
        // when the panel decides which buttons to show. The throwaway ShopPrefabs instance only
        // supplies the resource path.
        ui.Engine.Content.Register(new ShopPrefabs().ResourcePath, new ShopPrefabs { ItemsShop = shop });
        var gameLoaded = false;
        ui.Engine.Scenes.Register(71, UiWorld.GameScene, _ => gameLoaded = true);
        ui.LoginByDevice();
        OpenHub(ui);

        var panel = Window<IconsPanel>(OrvikScriptable.Get<CommonPrefabs>().IconsPanel);
        Assert.True(panel.IsShown("ShowItemsShop"));
        Assert.False(panel.IsShown("ShowLeaderboards"));
        // Show reports whether the feature had a window to open: true for the registered shop,
        // false for the leaderboards.
        Assert.True(panel.Show("ShowItemsShop"));
        Assert.False(panel.Show("ShowLeaderboards"));
        ui.Step();
        Assert.True(UIView.IsShown(shop));

        Assert.True(panel.GameButton!.ActiveSelf);
        panel.LoadGame();
        // LoadGame only requests the scene; its builder, which sets gameLoaded, has run by the end
        // of these steps.
        ui.Step(3);
        Assert.True(gameLoaded);
    }

    [Fact]
    public void The_account_form_refuses_an_empty_name_and_returns_to_the_name_after_a_rename()
    {
        using var ui = new UiWorld(service);
        ui.LoginByDevice();
        OpenHub(ui);
        var header = Window<ProfileIcon>(OrvikScriptable.Get<ProfilePrefabs>().ProfileIcon);
        header.ShowAccountInfo();
        ui.World.Settle(20);
        var form = Window<AccountInfoForm>(OrvikScriptable.Get<ProfilePrefabs>().AccountForm);
        var profile = OrvikModule.Get<OrvikProfile>();
        Assert.Equal(profile.PlayerID, form.PlayerIdLabel!.Text);
        // The player came in by device id, and for such a session the form offers neither signing
        // in nor logging out.
        Assert.False(form.SignInButton!.ActiveSelf);
        Assert.False(form.LogoutButton!.ActiveSelf);

        form.ShowEditName();
        Assert.Equal(profile.DisplayName, form.EditInput!.Text);
        // Three spaces count as empty, so the form must trim or test for white space before it
        // sends. The popup is looked up one step later.
        form.EditInput.Text = "   ";
        form.UpdateNickname();
        ui.Step();
        var popup = Window<SimplePopup>(OrvikScriptable.Get<PopupPrefabs>().SimplePopup);
        Assert.Equal(("Error", "Invalid inputs"), (popup.Title!.Text, popup.Body!.Text));
        popup.OnOk();

        form.EditInput.Text = "Sideways Sam";
        form.UpdateNickname();
        // UpdateNickname offers no callback here, so the test polls the profile until the new name
        // lands. The extra step afterwards lets the form and header react before their labels are
        // read.
        for (int i = 0; i < 3000 && !string.Equals(profile.DisplayName, "Sideways Sam", StringComparison.Ordinal); i++) { ui.Step(1); Thread.Sleep(2); }
        ui.Step();
        Assert.Equal("Sideways Sam", form.NicknameLabel!.Text);
        Assert.True(form.UserNamePanel!.ActiveSelf);
        Assert.False(form.EditNamePanel!.ActiveSelf);
        Assert.Equal("Sideways Sam", header.NickNameLabel!.Text);

        // Unlike the header, the account form does close on Esc.
        ui.Escape();
        Assert.False(UIView.IsShown(OrvikScriptable.Get<ProfilePrefabs>().AccountForm!));
    }

    [Fact]
    public void A_player_card_escapes_the_other_players_name_and_offers_friendship_and_the_own_id_opens_nothing()
    {
        using var ui = new UiWorld(service);
        // A fresh device id makes a new account. The rival is created first and its id kept as a
        // string, because the world is then restarted and logged in as a second player.
        ui.World.DeviceId = "rival-" + Guid.NewGuid().ToString("N");
        ui.LoginByDevice();
        var rival = OrvikModule.Get<OrvikProfile>();
        var rivalId = rival.PlayerID;
        var named = ui.World.Await<OrvikUpdateDisplayNameResult>(done => rival.UpdateUserName("Ace<b>", done));
        Assert.True(named.IsSuccess, named.Error.Message);

        ui.World.Restart();
        ui.World.DeviceId = "me-" + Guid.NewGuid().ToString("N");
        BackendScreens.Install(ui.Engine.Content, UiWorld.GameScene);
        ui.LoginByDevice();
        var me = OrvikModule.Get<OrvikProfile>();

        var card = UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().UserInfoForm);
        new PopupViewer().ShowUserInfo(me.PlayerID);
        // There is no event for "nothing opened", so the test lets the world settle and then
        // checks that no card instance was created.
        ui.World.Settle(30);
        Assert.Null(UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().UserInfoForm));

        new PopupViewer().ShowUserInfo(rivalId);
        UserInfoForm? form = null;
        // The card's instance appears some steps after the call, so it is polled for. The second
        // loop then waits for the add button, which shows up once the friendship state is known.
        for (int i = 0; i < 3000 && form is null; i++)
        {
            ui.Step(1);
            Thread.Sleep(2);
            form = UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().UserInfoForm)?.GetComponent<UserInfoForm>();
        }
        Assert.NotNull(form);
        for (int i = 0; i < 3000 && !form.AddToFriendBtn!.ActiveSelf; i++) { ui.Step(1); Thread.Sleep(2); }
        // Only the opening bracket is replaced: "Ace<b>" becomes "Ace<lt>b>", so the label cannot
        // read the name as a bold tag.
        Assert.Equal("Ace<lt>b>", form.DisplayName!.Text);
        Assert.Equal("1 Level", form.Level!.Text);
        Assert.Equal(UserInfoForm.NoClan, form.Clan!.Text);
        Assert.False(form.ViewClanBtn!.ActiveSelf);
        Assert.True(form.AddToFriendBtn!.ActiveSelf);
        Assert.False(form.RemoveFriendBtn!.ActiveSelf);
        Assert.False(form.InviteToClanBtn!.ActiveSelf);

        // After a request we wait for the other player: no friend button at all.
        form.SendFriendsRequest();
        for (int i = 0; i < 3000 && form.AddToFriendBtn.ActiveSelf; i++) { ui.Step(1); Thread.Sleep(2); }
        // The loop ends as soon as the add button hides. Settling further catches a late refresh
        // that would bring back a button.
        ui.World.Settle(60);
        Assert.False(form.AddToFriendBtn.ActiveSelf);
        Assert.False(form.RemoveFriendBtn.ActiveSelf);
        Assert.False(form.DeclineFriendBtn!.ActiveSelf);
        _ = card;
    }
}
