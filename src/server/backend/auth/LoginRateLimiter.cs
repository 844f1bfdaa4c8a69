using System.Collections.Concurrent;
using Sideways.Clients.Backend;
using Sideways.Server.Backend.Errors;

namespace Sideways.Server.Backend.Auth;

/// <summary>
/// Slows down password guessing: after too many failed logins for one account key or from one
/// client address within the window, further attempts are refused until the window passes,
/// whether or not they would succeed.
/// </summary>
public sealed class LoginRateLimiter(TimeProvider time, int limit, TimeSpan window)
{
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> failures_ = new(StringComparer.Ordinal);

    public void ThrowIfLimited(params string[] keys)
    {
        var now = time.GetUtcNow();
        foreach (var key in keys)
        {
            if (!failures_.TryGetValue(key, out var q))
                continue;
            lock (q)
            {
                Trim(q, now);
                if (q.Count >= limit)
                    throw new ApiException(BackendErrorCode.TooManyRequests, "Too many failed logins; try again later");
            }
        }
    }

    public void RecordFailure(params string[] keys)
    {
        var now = time.GetUtcNow();
        foreach (var key in keys)
        {
            var q = failures_.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
            lock (q)
            {
                Trim(q, now);
                q.Enqueue(now);
            }
        }
        if (failures_.Count > 100_000)
            Sweep(now);
    }

    public void RecordSuccess(string key) => failures_.TryRemove(key, out _);

    private void Trim(Queue<DateTimeOffset> q, DateTimeOffset now)
    {
        while (q.Count > 0 && now - q.Peek() >= window)
            q.Dequeue();
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, q) in failures_)
        {
            lock (q)
            {
                Trim(q, now);
                if (q.Count == 0)
                    failures_.TryRemove(key, out _);
            }
        }
    }
}
