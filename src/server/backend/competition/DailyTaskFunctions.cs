using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Sideways.Server.Backend.Economy;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Competition;

/// <summary>
/// Daily tasks: every local day the server draws a player's selection of "DailyTasksCount" tasks
/// from the title data "OrvikDailyTasks", and only those take points. The day is counted in the
/// zone fixed at the first draw; an offset the game sends later takes over only once the fixed
/// one has stood a full day, so moving the clock about draws no extra selections.
/// </summary>
public static class DailyTaskFunctions
{
    public const string TableKey = "OrvikDailyTasks";
    private const long DayMs = 86_400_000;

    public static ServerFunctionRegistry AddDailyTasks(this ServerFunctionRegistry registry) => registry
        .Register("GetDailyTasksTable", FunctionAccess.Player, async (ctx, _) => FunctionJson.ToNode(await LoadAsync(ctx, null)))
        .Register("GetDailyTasksState", FunctionAccess.Player, StateAsync)
        .Register("AddDailyPointsToDailyTask", FunctionAccess.Player, PointsAsync)
        .Register("PickupDailyTaskTaskReward", FunctionAccess.Player, PickupAsync)
        .Register("ResetDailyTasksState", FunctionAccess.Player, ResetAsync);

    private static string ClaimKey(long day, string id) => "daily:" + day.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + id;

    private static async Task<JsonNode?> StateAsync(FunctionContext ctx, FunctionArgs args)
    {
        var sent = args.Int("ZoneOfset", DailyBonusFunctions.MinZoneOffsetMs, DailyBonusFunctions.MaxZoneOffsetMs, 0);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        var selection = await CurrentAsync(ctx, w, table, sent, redraw: false);
        var reply = await ReplyAsync(ctx, w, table, selection);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(reply);
    }

    /// <summary>Draws today's selection again. Today's progress on unrewarded tasks goes; a reward picked up today stays picked up.</summary>
    private static async Task<JsonNode?> ResetAsync(FunctionContext ctx, FunctionArgs args)
    {
        var sent = args.Int("ZoneOfset", DailyBonusFunctions.MinZoneOffsetMs, DailyBonusFunctions.MaxZoneOffsetMs, 0);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        var selection = await CurrentAsync(ctx, w, table, sent, redraw: true);
        var reply = await ReplyAsync(ctx, w, table, selection);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(reply);
    }

    private static async Task<JsonNode?> PointsAsync(FunctionContext ctx, FunctionArgs args)
    {
        var (points, method) = TaskRules.ReadPoints(args);
        var id = args.String("TaskID", 128);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        var selection = await CurrentAsync(ctx, w, table, null, redraw: false);
        var task = Offered(table, selection, id);
        var reply = await TaskRules.ApplyAsync(ctx, w, TaskStore.DailyScope(selection.Day), ClaimKey(selection.Day, id), task, points, method, table.AutomaticReward);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(reply);
    }

    private static async Task<JsonNode?> PickupAsync(FunctionContext ctx, FunctionArgs args)
    {
        var id = args.String("TaskID", 128);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        var selection = await CurrentAsync(ctx, w, table, null, redraw: false);
        var reply = await TaskRules.PickupAsync(ctx, w, TaskStore.DailyScope(selection.Day), ClaimKey(selection.Day, id), Offered(table, selection, id));
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(reply);
    }

    private static TaskDefinition Offered(DailyTaskTable table, DailySelection selection, string id)
    {
        var task = table.DailyTasks.FirstOrDefault(t => string.Equals(t.ID, id, StringComparison.Ordinal))
            ?? throw new FunctionFailure($"No daily task {id}", "TaskNotFound");
        if (!selection.TaskIds.Contains(id, StringComparer.Ordinal))
            throw new FunctionFailure($"{id} is not among today's tasks", "TaskNotOffered");
        return task;
    }

    /// <summary>
    /// Today's selection, drawn when the player has none or his local day has moved on (or when
    /// <paramref name="redraw"/> asks). <paramref name="sent"/> null keeps the fixed zone.
    /// </summary>
    private static async Task<DailySelection> CurrentAsync(FunctionContext ctx, WriteScope w, DailyTaskTable table, int? sent, bool redraw)
    {
        var me = ctx.Caller.PlayerId;
        var now = ctx.NowMs;
        var old = await TaskStore.SelectionAsync(w, me);
        var zone = old is null ? sent ?? 0
            : sent is not { } s || s == old.ZoneOffset || now - old.ZoneSetAt < DayMs ? old.ZoneOffset : s;
        var day = DailyBonusFunctions.LocalDay(now, zone);
        if (old is not null && day <= old.Day && !redraw)
            return old;
        // A later zone must not take the day back; a redraw stays on the day it was asked on.
        if (old is not null && day < old.Day)
            day = old.Day;
        var draw = old is not null && old.Day == day ? old.Draw + 1 : 0;
        var selection = new DailySelection(day, draw, zone, old is not null && old.ZoneOffset == zone ? old.ZoneSetAt : now, Draw(table, me, day, draw));
        await TaskStore.ClearDailyAsync(w, me, TaskStore.DailyScope(day));
        await TaskStore.SetSelectionAsync(w, me, selection, now);
        return selection;
    }

    /// <summary>A draw that depends only on the player, the day and the draw's number, so it is the same however often it is asked.</summary>
    public static List<string> Draw(DailyTaskTable table, string playerId, long day, int draw)
    {
        var ids = table.DailyTasks.Select(t => t.ID).Where(id => id.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        var count = table.DailyTasksCount > 0 ? Math.Min(table.DailyTasksCount, ids.Count) : ids.Count;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{playerId}|{day}|{draw}")));
        var random = new Random(BitConverter.ToInt32(hash, 0));
        var picked = ids.ToArray();
        random.Shuffle(picked);
        // Shown in table order, so the list does not jump about between draws of the same tasks.
        var chosen = picked.Take(count).ToHashSet(StringComparer.Ordinal);
        return ids.Where(chosen.Contains).ToList();
    }

    private static async Task<PlayerTasksReply> ReplyAsync(FunctionContext ctx, WriteScope w, DailyTaskTable table, DailySelection selection)
    {
        var level = await TaskRules.LevelAsync(ctx, w);
        var states = await TaskStore.StatesAsync(w, ctx.Caller.PlayerId, TaskStore.DailyScope(selection.Day));
        var byId = table.DailyTasks.GroupBy(t => t.ID, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        return new PlayerTasksReply
        {
            Tasks = selection.TaskIds.Where(byId.ContainsKey)
                .Select(id => byId[id].WithState(TaskRules.View(byId[id], states.GetValueOrDefault(id), level))).ToList(),
        };
    }

    private static async Task<DailyTaskTable> LoadAsync(FunctionContext ctx, WriteScope? w) =>
        await ctx.Get<PlayerDataStore>().GetTitleJsonAsync<DailyTaskTable>(TableKey, w) is { DailyTasks.Count: > 0 } table
            ? table
            : throw new FunctionFailure("Daily tasks are not configured", "NotConfigured");
}
