namespace Sideways.Server.Backend.Competition;

// Replies of the leaderboard functions; JSON keys are the member names the game reads.

public sealed class PlayerBoardRow
{
    public string FabId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public int StatValue { get; set; }
    /// <summary>0-based rank on the whole board (or among the friends on the friends board).</summary>
    public int Position { get; set; }
    public string AvatarUrl { get; set; } = "";
}

public sealed class PlayerBoardReply
{
    public PlayerBoardRow ProfileResult { get; set; } = new();
    public List<PlayerBoardRow> Leaderboards { get; set; } = new();
}

public sealed class ClanBoardRow
{
    public string ClanId { get; set; } = "";
    public string ClanName { get; set; } = "";
    public int StatValue { get; set; }
    public int Position { get; set; }
    /// <summary>The viewer's own clan, so a screen can mark it.</summary>
    public string CurrentClanId { get; set; } = "";
}

public sealed class ClanBoardReply
{
    public ClanBoardRow ProfileResult { get; set; } = new();
    public List<ClanBoardRow> Leaderboards { get; set; } = new();
}
