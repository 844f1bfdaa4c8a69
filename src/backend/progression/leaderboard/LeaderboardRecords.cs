/*
 * Holds the data that passes between the game, OrvikLeaderboard and the cloud calls.
 * OrvikLeaderboard fills a request struct, FabLeaderboard copies it into a payload, and the reply
 * is read into GetProfileCallback or GetClanProfileCallback. Their two members are then handed on,
 * uncopied, in the matching result record, which gets its success flag and error from OrvikResult.
 */
namespace Orvik;

// Board rows and replies of the leaderboard functions (JSON keys are the member names), the
// requests the module fills and its results.

public sealed class PlayerLeaderboardEntry
{
    public string FabId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public int StatValue { get; set; }
    /// <summary>0-based rank as the backend reports it.</summary>
    public int Position { get; set; }
    public string AvatarUrl { get; set; } = "";
}

public sealed class ClanLeaderboardEntry
{
    public string ClanId { get; set; } = "";
    public string ClanName { get; set; } = "";
    public int StatValue { get; set; }
    public int Position { get; set; }
    public string CurrentClanId { get; set; } = "";
}

/// <summary>
/// OrvikLeaderboard tests neither member for null and copies both into the result, so a null here
/// reaches the game.
/// </summary>
public sealed class GetProfileCallback
{
    public PlayerLeaderboardEntry? ProfileResult { get; set; }
    public List<PlayerLeaderboardEntry>? Leaderboards { get; set; }
}

public sealed class GetClanProfileCallback
{
    public ClanLeaderboardEntry? ProfileResult { get; set; }
    public List<ClanLeaderboardEntry>? Leaderboards { get; set; }
}

public readonly record struct GetLeaderboardRequest(string ProfileID, string StatisticName, int MaxCount);

/// <summary>
/// Carries an entity ID, not the profile ID of GetLeaderboardRequest; the two come from different
/// members of the profile.
/// </summary>
public readonly record struct GetClanLeaderboardRequest(string ViewerEntityID, string StatisticName, int MaxCount);

public readonly record struct UpdateStatisticRequest(string ProfileID, string StatisticName, int Value);

public readonly record struct UpdateClanStatisticRequest(string ClanID, string StatisticName, int Value);

/// <summary>
/// On failure both members stay null and Error is set, so check IsSuccess before reading them.
/// </summary>
public sealed record GetLeaderboardResult : OrvikResult
{
    public PlayerLeaderboardEntry? ProfileResult { get; init; }
    public List<PlayerLeaderboardEntry>? Leaderboards { get; init; }
}

public sealed record GetClanLeaderboardResult : OrvikResult
{
    public ClanLeaderboardEntry? ProfileResult { get; init; }
    public List<ClanLeaderboardEntry>? Leaderboards { get; init; }
}

public sealed record UpdateStatisticResult : OrvikResult;

public sealed record ResetPlayersStatisticsResult : OrvikResult;
