/*
 * Carries matchmaking data between the backend's types, OrvikMatchmaking and the game.
 * FromMatchConfig reduces a queue's configuration to a mode, a size and four rule flags, and
 * FindMatch uses those flags to decide which OrvikPlayerAttributes to fill on the ticket. The same
 * attributes class is read back from the members of a found match. MatchmakingStatus is the state
 * the module moves through, and the result records bring outcomes to callbacks.
 */
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

// Matchmaking as the module sees it: queues read from their configuration, the ticket's
// attributes, the players of a found match, and the module's results.

public enum MatchmakingMode
{
    Single = 0,
    Team = 1,
}

/// <summary>
/// A search goes from None to CreateTicket, follows the waiting states the backend reports, and
/// ends in Matched or Canceled. Canceled is brief, since the module moves straight on to None.
/// </summary>
public enum MatchmakingStatus
{
    None = 0,
    CreateTicket = 1,
    WaitingForPlayers = 2,
    WaitingForMatch = 3,
    Canceled = 4,
    Matched = 5,
}

public sealed class OrvikMatchmakingQueue
{
    public string QueueName = "";
    public MatchmakingMode Mode;
    public int PlayersCount;
    public bool IsLevelEquality;
    public bool IsStringEquality;
    public bool IsLevelDifference;
    public bool IsValueDifference;

    /// <summary>
    /// Looks at size alone, so a queue of two teams with one player each is a duel as well as a
    /// Team queue.
    /// </summary>
    public bool IsDuel() => PlayersCount == 2;

    /// <summary>
    /// Looks only at rule names, matched with exact case, and not at what the rules contain. A
    /// missing rule list counts as empty. A queue with two teams and MaxMatchSize 4 gives Team and
    /// PlayersCount 4; with null or empty Teams it gives Single.
    /// </summary>
    public static OrvikMatchmakingQueue FromMatchConfig(MatchmakingQueueConfig config)
    {
        var equal = config.StringEqualityRules ?? [];
        var diff = config.DifferenceRules ?? [];
        bool Has<T>(List<T> rules, Func<T, string> name, string wanted) => rules.Any(r => string.Equals(name(r), wanted, StringComparison.Ordinal));
        return new OrvikMatchmakingQueue
        {
            QueueName = config.Name,
            Mode = config.Teams is { Count: > 0 } ? MatchmakingMode.Team : MatchmakingMode.Single,
            PlayersCount = config.MaxMatchSize,
            IsLevelEquality = Has(equal, r => r.Name, OrvikConstants.LevelEqualityRuleName),
            IsStringEquality = Has(equal, r => r.Name, OrvikConstants.StringEqualityRuleName),
            IsLevelDifference = Has(diff, r => r.Name, OrvikConstants.LevelDifferenceRuleName),
            IsValueDifference = Has(diff, r => r.Name, OrvikConstants.ValueDifferenceRuleName),
        };
    }
}

/// <summary>The ticket's attributes, keys in this order. The backend writes "ProfileID" and the level itself.</summary>
public sealed class OrvikPlayerAttributes
{
    public string ProfileID { get; set; } = "";
    public string LevelEquality { get; set; } = "";
    public string MatchmakingStringEquality { get; set; } = "";
    /// <summary>
    /// Null when the queue has no such rule, which keeps that case apart from a real level of 0.
    /// </summary>
    public double? LevelDifference { get; set; }
    public double? ValueDifference { get; set; }
    public List<Latency>? Latencies { get; set; }
}

public sealed class Latency
{
    public string region { get; set; } = "";
    public int latency { get; set; }
}

public sealed class OrvikMatchmakingPlayer
{
    public string ProfileID = "";
    public string PlayerEntityID = "";
    public string Team = "";
}

/// <summary>
/// A null WaitTime selects the default wait, while 0 is sent as 0. The equality and difference
/// values are used only if the queue has the matching rule.
/// </summary>
public readonly record struct FindMatchRequest(string QueueName, int? WaitTime, string StringEqualityValue, double DifferenceValue);

public sealed record GetMatchmakingListResult : OrvikResult
{
    public List<OrvikMatchmakingQueue>? Queues { get; init; }
}

public sealed record GetQueueResult : OrvikResult
{
    public OrvikMatchmakingQueue? Queue { get; init; }
}

public sealed record FindMatchResult : OrvikResult
{
    public string? TicketID { get; init; }
    /// <summary>
    /// Comes from the first read of the ticket, not from the reply that created it.
    /// </summary>
    public DateTime CreatedDate { get; init; }
    public OrvikMatchmakingQueue? Queue { get; init; }
}

public sealed record CancelMatchResult : OrvikResult;

/// <summary>A found match: who plays, and where (the room named by the server details).</summary>
public sealed record StartMatchResult
{
    public string MatchID { get; init; } = "";
    public string TicketID { get; init; } = "";
    public string QueueName { get; init; } = "";
    public List<OrvikMatchmakingPlayer> Players { get; init; } = new();
    public MatchServerDetails? ServerDetails { get; init; }
}
