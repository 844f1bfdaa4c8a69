/*
 * Keeps task progress in player_tasks, one row per player, scope and task, and each player's
 * latest daily draw in player_daily_tasks. The scope separates achievements from each day's tasks,
 * so the same task id can have independent progress in both. TaskRules reads a state, applies the
 * rules and writes it back here; nothing in this class checks steps or goals. Every statement runs
 * in the caller's WriteScope and nothing commits here, so progress and reward stand or fall with
 * the caller's transaction.
 */
using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Competition;

/// <summary>
/// A player has one stored draw, and saving replaces it whole, so a change to one value must carry
/// the others along.
/// </summary>
public sealed record DailySelection(long Day, int Draw, int ZoneOffset, long ZoneSetAt, List<string> TaskIds);

/// <summary>Players' progress on achievements and daily tasks, and the daily draws.</summary>
public static class TaskStore
{
    /// <summary>
    /// Shared by all achievements. ClearDailyAsync spares this scope by name, so rows already
    /// stored under it depend on the value staying the same.
    /// </summary>
    public const string AchievementScope = "A";

    /// <summary>
    /// Day 20000 gives "D:20000". The prefix keeps a daily scope from equalling the achievement
    /// scope, and the invariant culture keeps the stored key the same on every server.
    /// </summary>
    public static string DailyScope(long day) => "D:" + day.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the integer columns as 64-bit values; StatesAsync narrows the step and turns the 0/1
    /// flags into booleans.
    /// </summary>
    private sealed record StateRow(string TaskId, long CurrentStep, long IsComplete, long Rewarded);

    /// <summary>
    /// Tasks without a row are simply absent from the result, and TaskRules.View reads such a task
    /// as step 0.
    /// </summary>
    public static async Task<Dictionary<string, TaskStateData>> StatesAsync(WriteScope w, string playerId, string scope)
    {
        var rows = await w.Connection.QueryAsync<StateRow>(
            "SELECT task_id AS TaskId, current_step AS CurrentStep, is_complete AS IsComplete, rewarded AS Rewarded FROM player_tasks " +
            "WHERE player_id = @playerId AND scope = @scope", new { playerId, scope }, w.Transaction);
        // ToDictionary throws on a repeated key; the upsert's conflict key of player, scope and
        // task leaves one row per id.
        return rows.ToDictionary(r => r.TaskId, r => new TaskStateData
        {
            CurrentStep = (int)r.CurrentStep, IsComplete = r.IsComplete != 0, Rewarded = r.Rewarded != 0,
        }, StringComparer.Ordinal);
    }

    /// <summary>
    /// Loads the whole scope and picks one task from it; for several tasks, one StatesAsync call
    /// saves repeated queries.
    /// </summary>
    public static async Task<TaskStateData?> StateAsync(WriteScope w, string playerId, string scope, string taskId) =>
        (await StatesAsync(w, playerId, scope)).GetValueOrDefault(taskId);

    /// <summary>
    /// Overwrites all stored fields, the rewarded flag included, so pass a state read in the same
    /// transaction: a fresh one would clear the flag.
    /// </summary>
    public static Task SetStateAsync(WriteScope w, string playerId, string scope, string taskId, TaskStateData s, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO player_tasks (player_id, scope, task_id, current_step, is_complete, rewarded, updated_at) " +
            "VALUES (@playerId, @scope, @taskId, @step, @complete, @rewarded, @now) ON CONFLICT (player_id, scope, task_id) DO UPDATE SET " +
            "current_step = excluded.current_step, is_complete = excluded.is_complete, rewarded = excluded.rewarded, updated_at = excluded.updated_at",
            new { playerId, scope, taskId, step = s.CurrentStep, complete = s.IsComplete ? 1 : 0, rewarded = s.Rewarded ? 1 : 0, now }, w.Transaction);

    /// <summary>Marks a complete, unrewarded task rewarded; false when it is not (or a parallel pickup was first).</summary>
    public static async Task<bool> MarkRewardedAsync(WriteScope w, string playerId, string scope, string taskId, long now) =>
        await w.Connection.ExecuteAsync(
            "UPDATE player_tasks SET rewarded = 1, updated_at = @now WHERE player_id = @playerId AND scope = @scope AND task_id = @taskId " +
            "AND is_complete = 1 AND rewarded = 0", new { playerId, scope, taskId, now }, w.Transaction) == 1;

    /// <summary>Drops the day's progress on tasks not yet rewarded, and every other day's progress.</summary>
    public static Task ClearDailyAsync(WriteScope w, string playerId, string keepScope) =>
        w.Connection.ExecuteAsync(
            "DELETE FROM player_tasks WHERE player_id = @playerId AND scope <> @a AND (scope <> @keepScope OR rewarded = 0)",
            new { playerId, a = AchievementScope, keepScope }, w.Transaction);

    private sealed record SelectionRow(long Day, long Draw, long ZoneOffset, long ZoneSetAt, string TaskIds);

    /// <summary>
    /// Null when the player has no stored draw. A JSON null in task_ids becomes an empty list,
    /// while malformed JSON throws.
    /// </summary>
    public static async Task<DailySelection?> SelectionAsync(WriteScope w, string playerId)
    {
        var r = await w.Connection.QueryFirstOrDefaultAsync<SelectionRow>(
            "SELECT day AS Day, draw AS Draw, zone_offset AS ZoneOffset, zone_set_at AS ZoneSetAt, task_ids AS TaskIds FROM player_daily_tasks WHERE player_id = @playerId",
            new { playerId }, w.Transaction);
        return r is null ? null : new DailySelection(r.Day, (int)r.Draw, (int)r.ZoneOffset, r.ZoneSetAt,
            System.Text.Json.JsonSerializer.Deserialize<List<string>>(r.TaskIds) ?? []);
    }

    /// <summary>
    /// Inserts the first draw and replaces it afterwards, with the task ids stored as a JSON array
    /// in their given order.
    /// </summary>
    public static Task SetSelectionAsync(WriteScope w, string playerId, DailySelection s, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO player_daily_tasks (player_id, day, draw, zone_offset, zone_set_at, task_ids, drawn_at) " +
            "VALUES (@playerId, @Day, @Draw, @ZoneOffset, @ZoneSetAt, @ids, @now) ON CONFLICT (player_id) DO UPDATE SET day = excluded.day, " +
            "draw = excluded.draw, zone_offset = excluded.zone_offset, zone_set_at = excluded.zone_set_at, task_ids = excluded.task_ids, drawn_at = excluded.drawn_at",
            new { playerId, s.Day, s.Draw, s.ZoneOffset, s.ZoneSetAt, ids = System.Text.Json.JsonSerializer.Serialize(s.TaskIds), now }, w.Transaction);
}
