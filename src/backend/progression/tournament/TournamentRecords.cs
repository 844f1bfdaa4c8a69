/*
 * Plain data for the tournament feature, in three layers. Definitions and the callback classes are
 * filled from backend JSON, which is why they have settable members and defaults for absent keys.
 * OrvikTournament then copies what callers need into the init-only result records, which take
 * IsSuccess and Error from OrvikResult. Renaming a member of the JSON classes changes the key it
 * is read from.
 */
namespace Orvik;

// Tournament definitions as the backend keeps them, the replies of the tournament functions
// (JSON keys are the member names) and the module's results.

public enum TournamentDate { Hourly = 0, Daily = 1, Weekly = 2, Monthly = 3, Yearly = 4, Custom = 5 }

/// <summary>
/// NONE is 0 and therefore the default: a reply without the key, and a failed
/// FinishTournamentResult, both read as NONE.
/// </summary>
public enum TournamentMigration { NONE = 0, UP = 1, DOWN = 2 }

public sealed class TournamentData
{
    public TournamentDate Date { get; set; }
    public int DateTimestamp { get; set; }
    /// <summary>
    /// Null when the reply has no such key, which is different from an empty table.
    /// </summary>
    public Dictionary<string, TournamentObject>? Tournaments { get; set; }
}

public sealed class TournamentObject
{
    /// <summary>
    /// The spelling is part of the data format: under a corrected name the key would no longer
    /// match and the ID would stay empty.
    /// </summary>
    public string TounamentID { get; set; } = "";
    public string TournamentName { get; set; } = "";
    public bool IsDefault { get; set; }
    public string NextTournamentID { get; set; } = "";
    public string DowngradeTournamentID { get; set; } = "";
    public List<TournamentPosition>? Positions { get; set; }
}

/// <summary>
/// What one finishing place leads to. The two flags belong with NextTournamentID and
/// DowngradeTournamentID of the tournament; the module passes them through without acting on them.
/// </summary>
public sealed class TournamentPosition
{
    public bool NextTournament { get; set; }
    public bool DowngradeTournament { get; set; }
    public PrizeObject? Prizes { get; set; }
}

/// <summary>One tournament board row: a leaderboard entry plus the prize of its place.</summary>
public sealed class PlayerTournamnetEntry
{
    public string FabId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public int StatValue { get; set; }
    /// <summary>0-based, as on every board.</summary>
    public int Position { get; set; }
    public string AvatarUrl { get; set; } = "";
    /// <summary>
    /// Nullable, so a row has to be shown without a prize when none is given.
    /// </summary>
    public PrizeObject? Reward { get; set; }
}

public sealed class TournamentStateCallback
{
    public string ProfileID { get; set; } = "";
    public string PlayerTournamentID { get; set; } = "";
    public string TournamentName { get; set; } = "";
    public bool Joined { get; set; }
    public bool Finished { get; set; }
    /// <summary>Milliseconds until the period ends.</summary>
    public int TimeLeft { get; set; }
    public List<PlayerTournamnetEntry>? Leaderboard { get; set; }
}

/// <summary>
/// The finish reply as received. PositionValue, FinishTournamentID and FinishTournamentName stop
/// here: the module does not copy them into FinishTournamentResult.
/// </summary>
public sealed class TournamentFinishCallback
{
    public string ProfileID { get; set; } = "";
    /// <summary>1-based place: 1 is the winner.</summary>
    public int Position { get; set; }
    public int PositionValue { get; set; }
    public PrizeObject? Prize { get; set; }
    public string FinishTournamentID { get; set; } = "";
    public string FinishTournamentName { get; set; } = "";
    public TournamentMigration NewMigration { get; set; }
    public string NewTournamentID { get; set; } = "";
    public string NewTournamentName { get; set; } = "";
}

/// <summary>
/// On failure only IsSuccess and Error are set, so Joined = false or TimeLeft = 0 says nothing
/// about the tournament until IsSuccess has been checked.
/// </summary>
public sealed record GetTournamentStateResult : OrvikResult
{
    public string? ProfileID { get; init; }
    public string? PlayerTournamentID { get; init; }
    public string? TournamentName { get; init; }
    public bool Joined { get; init; }
    public bool Finished { get; init; }
    public int TimeLeft { get; init; }
    public List<PlayerTournamnetEntry>? Leaderboard { get; init; }
}

public sealed record JoinTournamentResult : OrvikResult
{
    public string? JoinedTournamentID { get; init; }
}

public sealed record LeaveTournamentResult : OrvikResult;

public sealed record UpdateTournamentPointResult : OrvikResult;

public sealed record FinishTournamentResult : OrvikResult
{
    public string? ProfileID { get; init; }
    /// <summary>
    /// Copied unchanged from the reply, so 1 is the winner; a failed result leaves it at 0, which
    /// is no place at all.
    /// </summary>
    public int Position { get; init; }
    public PrizeObject? Prize { get; init; }
    public string? NewTournamentID { get; init; }
    public string? NewTournamentName { get; init; }
    /// <summary>Whether the next join goes up, down or stays.</summary>
    public TournamentMigration NewMigration { get; init; }
}

public sealed record GetTournamentDataResult : OrvikResult
{
    public TournamentObject? Tournament { get; init; }
}

public sealed record GetAllTournamentsResult : OrvikResult
{
    /// <summary>
    /// Null on failure; on success it is the parsed reply object itself.
    /// </summary>
    public TournamentData? Tournaments { get; init; }
}
