using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Economy;

/// <summary>
/// The daily login calendar. A day is the player's local date, from the UTC offset the game
/// sends; a new day begins only when that local date is later than the day of the last
/// collection, so moving the offset about can gain at most one collection. Collecting on the
/// day after the last one advances the streak; missing a day starts the calendar over.
/// </summary>
public static class DailyBonusFunctions
{
    public const string TableKey = "OrvikDailyBonus";
    public const int MinZoneOffsetMs = -12 * 3_600_000;
    public const int MaxZoneOffsetMs = 14 * 3_600_000;
    private const long DayMs = 86_400_000;

    public static ServerFunctionRegistry AddDailyBonus(this ServerFunctionRegistry registry) => registry
        .Register("GetDailyBonus", FunctionAccess.Player, GetAsync)
        .Register("CollectDailyBonus", FunctionAccess.Player, CollectAsync)
        .Register("ResetDailyBonus", FunctionAccess.Player, ResetAsync);

    /// <summary>Today's entry and whether it is collected, for a state and a local day.</summary>
    public static (int Index, bool Picked, bool Continues) Today(DailyBonusState s, long today, int count)
    {
        if (s.LastDay is { } last && today <= last)
            return ((int)((s.LastIndex ?? 0) % count), true, false);
        var continues = s.LastDay is { } l && today == l + 1;
        return (continues ? (int)(s.NextIndex % count) : 0, false, continues);
    }

    public static long LocalDay(long nowUtcMs, int offsetMs) => Math.DivRem(nowUtcMs + offsetMs, DayMs, out var rem) - (rem < 0 ? 1 : 0);

    private static async Task<JsonNode?> GetAsync(FunctionContext ctx, FunctionArgs args)
    {
        var today = LocalDay(ctx.NowMs, Offset(args));
        var table = await LoadAsync(ctx, null);
        var state = await ctx.Get<DailyBonusStore>().GetAsync(ctx.Caller.PlayerId);
        var (index, picked, _) = Today(state, today, table.DaliyPrizes.Count);
        return FunctionJson.ToNode(new DailyBonusResultData { CurrentDailyIndex = index, Picked = picked, DailyData = table });
    }

    private static async Task<JsonNode?> CollectAsync(FunctionContext ctx, FunctionArgs args)
    {
        var today = LocalDay(ctx.NowMs, Offset(args));
        var store = ctx.Get<DailyBonusStore>();
        var player = ctx.Caller.PlayerId;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        var state = await store.GetAsync(w, player);
        var (index, picked, continues) = Today(state, today, table.DaliyPrizes.Count);
        if (picked)
            throw new FunctionFailure("Today's daily bonus is already collected", "AlreadyCollected");

        var prize = table.DaliyPrizes[index];
        await ctx.Get<PrizeGranter>().GrantAsync(w, player, prize, ctx.NowMs, new GrantResultData());
        await store.SetAsync(w, player, new DailyBonusState(
            (index + 1) % table.DaliyPrizes.Count, today, index, continues ? state.Streak + 1 : 1), ctx.NowMs);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(prize);
    }

    private static async Task<JsonNode?> ResetAsync(FunctionContext ctx, FunctionArgs args)
    {
        var store = ctx.Get<DailyBonusStore>();
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var state = await store.GetAsync(w, ctx.Caller.PlayerId);
        // Back to day 1, but the day of the last collection stays: today is not collectable again.
        await store.SetAsync(w, ctx.Caller.PlayerId, state with { NextIndex = 0, LastIndex = null, Streak = 0 }, ctx.NowMs);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new { Reset = true });
    }

    private static int Offset(FunctionArgs args) => args.Int("ZoneOfset", MinZoneOffsetMs, MaxZoneOffsetMs, 0);

    private static async Task<DailyBonusTable> LoadAsync(FunctionContext ctx, WriteScope? w)
    {
        var table = await ctx.Get<PlayerDataStore>().GetTitleJsonAsync<DailyBonusTable>(TableKey, w);
        if (table is not { DaliyPrizes.Count: > 0 })
            throw new FunctionFailure("The daily bonus is not configured", "NotConfigured");
        return table;
    }
}
