/*
 * Serves the achievement functions by joining the shared table from title data with the caller's
 * stored task states. Each handler opens a write scope, loads the table through it and finds the
 * achievement by ID; TaskRules then applies points or pickups, and TaskStore holds the states
 * under AchievementScope. Handlers that change something commit before they reply, so a failure
 * thrown on the way skips the commit.
 */
using System.Text.Json.Nodes;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Competition;

/// <summary>Achievements: the table of title data "OrvikAchievements" with each player's progress.</summary>
public static class AchievementFunctions
{
    public const string TableKey = "OrvikAchievements";

    public static ServerFunctionRegistry AddAchievements(this ServerFunctionRegistry registry) => registry
        .Register("GetAchievementsTable", FunctionAccess.Player, TableAsync)
        .Register("AddAchievementPoints", FunctionAccess.Player, PointsAsync)
        .Register("PickupAchievementReward", FunctionAccess.Player, PickupAsync)
        .Register("ResetAchievement", FunctionAccess.Player, ResetAsync);

    /// <summary>
    /// The prefix keeps these claims apart from those of daily tasks, which start with "daily:".
    /// There is no day in the key, so an achievement has the same claim key for good.
    /// </summary>
    private static string ClaimKey(string id) => "achievement:" + id;

    private static async Task<JsonNode?> TableAsync(FunctionContext ctx, FunctionArgs args)
    {
        // A read, but through a write scope: the level and the states are read in one snapshot.
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        var level = await TaskRules.LevelAsync(ctx, w);
        var states = await TaskStore.StatesAsync(w, ctx.Caller.PlayerId, TaskStore.AchievementScope);
        // Nothing was written, so the scope ends without a commit. An achievement the player has
        // not touched has no stored state, and View is given the default for it.
        return FunctionJson.ToNode(new AchievementTable
        {
            AutomaticReward = table.AutomaticReward,
            Achievements = table.Achievements.Select(t => t.WithState(TaskRules.View(t, states.GetValueOrDefault(t.ID), level))).ToList(),
        });
    }

    private static async Task<JsonNode?> PointsAsync(FunctionContext ctx, FunctionArgs args)
    {
        // Arguments are read before the write scope is opened, so a malformed call fails without
        // starting a transaction.
        var (points, method) = TaskRules.ReadPoints(args);
        var id = args.String("AchievementID", 128);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        // Find runs while the arguments are evaluated, so an unknown ID fails before ApplyAsync
        // changes anything.
        var reply = await TaskRules.ApplyAsync(ctx, w, TaskStore.AchievementScope, ClaimKey(id), Find(table, id), points, method, table.AutomaticReward);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(reply);
    }

    private static async Task<JsonNode?> PickupAsync(FunctionContext ctx, FunctionArgs args)
    {
        var id = args.String("AchievementID", 128);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        var reply = await TaskRules.PickupAsync(ctx, w, TaskStore.AchievementScope, ClaimKey(id), Find(table, id));
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(reply);
    }

    /// <summary>Progress starts over; a reward once picked up stays picked up, so a reset never pays twice.</summary>
    private static async Task<JsonNode?> ResetAsync(FunctionContext ctx, FunctionArgs args)
    {
        var id = args.String("AchievementID", 128);
        var me = ctx.Caller.PlayerId;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var task = Find(await LoadAsync(ctx, w), id);
        var before = await TaskStore.StateAsync(w, me, TaskStore.AchievementScope, id);
        // A fresh state drops all progress and carries over only Rewarded, which is false if
        // nothing was stored before.
        var state = new TaskStateData { Rewarded = before?.Rewarded ?? false };
        await TaskStore.SetStateAsync(w, me, TaskStore.AchievementScope, id, state, ctx.NowMs);
        // The view is built from the state just written, so the reply shows the achievement as it
        // stands after the reset.
        var view = TaskRules.View(task, state, await TaskRules.LevelAsync(ctx, w));
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(task.WithState(view));
    }

    /// <summary>
    /// IDs are compared exactly, including case, and the first entry wins if the table repeats one.
    /// </summary>
    private static TaskDefinition Find(AchievementTable table, string id) =>
        table.Achievements.FirstOrDefault(t => string.Equals(t.ID, id, StringComparison.Ordinal))
        ?? throw new FunctionFailure($"No achievement {id}", "TaskNotFound");

    /// <summary>
    /// Passing the scope reads the table within the handler's transaction. A missing table fails
    /// with NotConfigured, unlike an unknown ID, which gives TaskNotFound.
    /// </summary>
    private static async Task<AchievementTable> LoadAsync(FunctionContext ctx, WriteScope? w) =>
        await ctx.Get<PlayerDataStore>().GetTitleJsonAsync<AchievementTable>(TableKey, w)
        ?? throw new FunctionFailure("Achievements are not configured", "NotConfigured");
}
