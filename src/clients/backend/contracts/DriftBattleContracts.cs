namespace Sideways.Clients.Backend.Contracts;

// JSON shapes of "GetDriftBattle": a found match played as a timed drift battle. The member names are the JSON keys.

/// <summary>One player of a drift battle as the server counts him.</summary>
public sealed class DriftBattlePlayerData
{
    public string ProfileID { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>The points of his battle run as the server checked them; 0 until it is counted.</summary>
    public long Points { get; set; }
    /// <summary>"Driving" (no report yet), "Scored", "Refused" (the run check said no), "Late" (reported after the battle's time) or "Left" (no run, or a newer run replaced it).</summary>
    public string Status { get; set; } = "";
    /// <summary>1 for the winner; given once the battle is finished, 0 before.</summary>
    public int Place { get; set; }
}

/// <summary>A drift battle: its track and length, and the players in the server's order once every run is in or the time is over.</summary>
public sealed class DriftBattleData
{
    public string MatchID { get; set; } = "";
    public string Track { get; set; } = "";
    /// <summary>How long each player drives.</summary>
    public int Seconds { get; set; }
    /// <summary>How long after the match was made a player's run may start and still count.</summary>
    public int JoinSeconds { get; set; }
    public bool Finished { get; set; }
    public List<DriftBattlePlayerData> Players { get; set; } = new();
}

/// <summary>The battle's settings, from server title data "OrvikDriftBattle".</summary>
public sealed class DriftBattleRulesData
{
    public string Track { get; set; } = "DriftBattle";
    public int Seconds { get; set; } = 90;
    public int JoinSeconds { get; set; } = 45;
    /// <summary>Seconds a report may come after the battle's time and still count: a slow machine's game clock falls behind, and the network delays, but nobody drives on for long.</summary>
    public int GraceSeconds { get; set; } = 30;
}
