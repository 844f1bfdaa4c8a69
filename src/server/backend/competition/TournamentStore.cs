/*
 * Stores tournament entries and each player's placement, the tournament his next join leads to. An
 * entry is inserted by a join, gains points while open, and is then either deleted by leaving or
 * marked finished; updates and deletes touch it only while finished_at is null. The conditional
 * writes report through their row count whether they took effect, which lets callers detect a lost
 * race. Writes run in the caller's WriteScope, and nothing here compares the clock with the
 * period's end, so callers must do that first.
 */
using System.Data.Common;
using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Competition;

/// <summary>
/// PlayerId and PeriodStart identify an entry. PeriodEnd is the first millisecond after the period,
/// and FinishedAt is null while the entry is open. AheadAsync passes the record itself as the
/// query's parameters, so renaming a property breaks that SQL as well as the mapping.
/// </summary>
public sealed record TournamentEntry(string PlayerId, long PeriodStart, long PeriodEnd, string TournamentId, long Points, long PointsAt, long JoinedAt, long? FinishedAt);

/// <summary>Tournament entries: one per player and period, ranked by points, then by who reached them first.</summary>
public static class TournamentStore
{
    /// <summary>
    /// The aliases must match the parameters of TournamentEntry, by which Dapper builds the record.
    /// </summary>
    private const string EntrySelect =
        "SELECT player_id AS PlayerId, period_start AS PeriodStart, period_end AS PeriodEnd, tournament_id AS TournamentId, points AS Points, " +
        "points_at AS PointsAt, joined_at AS JoinedAt, finished_at AS FinishedAt FROM tournament_entries";

    /// <summary>The entry the player has not finished yet; a player holds at most one.</summary>
    public static Task<TournamentEntry?> OpenEntryAsync(DbConnection c, string playerId, DbTransaction? t = null) =>
        c.QueryFirstOrDefaultAsync<TournamentEntry>(EntrySelect + " WHERE player_id = @playerId AND finished_at IS NULL ORDER BY period_start DESC LIMIT 1",
            new { playerId }, t);

    /// <summary>
    /// Null until a finish has stored a placement, since joining alone writes none. The id may no
    /// longer be in the table; TournamentFunctions.Placement then falls back to the default.
    /// </summary>
    public static async Task<string?> PlacementAsync(DbConnection c, string playerId, DbTransaction? t = null) =>
        await c.QueryFirstOrDefaultAsync<string?>("SELECT tournament_id FROM tournament_players WHERE player_id = @playerId", new { playerId }, t);

    /// <summary>
    /// Keeps one row per player, replacing the earlier placement. It leaves entries alone, so it
    /// affects only later joins.
    /// </summary>
    public static Task SetPlacementAsync(WriteScope w, string playerId, string tournamentId, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO tournament_players (player_id, tournament_id, updated_at) VALUES (@playerId, @tournamentId, @now) " +
            "ON CONFLICT (player_id) DO UPDATE SET tournament_id = excluded.tournament_id, updated_at = excluded.updated_at",
            new { playerId, tournamentId, now }, w.Transaction);

    /// <summary>False when the player already has an entry in this period.</summary>
    public static async Task<bool> JoinAsync(WriteScope w, string playerId, string tournamentId, long start, long end, long now) =>
        await w.Connection.ExecuteAsync(
            "INSERT INTO tournament_entries (player_id, period_start, period_end, tournament_id, points, points_at, joined_at) " +
            "VALUES (@playerId, @start, @end, @tournamentId, 0, @now, @now) ON CONFLICT (player_id, period_start) DO NOTHING",
            new { playerId, start, end, tournamentId, now }, w.Transaction) == 1;

    /// <summary>
    /// Removes the row instead of closing it, which frees the player and period key for another
    /// join. The finished_at condition keeps settled entries from being deleted.
    /// </summary>
    public static Task LeaveAsync(WriteScope w, string playerId, long start) =>
        w.Connection.ExecuteAsync("DELETE FROM tournament_entries WHERE player_id = @playerId AND period_start = @start AND finished_at IS NULL",
            new { playerId, start }, w.Transaction);

    /// <summary>points_at moves only when the points do, so equal points rank by who got there first.</summary>
    public static Task SetPointsAsync(WriteScope w, string playerId, long start, long points, long now) =>
        w.Connection.ExecuteAsync(
            "UPDATE tournament_entries SET points_at = CASE WHEN points = @points THEN points_at ELSE @now END, points = @points " +
            "WHERE player_id = @playerId AND period_start = @start AND finished_at IS NULL",
            new { playerId, start, points, now }, w.Transaction);

    /// <summary>Marks the entry finished; false when another finish got there first.</summary>
    public static async Task<bool> MarkFinishedAsync(WriteScope w, string playerId, long start, long now) =>
        await w.Connection.ExecuteAsync(
            "UPDATE tournament_entries SET finished_at = @now WHERE player_id = @playerId AND period_start = @start AND finished_at IS NULL",
            new { playerId, start, now }, w.Transaction) == 1;

    /// <summary>Entries ahead of this one in its tournament and period.</summary>
    public static async Task<int> AheadAsync(DbConnection c, TournamentEntry e, DbTransaction? t = null) =>
        (int)await c.ExecuteScalarAsync<long>(
            "SELECT (SELECT COUNT(*) FROM tournament_entries WHERE tournament_id = @TournamentId AND period_start = @PeriodStart AND points > @Points) + " +
            "(SELECT COUNT(*) FROM tournament_entries WHERE tournament_id = @TournamentId AND period_start = @PeriodStart AND points = @Points " +
            "AND (points_at < @PointsAt OR (points_at = @PointsAt AND player_id < @PlayerId)))", e, t);

    /// <summary>
    /// The name and avatar may be null in players; BoardAsync turns them into empty strings.
    /// </summary>
    private sealed record BoardRow(string PlayerId, long Points, string? DisplayName, string? AvatarUrl);

    /// <summary>
    /// Lists the first rows of one tournament and period, finished entries included. The sort must
    /// agree with AheadAsync, or the board and the place paid at the finish would differ: more
    /// points first, then the earlier points_at, then the smaller player id.
    /// </summary>
    public static async Task<List<TournamentBoardRow>> BoardAsync(DbConnection c, string tournamentId, long start, int count, TournamentDefinition? definition)
    {
        // No transaction is passed, so this suits the plain connection that StateAsync opens.
        var rows = await c.QueryAsync<BoardRow>(
            "SELECT e.player_id AS PlayerId, e.points AS Points, p.display_name AS DisplayName, p.avatar_url AS AvatarUrl " +
            "FROM tournament_entries e JOIN players p ON p.id = e.player_id WHERE e.tournament_id = @tournamentId AND e.period_start = @start " +
            "ORDER BY e.points DESC, e.points_at, e.player_id LIMIT @count", new { tournamentId, start, count });
        // The row's index serves as its place. With points 90, 70 and 70, the 70 reached earlier
        // gets Position 1 and the later one Position 2, so ties never share a place. Rewards come
        // from the same index, and rows beyond the configured positions, or without a definition,
        // get null.
        return rows.Select((r, i) => new TournamentBoardRow
        {
            FabId = r.PlayerId,
            DisplayName = r.DisplayName ?? "",
            AvatarUrl = r.AvatarUrl ?? "",
            StatValue = LeaderboardStore.ClampValue(r.Points),
            Position = i,
            Reward = definition is not null && i < definition.Positions.Count ? definition.Positions[i].Prizes : null,
        }).ToList();
    }
}
