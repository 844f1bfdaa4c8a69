using Dapper;
using Microsoft.Data.Sqlite;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Tests.Databases;

/// <summary>
/// SQLite's writers share transactions and disk syncs when they queue up. Each must still be
/// its own: what one acknowledges is on the file, what one refuses is gone, and neither decides
/// for the others in its group.
/// </summary>
public sealed class GroupCommitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sideways-group-").FullName;
    private string File => Path.Combine(_dir, "backend.db");

    private async Task<SqliteBackendDatabase> OpenAsync()
    {
        var db = new SqliteBackendDatabase(File);
        await db.MigrateAsync([new MigrationScript("001_rows", "CREATE TABLE rows (id INTEGER PRIMARY KEY, note TEXT NOT NULL UNIQUE)")]);
        return db;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A row the writer inserts; odd writers then refuse, one in seven breaks a constraint, the rest commit.</summary>
    private static async Task<string> WriteAsync(SqliteBackendDatabase db, int n)
    {
        await using var w = await db.BeginWriteAsync();
        await w.Connection.ExecuteAsync("INSERT INTO rows (id, note) VALUES (@n, @note)", new { n, note = "row " + n }, w.Transaction);
        if (n % 7 == 0)
            // Its own note again: the statement fails inside the group's transaction, which must live on.
            await w.Connection.ExecuteAsync("INSERT INTO rows (id, note) VALUES (@id, @note)", new { id = 10_000 + n, note = "row " + n }, w.Transaction);
        if (n % 2 == 1)
            throw new InvalidOperationException("refused");
        await w.CommitAsync();
        return "committed";
    }

    private static async Task<List<long>> IdsInAsync(string file)
    {
        // A connection of its own, outside any pool the database keeps: what it sees is on the file.
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        await c.OpenAsync();
        return (await c.QueryAsync<long>("SELECT id FROM rows ORDER BY id")).ToList();
    }

    [Fact]
    public async Task Racing_writers_each_land_or_vanish_on_their_own_and_every_acknowledged_one_is_on_the_file()
    {
        await using var db = await OpenAsync();
        var outcomes = await Task.WhenAll(Enumerable.Range(1, 200).Select(n => Task.Run(async () =>
        {
            string outcome;
            try { outcome = await WriteAsync(db, n); }
            catch (Exception e) when (e is InvalidOperationException or SqliteException) { outcome = "refused"; }
            // The moment a commit returns, a stranger to the service reads it.
            if (outcome == "committed")
                Assert.Contains((long)n, await IdsInAsync(File));
            return (n, outcome);
        })));

        var committed = outcomes.Where(o => o.outcome == "committed").Select(o => (long)o.n).ToList();
        Assert.Equal(Enumerable.Range(1, 200).Where(n => n % 2 == 0 && n % 7 != 0).Select(n => (long)n), committed.Order());
        Assert.Equal(committed.Order(), await IdsInAsync(File));
    }

    [Fact]
    public async Task A_writer_cancelled_while_queued_leaves_the_group_to_commit_without_it()
    {
        await using var db = await OpenAsync();
        // Hold the gate, queue a writer that gives up, and one that commits behind it.
        var first = await db.BeginWriteAsync();
        await first.Connection.ExecuteAsync("INSERT INTO rows (id, note) VALUES (1, 'first')", transaction: first.Transaction);
        using var giveUp = new CancellationTokenSource();
        var cancelled = db.BeginWriteAsync(giveUp.Token);
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);

        await first.CommitAsync();
        await first.DisposeAsync();
        Assert.Equal([1L], await IdsInAsync(File));

        await using var next = await db.BeginWriteAsync();
        await next.Connection.ExecuteAsync("INSERT INTO rows (id, note) VALUES (2, 'next')", transaction: next.Transaction);
        await next.CommitAsync();
        Assert.Equal([1L, 2L], await IdsInAsync(File));
    }
}
