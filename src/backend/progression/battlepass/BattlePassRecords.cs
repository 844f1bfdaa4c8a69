/*
 * Holds the data shapes of the battle pass: pass definitions, the player's state in them, the
 * bodies of the backend's replies and the results handed to game code. OrvikBattlePass parses a
 * reply into one of the Callback classes and copies its content into the matching result record,
 * which adds success and error from OrvikResult. The one real computation is
 * GetLevelTreeDetailList, which joins a pass's level tree with the player's state into display
 * rows.
 */
namespace Orvik;

// The battle pass as the backend answers it (JSON keys are the member names). The client never
// reads the definitions itself; it lays a pass's levels out against the player's state.

public sealed class BattlePassData
{
    public List<BattlePassInstance> Instances { get; set; } = new();
}

public enum DevelopmentState
{
    IN_DEVELOP = 0,
    RELEASE = 1,
}

public sealed class Period
{
    public DateTime Start { get; set; }
    public DateTime End { get; set; }
}

/// <summary>
/// A level has no number of its own; its position in LevelTree identifies it. Reordering the list
/// therefore changes which rewards count as collected.
/// </summary>
public sealed class BattlePassLevel
{
    public PrizeObject? DefaultReward { get; set; }
    public PrizeObject? PremiumReward { get; set; }
}

public sealed class BattlePassInstance
{
    public string ID { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Description { get; set; } = "";
    public int ExpStep { get; set; } = 100;
    /// <summary>
    /// The initialiser gives a new instance a one-month period from the current UTC time, so a
    /// Duration that nothing has set still holds usable dates.
    /// </summary>
    public Period Duration { get; set; } = new() { Start = DateTime.UtcNow, End = DateTime.UtcNow.AddMonths(1) };
    public DevelopmentState State { get; set; }
    /// <summary>
    /// May be null; GetLevelTreeDetailList then yields no rows.
    /// </summary>
    public List<BattlePassLevel>? LevelTree { get; set; }
    public string CustomDataClassName { get; set; } = "";
    public string CustomRawData { get; set; } = "";

    /// <summary>
    /// Parses CustomRawData anew on each call, so keep the returned object if it is needed often.
    /// </summary>
    public T? GetCustomData<T>() where T : class => GameJson.Read<T>(CustomRawData);
}

/// <summary>One player's state in one pass; every figure is the backend's, computed from its own clock.</summary>
public sealed class BattlePassUserInfo
{
    public string PlayerID { get; set; } = "";
    public string BattlePassID { get; set; } = "";
    public bool PremiumRewardAvailable { get; set; }
    public string BattlePassName { get; set; } = "";
    public bool IsActive { get; set; }
    public int PlayerLevel { get; set; }
    public int PlayerExp { get; set; }
    public int ExpOfCurrentLevel { get; set; }
    public int ExpStep { get; set; }
    public int RewardBadgeCount { get; set; }
    /// <summary>
    /// Zero-based indices into the pass's LevelTree, for the default rewards already taken; null
    /// counts as none.
    /// </summary>
    public int[]? CollectedSimpleReward { get; set; }
    public int[]? CollectedPremiumReward { get; set; }
    /// <summary>
    /// BattlePassUtils.GetFrameTimeLabel uses this only while IsActive is false, and shows nothing
    /// when it is zero or negative.
    /// </summary>
    public long MilisecondsToStart { get; set; }
    public long MilisecondsToEnd { get; set; }
    public long MilisecondsActive { get; set; }
    public string CustomDataClassName { get; set; } = "";
    public string CustomRawData { get; set; } = "";

    public T? GetCustomData<T>() where T : class => GameJson.Read<T>(CustomRawData);
}

/// <summary>One display row: a level of the tree against the player's state.</summary>
public sealed class BattlePassLevelInfo
{
    public string battlePassID = "";
    public int LevelIndex;
    public BattlePassLevel? LevelDetail;
    public int PlayerLevel;
    public int ExpOfCurrentLevel;
    public int ExpStep;
    public bool IsPassActive;
    public bool IsPremium;
    public bool IsPremiumRewardCollected;
    public bool IsDefaultRewardCollected;
    public bool IsLast;
}

public sealed class BattlePassPlayerStateRequest
{
    /// <summary>
    /// Sent to the backend as BattlePassID; a null here is replaced by an empty string on the way.
    /// </summary>
    public string SpecificID { get; set; } = "";
    public bool IncludeNotStarted { get; set; }
    public bool IncludeOutdated { get; set; }
}

/// <summary>Base of a pass's own custom data.</summary>
public class OrvikBattlePassCustomData : OrvikBaseCustomData
{
    public string Tag = "";
}

public sealed class BattlePassPlayerStatesCallback
{
    public List<BattlePassUserInfo>? PlayerStates { get; set; }
}

public sealed class BattlePassFullInformationCallback
{
    public BattlePassUserInfo? PlayerState { get; set; }
    public BattlePassInstance? Instance { get; set; }
}

public sealed class BattlePassAddExpirienceCallback
{
    /// <summary>
    /// Maps a pass ID to an experience value. OrvikBattlePass takes the first entry after adding to
    /// one pass, and walks the whole table after adding to all active ones.
    /// </summary>
    public Dictionary<string, int>? ExpTable { get; set; }
}

public sealed class BattlePassGrantAwardCallback
{
    public string InstanceID { get; set; } = "";
    public PrizeObject? RecivedReward { get; set; }
    public bool IsPremium { get; set; }
}

public sealed class BattlePassInstanceCallback
{
    public string InstanceID { get; set; } = "";
}

public sealed record GetPlayerBattlePassStatesResult : OrvikResult
{
    public List<BattlePassUserInfo>? PlayerStates { get; init; }
}

public sealed record GetBattlePassFullInformationResult : OrvikResult
{
    public BattlePassUserInfo? PlayerState { get; init; }
    public BattlePassInstance? Instance { get; init; }

    /// <summary>The pass's levels in order, each against the player's state; empty without a tree.</summary>
    public List<BattlePassLevelInfo> GetLevelTreeDetailList()
    {
        // Both halves are needed: a failed result, a reply without player state or a pass without
        // a tree gives an empty list, not null, so callers can iterate without a check.
        if (Instance?.LevelTree is not { } tree || PlayerState is not { } state)
            return new List<BattlePassLevelInfo>();
        // A missing array means nothing was collected, and the empty substitute lets the Contains
        // calls below run.
        var simple = state.CollectedSimpleReward ?? [];
        var premium = state.CollectedPremiumReward ?? [];
        // The list position i links a level to the collected indices. With three levels and
        // CollectedSimpleReward of [0, 2], rows 0 and 2 have their default reward collected, row 1
        // does not, and row 2 is the last. Player figures repeat on every row; ExpStep comes from
        // the pass definition, not from the player's state.
        return tree.Select((level, i) => new BattlePassLevelInfo
        {
            battlePassID = state.BattlePassID,
            ExpStep = Instance.ExpStep,
            IsPassActive = state.IsActive,
            ExpOfCurrentLevel = state.ExpOfCurrentLevel,
            PlayerLevel = state.PlayerLevel,
            IsDefaultRewardCollected = simple.Contains(i),
            IsPremiumRewardCollected = premium.Contains(i),
            IsPremium = state.PremiumRewardAvailable,
            LevelDetail = level,
            LevelIndex = i,
            IsLast = i == tree.Count - 1,
        }).ToList();
    }
}

public sealed record AddExpirienceToInstanceResult : OrvikResult
{
    public int NewExp { get; init; }
    /// <summary>
    /// Null on a successful result when the reply carried no experience entry; NewExp is then 0.
    /// </summary>
    public string? InstanceID { get; init; }
}

public sealed record AddExpirienceToAllInstancesResult : OrvikResult
{
    /// <summary>
    /// Set on each successful result, though possibly empty; null on failure.
    /// </summary>
    public Dictionary<string, int>? NewExpTable { get; init; }
}

public sealed record GrandAwardToPlayerResult : OrvikResult
{
    public string? InstanceID { get; init; }
    public PrizeObject? RecivedReward { get; init; }
    public bool IsPremium { get; init; }
}

public sealed record GrantPremiumAccessResult : OrvikResult
{
    public string? InstanceID { get; init; }
}

public sealed record ResetBattlePassStateResult : OrvikResult
{
    public string? InstanceID { get; init; }
}
