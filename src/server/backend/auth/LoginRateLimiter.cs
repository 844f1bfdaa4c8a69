using System.Globalization;
using Sideways.Clients.Backend;
using Sideways.Server.Backend.Errors;

namespace Sideways.Server.Backend.Auth;

/// <summary>
/// Slows down guessing. Each key may fail <c>freeFailures</c> times; after that every further
/// attempt waits a delay that starts at <c>firstDelay</c> and doubles with each failure, up to
/// <c>maxDelay</c>, and is refused (whether or not it would succeed) until the delay has passed.
/// A key quiet for twice the longest delay is forgotten. The table is swept on a timer, never
/// on a request, and holds a bounded number of keys: when full, a new key is not tracked
/// (the caller's other keys still are), so a flood of keys costs space and time only up to the bound.
/// The counts live in an <see cref="ILimiterTable"/>: memory for one process, the database for many.
/// </summary>
public sealed class LoginRateLimiter : IDisposable
{
    private readonly ILimiterTable _table;
    private readonly TimeProvider _time;
    private readonly int _freeFailures;
    private readonly TimeSpan _firstDelay;
    private readonly TimeSpan _maxDelay;
    private readonly ITimer _sweeper;

    public LoginRateLimiter(TimeProvider time, int freeFailures, TimeSpan firstDelay, TimeSpan maxDelay, int capacity = 100_000, TimeSpan? sweepEvery = null)
        : this(time, freeFailures, firstDelay, maxDelay, new MemoryLimiterTable(capacity), sweepEvery)
    {
    }

    public LoginRateLimiter(TimeProvider time, int freeFailures, TimeSpan firstDelay, TimeSpan maxDelay, ILimiterTable table, TimeSpan? sweepEvery = null)
    {
        _table = table;
        _time = time;
        _freeFailures = Math.Max(0, freeFailures);
        _firstDelay = firstDelay > TimeSpan.Zero ? firstDelay : TimeSpan.FromSeconds(1);
        _maxDelay = maxDelay >= _firstDelay ? maxDelay : _firstDelay;
        var every = sweepEvery ?? TimeSpan.FromMinutes(1);
        _sweeper = time.CreateTimer(_ => _ = SweepQuietlyAsync(), null, every, every);
    }

    /// <summary>How many keys the table holds now.</summary>
    public Task<int> CountAsync() => _table.CountAsync();

    public async Task ThrowIfLimitedAsync(string key)
    {
        if (await _table.GetAsync(key) is not { } e || e.Failures < _freeFailures)
            return;
        var wait = e.Last + Delay(e.Failures) - _time.GetUtcNow();
        if (wait > TimeSpan.Zero)
            throw new ApiException(BackendErrorCode.TooManyRequests,
                string.Create(CultureInfo.InvariantCulture, $"Too many failed attempts; try again in {Math.Ceiling(wait.TotalSeconds)} seconds"));
    }

    public Task RecordFailureAsync(string key)
    {
        var now = _time.GetUtcNow();
        return _table.RecordFailureAsync(key, now, now - ForgetAfter);
    }

    public Task RecordSuccessAsync(string key) => _table.RemoveAsync(key);

    /// <summary>Drops the keys that have been quiet long enough; runs on the timer.</summary>
    public Task SweepAsync() => _table.SweepAsync(_time.GetUtcNow() - ForgetAfter);

    /// <summary>The wait after the given number of failures (zero within the free ones).</summary>
    public TimeSpan Delay(int failures)
    {
        if (failures < _freeFailures)
            return TimeSpan.Zero;
        var ticks = _firstDelay.Ticks;
        for (var i = _freeFailures; i < failures && ticks < _maxDelay.Ticks; i++)
            ticks = ticks > long.MaxValue / 2 ? long.MaxValue : ticks * 2;
        return TimeSpan.FromTicks(Math.Min(ticks, _maxDelay.Ticks));
    }

    /// <summary>No delay exceeds the longest, so a key quiet for twice that has nothing left to wait for.</summary>
    private TimeSpan ForgetAfter => TimeSpan.FromTicks(_maxDelay.Ticks * 2);

    private async Task SweepQuietlyAsync()
    {
        try
        {
            await SweepAsync();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ObjectDisposedException)
        {
            // A database that is away for a moment is swept at the next tick; the rows only wait.
        }
    }

    public void Dispose() => _sweeper.Dispose();
}
