/*
 * Separates OrvikAchievements from the way its requests are sent; FabAchievements implements it.
 * OnGet hands over the raw reply, which can itself carry an error, so callers must still check it
 * before use.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public interface IFabAchievements
{
    void GetAchievementsTable(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void ModifyAchievementPoint(string profileID, string achievementID, int points, ModifyMethod method, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void PickupReward(string profileID, string achievementID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void ResetAchievement(string profileID, string achievementID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
}
