using System.Data.Common;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// One write transaction with its connection. Disposed without <see cref="CommitAsync"/> it
/// rolls back, so a refusal half-way through a change leaves nothing behind.
/// </summary>
public sealed class WriteScope : IAsyncDisposable
{
    private readonly Action? _onDispose;

    public WriteScope(DbConnection connection, DbTransaction transaction, Action? onDispose = null)
    {
        Connection = connection;
        Transaction = transaction;
        _onDispose = onDispose;
    }

    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }

    public Task CommitAsync(CancellationToken ct = default) => Transaction.CommitAsync(ct);

    public async ValueTask DisposeAsync()
    {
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
