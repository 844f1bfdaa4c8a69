using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Auth;

/// <summary>
/// Failure counts in the table login_limits, one limiter's rows under its name. Keys are stored
/// hashed: they hold e-mail addresses and client addresses, which this table need not show anyone.
/// Each change is one statement, so it is atomic on its own and takes no write transaction:
/// failed logins never queue behind purchases. The bound on keys is kept from a count that each
/// node refreshes at every sweep and raises as it adds keys, so with several nodes the table may
/// pass its capacity by what the other nodes added since their last sweep, never more.
/// </summary>
public sealed class DatabaseLimiterTable(IBackendDatabase db, string limiter, int capacity) : ILimiterTable
{
    private readonly int _capacity = Math.Max(1, capacity);
    private int _count = -1;

    public async Task<LimiterEntry?> GetAsync(string key)
    {
        await using var c = await db.OpenAsync();
        var row = await c.QueryFirstOrDefaultAsync<Row>(
            "SELECT failures AS Failures, last_at AS LastAt FROM login_limits WHERE limiter = @limiter AND limit_key = @key",
            new { limiter, key = Secrets.Hash(key) });
        return row is null ? null : new LimiterEntry((int)Math.Min(row.Failures, int.MaxValue), DateTimeOffset.FromUnixTimeMilliseconds(row.LastAt));
    }

    public async Task RecordFailureAsync(string key, DateTimeOffset now, DateTimeOffset forgetBefore)
    {
        await using var c = await db.OpenAsync();
        if (_count < 0)
            _count = await CountAsync(c);
        var args = new { limiter, key = Secrets.Hash(key), now = now.ToUnixTimeMilliseconds(), forget = forgetBefore.ToUnixTimeMilliseconds() };
        if (Volatile.Read(ref _count) >= _capacity)
        {
            // Full: keys already tracked go on counting, new ones are not added.
            await c.ExecuteAsync(
                "UPDATE login_limits SET failures = CASE WHEN last_at <= @forget THEN 1 ELSE failures + 1 END, last_at = @now " +
                "WHERE limiter = @limiter AND limit_key = @key", args);
            return;
        }
        var failures = await c.ExecuteScalarAsync<long>(
            "INSERT INTO login_limits (limiter, limit_key, failures, last_at) VALUES (@limiter, @key, 1, @now) " +
            "ON CONFLICT (limiter, limit_key) DO UPDATE SET " +
            "failures = CASE WHEN login_limits.last_at <= @forget THEN 1 ELSE login_limits.failures + 1 END, last_at = @now " +
            "RETURNING failures", args);
        // A count of one is a new key (or one forgotten and begun again, which only counts the bound early).
        if (failures == 1)
            Interlocked.Increment(ref _count);
    }

    public async Task RemoveAsync(string key)
    {
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("DELETE FROM login_limits WHERE limiter = @limiter AND limit_key = @key", new { limiter, key = Secrets.Hash(key) });
    }

    public async Task SweepAsync(DateTimeOffset forgetBefore)
    {
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync("DELETE FROM login_limits WHERE limiter = @limiter AND last_at <= @forget",
            new { limiter, forget = forgetBefore.ToUnixTimeMilliseconds() });
        Volatile.Write(ref _count, await CountAsync(c));
    }

    public async Task<int> CountAsync()
    {
        await using var c = await db.OpenAsync();
        return await CountAsync(c);
    }

    private async Task<int> CountAsync(System.Data.Common.DbConnection c) =>
        (int)await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM login_limits WHERE limiter = @limiter", new { limiter });

    private sealed record Row(long Failures, long LastAt);
}
