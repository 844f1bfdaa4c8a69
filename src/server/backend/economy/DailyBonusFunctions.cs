using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Economy;

/// <summary>
/// The daily login calendar. A day is the player's local date in the time zone fixed at the
/// first collection; an offset the game sends later takes over only once the fixed zone has
/// stood for a full day, and whatever the offset, collections are at least
/// <see cref="MinCollectionGapMs"/> apart, so moving the clock about gains nothing. Collecting on
/// the day after the last one advances the streak; missing a day starts the calendar over.
/// </summary>
public static class DailyBonusFunctions
{
    public const string TableKey = "OrvikDailyBonus";
    public const int MinZoneOffsetMs = -12 * 3_600_000;
    public const int MaxZoneOffsetMs = 14 * 3_600_000;
    private const long DayMs = 86_400_000;

    /// <summary>Least time between two collections, so no offset can fit two into one real day.</summary>
    public const long MinCollectionGapMs = 20 * 3_600_000L;

    public static ServerFunctionRegistry AddDailyBonus(this ServerFunctionRegistry registry) => registry
        .Register("GetDailyBonus", FunctionAccess.Player, GetAsync)
        .Register("CollectDailyBonus", FunctionAccess.Player, CollectAsync)
        .Register("ResetDailyBonus", FunctionAccess.Player, ResetAsync);

    /// <summary>Today's entry and whether it is collected, for a state and a local day.</summary>
    public static (int Index, bool Picked, bool Continues) Today(DailyBonusState s, long today, int count, long nowMs)
    {
        var tooSoon = s.LastCollectedAt is { } at && nowMs - at < MinCollectionGapMs;
        if ((s.LastDay is { } last && today <= last) || tooSoon)
            return ((int)((s.LastIndex ?? 0) % count), true, false);
        var continues = s.LastDay is { } l && today == l + 1;
        return (continues ? (int)(s.NextIndex % count) : 0, false, continues);
    }

    /// <summary>
    /// The zone a day is counted in: the one sent until the first collection fixes it; after that
    /// the fixed one, unless it has stood a full day, when the sent one takes over.
    /// </summary>
    public static int Zone(DailyBonusState s, int sentMs, long nowMs) =>
        s.ZoneOffsetMs is { } fixedMs && (fixedMs == sentMs || s.ZoneSetAt is not { } set || nowMs - set < DayMs) ? (int)fixedMs : sentMs;

    public static long LocalDay(long nowUtcMs, int offsetMs) => Math.DivRem(nowUtcMs + offsetMs, DayMs, out var rem) - (rem < 0 ? 1 : 0);

    private static async Task<JsonNode?> GetAsync(FunctionContext ctx, FunctionArgs args)
    {
        var sent = Offset(args);
        var table = await LoadAsync(ctx, null);
        var state = await ctx.Get<DailyBonusStore>().GetAsync(ctx.Caller.PlayerId);
        var today = LocalDay(ctx.NowMs, Zone(state, sent, ctx.NowMs));
        var (index, picked, _) = Today(state, today, table.DaliyPrizes.Count, ctx.NowMs);
        return FunctionJson.ToNode(new DailyBonusResultData { CurrentDailyIndex = index, Picked = picked, DailyData = table });
    }

    private static async Task<JsonNode?> CollectAsync(FunctionContext ctx, FunctionArgs args)
    {
        var sent = Offset(args);
        var store = ctx.Get<DailyBonusStore>();
        var player = ctx.Caller.PlayerId;
        var now = ctx.NowMs;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        var state = await store.GetAsync(w, player);
        var zone = Zone(state, sent, now);
        var today = LocalDay(now, zone);
        var (index, picked, continues) = Today(state, today, table.DaliyPrizes.Count, now);
        if (picked)
            throw new FunctionFailure("Today's daily bonus is already collected", "AlreadyCollected");

        var prize = table.DaliyPrizes[index];
        await ctx.Get<PrizeGranter>().GrantAsync(w, player, prize, now, new GrantResultData());
        var zoneSetAt = state.ZoneOffsetMs == zone ? state.ZoneSetAt : now;
        await store.SetAsync(w, player, new DailyBonusState(
            (index + 1) % table.DaliyPrizes.Count, today, index, continues ? state.Streak + 1 : 1, zone, zoneSetAt, now), now);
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
