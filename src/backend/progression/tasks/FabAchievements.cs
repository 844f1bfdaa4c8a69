/*
 * Sends the achievement requests of OrvikAchievements to the backend: each method picks a function
 * name from CloudFunctions, packs its arguments into a private parameter object and passes both
 * callbacks on to ExecuteFunction. It neither reads replies nor keeps state of its own, so the
 * player's ID comes in with each call.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabAchievements : FabExecuter, IFabAchievements
{
    public void GetAchievementsTable(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetAchievementsTableMethod, new ProfileParameters { ProfileID = profileID }, OnGet, OnFailed);

    /// <summary>
    /// The enum is cast so that the request carries a number: ADD goes out as 0 and UPDATE as 1, so
    /// renumbering ModifyMethod would change what is sent.
    /// </summary>
    public void ModifyAchievementPoint(string profileID, string achievementID, int points, ModifyMethod method, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.AddAchievementPointsMethod,
            new PointParameters { ProfileID = profileID, Points = points, Method = (int)method, AchievementID = achievementID }, OnGet, OnFailed);

    public void PickupReward(string profileID, string achievementID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.PickupAchievementRewardMethod, new AchievementParameters { ProfileID = profileID, AchievementID = achievementID }, OnGet, OnFailed);

    public void ResetAchievement(string profileID, string achievementID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.ResetAchievementMethod, new AchievementParameters { ProfileID = profileID, AchievementID = achievementID }, OnGet, OnFailed);

    // Parameter objects: the members are the JSON keys, in this order; "Method" is a number.
    private sealed class ProfileParameters
    {
        public string ProfileID { get; init; } = "";
    }

    private sealed class PointParameters
    {
        public string ProfileID { get; init; } = "";
        public int Points { get; init; }
        public int Method { get; init; }
        public string AchievementID { get; init; } = "";
    }

    /// <summary>
    /// Serves both pickup and reset, which differ only in the function name they are sent to.
    /// </summary>
    private sealed class AchievementParameters
    {
        public string ProfileID { get; init; } = "";
        public string AchievementID { get; init; } = "";
    }
}
