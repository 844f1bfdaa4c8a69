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

    /// <summary>Applies every migration script not yet applied, in name order.</summary>
    Task MigrateAsync(IEnumerable<MigrationScript> scripts, CancellationToken ct = default);
}

public sealed record MigrationScript(string Name, string Sql);
