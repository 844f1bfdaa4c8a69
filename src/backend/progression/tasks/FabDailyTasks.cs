/*
 * Sends the daily task requests of OrvikDailyTasks to the backend, pairing a function name from
 * CloudFunctions with a small parameter object and leaving the replies unread for the caller.
 * Reading the player's selection and resetting it also send the device's zone offset; fetching the
 * table, changing points and picking up a reward do not.
 */
using Orvik.Utils;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabDailyTasks : FabExecuter, IFabDailyTasks
{
    public void GetDailyTaskTable(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetDailyTasksTableMethod, new ProfileParameters { ProfileID = profileID }, OnGet, OnFailed);

    /// <summary>Sends the device's offset from UTC so the backend can place the day boundary.</summary>
    public void GetDailyTasksState(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetDailyTasksMethod, new ZoneParameters { ProfileID = profileID, ZoneOfset = DateUtils.GetZoneOfset() }, OnGet, OnFailed);

    /// <summary>
    /// Adding and setting points share this one backend function, and the Method number tells them
    /// apart: 0 for ADD, 1 for UPDATE.
    /// </summary>
    public void ModifyTasksPoint(string profileID, string taskID, int points, ModifyMethod method, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.AddDailyTaskPointsMethod,
            new PointParameters { ProfileID = profileID, Points = points, Method = (int)method, TaskID = taskID }, OnGet, OnFailed);

    public void PickupReward(string profileID, string taskID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.PickupDailyTaskRewardMethod, new TaskParameters { ProfileID = profileID, TaskID = taskID }, OnGet, OnFailed);

    /// <summary>
    /// This class keeps no offset between calls: it asks DateUtils again here, as
    /// GetDailyTasksState does.
    /// </summary>
    public void ResetTasks(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.ResetDailyTasksMethod, new ZoneParameters { ProfileID = profileID, ZoneOfset = DateUtils.GetZoneOfset() }, OnGet, OnFailed);

    // Parameter objects: the members are the JSON keys, in this order; "Method" is a number.
    private sealed class ProfileParameters
    {
        public string ProfileID { get; init; } = "";
    }

    /// <summary>
    /// Shared by the state and reset requests, so a change to its keys reaches both functions.
    /// </summary>
    private sealed class ZoneParameters
    {
        public string ProfileID { get; init; } = "";
        public int ZoneOfset { get; init; }
    }

    private sealed class PointParameters
    {
        public string ProfileID { get; init; } = "";
        public int Points { get; init; }
        public int Method { get; init; }
        public string TaskID { get; init; } = "";
    }

    private sealed class TaskParameters
    {
        public string ProfileID { get; init; } = "";
        public string TaskID { get; init; } = "";
    }
}
