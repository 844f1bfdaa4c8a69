using System.Text.Json.Serialization;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Competition;

// The task tables (title data "OrvikAchievements", "OrvikDailyTasks") and the functions' replies.

// The names are the task tables' own text, so they keep their underscores.
#pragma warning disable CA1707
[JsonConverter(typeof(JsonStringEnumConverter))]
public enum TaskKind { ONE_SHOT = 0, STEPS = 1 }
#pragma warning restore CA1707

public sealed class TaskDefinition
{
    public string ID { get; set; } = "";
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public string Tag { get; set; } = "";
    public TaskKind Type { get; set; }
    public int Steps { get; set; }
    public bool IsLockedByLevel { get; set; }
    public int LockLevel { get; set; }
    public string ExternalUrl { get; set; } = "";
    public PrizeData? Reward { get; set; }
    public TaskStateData? TaskState { get; set; }

    /// <summary>Steps to completion: one for a single-completion task.</summary>
    [JsonIgnore]
    public int Goal => Type == TaskKind.STEPS ? Math.Max(1, Steps) : 1;

    public TaskDefinition WithState(TaskStateData? state)
    {
        var copy = (TaskDefinition)MemberwiseClone();
        copy.TaskState = state;
        return copy;
    }
}

public sealed class TaskStateData
{
    public bool IsComplete { get; set; }
    public int CurrentStep { get; set; }
    public bool Rewarded { get; set; }
    public bool IsAvailable { get; set; } = true;
}

public sealed class AchievementTable
{
    /// <summary>A completed achievement pays at once, in the transaction that completed it.</summary>
    public bool AutomaticReward { get; set; }
    public List<TaskDefinition> Achievements { get; set; } = new();
}

public sealed class DailyTaskTable
{
    public bool AutomaticReward { get; set; }
    /// <summary>How many tasks a player is offered a day.</summary>
    public int DailyTasksCount { get; set; }
    public List<TaskDefinition> DailyTasks { get; set; } = new();
}

public sealed class PlayerTasksReply
{
    public List<TaskDefinition> Tasks { get; set; } = new();
}

public sealed class TaskPointReply
{
    public TaskDefinition Task { get; set; } = new();
    public PrizeData? ReceivedReward { get; set; }
}
