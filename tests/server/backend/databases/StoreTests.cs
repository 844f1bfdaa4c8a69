using Dapper;
using Npgsql;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Tests.Databases;

/// <summary>The two databases hold one schema, and the database setting reads as an operator means it.</summary>
public sealed class StoreTests
{
    [Fact]
    public void Every_sqlite_migration_has_its_postgres_twin()
    {
        var sqlite = EmbeddedFiles.Migrations().Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        var postgres = EmbeddedFiles.PostgresMigrations().Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        var missing = sqlite.Except(postgres).Order(StringComparer.Ordinal).ToList();
        var orphans = postgres.Except(sqlite).Order(StringComparer.Ordinal).ToList();

        Assert.True(missing.Count == 0,
            "src/server/backend/migrations/postgres/ lacks " + string.Join(", ", missing) +
            ": copy each under the same name and write it for PostgreSQL (INTEGER as BIGINT, no SQLite-only syntax).");
        Assert.True(orphans.Count == 0, "src/server/backend/migrations/postgres/ has scripts no SQLite script matches: " + string.Join(", ", orphans));
        Assert.NotEmpty(sqlite);
    }

    [SkippableFact]
    public async Task Both_databases_migrate_to_the_same_tables_columns_and_keys()
    {
        var address = await TestStore.NewPostgresDatabaseAsync();
        var dir = Directory.CreateTempSubdirectory("sideways-schema-").FullName;
        try
        {
            HashSet<string> sqliteColumns, postgresColumns;
            await using (var lite = new SqliteBackendDatabase(Path.Combine(dir, "backend.db")))
            {
                await lite.MigrateAsync(EmbeddedFiles.Migrations());
                await using var c = await lite.OpenAsync();
                sqliteColumns = (await c.QueryAsync<string>(
                    "SELECT m.name || '.' || p.name || ':' || CASE WHEN p.\"notnull\" = 1 OR p.pk > 0 THEN 'required' ELSE 'null' END || ':' || CASE WHEN p.pk > 0 THEN 'key' ELSE '' END " +
                    "FROM sqlite_master m JOIN pragma_table_info(m.name) p WHERE m.type = 'table' AND m.name NOT LIKE 'sqlite_%'")).ToHashSet(StringComparer.Ordinal);
            }
            await using (var pg = new PostgresBackendDatabase(address))
            {
                await pg.MigrateAsync(EmbeddedFiles.PostgresMigrations());
                await using var c = await pg.OpenAsync();
                postgresColumns = (await c.QueryAsync<string>(
                    "SELECT col.table_name || '.' || col.column_name || ':' || CASE WHEN col.is_nullable = 'NO' THEN 'required' ELSE 'null' END || ':' || " +
                    "CASE WHEN EXISTS (SELECT 1 FROM information_schema.key_column_usage k JOIN information_schema.table_constraints t " +
                    "  ON t.constraint_name = k.constraint_name AND t.table_name = k.table_name AND t.constraint_type = 'PRIMARY KEY' " +
                    "  WHERE k.table_name = col.table_name AND k.column_name = col.column_name) THEN 'key' ELSE '' END " +
                    "FROM information_schema.columns col WHERE col.table_schema = 'public'")).ToHashSet(StringComparer.Ordinal);
            }

            Assert.Empty(sqliteColumns.Except(postgresColumns).Order(StringComparer.Ordinal));
            Assert.Empty(postgresColumns.Except(sqliteColumns).Order(StringComparer.Ordinal));
            Assert.Contains("players.id:required:key", sqliteColumns);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task Two_nodes_starting_together_on_an_empty_database_apply_each_migration_once()
    {
        var address = await TestStore.NewPostgresDatabaseAsync();
        var nodes = Enumerable.Range(0, 3).Select(_ => new PostgresBackendDatabase(address)).ToList();
        try
        {
            await Task.WhenAll(nodes.Select(n => n.MigrateAsync(EmbeddedFiles.PostgresMigrations())));
            await using var c = await nodes[0].OpenAsync();
            var applied = (await c.QueryAsync<string>("SELECT version FROM schema_migrations ORDER BY version")).ToList();
            Assert.Equal(EmbeddedFiles.PostgresMigrations().Select(m => m.Name), applied);
        }
        finally
        {
            foreach (var n in nodes)
                await n.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task Keyed_writers_of_different_keys_run_together_and_an_unkeyed_writer_runs_alone()
    {
        var address = await TestStore.NewPostgresDatabaseAsync();
        await using var a = new PostgresBackendDatabase(address);
        await using var b = new PostgresBackendDatabase(address);
        await a.MigrateAsync(EmbeddedFiles.PostgresMigrations());

        // Two players' transactions, on two nodes, are open at the same time: neither waits.
        var first = await a.BeginWriteAsync(WriteKeys.Player("one"));
        await using (var second = await b.BeginWriteAsync(WriteKeys.Player("two")))
            await second.CommitAsync();

        // A writer without a key waits for the keyed one still open, and so does the same key again.
        var unkeyed = Task.Run(async () => { await using var w = await b.BeginWriteAsync(); await w.CommitAsync(); });
        await WaitForWaitersAsync(address, 1);
        var sameKey = Task.Run(async () => { await using var w = await b.BeginWriteAsync(WriteKeys.Player("one")); await w.CommitAsync(); });
        await WaitForWaitersAsync(address, 2);
        Assert.False(unkeyed.IsCompleted || sameKey.IsCompleted);

        await first.CommitAsync();
        await first.DisposeAsync();
        await Task.WhenAll(unkeyed, sameKey).WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Waits until this many advisory-lock requests wait in the database.</summary>
    private static Task WaitForWaitersAsync(string address, int count) =>
        Sideways.Tests.Support.Poll.UntilAsync(async () =>
        {
            await using var c = new NpgsqlConnection(DatabaseAddress.ToNpgsql(address) + ";Pooling=false");
            await c.OpenAsync();
            return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM pg_locks WHERE locktype = 'advisory' AND NOT granted AND database = (SELECT oid FROM pg_database WHERE datname = current_database())") >= count;
        }, $"{count} writer(s) waiting for a lock");

    public static TheoryData<string, string, int, string, string?, string?> Addresses => new()
    {
        { "postgres://game@db.example.test/sideways", "db.example.test", 5432, "sideways", "game", null },
        { "postgresql://game:s%40cret%3A1@10.0.0.5:6543/live", "10.0.0.5", 6543, "live", "game", "s@cret:1" },
        { "postgres://game@[::1]:5433/sideways?sslmode=require&Maximum%20Pool%20Size=20", "::1", 5433, "sideways", "game", null },
        { "Host=db;Port=5544;Database=keywords;Username=game", "db", 5544, "keywords", "game", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_database_address_names_host_port_database_and_login(string setting, string host, int port, string database, string? user, string? password)
    {
        var b = new NpgsqlConnectionStringBuilder(DatabaseAddress.ToNpgsql(setting));
        Assert.Equal((host, port, database, user, password), (b.Host, b.Port, b.Database, b.Username, b.Password));
        Assert.True(DatabaseAddress.IsPostgres(setting));
    }

    [Theory]
    [InlineData("postgres://game:hunter2@/sideways", "needs a host")]
    [InlineData("postgres://game:hunter2@db.example.test", "database name")]
    [InlineData("postgres://game:hunter2@db.example.test/a/b", "database name")]
    [InlineData("postgres://game:hunter2@db.example.test/a?nosuchoption=1", "unknown option")]
    [InlineData("mysql://game:hunter2@db.example.test/a", "neither")]
    public void A_bad_database_address_is_refused_without_showing_its_password(string setting, string why)
    {
        var e = Assert.Throws<ArgumentException>(() => DatabaseAddress.ToNpgsql(setting));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void No_database_address_means_the_embedded_sqlite_file(string? setting) => Assert.False(DatabaseAddress.IsPostgres(setting));
}
