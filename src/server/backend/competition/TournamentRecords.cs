/*
 * Holds the shapes of the configured tournament table, the board rows and the function replies.
 * TournamentFunctions loads the table from title data, picks definitions by id and fills the
 * replies; TournamentStore builds the board rows. The classes only carry data, so the rules on
 * their values are kept by the code that reads them.
 */
using System.Text.Json.Serialization;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Competition;

// The tournament definitions (title data "OrvikTournaments") and the functions' replies.

[JsonConverter(typeof(JsonStringEnumConverter))]
public enum TournamentPeriod { Hourly = 0, Daily = 1, Weekly = 2, Monthly = 3, Yearly = 4, Custom = 5 }

/// <summary>
/// Written to JSON by name, so renaming a member changes what clients receive. NONE also covers a
/// move whose target does not exist.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter))]
public enum TournamentMove { NONE = 0, UP = 1, DOWN = 2 }

public sealed class TournamentTable
{
    /// <summary>
    /// Hourly when the JSON leaves it out, being the enum's zero value.
    /// </summary>
    public TournamentPeriod Date { get; set; }
    /// <summary>For <see cref="TournamentPeriod.Custom"/>: the period's length in seconds, counted from the Unix epoch.</summary>
    public int DateTimestamp { get; set; }
    /// <summary>
    /// Keyed by tournament id; lookups use the key, not the definition's own TounamentID.
    /// </summary>
    public Dictionary<string, TournamentDefinition> Tournaments { get; set; } = new();
}

public sealed class TournamentDefinition
{
    /// <summary>
    /// LoadAsync fills it from the map's key when it is left empty.
    /// </summary>
    public string TounamentID { get; set; } = "";
    public string TournamentName { get; set; } = "";
    /// <summary>
    /// The first definition marked so takes players without a valid placement; if none is marked,
    /// the map's first does.
    /// </summary>
    public bool IsDefault { get; set; }
    /// <summary>
    /// Used only when the reached position sets NextTournament, and ignored unless it is a key of
    /// the map.
    /// </summary>
    public string NextTournamentID { get; set; } = "";
    public string DowngradeTournamentID { get; set; } = "";
    /// <summary>
    /// Ordered by place, the winner's first; places beyond the list earn nothing and stay put.
    /// </summary>
    public List<TournamentPrizePosition> Positions { get; set; } = new();
}

public sealed class TournamentPrizePosition
{
    public bool NextTournament { get; set; }
    public bool DowngradeTournament { get; set; }
    /// <summary>
    /// Null or empty means the place pays nothing.
    /// </summary>
    public PrizeData? Prizes { get; set; }
}

public sealed class TournamentBoardRow
{
    public string FabId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>
    /// The stored 64-bit points, passed through LeaderboardStore.ClampValue.
    /// </summary>
    public int StatValue { get; set; }
    /// <summary>0-based, as on every board; the finish reports 1-based places.</summary>
    public int Position { get; set; }
    public string AvatarUrl { get; set; } = "";
    public PrizeData? Reward { get; set; }
}

public sealed class TournamentStateReply
{
    public string ProfileID { get; set; } = "";
    /// <summary>
    /// The tournament joined, or the one he would join when Joined is false.
    /// </summary>
    public string PlayerTournamentID { get; set; } = "";
    public string TournamentName { get; set; } = "";
    public bool Joined { get; set; }
    /// <summary>
    /// True when the period is over but the entry still awaits FinishTournament.
    /// </summary>
    public bool Finished { get; set; }
    /// <summary>Milliseconds until the period ends; 0 once it has.</summary>
    public int TimeLeft { get; set; }
    public List<TournamentBoardRow> Leaderboard { get; set; } = new();
}

public sealed class TournamentFinishReply
{
    public string ProfileID { get; set; } = "";
    /// <summary>1-based place: the winner finished 1st.</summary>
    public int Position { get; set; }
    public int PositionValue { get; set; }
    public PrizeData? Prize { get; set; }
    public string FinishTournamentID { get; set; } = "";
    public string FinishTournamentName { get; set; } = "";
    public TournamentMove NewMigration { get; set; }
    /// <summary>
    /// Where the next join leads; it equals the finished tournament's id when nobody moved and it
    /// still exists.
    /// </summary>
    public string NewTournamentID { get; set; } = "";
    public string NewTournamentName { get; set; } = "";
}
