/*
 * Stores runs and personal bests as SQL rows through Dapper. A run is open while reported_at is
 * null, and it closes in one of two ways: AbandonOpenRunsAsync closes it unreported, or
 * TryClaimAsync stamps it and FinishAsync then records the outcome and rewards. Bests live in a
 * second table, which the caller reads with GetBestAsync and writes with SetBestAsync.
 */
using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Runs;

/// <summary>
/// Dapper fills this through its constructor, so the aliases in GetAsync must keep these names and
/// this order. After a claim and before FinishAsync, ReportedAt is set while Outcome is still null.
/// </summary>
public sealed record RunRow(string RunToken, string PlayerId, string Track, string Car, long StartedAt, long? ReportedAt, string? Outcome);

public sealed record RunBestRow(long BestPoints, long BestDrift);

/// <summary>The runs table and the per-track-and-car bests. Every write runs in the caller's transaction.</summary>
public static class RunStore
{
    /// <summary>
    /// Stamping reported_at also makes a later TryClaimAsync for these tokens match no row. The
    /// result is the number of runs closed, 0 if none was open.
    /// </summary>
    public static Task<int> AbandonOpenRunsAsync(WriteScope w, string playerId, long now) =>
        w.Connection.ExecuteAsync(
            "UPDATE runs SET reported_at = @now, outcome = 'abandoned' WHERE player_id = @playerId AND reported_at IS NULL",
            new { playerId, now }, w.Transaction);

    /// <summary>
    /// Leaves reported_at out, because a null there is what marks the run as open.
    /// </summary>
    public static Task InsertAsync(WriteScope w, string token, string playerId, string track, string car, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO runs (run_token, player_id, track, car, started_at) VALUES (@token, @playerId, @track, @car, @now)",
            new { token, playerId, track, car, now }, w.Transaction);

    /// <summary>
    /// Finds the run by token alone; PlayerId in the row tells whose it is, and null means the
    /// token is unknown.
    /// </summary>
    public static Task<RunRow?> GetAsync(WriteScope w, string token) =>
        w.Connection.QueryFirstOrDefaultAsync<RunRow>(
            "SELECT run_token AS RunToken, player_id AS PlayerId, track AS Track, car AS Car, started_at AS StartedAt, " +
            "reported_at AS ReportedAt, outcome AS Outcome FROM runs WHERE run_token = @token",
            new { token }, w.Transaction);

    /// <summary>Claims the run for this report: true exactly once per token.</summary>
    public static async Task<bool> TryClaimAsync(WriteScope w, string token, string playerId, long now) =>
        await w.Connection.ExecuteAsync(
            "UPDATE runs SET reported_at = @now WHERE run_token = @token AND player_id = @playerId AND reported_at IS NULL",
            new { token, playerId, now }, w.Transaction) == 1;

    /// <summary>
    /// Matches on the token without looking at the run's state, so a TryClaimAsync that returned
    /// true has to come first.
    /// </summary>
    public static Task FinishAsync(WriteScope w, string token, string outcome, long points, int exp, int vm) =>
        w.Connection.ExecuteAsync(
            "UPDATE runs SET outcome = @outcome, points = @points, exp_granted = @exp, vm_granted = @vm WHERE run_token = @token",
            new { token, outcome, points, exp, vm }, w.Transaction);

    public static Task<RunBestRow?> GetBestAsync(WriteScope w, string playerId, string track, string car) =>
        w.Connection.QueryFirstOrDefaultAsync<RunBestRow>(
            "SELECT best_points AS BestPoints, best_drift AS BestDrift FROM run_bests WHERE player_id = @playerId AND track = @track AND car = @car",
            new { playerId, track, car }, w.Transaction);

    /// <summary>
    /// Overwrites both bests without comparing, so the caller passes the larger of old and new for
    /// each. With 5000 points and drift 900 stored, a run of 6000 and 700 must arrive here as 6000
    /// and 900.
    /// </summary>
    public static Task SetBestAsync(WriteScope w, string playerId, string track, string car, long points, long drift, string token, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO run_bests (player_id, track, car, best_points, best_drift, run_token, updated_at) " +
            "VALUES (@playerId, @track, @car, @points, @drift, @token, @now) " +
            "ON CONFLICT (player_id, track, car) DO UPDATE SET best_points = excluded.best_points, best_drift = excluded.best_drift, " +
            "run_token = excluded.run_token, updated_at = excluded.updated_at",
            new { playerId, track, car, points, drift, token, now }, w.Transaction);

    /// <summary>
    /// An item whose expires_at equals now no longer counts, and one without an expiry does not run
    /// out.
    /// </summary>
    public static async Task<bool> OwnsCarAsync(WriteScope w, string playerId, string catalogId, string car, long now) =>
        await w.Connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM item_instances WHERE player_id = @playerId AND catalog_id = @catalogId AND item_id = @car " +
            "AND removed_at IS NULL AND (expires_at IS NULL OR expires_at > @now)",
            new { playerId, catalogId, car, now }, w.Transaction) > 0;
}
