/*
 * Gives the shared task row its daily-task texts and sends its two actions, adding a point and
 * picking up the reward, to the daily-tasks module. Both replies go to Answered with the same set
 * of values.
 */
using System.Globalization;

namespace Orvik.UI;

/// <summary>A daily task row.</summary>
public sealed class DailyTasksUI : BaseTaskUI
{
    /// <summary>
    /// Falls back to level 0 while the row has no task.
    /// </summary>
    protected override string LockText => string.Format(CultureInfo.InvariantCulture, "Task is available at the level {0}", Task?.LockLevel ?? 0);
    protected override string NotCompleteText => "Task not yet completed";
    protected override string CompleteText => "Task completed!";

    protected override void OnAddPoint(string id) =>
        OrvikModule.Get<OrvikDailyTasks>().AddTaskPoint(id, r => Answered(r.IsSuccess, r.Task, r.ReceivedReward, r.Error));

    protected override void GetRewards(string id) =>
        OrvikModule.Get<OrvikDailyTasks>().PickupTaskReward(id, r => Answered(r.IsSuccess, r.Task, r.ReceivedReward, r.Error));
}
