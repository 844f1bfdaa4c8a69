using System.Data.Common;
using System.Diagnostics;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// SQLite in one file, in WAL mode so readers never wait for the writer. Writers take a
/// process-wide gate: SQLite has one writer anyway, and queueing them here avoids busy errors
/// under load. Writers that queue up share one transaction and one disk sync (group commit).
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
        Interlocked.Increment(ref _waiting);
        try
        {
            await _writeGate.WaitAsync(ct);
        }
        catch (OperationCanceledException)
        {
            // Whoever released the gate may have left the group open for us; close it in our stead.
            Interlocked.Decrement(ref _waiting);
            _ = FlushAsync();
            throw;
        }
        Interlocked.Decrement(ref _waiting);
        var granted = Stopwatch.GetTimestamp();
        _writer?.Waited(Stopwatch.GetElapsedTime(asked, granted));
        try
        {
            if (_group is null)
            {
                _groupConnection ??= (SqliteConnection)await OpenAsync(ct);
                _group = _groupConnection.BeginTransaction(deferred: false);
                _pending = new List<TaskCompletionSource>();
            }
            var member = new GroupMember(this, "w" + (++_savepoints).ToString(System.Globalization.CultureInfo.InvariantCulture), granted);
            _group.Save(member.Savepoint);
            return new WriteScope(_groupConnection!, _group, member.CommitAsync, member.EndAsync);
        }
        catch (Exception e)
        {
            FailGroup(e);
            _writeGate.Release();
            throw;
        }
    }

    /// <summary>
    /// Group commit: writers still run one at a time on one connection, but each inside a
    /// savepoint of a shared transaction, and the transaction commits (one sync for all of them)
    /// when no writer is waiting or the group is full. A writer's commit returns only once the
    /// group is on the disk, so an acknowledged write survives a power cut; a writer that fails
    /// rolls back its own savepoint and nobody else's.
    /// </summary>
    private sealed class GroupMember(SqliteBackendDatabase db, string savepoint, long granted)
    {
        private bool _gateReleased;

        public string Savepoint { get; } = savepoint;

        public async Task CommitAsync(CancellationToken ct)
        {
            if (_gateReleased)
                throw new InvalidOperationException("This write was already committed");
            db._group!.Release(Savepoint);
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            db._pending!.Add(done);
            _gateReleased = true;
            try
            {
                if (db.ShouldCommitGroup)
                    await db.CommitGroupAsync();
            }
            finally
            {
                db.ReleaseGate(granted);
            }
            // Not cancellable: the write lands with its group whatever the caller does now.
            await done.Task;
        }

        public async ValueTask EndAsync()
        {
            if (_gateReleased)
                return;
            _gateReleased = true;
            try
            {
                if (db._group is { } group)
                {
                    try
                    {
                        group.Rollback(Savepoint);
                        group.Release(Savepoint);
                    }
                    catch (SqliteException e)
                    {
                        // SQLite gave up the whole transaction (a full disk, an I/O error): the
                        // group's writes are gone, and the writers waiting on them must hear so.
                        db.FailGroup(e);
                    }
                }
                if (db.ShouldCommitGroup)
                    await db.CommitGroupAsync();
            }
            finally
            {
                db.ReleaseGate(granted);
            }
        }
    }

    private const int MaxGroup = 256;
    private SqliteConnection? _groupConnection;
    private SqliteTransaction? _group;
    private List<TaskCompletionSource>? _pending;
    private int _waiting;
    private long _savepoints;

    private bool ShouldCommitGroup => _group is not null && (Volatile.Read(ref _waiting) == 0 || _pending!.Count >= MaxGroup);

    private void ReleaseGate(long granted)
    {
        _writeGate.Release();
        _writer?.Held(Stopwatch.GetElapsedTime(granted));
    }

    /// <summary>Commits the open group, holding the gate; every writer in it hears the outcome.</summary>
    private async Task CommitGroupAsync()
    {
        var (group, pending) = (_group!, _pending!);
        _group = null;
        _pending = null;
        try
        {
            await group.CommitAsync();
        }
        catch (Exception e)
        {
            foreach (var p in pending)
                p.TrySetException(e);
            await group.DisposeAsync();
            await DropConnectionAsync();
            return;
        }
        await group.DisposeAsync();
        foreach (var p in pending)
            p.TrySetResult();
    }

    private void FailGroup(Exception e)
    {
        if (_pending is { } pending)
            foreach (var p in pending)
                p.TrySetException(e);
        try { _group?.Dispose(); } catch (SqliteException) { }
        _group = null;
        _pending = null;
        _groupConnection?.Dispose();
        _groupConnection = null;
    }

    private async Task DropConnectionAsync()
    {
        if (_groupConnection is { } c)
            await c.DisposeAsync();
        _groupConnection = null;
    }

    /// <summary>Takes the gate only to commit a group its last writer left open.</summary>
    private async Task FlushAsync()
    {
        await _writeGate.WaitAsync();
        try
        {
            if (ShouldCommitGroup)
                await CommitGroupAsync();
        }
        finally
        {
            _writeGate.Release();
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

    public async ValueTask DisposeAsync()
    {
        // The last group is committed before the file is let go; a writer that never ends must not
        // hold up the shutdown for ever, though (its open group is then rolled back with the connection).
        if (await _writeGate.WaitAsync(TimeSpan.FromSeconds(30)))
        {
            if (_group is not null)
                await CommitGroupAsync();
            await DropConnectionAsync();
        }
        // Let the file go: pooled connections would otherwise keep it open after shutdown.
        using (var c = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(c);
        _writeGate.Dispose();
    }
}
