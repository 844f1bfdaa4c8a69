using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Tests;

/// <summary>
/// Which database the service under test keeps its data in. SIDEWAYS_TEST_DATABASE=postgres runs
/// every backend test on a fresh database of a throw-away PostgreSQL cluster (<see cref="PostgresCluster"/>);
/// unset or "sqlite", on a SQLite file in the test's folder. The tests that only make sense on
/// PostgreSQL (two nodes on one database) run whenever PostgreSQL is installed, and say loudly that
/// they are skipped when it is not, unless SIDEWAYS_REQUIRE_POSTGRES=1 (CI sets it), which makes a
/// missing PostgreSQL a failure.
/// </summary>
public static class TestStore
{
    public static bool OnPostgres { get; } =
        string.Equals(Environment.GetEnvironmentVariable("SIDEWAYS_TEST_DATABASE"), "postgres", StringComparison.OrdinalIgnoreCase);

    public static bool PostgresRequired { get; } =
        OnPostgres || string.Equals(Environment.GetEnvironmentVariable("SIDEWAYS_REQUIRE_POSTGRES"), "1", StringComparison.Ordinal);

    /// <summary>
    /// Points the options at a fresh PostgreSQL database when the run is on PostgreSQL and they name
    /// none yet; leaves them on SQLite otherwise.
    /// </summary>
    public static async Task<BackendOptions> UseAsync(BackendOptions options)
    {
        if (OnPostgres && options.Database is null)
            options.Database = await (await PostgresCluster.SharedAsync()).NewDatabaseAsync();
        return options;
    }

    /// <summary>A fresh PostgreSQL database for a test that needs one whatever the run is on; skips (or fails, where required) without PostgreSQL.</summary>
    public static async Task<string> NewPostgresDatabaseAsync()
    {
        Skip.If(!PostgresRequired && PostgresCluster.FindBinaries() is null,
            "SKIPPED: PostgreSQL is not installed here, so the two-node tests did not run (install postgresql, or set SIDEWAYS_PG_BIN)");
        return await (await PostgresCluster.SharedAsync()).NewDatabaseAsync();
    }

    /// <summary>Runs one statement on the service's database from outside, as an operator's edit between two runs would; answers the rows changed.</summary>
    public static async Task<int> ExecuteAsync(BackendOptions options, string sql)
    {
        await using DbConnection c = DatabaseAddress.IsPostgres(options.Database)
            ? new NpgsqlConnection(DatabaseAddress.ToNpgsql(options.Database!) + ";Pooling=false")
            : new SqliteConnection($"Data Source={Path.Combine(options.DataDir, options.DatabaseFileName)};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>A bare, migrated database of the kind this run is on, without a service around it.</summary>
    public static async Task<MigratedStore> OpenMigratedAsync()
    {
        var dir = Directory.CreateTempSubdirectory("sideways-store-").FullName;
        IBackendDatabase db = OnPostgres
            ? new PostgresBackendDatabase(await (await PostgresCluster.SharedAsync()).NewDatabaseAsync())
            : new SqliteBackendDatabase(Path.Combine(dir, "backend.db"));
        await db.MigrateAsync(OnPostgres ? EmbeddedFiles.PostgresMigrations() : EmbeddedFiles.Migrations());
        return new MigratedStore(db, dir);
    }
}

public sealed class MigratedStore(IBackendDatabase database, string dir) : IAsyncDisposable
{
    public IBackendDatabase Database { get; } = database;

    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
