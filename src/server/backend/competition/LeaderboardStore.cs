/*
 * Runs the SQL behind the player, friends and clan boards, and the clan rating and reset writes. A
 * page gets its positions from row order, while a single player or clan gets his by counting the
 * rows ahead, so the sort order and the counting conditions must state the same rule. Reads take
 * an open connection; writes take a WriteScope, pass its transaction to each statement and leave
 * the commit to the caller. Values travel as long and are narrowed to int when a result row is
 * built.
 */
using System.Data.Common;
using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Competition;

/// <summary>
/// Boards read straight from the statistics through their rank index: value high to low, equal
/// values by who reached them first (the statistic's updated_at), then by id so the order is total.
/// A position is the number of rows ahead, counted in two index ranges, never by sorting players.
/// </summary>
public static class LeaderboardStore
{
    /// <summary>
    /// AheadSql spells out this same order as conditions. Change one without the other and a
    /// player's own position no longer matches his place on the page.
    /// </summary>
    public const string Order = "s.value DESC, s.updated_at, s.player_id";

    /// <summary>
    /// Dapper builds Row through its constructor, so the aliases and their order must follow the
    /// record's parameters.
    /// </summary>
    private const string RowSelect =
        "SELECT s.player_id AS PlayerId, s.value AS Value, s.updated_at AS UpdatedAt, p.display_name AS DisplayName, p.avatar_url AS AvatarUrl " +
        "FROM player_statistics s JOIN players p ON p.id = s.player_id";

    /// <summary>The statement the top of a board runs; the benchmark prints its plan.</summary>
    public const string TopSql = RowSelect + " WHERE s.name = @name ORDER BY " + Order + " LIMIT @count OFFSET @offset";

    /// <summary>Rows ahead of a value: those above it, and those at it that got there earlier.</summary>
    public const string AheadSql =
        "SELECT (SELECT COUNT(*) FROM player_statistics WHERE name = @name AND value > @value) + " +
        "(SELECT COUNT(*) FROM player_statistics WHERE name = @name AND value = @value AND (updated_at < @at OR (updated_at = @at AND player_id < @playerId)))";

    private sealed record Row(string PlayerId, long Value, long UpdatedAt, string? DisplayName, string? AvatarUrl);

    /// <summary>
    /// The position is the offset plus the index in the page: with offset 46 the first row gets 46.
    /// This holds because the order leaves no ties.
    /// </summary>
    public static async Task<List<PlayerBoardRow>> TopAsync(DbConnection c, string name, int offset, int count)
    {
        var rows = await c.QueryAsync<Row>(TopSql, new { name, count, offset });
        return rows.Select((r, i) => ToEntry(r, offset + i)).ToList();
    }

    /// <summary>The player's own row wherever he stands; without the statistic he stands after everyone at 0 or more.</summary>
    public static async Task<PlayerBoardRow> OwnAsync(DbConnection c, string name, string playerId)
    {
        var own = await c.QueryFirstOrDefaultAsync<Row>(RowSelect + " WHERE s.name = @name AND s.player_id = @playerId", new { name, playerId });
        if (own is null)
        {
            // A player missing from players too leaves both fields null, and they become empty
            // strings below.
            var player = await c.QueryFirstOrDefaultAsync<(string? DisplayName, string? AvatarUrl)>(
                "SELECT display_name, avatar_url FROM players WHERE id = @playerId", new { playerId });
            // A missing statistic counts as 0 reached last. With stored values 5, 0 and -3 the
            // count is 2, so he stands at position 2, ahead of the negative one.
            var ahead = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM player_statistics WHERE name = @name AND value >= 0", new { name });
            return new PlayerBoardRow { FabId = playerId, DisplayName = player.DisplayName ?? "", AvatarUrl = player.AvatarUrl ?? "", Position = Clamp(ahead) };
        }
        // Take A with 50, B with 40 at time 5 and C with 40 at time 7. For C one row is above and
        // one equal row is earlier, so his position is 2.
        var position = await c.ExecuteScalarAsync<long>(AheadSql, new { name, value = own.Value, at = own.UpdatedAt, playerId });
        return ToEntry(own, Clamp(position));
    }

    /// <summary>A board of the given players only (the friends board), those without the statistic at 0 after the rest.</summary>
    public static async Task<List<PlayerBoardRow>> AmongAsync(DbConnection c, string name, IReadOnlyCollection<string> playerIds)
    {
        // The name condition sits in the join, not in WHERE, so players without the statistic keep
        // a row. They get value 0 and the largest long as their time, which puts them behind
        // friends who really reached 0 but ahead of negative values.
        var rows = await c.QueryAsync<Row>(
            "SELECT p.id AS PlayerId, COALESCE(s.value, 0) AS Value, COALESCE(s.updated_at, 9223372036854775807) AS UpdatedAt, " +
            "p.display_name AS DisplayName, p.avatar_url AS AvatarUrl " +
            "FROM players p LEFT JOIN player_statistics s ON s.player_id = p.id AND s.name = @name WHERE " + PortableSql.In(c, "p.id", "ids") + " " +
            "ORDER BY Value DESC, UpdatedAt, p.id", new { name, ids = playerIds.ToArray() });
        return rows.Select((r, i) => ToEntry(r, i)).ToList();
    }

    private sealed record ClanRow(string ClanId, long Value, long UpdatedAt);

    /// <summary>
    /// Rows carry ids without names; GetClansAsync looks the names up and numbers the rows again
    /// after dropping clans that have none.
    /// </summary>
    public static async Task<List<(string ClanId, int Value, int Position)>> TopClansAsync(DbConnection c, string name, int count)
    {
        var rows = await c.QueryAsync<ClanRow>(
            "SELECT clan_id AS ClanId, value AS Value, updated_at AS UpdatedAt FROM clan_statistics WHERE name = @name " +
            "ORDER BY value DESC, updated_at, clan_id LIMIT @count", new { name, count });
        return rows.Select((r, i) => (r.ClanId, ClampValue(r.Value), i)).ToList();
    }

    public static async Task<(int Value, int Position)> OwnClanAsync(DbConnection c, string name, string clanId)
    {
        var own = await c.QueryFirstOrDefaultAsync<ClanRow>(
            "SELECT clan_id AS ClanId, value AS Value, updated_at AS UpdatedAt FROM clan_statistics WHERE name = @name AND clan_id = @clanId", new { name, clanId });
        // An unrated clan follows the rule for players in OwnAsync: value 0, placed after every
        // clan at 0 or more.
        if (own is null)
            return (0, Clamp(await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM clan_statistics WHERE name = @name AND value >= 0", new { name })));
        var ahead = await c.ExecuteScalarAsync<long>(
            "SELECT (SELECT COUNT(*) FROM clan_statistics WHERE name = @name AND value > @value) + " +
            "(SELECT COUNT(*) FROM clan_statistics WHERE name = @name AND value = @value AND (updated_at < @at OR (updated_at = @at AND clan_id < @clanId)))",
            new { name, value = own.Value, at = own.UpdatedAt, clanId });
        return (ClampValue(own.Value), Clamp(ahead));
    }

    /// <summary>
    /// A clan without a row reads as 0, so its first add starts from there.
    /// </summary>
    public static async Task<long> GetClanStatisticAsync(WriteScope w, string clanId, string name) =>
        await w.Connection.QueryFirstOrDefaultAsync<long?>(
            "SELECT value FROM clan_statistics WHERE clan_id = @clanId AND name = @name", new { clanId, name }, w.Transaction) ?? 0;

    /// <summary>
    /// Inserts or overwrites the one row per clan and name. The time moves only when the value
    /// changes: 40 stored at time 5 and set to 40 again at time 9 keeps time 5, so repeating a
    /// value does not cost the clan its place among equals.
    /// </summary>
    public static Task SetClanStatisticAsync(WriteScope w, string clanId, string name, long value, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO clan_statistics (clan_id, name, value, updated_at) VALUES (@clanId, @name, @value, @now) " +
            "ON CONFLICT (clan_id, name) DO UPDATE SET value = excluded.value, " +
            "updated_at = CASE WHEN clan_statistics.value = excluded.value THEN clan_statistics.updated_at ELSE excluded.updated_at END",
            new { clanId, name, value, now }, w.Transaction);

    /// <summary>Removes the player's own statistics, leaving those the server keeps.</summary>
    public static async Task<int> ResetAsync(WriteScope w, string playerId)
    {
        // The names are filtered in code because StatisticRules.IsServerOwned is the rule for what
        // must stay, and only the names that pass reach the DELETE.
        var names = (await w.Connection.QueryAsync<string>(
            "SELECT name FROM player_statistics WHERE player_id = @playerId", new { playerId }, w.Transaction)).Where(n => !StatisticRules.IsServerOwned(n)).ToList();
        // Returns early so that no DELETE is built around an empty list.
        if (names.Count == 0)
            return 0;
        return await w.Connection.ExecuteAsync("DELETE FROM player_statistics WHERE player_id = @playerId AND " + PortableSql.In(w.Connection, "name", "names"),
            new { playerId, names = names.ToArray() }, w.Transaction);
    }

    private static PlayerBoardRow ToEntry(Row r, int position) => new()
    {
        FabId = r.PlayerId,
        DisplayName = r.DisplayName ?? "",
        AvatarUrl = r.AvatarUrl ?? "",
        StatValue = ClampValue(r.Value),
        Position = position,
    };

    /// <summary>
    /// Narrows by stopping at the int limits rather than wrapping: 3,000,000,000 becomes
    /// 2,147,483,647, not a negative number.
    /// </summary>
    public static int ClampValue(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>
    /// Row counts are never negative, so only the upper limit needs holding.
    /// </summary>
    private static int Clamp(long v) => (int)Math.Min(v, int.MaxValue);
}
