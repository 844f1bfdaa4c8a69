/*
 * Holds the shapes that battle-pass data takes on its way through the server. BattlePassService
 * reads BattlePassDefinitions from title data and computes a BattlePassUserState from a definition
 * and the player's stored rows; the functions wrap these in the reply types. A definition is also
 * sent back whole in the full-information reply, so a public property added to it shows up there
 * unless it is marked JsonIgnore.
 */
using System.Text.Json.Serialization;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.BattlePass;

// The battle-pass definitions kept in the server-only title data "OrvikBattlePass", and the
// replies of its functions (JSON keys are the member names the game reads).

public sealed class BattlePassDefinitions
{
    public List<BattlePassDefinition> Instances { get; set; } = new();
}

public enum BattlePassDevelopmentState
{
    [JsonStringEnumMemberName("IN_DEVELOP")] InDevelop = 0,
    [JsonStringEnumMemberName("RELEASE")] Release = 1,
}

public sealed class BattlePassPeriod
{
    public DateTimeOffset Start { get; set; }
    public DateTimeOffset End { get; set; }
}

public sealed class BattlePassLevelDefinition
{
    /// <summary>
    /// Either reward may be null; a claim of that level is still recorded and answers with a null
    /// reward.
    /// </summary>
    public PrizeData? DefaultReward { get; set; }
    public PrizeData? PremiumReward { get; set; }
}

public sealed class BattlePassDefinition
{
    public string ID { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>
    /// LevelOf counts a step below 1 as 1, while the player's state reports the configured number
    /// unchanged.
    /// </summary>
    public int ExpStep { get; set; } = 100;
    public BattlePassPeriod? Duration { get; set; }
    /// <summary>
    /// A definition that names no state counts as released, and so is visible to players.
    /// </summary>
    public BattlePassDevelopmentState State { get; set; } = BattlePassDevelopmentState.Release;
    /// <summary>
    /// The position in the list is the level number, starting at 0. Claims are stored under it, so
    /// inserting or reordering levels moves existing claims to other rewards.
    /// </summary>
    public List<BattlePassLevelDefinition> LevelTree { get; set; } = new();
    public string CustomDataClassName { get; set; } = "";
    public string CustomRawData { get; set; } = "";

    /// <summary>
    /// Without a Duration both bounds are 0, which leaves IsActiveAt false at any time.
    /// </summary>
    [JsonIgnore]
    public long StartMs => Duration?.Start.ToUnixTimeMilliseconds() ?? 0;
    [JsonIgnore]
    public long EndMs => Duration?.End.ToUnixTimeMilliseconds() ?? 0;

    /// <summary>
    /// The start is included and the end is not: a pass from 1000 to 2000 is active at 1000 and
    /// 1999, but not at 2000.
    /// </summary>
    public bool IsActiveAt(long now) => now >= StartMs && now < EndMs;
}

/// <summary>One player's state in one pass, every figure computed by the server at the moment of the read.</summary>
public sealed class BattlePassUserState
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
    /// Level indexes in ascending order, as the claims query sorts them.
    /// </summary>
    public List<int> CollectedSimpleReward { get; set; } = new();
    public List<int> CollectedPremiumReward { get; set; } = new();
    public long MilisecondsToStart { get; set; }
    public long MilisecondsToEnd { get; set; }
    public long MilisecondsActive { get; set; }
    public string CustomDataClassName { get; set; } = "";
    public string CustomRawData { get; set; } = "";
}

public sealed class BattlePassStatesReply
{
    public List<BattlePassUserState> PlayerStates { get; set; } = new();
}

public sealed class BattlePassFullInformationReply
{
    public BattlePassUserState? PlayerState { get; set; }
    public BattlePassDefinition? Instance { get; set; }
}

public sealed class BattlePassExperienceReply
{
    /// <summary>
    /// Maps each pass ID to the player's total experience after the addition, not to the amount
    /// added.
    /// </summary>
    public Dictionary<string, int> ExpTable { get; set; } = new(StringComparer.Ordinal);
}

public sealed class BattlePassClaimReply
{
    public string InstanceID { get; set; } = "";
    public PrizeData? RecivedReward { get; set; }
    public bool IsPremium { get; set; }
}

public sealed class BattlePassInstanceReply
{
    public string InstanceID { get; set; } = "";
}
