using System.Collections.Concurrent;
using System.Globalization;
using Sideways.Clients.Backend;
using Sideways.Server.Backend.Errors;

namespace Sideways.Server.Backend.Auth;

/// <summary>
/// Slows down guessing. Each key may fail <c>freeFailures</c> times; after that every further
/// attempt waits a delay that starts at <c>firstDelay</c> and doubles with each failure, up to
/// <c>maxDelay</c>, and is refused (whether or not it would succeed) until the delay has passed.
/// A key quiet for twice the longest delay is forgotten. The table is swept on a timer, never
/// on a request, and holds at most <c>capacity</c> keys: when full, a new key is not tracked
/// (the caller's other keys still are), so a flood of keys costs memory and time only up to the bound.
/// </summary>
public sealed class LoginRateLimiter : IDisposable
{
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly int _freeFailures;
    private readonly TimeSpan _firstDelay;
    private readonly TimeSpan _maxDelay;
    private readonly int _capacity;
    private readonly ITimer _sweeper;

    public LoginRateLimiter(TimeProvider time, int freeFailures, TimeSpan firstDelay, TimeSpan maxDelay, int capacity = 100_000, TimeSpan? sweepEvery = null)
    {
        _time = time;
        _freeFailures = Math.Max(0, freeFailures);
        _firstDelay = firstDelay > TimeSpan.Zero ? firstDelay : TimeSpan.FromSeconds(1);
        _maxDelay = maxDelay >= _firstDelay ? maxDelay : _firstDelay;
        _capacity = Math.Max(1, capacity);
        var every = sweepEvery ?? TimeSpan.FromMinutes(1);
        _sweeper = time.CreateTimer(_ => Sweep(), null, every, every);
    }

    /// <summary>How many keys the table holds now.</summary>
    public int Count => _entries.Count;

    public void ThrowIfLimited(string key)
    {
        if (!_entries.TryGetValue(key, out var e))
            return;
        var now = _time.GetUtcNow();
        TimeSpan wait;
        lock (e)
        {
            if (e.Failures < _freeFailures)
                return;
            wait = e.Last + Delay(e.Failures) - now;
        }
        if (wait > TimeSpan.Zero)
            throw new ApiException(BackendErrorCode.TooManyRequests,
                string.Create(CultureInfo.InvariantCulture, $"Too many failed attempts; try again in {Math.Ceiling(wait.TotalSeconds)} seconds"));
    }

    public void RecordFailure(string key)
    {
        var now = _time.GetUtcNow();
        if (!_entries.TryGetValue(key, out var e))
        {
            if (_entries.Count >= _capacity)
                return;
            e = _entries.GetOrAdd(key, _ => new Entry());
        }
        lock (e)
        {
            if (e.Failures > 0 && now - e.Last >= ForgetAfter(e.Failures))
                e.Failures = 0;
            e.Failures++;
            e.Last = now;
        }
    }

    public void RecordSuccess(string key) => _entries.TryRemove(key, out _);

    /// <summary>Drops the keys that have been quiet long enough; runs on the timer.</summary>
    public void Sweep()
    {
        var now = _time.GetUtcNow();
        foreach (var (key, e) in _entries)
        {
            bool stale;
            lock (e)
                stale = now - e.Last >= ForgetAfter(e.Failures);
            if (stale)
                _entries.TryRemove(key, out _);
        }
    }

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

    private TimeSpan ForgetAfter(int failures) => TimeSpan.FromTicks(Math.Max(_maxDelay.Ticks, Delay(failures).Ticks) * 2);

    public void Dispose() => _sweeper.Dispose();

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset Last;
    }
}
