/*
 * Sets out the achievement calls that can be made without handling player IDs or raw backend
 * replies; OrvikAchievements implements it. Each method answers through a callback, which may be
 * null, and not through a return value. The two events reach subscribers that did not make the
 * call themselves.
 */
namespace Orvik;

/// <summary>Achievements: the table with the player's progress, point changes, reward pickup and reset. The backend counts.</summary>
public interface IAchievements
{
    event Action<CompleteAchievementResult>? OnCompleteAchievement;
    event Action<PrizeObject>? OnPlayerRewarded;

    void GetAchievementsTable(Action<GetAchievementsTableResult>? result);
    void GetActiveAchievementsTable(Action<GetAchievementsTableResult>? result);
    void GetCompletedAchievementsTable(Action<GetAchievementsTableResult>? result);
    void AddAchievementPoint(string achievementID, Action<ModifyAchievementPointResult>? result);
    void AddAchievementPoint(string achievementID, int points, Action<ModifyAchievementPointResult>? result);
    void UpdateAchievementPoint(string achievementID, int points, Action<ModifyAchievementPointResult>? result);
    void PickupAchievementReward(string achievementID, Action<ModifyAchievementPointResult>? result);
    void ResetAchievement(string achievementID, Action<ResetAchievementResult>? result);
}
