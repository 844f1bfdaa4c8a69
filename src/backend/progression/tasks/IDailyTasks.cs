namespace Orvik;

/// <summary>Daily tasks: the table, today's selection the backend drew for the player, point changes, pickup and a fresh draw.</summary>
public interface IDailyTasks
{
    event Action<CompleteTaskResult>? OnCompleteTask;
    event Action<PrizeObject>? OnPlayerRewarded;
    event Action<GetPlayerDailyTasksResult>? OnTaskReseted;

    void GetAllDailyTasks(Action<GetAllDailyTasksResult>? result);
    void GetPlayerDailyTasks(Action<GetPlayerDailyTasksResult>? result);
    void AddTaskPoint(string taskID, Action<ModifyTaskPointResult>? result);
    void AddTaskPoint(string taskID, int points, Action<ModifyTaskPointResult>? result);
    void UpdateTaskPoint(string taskID, int points, Action<ModifyTaskPointResult>? result);
    void PickupTaskReward(string taskID, Action<ModifyTaskPointResult>? result);
    void ResetAndGetNewTasks(Action<GetPlayerDailyTasksResult>? result);
}
