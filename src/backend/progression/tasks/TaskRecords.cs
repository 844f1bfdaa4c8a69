using System.Text.Json.Serialization;

namespace Orvik;

// The task model shared by achievements and daily tasks (JSON keys are the member names), the
// replies of their functions, and the modules' results and events.

public enum TaskType { ONE_SHOT = 0, STEPS = 1 }

/// <summary>How a point change applies: ADD adds the points, UPDATE sets the step count. Sent as a number.</summary>
public enum ModifyMethod { ADD = 0, UPDATE = 1 }

public enum AchievementsTabType { ALL = 0, ACTIVE = 1, COMPLETED = 2 }

public sealed class BaseTaskState
{
    public bool IsComplete { get; set; }
    public int CurrentStep { get; set; }
    public bool Rewarded { get; set; }
    public bool IsAvailable { get; set; } = true;
}

/// <summary>One achievement or daily task, with the player's state when the backend sent one.</summary>
public sealed class OrvikTask
{
    public string ID { get; set; } = "";
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public string Tag { get; set; } = "";
    public TaskType Type { get; set; }
    public int Steps { get; set; }
    public bool IsLockedByLevel { get; set; }
    public int LockLevel { get; set; }
    public string ExternalUrl { get; set; } = "";
    public PrizeObject? Reward { get; set; }
    public BaseTaskState? TaskState { get; set; }

    [JsonIgnore] public bool IsComplete => TaskState is { IsComplete: true };
    /// <summary>A task without state is open to everyone.</summary>
    [JsonIgnore] public bool IsAvailable => TaskState is null || TaskState.IsAvailable;
    /// <summary>A task without state has nothing to pick up, so it counts as rewarded.</summary>
    [JsonIgnore] public bool Rewarded => TaskState is null || TaskState.Rewarded;
    [JsonIgnore] public int CurrentStep => TaskState?.CurrentStep ?? 0;

    public void UpdateState(BaseTaskState? state) => TaskState = state;
}

/// <summary>A task table. <see cref="AutomaticReward"/> is read by the backend only.</summary>
public abstract class OrvikTasksData<T>
{
    public bool AutomaticReward { get; set; }

    public abstract List<T> GetTasks();
    public abstract void Add(T task);
    public abstract void Remove(T task);
    public abstract List<T> NewInstance();
}

public sealed class AchievementsData : OrvikTasksData<OrvikTask>
{
    public List<OrvikTask> Achievements { get; set; } = new();

    public override List<OrvikTask> GetTasks() => Achievements;
    public override void Add(OrvikTask task) => Achievements.Add(task);

    public override void Remove(OrvikTask task)
    {
        Achievements.Remove(task);
        Achievements.TrimExcess();
    }

    public override List<OrvikTask> NewInstance() => Achievements = new List<OrvikTask>();
}

public sealed class DailyTasksData : OrvikTasksData<OrvikTask>
{
    public List<OrvikTask> DailyTasks { get; set; } = new();
    /// <summary>How many tasks a player is offered a day; read by the backend only.</summary>
    public int DailyTasksCount { get; set; }

    public override List<OrvikTask> GetTasks() => DailyTasks;
    public override void Add(OrvikTask task) => DailyTasks.Add(task);

    public override void Remove(OrvikTask task)
    {
        DailyTasks.Remove(task);
        DailyTasks.TrimExcess();
    }

    public override List<OrvikTask> NewInstance() => DailyTasks = new List<OrvikTask>();
}

public sealed class PlayerTasksResponeData
{
    public List<OrvikTask>? Tasks { get; set; }
}

public sealed class AddTaskPointCallbackData
{
    public OrvikTask? Task { get; set; }
    public PrizeObject? ReceivedReward { get; set; }
}

public sealed record GetAchievementsTableResult : OrvikResult
{
    public AchievementsData? AchievementsData { get; init; }
}

public sealed record ModifyAchievementPointResult : OrvikResult
{
    public OrvikTask? Achievement { get; init; }
    public PrizeObject? ReceivedReward { get; init; }
}

public sealed record ResetAchievementResult : OrvikResult
{
    public OrvikTask? Achievement { get; init; }
}

public sealed record GetAllDailyTasksResult : OrvikResult
{
    public DailyTasksData? TasksData { get; init; }
}

public sealed record GetPlayerDailyTasksResult : OrvikResult
{
    public List<OrvikTask>? CurrentTasks { get; init; }
}

public sealed record ModifyTaskPointResult : OrvikResult
{
    public OrvikTask? Task { get; init; }
    public PrizeObject? ReceivedReward { get; init; }
}

public sealed record CompleteAchievementResult(OrvikTask Achievement, PrizeObject? ReceivedReward);

public sealed record CompleteTaskResult(OrvikTask Task, PrizeObject? ReceivedReward);
