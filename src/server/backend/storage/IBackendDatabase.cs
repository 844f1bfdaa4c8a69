using System.Data.Common;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// Where the service keeps its data. The stores above speak portable SQL through Dapper; a
/// database only has to hand out open connections, begin write transactions and apply the
/// migration scripts. SQLite is the default; PostgreSQL can follow through the same seam.
/// </summary>
public interface IBackendDatabase : IAsyncDisposable
{
    /// <summary>Opens a connection for reads and single-statement writes.</summary>
    Task<DbConnection> OpenAsync(CancellationToken ct = default);

    /// <summary>Opens a connection and begins a transaction that will write, serialised against other writers.</summary>
    Task<WriteScope> BeginWriteAsync(CancellationToken ct = default);

    /// <summary>
    /// A write transaction that changes only rows belonging to <paramref name="lockKey"/> (one
    /// player's balances, items and sessions), beside data nobody changes while the service runs
    /// (the catalog, the currencies). Such transactions run one at a time per key and never beside
    /// an unkeyed one; a database that can runs different keys' side by side. Use it only where
    /// every row the transaction writes, and every row its checks read, is the key's own.
    /// </summary>
    Task<WriteScope> BeginWriteAsync(string lockKey, CancellationToken ct = default) => BeginWriteAsync(ct);

    /// <summary>Applies every migration script not yet applied, in name order.</summary>
    Task MigrateAsync(IEnumerable<MigrationScript> scripts, CancellationToken ct = default);
}

public sealed record MigrationScript(string Name, string Sql);
