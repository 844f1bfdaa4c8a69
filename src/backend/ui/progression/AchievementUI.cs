/*
 * Supplies the achievement wording and backend calls for the row that BaseTaskUI draws and guards.
 */
using System.Globalization;

namespace Orvik.UI;

/// <summary>An achievement row.</summary>
public sealed class AchievementUI : BaseTaskUI
{
    /// <summary>
    /// Without a task the level reads 0.
    /// </summary>
    protected override string LockText => string.Format(CultureInfo.InvariantCulture, "Achievement is available at the level {0}", Task?.LockLevel ?? 0);
    protected override string NotCompleteText => "Achievement not yet completed";
    protected override string CompleteText => "Achievement completed!";

    /// <summary>
    /// Both requests must end in Answered, on failure too, since it clears the busy flag that
    /// blocks further clicks.
    /// </summary>
    protected override void OnAddPoint(string id) =>
        OrvikModule.Get<OrvikAchievements>().AddAchievementPoint(id, r => Answered(r.IsSuccess, r.Achievement, r.ReceivedReward, r.Error));

    protected override void GetRewards(string id) =>
        OrvikModule.Get<OrvikAchievements>().PickupAchievementReward(id, r => Answered(r.IsSuccess, r.Achievement, r.ReceivedReward, r.Error));
}
