namespace Tarvo;

/// <summary>Where a drift battle stands, as the player is told.</summary>
public enum DriftBattleState
{
    /// <summary>No match yet: the player is in a matchmaking queue.</summary>
    Queueing,
    /// <summary>The match is known; reading its rules and getting into its room.</summary>
    Joining,
    /// <summary>In the room, waiting for the match's other players.</summary>
    Gathering,
    Countdown,
    Driving,
    /// <summary>Time is up; the run is with the server and the others are finishing.</summary>
    Reporting,
    Finished,
    Failed,
}
