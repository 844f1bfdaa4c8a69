using System.Data;
using System.Data.Common;
using System.Diagnostics;
using Dapper;
using Npgsql;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// PostgreSQL, for a service that outgrows one machine: several nodes may share one database.
/// A write transaction first takes the writer's advisory lock (transaction-scoped): exclusively,
/// so write transactions run one after another across all nodes exactly as they do on SQLite.
/// The stores read, check and then write inside one transaction (a balance before a debit, a claim
/// before a grant); under the lock every statement sees every earlier commit, so those checks hold
/// on both databases without each store having to pick its own row locks. The hot paths that touch
/// only one player's rows (a purchase, a login) name their key instead: they hold the writer's lock
/// shared and the key's lock exclusively, so different players' run side by side while any unkeyed
/// writer still runs alone. Reads take no lock.
/// </summary>
public sealed class PostgresBackendDatabase : IBackendDatabase
{
    /// <summary>The advisory lock key of the writer; any fixed number works if nothing else in the database uses it.</summary>
    private const long WriterLockKey = 0x5344_5741_5953; // "SDWAYS"

    /// <summary>The first half of every key's lock (the two-number lock space, apart from the writer's).</summary>
    private const int KeyLockClass = 0x5344_5759;

    /// <summary>Writers of this node in the database at once; more wait here without holding a connection.</summary>
    private const int MaxWriters = 32;

    private readonly NpgsqlDataSource _source;
    private readonly SemaphoreSlim _writeGate = new(MaxWriters, MaxWriters);
    private readonly IWriterObserver? _writer;

    /// <param name="connectionString">A <c>postgres://</c> address or Npgsql keywords; see <see cref="DatabaseAddress"/>.</param>
    public PostgresBackendDatabase(string connectionString, IWriterObserver? writer = null)
    {
        _writer = writer;
        var builder = new NpgsqlConnectionStringBuilder(DatabaseAddress.ToNpgsql(connectionString));
        // Statements the stores run again and again are prepared once per pooled connection.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 128;
        if (builder.AutoPrepareMinUsages == 5)
            builder.AutoPrepareMinUsages = 2;
        Description = $"PostgreSQL {builder.Host}:{builder.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <summary>Host, port and database, without the credentials: what the service may print.</summary>
    public string Description { get; }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default) => await _source.OpenConnectionAsync(ct);

    public Task<WriteScope> BeginWriteAsync(CancellationToken ct = default) => BeginAsync(null, ct);

    public Task<WriteScope> BeginWriteAsync(string lockKey, CancellationToken ct = default) => BeginAsync(lockKey, ct);

    private async Task<WriteScope> BeginAsync(string? lockKey, CancellationToken ct)
    {
        var asked = Stopwatch.GetTimestamp();
        await _writeGate.WaitAsync(ct);
        NpgsqlConnection? c = null;
        try
        {
            c = await _source.OpenConnectionAsync(ct);
            var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            // Always the writer's lock first, then the key's: one order everywhere, so no two writers wait on each other in a circle.
            var take = lockKey is null
                ? new CommandDefinition("SELECT pg_advisory_xact_lock(@writer)", new { writer = WriterLockKey }, tx, cancellationToken: ct)
                : new CommandDefinition("SELECT pg_advisory_xact_lock_shared(@writer), pg_advisory_xact_lock(@keyClass, @key)",
                    new { writer = WriterLockKey, keyClass = KeyLockClass, key = KeyHash(lockKey) }, tx, cancellationToken: ct);
            await c.ExecuteAsync(take);
            var granted = Stopwatch.GetTimestamp();
            _writer?.Waited(Stopwatch.GetElapsedTime(asked, granted));
            return new WriteScope(c, tx, () =>
            {
                _writeGate.Release();
                _writer?.Held(Stopwatch.GetElapsedTime(granted));
            });
        }
        catch
        {
            if (c is not null)
                await c.DisposeAsync();
            _writeGate.Release();
            throw;
        }
    }

    /// <summary>A stable 32-bit hash of the key; two keys that share one only wait for each other.</summary>
    private static int KeyHash(string key)
    {
        var bytes = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key));
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public async Task MigrateAsync(IEnumerable<MigrationScript> scripts, CancellationToken ct = default)
    {
        // Under the writer's lock, so two nodes starting together apply each script once.
        await using (var w = await BeginWriteAsync(ct))
        {
            await w.Connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version TEXT PRIMARY KEY, applied_at BIGINT NOT NULL)",
                transaction: w.Transaction);
            await w.CommitAsync(ct);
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
        await _source.DisposeAsync();
        _writeGate.Dispose();
    }
}
