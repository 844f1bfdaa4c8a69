using System.Globalization;
using System.Text.Json.Nodes;
using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Tables;

/// <summary>One row of a storage table: its keys, its storage timestamp and its own columns.</summary>
public sealed record TableRow(string PartitionKey, string RowKey, string Timestamp, JsonObject Columns)
{
    /// <summary>The row as the wire shows it: the keys and timestamp first, then the columns.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject { [nameof(PartitionKey)] = PartitionKey, [nameof(RowKey)] = RowKey, [nameof(Timestamp)] = Timestamp };
        foreach (var (k, v) in Columns)
            if (k is not ("PartitionKey" or "RowKey" or "Timestamp"))
                o[k] = v?.DeepClone();
        return o;
    }
}

/// <summary>
/// Named tables of keyed rows. Who may touch which table is decided by the callers; this store
/// only keeps rows. Timestamps come from the server's clock and never go back within a table,
/// so "newest" means the same by time and by write order.
/// </summary>
public sealed class TableStore
{
    public const int MaxRead = 100;

    /// <summary>Fixed width, so comparing two stamps as text compares them in time.</summary>
    public static string Stamp(DateTimeOffset t) => t.UtcDateTime.ToString(StampFormat, CultureInfo.InvariantCulture);

    public const string StampFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    private sealed record RowData(string PartitionKey, string RowKey, string ColumnsJson, string Stamp);

    public static async Task<bool> ExistsAsync(WriteScope w, string tableId) =>
        await w.Connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM storage_tables WHERE table_id = @tableId", new { tableId }, w.Transaction) > 0;

    public static async Task<bool> ExistsAsync(IBackendDatabase db, string tableId)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM storage_tables WHERE table_id = @tableId", new { tableId }) > 0;
    }

    public static Task CreateAsync(WriteScope w, string tableId, long now) =>
        w.Connection.ExecuteAsync("INSERT INTO storage_tables (table_id, created_at) VALUES (@tableId, @now) ON CONFLICT (table_id) DO NOTHING",
            new { tableId, now }, w.Transaction);

    public static async Task<IReadOnlyList<string>> TableNamesAsync(IBackendDatabase db)
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<string>("SELECT table_id FROM storage_tables ORDER BY table_id")).ToList();
    }

    /// <summary>Deletes a table and its rows.</summary>
    public static async Task DropAsync(WriteScope w, string tableId)
    {
        await w.Connection.ExecuteAsync("DELETE FROM storage_rows WHERE table_id = @tableId", new { tableId }, w.Transaction);
        await w.Connection.ExecuteAsync("DELETE FROM storage_tables WHERE table_id = @tableId", new { tableId }, w.Transaction);
    }

    /// <summary>Whether a row with these keys exists.</summary>
    public static async Task<bool> RowExistsAsync(WriteScope w, string tableId, string partitionKey, string rowKey) =>
        await w.Connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM storage_rows WHERE table_id = @tableId AND partition_key = @partitionKey AND row_key = @rowKey",
            new { tableId, partitionKey, rowKey }, w.Transaction) > 0;

    /// <summary>
    /// The stamp and write number the table's next write gets: the clock's time, or just after
    /// the table's newest stamp if the clock has gone back.
    /// </summary>
    public static async Task<(string Stamp, long Seq)> NextStampAsync(WriteScope w, string tableId, DateTimeOffset now)
    {
        var last = await w.Connection.QueryFirstOrDefaultAsync<(string? Stamp, long Seq)>(
            "SELECT stamp, seq FROM storage_rows WHERE table_id = @tableId ORDER BY seq DESC LIMIT 1", new { tableId }, w.Transaction);
        var stamp = Stamp(now);
        if (last.Stamp is { } newest && string.CompareOrdinal(stamp, newest) <= 0)
            stamp = Stamp(DateTimeOffset.ParseExact(newest, StampFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal).AddTicks(1));
        return (stamp, last.Seq + 1);
    }

    /// <summary>Writes a row (a new one, or over the one with the same keys) and returns its stamp. The table must exist.</summary>
    public static async Task<string> UpsertAsync(WriteScope w, string tableId, string partitionKey, string rowKey, JsonObject columns, DateTimeOffset now)
    {
        var (stamp, seq) = await NextStampAsync(w, tableId, now);
        await WriteAsync(w, tableId, partitionKey, rowKey, columns, stamp, seq);
        return stamp;
    }

    /// <summary>Writes a row with a stamp from <see cref="NextStampAsync"/>.</summary>
    public static Task WriteAsync(WriteScope w, string tableId, string partitionKey, string rowKey, JsonObject columns, string stamp, long seq) =>
        w.Connection.ExecuteAsync(
            """
            INSERT INTO storage_rows (table_id, partition_key, row_key, columns_json, stamp, seq)
            VALUES (@tableId, @partitionKey, @rowKey, @columns, @stamp, @seq)
            ON CONFLICT (table_id, partition_key, row_key) DO UPDATE SET columns_json = excluded.columns_json, stamp = excluded.stamp, seq = excluded.seq
            """,
            new { tableId, partitionKey, rowKey, columns = columns.ToJsonString(), stamp, seq }, w.Transaction);

    public static async Task<bool> DeleteRowAsync(WriteScope w, string tableId, string partitionKey, string rowKey) =>
        await w.Connection.ExecuteAsync(
            "DELETE FROM storage_rows WHERE table_id = @tableId AND partition_key = @partitionKey AND row_key = @rowKey",
            new { tableId, partitionKey, rowKey }, w.Transaction) > 0;

    /// <summary>Keeps only the <paramref name="keep"/> newest rows of the table.</summary>
    public static Task TrimAsync(WriteScope w, string tableId, int keep) =>
        w.Connection.ExecuteAsync(
            """
            DELETE FROM storage_rows WHERE table_id = @tableId AND seq <= (
                SELECT seq FROM storage_rows WHERE table_id = @tableId ORDER BY seq DESC LIMIT 1 OFFSET @keep)
            """, new { tableId, keep }, w.Transaction);

    /// <summary>One row by its keys; with no partition key given, the row key alone decides.</summary>
    public static async Task<TableRow?> GetRowAsync(IBackendDatabase db, string tableId, string? partitionKey, string rowKey, WriteScope? w = null)
    {
        var sql = "SELECT partition_key AS PartitionKey, row_key AS RowKey, columns_json AS ColumnsJson, stamp AS Stamp FROM storage_rows " +
                  "WHERE table_id = @tableId AND row_key = @rowKey" + (string.IsNullOrEmpty(partitionKey) ? "" : " AND partition_key = @partitionKey") +
                  " ORDER BY seq DESC LIMIT 1";
        RowData? row;
        if (w is not null)
            row = await w.Connection.QueryFirstOrDefaultAsync<RowData>(sql, new { tableId, rowKey, partitionKey }, w.Transaction);
        else
        {
            await using var c = await db.OpenAsync();
            row = await c.QueryFirstOrDefaultAsync<RowData>(sql, new { tableId, rowKey, partitionKey });
        }
        return row is null ? null : ToRow(row);
    }

    /// <summary>The newest <paramref name="top"/> rows (at most <see cref="MaxRead"/>), oldest first.</summary>
    public static async Task<IReadOnlyList<TableRow>> GetNewestAsync(IBackendDatabase db, string tableId, string? partitionKey, int top)
    {
        top = Math.Clamp(top, 1, MaxRead);
        var sql = "SELECT partition_key AS PartitionKey, row_key AS RowKey, columns_json AS ColumnsJson, stamp AS Stamp FROM storage_rows " +
                  "WHERE table_id = @tableId" + (string.IsNullOrEmpty(partitionKey) ? "" : " AND partition_key = @partitionKey") +
                  " ORDER BY seq DESC LIMIT @top";
        await using var c = await db.OpenAsync();
        var rows = (await c.QueryAsync<RowData>(sql, new { tableId, partitionKey, top })).Select(ToRow).ToList();
        rows.Reverse();
        return rows;
    }

    private static TableRow ToRow(RowData r) =>
        new(r.PartitionKey, r.RowKey, r.Stamp, JsonNode.Parse(r.ColumnsJson) as JsonObject ?? new JsonObject());
}
