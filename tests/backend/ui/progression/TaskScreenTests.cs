/*
 * Opens the daily tasks and achievements windows in a ScreenWorld and checks what their rows show
 * and what a pickup pays. Each test opens a window from its prefab, steps the world until the
 * window reports Loaded, then reads the row components out of the scroller's pool. The first test
 * mixes row taps with a direct module call that adds points, and compares the balance read through
 * the backend client before and after. The second switches between achievement tabs and checks the
 * list behind each one.
 */
using Orvik.Scriptable;
using Orvik.Tests.Progression;
using Orvik.UI;

namespace Orvik.Tests.UI.Progression;

[Collection(BackendModulesCollection.Name)]
public sealed class TaskScreenTests(BackendServiceFixture service, CompetitionServiceFixture competition) : IClassFixture<CompetitionServiceFixture>
{
    /// <summary>
    /// Asks the backend client rather than the screen, so a wrong label cannot hide a wrong
    /// payment. A player without a VM entry counts as having 0.
    /// </summary>
    private static int Vm(ScreenWorld s) => s.World.Wait(s.World.Client.GetUserInventoryAsync()).Require().VirtualCurrency.GetValueOrDefault("VM");

    [Fact]
    public void A_daily_task_finished_by_play_is_picked_up_once_however_often_it_is_tapped()
    {
        using var s = new ScreenWorld(service, competition.Host.BaseAddress);
        var window = s.Open<DailyTasksWindow>(OrvikScriptable.Get<DailyTasksPrefabs>().DailyTasksWindow);
        s.StepUntil(() => window.Loaded, "today's tasks");
        // The pool can hold inactive row objects, so only the active ones count as listed tasks.
        var rows = window.Scroller!.PoolItems.Where(o => o.ActiveSelf).Select(o => o.GetComponent<DailyTasksUI>()!).ToList();
        Assert.Equal(3, rows.Count);
        Assert.All(rows, r => Assert.False(r.RewardBt!.ActiveSelf));
        // Players do not add points by hand: that button is the developer's.
        Assert.All(rows, r => Assert.False(r.AddPointBt!.ActiveSelf));

        // Play finishes the first task (the game reports each finished run as a point).
        var task = rows[0].Task!;
        // A STEPS task needs as many points as it has steps, other types need one. A task with 3
        // steps gets all 3 points in the single call below.
        int needed = task.Type == TaskType.STEPS ? task.Steps : 1;
        var done = s.World.Await<ModifyTaskPointResult>(r => OrvikModule.Get<OrvikDailyTasks>().AddTaskPoint(task.ID, needed, r));
        Assert.True(done.IsSuccess && done.Task!.IsComplete, done.Error.ToString());

        UIView.Close(UIView.GetInstance(OrvikScriptable.Get<DailyTasksPrefabs>().DailyTasksWindow)!);
        s.Advance(0.5f);
        window = s.Open<DailyTasksWindow>(OrvikScriptable.Get<DailyTasksPrefabs>().DailyTasksWindow);
        s.StepUntil(() => window.Loaded, "the tasks again");
        // Pool rows may have no task yet, and the null-conditional skips those instead of failing.
        var row = window.Scroller!.PoolItems.Select(o => o.GetComponent<DailyTasksUI>()!).Single(r => r.Task?.ID == task.ID);
        Assert.True(row.RewardBt!.ActiveSelf);
        Assert.Equal("Task completed!", row.NotifyLabel!.Text);

        int before = Vm(s);
        int pay = (int)task.Reward!.BundledVirtualCurrencies!.GetValueOrDefault("VM");
        row.PickUp();
        row.PickUp(); // a second tap while the first is on its way
        // Checked before any step, so the button has to disappear on the tap itself and not when
        // the reply comes.
        Assert.False(row.RewardBt.ActiveSelf);
        s.StepUntil(() => !row.Busy && row.Task!.Rewarded, "the pickup");
        row.PickUp(); // and one after: the task is picked up now
        s.Advance(0.5f);
        // Three taps must pay once. A second payment would leave before + 2 * pay here.
        Assert.Equal(before + pay, Vm(s));
        Assert.True(row.CompleteBtn!.ActiveSelf);
        Assert.False(row.RewardBt.ActiveSelf);
        Assert.True(UIView.IsShown(OrvikScriptable.Get<PopupPrefabs>().RewardPopup!));
    }

    [Fact]
    public void Achievement_tabs_list_what_they_say_and_locked_rows_name_their_level()
    {
        using var s = new ScreenWorld(service, competition.Host.BaseAddress);
        var window = s.Open<AchievementsWindow>(OrvikScriptable.Get<AchievementsPrefabs>().AchievementsWindow);
        s.StepUntil(() => window.Loaded, "the achievements");
        // A local function rather than a stored list, so each call reads the pool as it is at that
        // moment.
        List<AchievementUI> Rows() => window.Scroller!.PoolItems.Where(o => o.ActiveSelf).Select(o => o.GetComponent<AchievementUI>()!).ToList();
        Assert.Equal(5, window.Scroller!.List.Count);
        var locked = Rows().Single(r => r.Task!.ID == "OnlineWins10");
        Assert.Equal("Achievement is available at the level 5", locked.NotifyLabel!.Text);
        Assert.True(locked.LockBtn!.ActiveSelf);
        var steps = Rows().Single(r => r.Task!.ID == "DriftRuns50");
        Assert.Equal("0/50", steps.StepsLabel!.Text);
        Assert.InRange(steps.StepsSlider!.Value, 0f, 0f);

        window.Select(AchievementsTabType.COMPLETED);
        // Loaded was already true for the previous tab, so the wait also asks for the tab that was
        // selected.
        s.StepUntil(() => window.Loaded && window.ActiveTab == AchievementsTabType.COMPLETED, "the completed tab");
        Assert.Empty(window.Scroller.List);
        Assert.True(window.EmptyLabel!.SceneObject.ActiveSelf);

        window.Select(AchievementsTabType.ACTIVE);
        s.StepUntil(() => window.Loaded && window.ActiveTab == AchievementsTabType.ACTIVE, "the active tab");
        Assert.DoesNotContain(window.Scroller.List, t => t.ID == "OnlineWins10");
    }
}
