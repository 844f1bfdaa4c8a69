using System.Text.Json;

namespace Sideways.Clients.Backend.Contracts;

// Matchmaking tickets, matches and queue configurations, as the service and the game exchange them.

/// <summary>A ticket member's attributes: a JSON object, or the same object as escaped text.</summary>
public sealed class MatchmakingPlayerAttributes
{
    public JsonElement? DataObject { get; set; }
    public string? EscapedDataObject { get; set; }
}

public sealed class MatchmakingPlayer
{
    public EntityKey Entity { get; set; } = new();
    public MatchmakingPlayerAttributes? Attributes { get; set; }
}

public sealed class MatchmakingPlayerWithTeamAssignment
{
    public EntityKey Entity { get; set; } = new();
    public MatchmakingPlayerAttributes? Attributes { get; set; }
    public string? TeamId { get; set; }
}

public sealed class CreateMatchmakingTicketRequest
{
    public MatchmakingPlayer Creator { get; set; } = new();
    public int GiveUpAfterSeconds { get; set; }
    public string QueueName { get; set; } = "";
}

public sealed class CreateMatchmakingTicketResult
{
    public string TicketId { get; set; } = "";
}

public sealed class GetMatchmakingTicketRequest
{
    public string TicketId { get; set; } = "";
    public string QueueName { get; set; } = "";
}

public sealed class GetMatchmakingTicketResult
{
    public string TicketId { get; set; } = "";
    public string QueueName { get; set; } = "";
    /// <summary>"WaitingForPlayers", "WaitingForMatch", "Matched" or "Canceled".</summary>
    public string Status { get; set; } = "";
    public string? MatchId { get; set; }
    public string? CancellationReasonString { get; set; }
    public DateTime Created { get; set; }
    public int GiveUpAfterSeconds { get; set; }
    public EntityKey Creator { get; set; } = new();
    public List<MatchmakingPlayer> Members { get; set; } = new();
}

public sealed class GetMatchRequest
{
    public string MatchId { get; set; } = "";
    public string QueueName { get; set; } = "";
    public bool ReturnMemberAttributes { get; set; }
}

/// <summary>Where the matched players meet: a room of the room service named after the match.</summary>
public sealed class MatchServerDetails
{
    public string RoomName { get; set; } = "";
    public string Region { get; set; } = "";
}

public sealed class GetMatchResult
{
    public string MatchId { get; set; } = "";
    public string QueueName { get; set; } = "";
    public List<MatchmakingPlayerWithTeamAssignment> Members { get; set; } = new();
    public MatchServerDetails? ServerDetails { get; set; }
}

public sealed class CancelAllMatchmakingTicketsForPlayerRequest
{
    public EntityKey Entity { get; set; } = new();
    public string QueueName { get; set; } = "";
}

/// <summary>Which attribute of a ticket a rule reads.</summary>
public sealed class QueueRuleAttribute
{
    public string Path { get; set; } = "";
    public string Source { get; set; } = "User";
}

public sealed class StringEqualityRule
{
    public string Name { get; set; } = "";
    public QueueRuleAttribute Attribute { get; set; } = new();
    public string? DefaultAttributeValue { get; set; }
}

/// <summary>A maximum difference that widens by <see cref="Delta"/> every <see cref="SecondsBetweenExpansions"/> a ticket waits, up to <see cref="Limit"/>.</summary>
public sealed class LinearDifferenceExpansion
{
    public double Delta { get; set; }
    public double Limit { get; set; }
    public int SecondsBetweenExpansions { get; set; }
}

public sealed class DifferenceRule
{
    public string Name { get; set; } = "";
    public QueueRuleAttribute Attribute { get; set; } = new();
    public double Difference { get; set; }
    public double? DefaultAttributeValue { get; set; }
    public LinearDifferenceExpansion? LinearExpansion { get; set; }
}

public sealed class MatchmakingQueueTeam
{
    public string Name { get; set; } = "";
    public int MinTeamSize { get; set; }
    public int MaxTeamSize { get; set; }
}

public sealed class MatchmakingQueueConfig
{
    public string Name { get; set; } = "";
    public int MinMatchSize { get; set; }
    public int MaxMatchSize { get; set; }
    /// <summary>
    /// How long the oldest player of a forming match waits for a full one; after that a match of at least
    /// <see cref="MinMatchSize"/> starts. Absent: <c>MatchRules.DefaultFullMatchWaitSeconds</c>.
    /// </summary>
    public int? FullMatchWaitSeconds { get; set; }
    public bool ServerAllocationEnabled { get; set; }
    public List<MatchmakingQueueTeam>? Teams { get; set; }
    public List<StringEqualityRule>? StringEqualityRules { get; set; }
    public List<DifferenceRule>? DifferenceRules { get; set; }
}

public sealed class ListMatchmakingQueuesResult
{
    public List<MatchmakingQueueConfig> MatchMakingQueues { get; set; } = new();
}

public sealed class GetMatchmakingQueueResult
{
    public MatchmakingQueueConfig? MatchmakingQueue { get; set; }
}
