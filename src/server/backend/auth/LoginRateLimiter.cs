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
    private readonly ConcurrentDictionary<string, Entry> entries_ = new(StringComparer.Ordinal);
    private readonly TimeProvider time_;
    private readonly int freeFailures_;
    private readonly TimeSpan firstDelay_;
    private readonly TimeSpan maxDelay_;
    private readonly int capacity_;
    private readonly ITimer sweeper_;

    public LoginRateLimiter(TimeProvider time, int freeFailures, TimeSpan firstDelay, TimeSpan maxDelay, int capacity = 100_000, TimeSpan? sweepEvery = null)
    {
        time_ = time;
        freeFailures_ = Math.Max(0, freeFailures);
        firstDelay_ = firstDelay > TimeSpan.Zero ? firstDelay : TimeSpan.FromSeconds(1);
        maxDelay_ = maxDelay >= firstDelay_ ? maxDelay : firstDelay_;
        capacity_ = Math.Max(1, capacity);
        var every = sweepEvery ?? TimeSpan.FromMinutes(1);
        sweeper_ = time.CreateTimer(_ => Sweep(), null, every, every);
    }

    /// <summary>How many keys the table holds now.</summary>
    public int Count => entries_.Count;

    public void ThrowIfLimited(string key)
    {
        if (!entries_.TryGetValue(key, out var e))
            return;
        var now = time_.GetUtcNow();
        TimeSpan wait;
        lock (e)
        {
            if (e.Failures < freeFailures_)
                return;
            wait = e.Last + Delay(e.Failures) - now;
        }
        if (wait > TimeSpan.Zero)
            throw new ApiException(BackendErrorCode.TooManyRequests,
                string.Create(CultureInfo.InvariantCulture, $"Too many failed attempts; try again in {Math.Ceiling(wait.TotalSeconds)} seconds"));
    }

    public void RecordFailure(string key)
    {
        var now = time_.GetUtcNow();
        if (!entries_.TryGetValue(key, out var e))
        {
            if (entries_.Count >= capacity_)
                return;
            e = entries_.GetOrAdd(key, _ => new Entry());
        }
        lock (e)
        {
            if (e.Failures > 0 && now - e.Last >= ForgetAfter(e.Failures))
                e.Failures = 0;
            e.Failures++;
            e.Last = now;
        }
    }

    public void RecordSuccess(string key) => entries_.TryRemove(key, out _);

    /// <summary>Drops the keys that have been quiet long enough; runs on the timer.</summary>
    public void Sweep()
    {
        var now = time_.GetUtcNow();
        foreach (var (key, e) in entries_)
        {
            bool stale;
            lock (e)
                stale = now - e.Last >= ForgetAfter(e.Failures);
            if (stale)
                entries_.TryRemove(key, out _);
        }
    }

    /// <summary>The wait after the given number of failures (zero within the free ones).</summary>
    public TimeSpan Delay(int failures)
    {
        if (failures < freeFailures_)
            return TimeSpan.Zero;
        var ticks = firstDelay_.Ticks;
        for (var i = freeFailures_; i < failures && ticks < maxDelay_.Ticks; i++)
            ticks = ticks > long.MaxValue / 2 ? long.MaxValue : ticks * 2;
        return TimeSpan.FromTicks(Math.Min(ticks, maxDelay_.Ticks));
    }

    private TimeSpan ForgetAfter(int failures) => TimeSpan.FromTicks(Math.Max(maxDelay_.Ticks, Delay(failures).Ticks) * 2);

    public void Dispose() => sweeper_.Dispose();

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset Last;
    }
}
