/*
 * Separates OrvikDailyTasks from the way its requests are sent; FabDailyTasks implements it.
 * OnFailed receives a BackendError, while OnGet receives an unparsed reply that may still fail to
 * read, so both paths have to handle failure.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public interface IFabDailyTasks
{
    void GetDailyTaskTable(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void GetDailyTasksState(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void ModifyTasksPoint(string profileID, string taskID, int points, ModifyMethod method, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void PickupReward(string profileID, string taskID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void ResetTasks(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
}
