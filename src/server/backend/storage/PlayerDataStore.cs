using Dapper;

namespace Sideways.Server.Backend.Storage;

public sealed record UserDataRow(string DataKey, string Value, long IsPublic, long UpdatedAt);

public sealed record StatisticRow(string Name, long Value, long Version);

/// <summary>Per-player key-value data, title data and statistics. Keys and names are values, never identifiers.</summary>
public sealed class PlayerDataStore(IBackendDatabase db)
{
    private readonly TitleDataCache _titles = new();

    public async Task<List<UserDataRow>> GetUserDataAsync(string playerId, IReadOnlyCollection<string>? keys, bool publicOnly)
    {
        await using var c = await db.OpenAsync();
        var sql = "SELECT data_key AS DataKey, value AS Value, is_public AS IsPublic, updated_at AS UpdatedAt FROM user_data WHERE player_id = @playerId";
        if (publicOnly)
            sql += " AND is_public = 1";
        if (keys is { Count: > 0 })
            sql += " AND " + PortableSql.In(c, "data_key", "keys");
        sql += " ORDER BY data_key";
        return (await c.QueryAsync<UserDataRow>(sql, new { playerId, keys = keys?.ToArray() })).ToList();
    }

    /// <summary>
    /// Writes and deletes entries in one transaction: either every change lands or none. A change
    /// that would leave the player more than <paramref name="maxEntries"/> entries or more than
    /// <paramref name="maxSize"/> code units of keys and values is refused and changes nothing.
    /// </summary>
    public async Task UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> set, IReadOnlyCollection<string> remove, bool isPublic, long now,
        int maxEntries = int.MaxValue, long maxSize = long.MaxValue)
    {
        const string measure = "SELECT COUNT(*), COALESCE(SUM(length(data_key) + length(value)), 0) FROM user_data WHERE player_id = @playerId";
        await using var w = await db.BeginWriteAsync();
        var (countBefore, sizeBefore) = await w.Connection.QuerySingleAsync<(long Count, long Size)>(measure, new { playerId }, w.Transaction);
        foreach (var (key, value) in set)
        {
            await w.Connection.ExecuteAsync(
                "INSERT INTO user_data (player_id, data_key, value, is_public, updated_at) VALUES (@playerId, @key, @value, @pub, @now) " +
                "ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public, updated_at = excluded.updated_at",
                new { playerId, key, value, pub = isPublic ? 1 : 0, now }, w.Transaction);
        }
        foreach (var key in remove)
            await w.Connection.ExecuteAsync("DELETE FROM user_data WHERE player_id = @playerId AND data_key = @key", new { playerId, key }, w.Transaction);
        // length() counts characters; a character beyond U+FFFF is two of our code units, so the
        // sum may read a little low for those, never high. A player over a bound (set lower
        // later) may still shrink; only growing past it is refused.
        var (count, size) = await w.Connection.QuerySingleAsync<(long Count, long Size)>(measure, new { playerId }, w.Transaction);
        if (count > maxEntries && count > countBefore)
            throw new Errors.ApiException(Sideways.Clients.Backend.BackendErrorCode.InvalidParams,
                $"A player keeps at most {maxEntries} data entries; remove some before adding more");
        if (size > maxSize && size > sizeBefore)
            throw new Errors.ApiException(Sideways.Clients.Backend.BackendErrorCode.InvalidParams,
                $"A player keeps at most {maxSize} characters of data; remove some before adding more");
        await w.CommitAsync();
    }

    public async Task<Dictionary<string, string>> GetTitleDataAsync(IReadOnlyCollection<string>? keys, bool publicOnly)
    {
        await using var c = await db.OpenAsync();
        var sql = "SELECT data_key AS DataKey, value AS Value FROM title_data WHERE 1 = 1";
        if (publicOnly)
            sql += " AND is_public = 1";
        if (keys is { Count: > 0 })
            sql += " AND " + PortableSql.In(c, "data_key", "keys");
        var rows = await c.QueryAsync<(string DataKey, string Value)>(sql, new { keys = keys?.ToArray() });
        return rows.ToDictionary(r => r.DataKey, r => r.Value, StringComparer.Ordinal);
    }

    public async Task<string?> GetTitleValueAsync(string key, WriteScope? w = null)
    {
        const string sql = "SELECT value FROM title_data WHERE data_key = @key";
        if (w is not null)
            return await w.Connection.QueryFirstOrDefaultAsync<string?>(sql, new { key }, w.Transaction);
        await using var c = await db.OpenAsync();
        return await c.QueryFirstOrDefaultAsync<string?>(sql, new { key });
    }

    /// <summary>
    /// A title-data entry read as <typeparamref name="T"/>; null when it is missing or not of that
    /// shape. Parsed once per text and shared between calls: read it, never change it.
    /// </summary>
    public async Task<T?> GetTitleJsonAsync<T>(string key, WriteScope? w = null) where T : class
    {
        var text = await GetTitleValueAsync(key, w);
        if (string.IsNullOrEmpty(text)) return null;
        try { return _titles.Parse<T>(key, text); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>Title-data text already read, parsed through the same cache; throws on malformed text.</summary>
    public T? ParseTitle<T>(string key, string text) where T : class => _titles.Parse<T>(key, text);

    public Task SetTitleValueAsync(WriteScope w, string key, string value, bool isPublic, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO title_data (data_key, value, is_public, updated_at) VALUES (@key, @value, @pub, @now) " +
            "ON CONFLICT (data_key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public, updated_at = excluded.updated_at",
            new { key, value, pub = isPublic ? 1 : 0, now }, w.Transaction);

    public async Task<List<StatisticRow>> GetStatisticsAsync(string playerId, IReadOnlyCollection<string>? names)
    {
        await using var c = await db.OpenAsync();
        var sql = "SELECT name AS Name, value AS Value, version AS Version FROM player_statistics WHERE player_id = @playerId";
        if (names is { Count: > 0 })
            sql += " AND " + PortableSql.In(c, "name", "names");
        sql += " ORDER BY name";
        return (await c.QueryAsync<StatisticRow>(sql, new { playerId, names = names?.ToArray() })).ToList();
    }

    public async Task<long> GetStatisticAsync(WriteScope w, string playerId, string name) =>
        await w.Connection.QueryFirstOrDefaultAsync<long?>(
            "SELECT value FROM player_statistics WHERE player_id = @playerId AND name = @name", new { playerId, name }, w.Transaction) ?? 0;

    public async Task<long> GetStatisticAsync(string playerId, string name)
    {
        await using var c = await db.OpenAsync();
        return await c.QueryFirstOrDefaultAsync<long?>(
            "SELECT value FROM player_statistics WHERE player_id = @playerId AND name = @name", new { playerId, name }) ?? 0;
    }

    public Task SetStatisticAsync(WriteScope w, string playerId, string name, long value, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO player_statistics (player_id, name, value, version, updated_at) VALUES (@playerId, @name, @value, 0, @now) " +
            // updated_at moves only when the value does: boards rank equal values by who reached them first.
            "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, " +
            "updated_at = CASE WHEN player_statistics.value = excluded.value THEN player_statistics.updated_at ELSE excluded.updated_at END",
            new { playerId, name, value, now }, w.Transaction);
}
