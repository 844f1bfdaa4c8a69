using System.Data.Common;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// One write transaction with its connection. Disposed without <see cref="CommitAsync"/> it
/// rolls back, so a refusal half-way through a change leaves nothing behind. A database may
/// hand out a part of a larger transaction instead (a savepoint in a group of requests' writes
/// that commit together): then <see cref="CommitAsync"/> returns once the whole group is on the
/// disk, and the connection is someone else's as soon as it has.
/// </summary>
public sealed class WriteScope : IAsyncDisposable
{
    private readonly Action? _onDispose;
    private readonly Func<CancellationToken, Task>? _commit;
    private readonly Func<ValueTask>? _end;

    public WriteScope(DbConnection connection, DbTransaction transaction, Action? onDispose = null)
    {
        Connection = connection;
        Transaction = transaction;
        _onDispose = onDispose;
    }

    /// <summary>A part of a transaction the database owns: it says what committing and ending this part mean.</summary>
    public WriteScope(DbConnection connection, DbTransaction transaction, Func<CancellationToken, Task> commit, Func<ValueTask> end)
    {
        Connection = connection;
        Transaction = transaction;
        _commit = commit;
        _end = end;
    }

    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }

    public Task CommitAsync(CancellationToken ct = default) => _commit is { } commit ? commit(ct) : Transaction.CommitAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (_end is { } end)
        {
            await end();
            return;
        }
        try
        {
            await Transaction.DisposeAsync();
            await Connection.DisposeAsync();
        }
        finally
        {
            _onDispose?.Invoke();
        }
    }
}
