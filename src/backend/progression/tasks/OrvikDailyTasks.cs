/*
 * Turns daily task calls into backend requests for the current player and passes typed results to
 * callbacks and events. Reading the selection and drawing a new one share Current and Failed, so
 * they report success and failure alike; the point changes meet in Modify. The task list isn't
 * kept here: each call asks the backend again, and a caller that wants to hold the selection must
 * store it. Init must run before any request, as it sets Profile and FabDailyTasks.
 */
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>
/// Daily tasks. The backend draws each player's selection per local day, counts the points and
/// pays the rewards; the module reports, re-reads the currencies a reward paid, and raises its events.
/// </summary>
public sealed class OrvikDailyTasks : OrvikModule, IDailyTasks
{
    public IProfile Profile { get; private set; } = null!;
    public IFabDailyTasks FabDailyTasks { get; private set; } = null!;

    public event Action<CompleteTaskResult>? OnCompleteTask;
    public event Action<PrizeObject>? OnPlayerRewarded;
    public event Action<GetPlayerDailyTasksResult>? OnTaskReseted;

    public override void Init()
    {
        Profile = Get<OrvikProfile>();
        FabDailyTasks = FabExecuter.Get<FabDailyTasks>();
    }

    /// <summary>
    /// Hands over the whole table as read from the reply, in contrast to GetPlayerDailyTasks, which
    /// gives the player's selection.
    /// </summary>
    public void GetAllDailyTasks(Action<GetAllDailyTasksResult>? result) =>
        FabDailyTasks.GetDailyTaskTable(Profile.PlayerID,
            reply => result?.Invoke(FabUtils.TryReadResult(reply, out DailyTasksData data, out var error)
                ? new GetAllDailyTasksResult { IsSuccess = true, TasksData = data }
                : new GetAllDailyTasksResult { IsSuccess = false, Error = error }),
            error => result?.Invoke(new GetAllDailyTasksResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void GetPlayerDailyTasks(Action<GetPlayerDailyTasksResult>? result) =>
        FabDailyTasks.GetDailyTasksState(Profile.PlayerID, reply => result?.Invoke(Current(reply)), Failed(result));

    public void AddTaskPoint(string taskID, Action<ModifyTaskPointResult>? result) => Modify(taskID, 1, ModifyMethod.ADD, result);
    public void AddTaskPoint(string taskID, int points, Action<ModifyTaskPointResult>? result) => Modify(taskID, points, ModifyMethod.ADD, result);
    /// <summary>
    /// Sets the step count where AddTaskPoint raises it: from step 4, UPDATE with 1 asks for step
    /// 1, ADD with 1 for step 5.
    /// </summary>
    public void UpdateTaskPoint(string taskID, int points, Action<ModifyTaskPointResult>? result) => Modify(taskID, points, ModifyMethod.UPDATE, result);

    /// <summary>
    /// Success passes on the task and reward as read from the reply; OnCompleteTask is not raised
    /// here, only by Modify.
    /// </summary>
    public void PickupTaskReward(string taskID, Action<ModifyTaskPointResult>? result) =>
        FabDailyTasks.PickupReward(Profile.PlayerID, taskID,
            reply => result?.Invoke(TaskRewards.TryRead(reply, OnPlayerRewarded, out var data, out var error)
                ? new ModifyTaskPointResult { IsSuccess = true, Task = data.Task, ReceivedReward = data.ReceivedReward }
                : new ModifyTaskPointResult { IsSuccess = false, Error = error }),
            error => result?.Invoke(new ModifyTaskPointResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>A fresh draw: the event carries the new selection before the caller hears of it.</summary>
    public void ResetAndGetNewTasks(Action<GetPlayerDailyTasksResult>? result) =>
        FabDailyTasks.ResetTasks(Profile.PlayerID,
            reply =>
            {
                var done = Current(reply);
                // A failed draw raises no event, so subscribers can take CurrentTasks as set; the
                // caller is told either way, with the same result object.
                if (done.IsSuccess)
                    SafeEvents.Raise(OnTaskReseted, done);
                result?.Invoke(done);
            }, Failed(result));

    /// <summary>
    /// A readable reply without a Tasks list becomes an empty list, so CurrentTasks is null only
    /// when IsSuccess is false.
    /// </summary>
    private static GetPlayerDailyTasksResult Current(ExecuteFunctionResult reply) =>
        FabUtils.TryReadResult(reply, out PlayerTasksResponeData data, out var error)
            ? new GetPlayerDailyTasksResult { IsSuccess = true, CurrentTasks = data.Tasks ?? new List<OrvikTask>() }
            : new GetPlayerDailyTasksResult { IsSuccess = false, Error = error };

    /// <summary>
    /// Returns a handler that closes over the caller's callback, so both selection requests turn a
    /// BackendError into the same kind of failed result.
    /// </summary>
    private static Action<BackendError> Failed(Action<GetPlayerDailyTasksResult>? result) => error =>
        result?.Invoke(new GetPlayerDailyTasksResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) });

    private void Modify(string taskID, int points, ModifyMethod method, Action<ModifyTaskPointResult>? result) =>
        FabDailyTasks.ModifyTasksPoint(Profile.PlayerID, taskID, points, method,
            reply =>
            {
                if (!TaskRewards.TryRead(reply, OnPlayerRewarded, out var data, out var error))
                {
                    result?.Invoke(new ModifyTaskPointResult { IsSuccess = false, Error = error });
                    return;
                }
                // The pattern also covers a reply without a task: no event is raised, yet the
                // caller still gets a success with Task null.
                if (data.Task is { IsComplete: true } task)
                    SafeEvents.Raise(OnCompleteTask, new CompleteTaskResult(task, data.ReceivedReward));
                result?.Invoke(new ModifyTaskPointResult { IsSuccess = true, Task = data.Task, ReceivedReward = data.ReceivedReward });
            },
            error => result?.Invoke(new ModifyTaskPointResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));
}
