/*
 * Counts failures per key and the time of the last one, in process memory. The dictionary handles
 * keys coming and going, while a lock on each entry keeps its count and time in step. Callers pass
 * in the current time and the forgetting cutoff, as no clock is read here.
 */
using System.Collections.Concurrent;

namespace Sideways.Server.Backend.Auth;

/// <summary>Failure counts in this process's memory, at most <c>capacity</c> keys.</summary>
public sealed class MemoryLimiterTable(int capacity) : ILimiterTable
{
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    /// <summary>
    /// A zero or negative capacity becomes 1.
    /// </summary>
    private readonly int _capacity = Math.Max(1, capacity);

    public Task<LimiterEntry?> GetAsync(string key)
    {
        if (!_entries.TryGetValue(key, out var e))
            return Task.FromResult<LimiterEntry?>(null);
        lock (e)
            return Task.FromResult<LimiterEntry?>(new LimiterEntry(e.Failures, e.Last));
    }

    public Task RecordFailureAsync(string key, DateTimeOffset now, DateTimeOffset forgetBefore)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            // A full table ignores failures of new keys, while keys already present go on
            // counting.
            if (_entries.Count >= _capacity)
                return Task.CompletedTask;
            e = _entries.GetOrAdd(key, _ => new Entry());
        }
        lock (e)
        {
            // A last failure exactly at the cutoff is already forgotten: a count of 4 drops to 0
            // here and leaves as 1.
            if (e.Failures > 0 && e.Last <= forgetBefore)
                e.Failures = 0;
            e.Failures++;
            e.Last = now;
        }
        return Task.CompletedTask;
    }

    public Task RemoveAsync(string key)
    {
        _entries.TryRemove(key, out _);
        return Task.CompletedTask;
    }

    public Task SweepAsync(DateTimeOffset forgetBefore)
    {
        foreach (var (key, e) in _entries)
        {
            bool stale;
            lock (e)
                stale = e.Last <= forgetBefore;
            if (stale)
                _entries.TryRemove(key, out _);
        }
        return Task.CompletedTask;
    }

    public Task<int> CountAsync() => Task.FromResult(_entries.Count);

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset Last;
    }
}
