namespace Orvik;

/// <summary>The ticket statuses as the backend spells them.</summary>
public static class MatchmakingUtils
{
    public const string StatusCanceled = "Canceled";
    public const string StatusMatched = "Matched";
    public const string StatusWaitingForPlayers = "WaitingForPlayers";
    public const string StatusWaitingForMatch = "WaitingForMatch";
}
