/*
 * Answers the game's calls for the player, friends and clan boards, and writes the values those
 * boards rank. AddLeaderboards ties each call to a handler, which checks its arguments, opens a
 * connection or a write scope, lets LeaderboardStore or PlayerDataStore run the SQL and turns the
 * result into JSON. A board reply has two parts: the page of rows, and the row of the caller or
 * his clan even when that lies off the page. Friends and clans come from replaceable services. A
 * write handler commits its scope before it builds the reply.
 */
using System.Text.Json.Nodes;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Competition;

/// <summary>
/// Player and clan boards and the statistics they rank. The viewer is always the caller (the
/// dispatcher has checked that "profileID" names him); counts above the caps read as the caps.
/// </summary>
public static class LeaderboardFunctions
{
    /// <summary>
    /// StatisticRules.Count lowers a larger maxCount to these caps instead of refusing it: 500
    /// gives 100 players or 20 clans.
    /// </summary>
    public const int MaxPlayers = 100;
    public const int MaxClans = 20;

    /// <summary>Most players a friends board ranks; a friends list is far shorter.</summary>
    public const int MaxFriends = 1000;

    /// <summary>
    /// Set and add share one handler and differ only in the add flag, so a change to WriteAsync or
    /// WriteClanAsync reaches both calls.
    /// </summary>
    public static ServerFunctionRegistry AddLeaderboards(this ServerFunctionRegistry registry) => registry
        .Register("GetLeaderboard", FunctionAccess.Player, GetTopAsync)
        .Register("GetLeaderboardAroundPlayer", FunctionAccess.Player, GetAroundAsync)
        .Register("GetFriendsLeaderboard", FunctionAccess.Player, GetFriendsAsync)
        .Register("UpdateStatisticPoint", FunctionAccess.Player, (ctx, args) => WriteAsync(ctx, args, add: false))
        .Register("AddStatisticPoint", FunctionAccess.Player, (ctx, args) => WriteAsync(ctx, args, add: true))
        .Register("ResetPlayerStatistics", FunctionAccess.Player, ResetAsync)
        .Register("GetClanLeaders", FunctionAccess.Player, GetClansAsync)
        .Register("AddClanStatisticPoint", FunctionAccess.Player, (ctx, args) => WriteClanAsync(ctx, args, add: true))
        .Register("UpdateClanStatisticPoint", FunctionAccess.Player, (ctx, args) => WriteClanAsync(ctx, args, add: false));

    /// <summary>
    /// GetService returns null for a type nobody registered; the fallback then leaves the caller
    /// alone on his friends board.
    /// </summary>
    internal static IFriendSource Friends(FunctionContext ctx) => ctx.Services.GetService(typeof(IFriendSource)) as IFriendSource ?? NoFriends.Instance;

    /// <summary>
    /// The fallback reports Available as false, which RequireClans turns into a refusal.
    /// </summary>
    internal static IClanDirectory Clans(FunctionContext ctx) => ctx.Services.GetService(typeof(IClanDirectory)) as IClanDirectory ?? NoClanDirectory.Instance;

    private static async Task<JsonNode?> GetTopAsync(FunctionContext ctx, FunctionArgs args)
    {
        var name = StatisticRules.Name(args, "statisticName");
        var count = StatisticRules.Count(args, "maxCount", MaxPlayers);
        await using var c = await ctx.Get<IBackendDatabase>().OpenAsync(ctx.Cancellation);
        var rows = await LeaderboardStore.TopAsync(c, name, 0, count);
        // A viewer on the page already has his place; only one below it needs the rows ahead counted.
        var own = rows.Find(r => string.Equals(r.FabId, ctx.Caller.PlayerId, StringComparison.Ordinal))
            ?? await LeaderboardStore.OwnAsync(c, name, ctx.Caller.PlayerId);
        // For a caller on the page, ProfileResult is the very row object found in the list, so
        // both parts of the reply agree on his place and value.
        return FunctionJson.ToNode(new PlayerBoardReply { ProfileResult = own, Leaderboards = rows });
    }

    /// <summary>A window of maxCount rows with the caller in its middle (as far as the board's ends allow).</summary>
    private static async Task<JsonNode?> GetAroundAsync(FunctionContext ctx, FunctionArgs args)
    {
        var name = StatisticRules.Name(args, "statisticName");
        var count = StatisticRules.Count(args, "maxCount", MaxPlayers);
        await using var c = await ctx.Get<IBackendDatabase>().OpenAsync(ctx.Cancellation);
        // The caller's place must be known before the window can be laid around it. Without the
        // statistic he still gets a position, but no row in the window, so only ProfileResult
        // shows him.
        var own = await LeaderboardStore.OwnAsync(c, name, ctx.Caller.PlayerId);
        // With count 10 and position 50 the window starts at 50 - 4 = 46 and covers 46 to 55.
        // Position 2 would give -2, which is raised to 0. Near the bottom the window is not moved
        // up, so it comes back shorter.
        var start = Math.Max(0, own.Position - (count - 1) / 2);
        var rows = await LeaderboardStore.TopAsync(c, name, start, count);
        return FunctionJson.ToNode(new PlayerBoardReply { ProfileResult = own, Leaderboards = rows });
    }

    private static async Task<JsonNode?> GetFriendsAsync(FunctionContext ctx, FunctionArgs args)
    {
        var name = StatisticRules.Name(args, "statisticName");
        var count = StatisticRules.Count(args, "maxCount", MaxPlayers);
        var me = ctx.Caller.PlayerId;
        // The caller is put in first because a friend source does not return him, and the set
        // drops repeated ids. The MaxFriends cut applies to friends only, so at most 1001 ids
        // reach the query.
        var members = new HashSet<string>(StringComparer.Ordinal) { me };
        foreach (var id in (await Friends(ctx).FriendsOfAsync(me)).Take(MaxFriends))
            members.Add(id);
        await using var c = await ctx.Get<IBackendDatabase>().OpenAsync(ctx.Cancellation);
        var all = await LeaderboardStore.AmongAsync(c, name, members);
        // AmongAsync starts from the players table, so the caller has a row even without the
        // statistic. First throws if he has no players row at all.
        var own = all.First(r => string.Equals(r.FabId, me, StringComparison.Ordinal));
        // The cut comes after ranking, so the caller's position counts every friend ranked: as
        // 25th with maxCount 10 he gets Position 24 and is not in the list.
        return FunctionJson.ToNode(new PlayerBoardReply { ProfileResult = own, Leaderboards = all.Take(count).ToList() });
    }

    private static async Task<JsonNode?> WriteAsync(FunctionContext ctx, FunctionArgs args, bool add)
    {
        var name = StatisticRules.WritableName(args, "statisticName");
        // An add is bounded to one million either way, while a set may name any int.
        var value = add ? args.Int("value", -StatisticRules.MaxAddPerCall, StatisticRules.MaxAddPerCall) : args.Int("value", int.MinValue, int.MaxValue);
        var data = ctx.Get<PlayerDataStore>();
        var me = ctx.Caller.PlayerId;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        // The current value is read through the same write scope that stores the new one, so the
        // sum and its store belong to one transaction. The clamp holds a sum past the int range at
        // its end, which also keeps the cast in the reply exact.
        var next = add ? Math.Clamp(await data.GetStatisticAsync(w, me, name) + value, int.MinValue, int.MaxValue) : value;
        await data.SetStatisticAsync(w, me, name, next, ctx.NowMs);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new { StatisticName = name, Value = (int)next });
    }

    private static async Task<JsonNode?> ResetAsync(FunctionContext ctx, FunctionArgs args)
    {
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        // Only the caller's id is passed, so nobody can reset another player. The reply carries
        // the number of rows deleted, 0 when there was nothing to remove.
        var removed = await LeaderboardStore.ResetAsync(w, ctx.Caller.PlayerId);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new { Reset = removed });
    }

    private static async Task<JsonNode?> GetClansAsync(FunctionContext ctx, FunctionArgs args)
    {
        var clans = RequireClans(ctx);
        // Called only for its check: a name other than the clan rating throws, and the queries
        // below use the constant.
        ClanStatisticName(args);
        var count = StatisticRules.Count(args, "maxCount", MaxClans);
        var mine = await clans.ClanOfAsync(ctx.Caller.PlayerId) ?? "";
        await using var c = await ctx.Get<IBackendDatabase>().OpenAsync(ctx.Cancellation);
        var top = await LeaderboardStore.TopClansAsync(c, StatisticRules.ClanRating, count);
        // The caller's clan is added so that its name is fetched even when it is outside the top.
        // The length filter drops the empty id of a caller without a clan, and Distinct drops the
        // repeat when his clan is in the top.
        var ids = top.Select(t => t.ClanId).Append(mine).Where(id => id.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        var names = await clans.NamesAsync(ids);
        // This row stands for a caller without a clan: empty ids and name, value 0 and position 0.
        var own = new ClanBoardRow { CurrentClanId = mine };
        if (mine.Length > 0)
        {
            var (value, position) = await LeaderboardStore.OwnClanAsync(c, StatisticRules.ClanRating, mine);
            own = new ClanBoardRow { ClanId = mine, ClanName = names.GetValueOrDefault(mine, ""), StatValue = value, Position = position, CurrentClanId = mine };
        }
        // A clan removed since it was rated is left out, and the places close up behind it.
        var rows = top.Where(t => names.ContainsKey(t.ClanId)).Select((t, i) => new ClanBoardRow
        {
            ClanId = t.ClanId, ClanName = names[t.ClanId], StatValue = t.Value, Position = i, CurrentClanId = mine,
        }).ToList();
        return FunctionJson.ToNode(new ClanBoardReply { ProfileResult = own, Leaderboards = rows });
    }

    /// <summary>A clan's rating moves only by its own members.</summary>
    private static async Task<JsonNode?> WriteClanAsync(FunctionContext ctx, FunctionArgs args, bool add)
    {
        var clans = RequireClans(ctx);
        var clanId = args.String("clanID", 128);
        ClanStatisticName(args);
        var value = add ? args.Int("value", -StatisticRules.MaxAddPerCall, StatisticRules.MaxAddPerCall) : args.Int("value", int.MinValue, int.MaxValue);
        // A caller without a clan yields null, which matches no clan id, so he is refused here
        // before a write scope is opened.
        if (!string.Equals(await clans.ClanOfAsync(ctx.Caller.PlayerId), clanId, StringComparison.Ordinal))
            throw new FunctionFailure("Only a member of the clan may change its rating", "NotClanMember");
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        // The stored rating is a long, so the sum cannot wrap before the clamp: 2,147,483,000 +
        // 1,000 is stored as 2,147,483,647.
        var next = add ? Math.Clamp(await LeaderboardStore.GetClanStatisticAsync(w, clanId, StatisticRules.ClanRating) + value, int.MinValue, int.MaxValue) : value;
        await LeaderboardStore.SetClanStatisticAsync(w, clanId, StatisticRules.ClanRating, next, ctx.NowMs);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new { StatisticName = StatisticRules.ClanRating, Value = (int)next });
    }

    private static IClanDirectory RequireClans(FunctionContext ctx)
    {
        var clans = Clans(ctx);
        if (!clans.Available)
            throw new FunctionFailure("Clans are not available yet", "ClansUnavailable");
        return clans;
    }

    /// <summary>
    /// A missing name is taken as the clan rating. The comparison is ordinal, so the same name in
    /// other letter case is refused.
    /// </summary>
    private static void ClanStatisticName(FunctionArgs args)
    {
        var name = args.OptionalString("statisticName", StatisticRules.MaxNameLength) ?? StatisticRules.ClanRating;
        if (!string.Equals(name, StatisticRules.ClanRating, StringComparison.Ordinal))
            throw new FunctionFailure($"Clans are ranked by {StatisticRules.ClanRating} only", "InvalidParameter");
    }
}
