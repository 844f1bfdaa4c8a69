/*
 * Shows single task rows, built from the real template, and reads back what the player would see.
 * Each case sets a task's type, progress and flags, calls Display once and checks the label,
 * notice, slider and buttons together, so that no state leaves a part of another one visible. The
 * second test takes the arithmetic behind progress bars by itself: ScreenKit.Fraction must give a
 * share from 0 to 1 for odd input too.
 */
using Orvik.Scriptable;
using Orvik.UI;

namespace Orvik.Tests.UI.Progression;

/// <summary>What one task row shows for each state, on the real row template.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class TaskRowTests(BackendServiceFixture service)
{
    /// <summary>
    /// Later states override earlier ones: a completed task offers the reward until it is collected
    /// and then shows the complete button. The lock level is 7 in each case, but it appears in the
    /// notice just where the task is not available.
    /// </summary>
    public static TheoryData<TaskType, int, int, bool, bool, bool, string, string, string, bool> Cases => new()
    {
        // type, steps, current, complete, rewarded, available → steps label, notice, the one button shown, slider shown
        { TaskType.STEPS, 5, 3, false, false, true, "3/5", "", "none", true },
        { TaskType.STEPS, 5, 5, true, false, true, "5/5", "Task completed!", "reward", false },
        { TaskType.STEPS, 5, 5, true, true, true, "5/5", "Task completed!", "complete", false },
        { TaskType.ONE_SHOT, 0, 0, false, false, true, "", "Task not yet completed", "none", false },
        { TaskType.ONE_SHOT, 0, 0, false, false, false, "", "Task is available at the level 7", "lock", false },
        // A table with no steps must not show NaN or a full bar.
        { TaskType.STEPS, 0, 0, false, false, true, "0/0", "", "none", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_task_row_shows_its_state(TaskType type, int steps, int current, bool complete, bool rewarded, bool available,
        string stepsText, string notice, string button, bool slider)
    {
        using var s = new ScreenWorld(service);
        var o = s.Engine.Instantiate(OrvikScriptable.Get<DailyTasksPrefabs>().TaskSlot!);
        var row = o.GetComponent<DailyTasksUI>()!;
        row.Display(new OrvikTask
        {
            ID = "T", Title = "Warm-up", Type = type, Steps = steps, LockLevel = 7,
            TaskState = new BaseTaskState { CurrentStep = current, IsComplete = complete, Rewarded = rewarded, IsAvailable = available },
        });
        // A hidden label counts as empty, whatever text it still holds, which is what the one-shot
        // cases expect.
        Assert.Equal(stepsText, row.StepsLabel!.SceneObject.ActiveSelf ? row.StepsLabel.Text : "");
        Assert.Equal(notice, row.NotifyLabel!.Text);
        Assert.Equal(slider, row.StepsSlider!.SceneObject.ActiveSelf);
        // The value is checked even where the slider is hidden, and 0 of 0 steps is the case that
        // a plain division would turn into NaN.
        Assert.False(float.IsNaN(row.StepsSlider.Value));
        Assert.InRange(row.StepsSlider.Value, 0f, 1f);
        // The names of the visible buttons are collected into a list, so two at once fail just as
        // a missing one does.
        var shown = new[] { ("reward", row.RewardBt!), ("complete", row.CompleteBtn!), ("lock", row.LockBtn!) }.Where(b => b.Item2.ActiveSelf).Select(b => b.Item1).ToList();
        Assert.Equal(button == "none" ? [] : [button], shown);
    }

    /// <summary>
    /// With a maximum above 0 the share is value / max held within 0 and 1, so 7 / 5 gives 1. With
    /// a maximum of 0 or less there is no division: a value above 0 counts as full and 0 as empty.
    /// That is why 1 of -4 gives 1 and not a clamped -0.25.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0.6f)]
    [InlineData(7, 5, 1f)]
    [InlineData(-2, 5, 0f)]
    [InlineData(3, 0, 1f)]
    [InlineData(0, 0, 0f)]
    [InlineData(1, -4, 1f)]
    public void Progress_is_a_share_within_zero_and_one(double value, double max, float expected)
    {
        float f = ScreenKit.Fraction(value, max);
        Assert.False(float.IsNaN(f));
        Assert.Equal(expected, f, 3);
    }
}
