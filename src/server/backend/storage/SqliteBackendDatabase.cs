using System.Data.Common;
using System.Diagnostics;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// SQLite in one file, in WAL mode so readers never wait for the writer. Writers take a
/// process-wide gate before BEGIN IMMEDIATE: SQLite has one writer anyway, and queueing them
/// here avoids busy errors under load.
/// </summary>
public sealed class SqliteBackendDatabase : IBackendDatabase
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly IWriterObserver? _writer;

    public SqliteBackendDatabase(string filePath, IWriterObserver? writer = null)
    {
        FilePath = filePath;
        _writer = writer;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        // synchronous is a setting of each connection, not of the file: every pooled connection says
        // FULL, so a write is on the disk (its WAL frame synced) before the reply says it happened.
        await c.ExecuteAsync("PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL;");
        return c;
    }

    public async Task<WriteScope> BeginWriteAsync(CancellationToken ct = default)
    {
        var asked = Stopwatch.GetTimestamp();
        await _writeGate.WaitAsync(ct);
        var granted = Stopwatch.GetTimestamp();
        _writer?.Waited(Stopwatch.GetElapsedTime(asked, granted));
        try
        {
            var c = await OpenAsync(ct);
            var tx = ((SqliteConnection)c).BeginTransaction(deferred: false);
            return new WriteScope(c, tx, () =>
            {
                _writeGate.Release();
                _writer?.Held(Stopwatch.GetElapsedTime(granted));
            });
        }
        catch
        {
            _writeGate.Release();
            throw;
        }
    }

    public async Task MigrateAsync(IEnumerable<MigrationScript> scripts, CancellationToken ct = default)
    {
        await using (var c = await OpenAsync(ct))
        {
            // WAL is a property of the file; set it once, before the first write.
            await c.ExecuteAsync("PRAGMA journal_mode = WAL;");
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version TEXT PRIMARY KEY, applied_at BIGINT NOT NULL)");
        }

        foreach (var script in scripts.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            await using var w = await BeginWriteAsync(ct);
            var done = await w.Connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM schema_migrations WHERE version = @v", new { v = script.Name }, w.Transaction);
            if (done > 0)
                continue;
            await w.Connection.ExecuteAsync(script.Sql, transaction: w.Transaction);
            await w.Connection.ExecuteAsync("INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)",
                new { v = script.Name, t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, w.Transaction);
            await w.CommitAsync(ct);
        }
    }

    public ValueTask DisposeAsync()
    {
        // Let the file go: pooled connections would otherwise keep it open after shutdown.
        using (var c = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(c);
        _writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
