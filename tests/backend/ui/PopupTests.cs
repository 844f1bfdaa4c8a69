/*
 * Checks message, question, loading and reward popups by calling PopupViewer and then reading the
 * window components it opened. Each test builds its own UiWorld, which installs the windows and is
 * disposed at the end. A test requests a popup, calls ui.Step() so that frames run and fades
 * finish, and only then fetches the component through UIView and the PopupPrefabs template.
 * Buttons are pressed by calling their handlers, such as OnOk, directly.
 */
using Orvik.Scriptable;
using Orvik.UI;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.Tests.UI;

[Collection(BackendModulesCollection.Name)]
public sealed class PopupTests(BackendServiceFixture service)
{
    /// <summary>
    /// Looks up the window already made from the template and does not create one, so a popup must
    /// have been shown first or the dereference throws.
    /// </summary>
    private static SimplePopup Simple() =>
        UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().SimplePopup)!.GetComponent<SimplePopup>()!;

    [Fact]
    public void A_message_arriving_while_another_is_up_waits_and_each_ok_runs_its_own_action_once()
    {
        using var ui = new UiWorld(service);
        var ran = new List<string>();
        var popups = new PopupViewer();
        popups.ShowSimplePopup(new PopupRequest("First", "one", () => ran.Add("first")));
        ui.Step();
        popups.ShowFabError(new SimpleError { ErrorCode = 1, Message = "Name taken" });
        ui.Step();

        var popup = Simple();
        Assert.Equal("First", popup.Title!.Text);
        // Waiting leaves out the message on screen: two were requested, one is up, so the count is
        // 1.
        Assert.Equal(1, popup.Waiting);

        popup.OnOk();
        ui.Step();
        Assert.Equal(["first"], ran);
        Assert.Equal(PopupViewer.ErrorTitle, popup.Title.Text);
        Assert.Equal("Name taken", popup.Body!.Text);
        Assert.True(UIView.IsShown(OrvikScriptable.Get<PopupPrefabs>().SimplePopup!));

        popup.OnOk();
        ui.Step();
        // The error carried no action, so a second "first" here would mean that the earlier
        // request's action had stayed attached to the reused popup.
        Assert.Equal(["first"], ran);
        Assert.False(popup.SceneObject.ActiveSelf);

        // Shown again after closing: a fresh message, nothing left over.
        popups.ShowSimplePopup(new PopupRequest("Again", "two"));
        ui.Step();
        Assert.Equal("Again", popup.Title.Text);
        Assert.Equal(0, popup.Waiting);
        // Three messages have been shown by now, all through one registered window.
        Assert.Single(UIView.Instance.WindowsDictionary);
    }

    [Theory]
    [InlineData(true, "yes")]
    [InlineData(false, "no")]
    public void A_question_runs_only_the_chosen_answer_and_closes(bool yes, string expected)
    {
        using var ui = new UiWorld(service);
        var ran = new List<string>();
        new PopupViewer().ShowYesNoPopup(new YesNoPopupRequest("Sell?", "Sell the car?", () => ran.Add("yes"), () => ran.Add("no")));
        ui.Step();
        var popup = UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().YesNoPopup)!.GetComponent<YesNoPopup>()!;
        // Both answers append to the same list, so the exact match below catches a wrong answer, a
        // double run and both running.
        if (yes) popup.OnYes(); else popup.OnNo();
        ui.Step();
        Assert.Equal([expected], ran);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_busy_spinner_turns_while_shown_and_hiding_it_unshown_is_quiet()
    {
        using var ui = new UiWorld(service);
        var popups = new PopupViewer();
        var lines = new List<string>();
        void Capture(LogLevel _, string m) => lines.Add(m);
        Log.Written += Capture;
        // Log.Written outlives this test, so the handler is removed even if the call throws.
        try { popups.HideLoadingPopup(); }
        finally { Log.Written -= Capture; }
        Assert.DoesNotContain("Window not found", lines);

        popups.ShowLoadingPopup();
        ui.Step();
        var spinner = UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().LoadingPopup)!.GetComponent<LoadingScreen>()!;
        float before = spinner.Angle;
        ui.Step(5);
        Assert.NotEqual(before, spinner.Angle);
        ui.Escape();
        // Escape() also runs 20 frames, longer than the fade, so a spinner that Esc could close
        // would be inactive by now.
        Assert.True(spinner.SceneObject.ActiveSelf);
        popups.HideLoadingPopup();
        ui.Step();
        Assert.False(spinner.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reward_fills_one_icon_per_position_and_the_next_reward_reuses_them()
    {
        using var ui = new UiWorld(service);
        var popups = new PopupViewer();
        popups.ShowRewardPopup(new PrizeObject
        {
            BundledItems = ["Wheel_2", "fBump_1_Sport"],
            Lootboxes = ["box_common"],
            BundledVirtualCurrencies = new() { ["DL"] = 2500, ["GL"] = 5 },
        });
        ui.Step();
        var drawer = UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().RewardPopup)!.GetComponent<PrizeDrawer>()!;
        // Two items, one lootbox and two currencies make 5 icons in that order, so index 3 is the
        // first currency, DL with 2500.
        Assert.Equal(5, drawer.Icons.Count(i => i.SceneObject.ActiveSelf));
        Assert.Equal("2,500", drawer.Icons[3].Value!.Text);
        Assert.False(drawer.Icons[0].Value!.SceneObject.ActiveSelf);

        popups.ShowRewardPopup(new PrizeObject { BundledItems = ["Wheel_3"] });
        ui.Step();
        // The list keeps its five icons and switches four off.
        Assert.Equal(5, drawer.Icons.Count);
        Assert.Single(drawer.Icons, i => i.SceneObject.ActiveSelf);
        Assert.Equal("W3", drawer.Icons[0].Fallback!.Text);

        popups.ShowRewardPopup(null);
        // No frame is stepped after the null reward, so the icons must be switched off within the
        // call itself.
        Assert.DoesNotContain(drawer.Icons, i => i.SceneObject.ActiveSelf);
    }
}
