namespace Sideways.Server.Backend.Auth;

/// <summary>
/// Where one limiter keeps its failure counts: in the process (<see cref="MemoryLimiterTable"/>,
/// for the one process that owns a SQLite file) or in the database (<see cref="DatabaseLimiterTable"/>,
/// shared by every node of one PostgreSQL database, so a guesser who spreads his tries over the
/// nodes behind a proxy is counted once).
/// </summary>
public interface ILimiterTable
{
    /// <summary>The count of a key, or null when the key is not tracked.</summary>
    Task<LimiterEntry?> GetAsync(string key);

    /// <summary>
    /// Counts one more failure of a key, starting again from one when its last failure was at or before
    /// <paramref name="forgetBefore"/>. A new key is not tracked once the table holds its capacity.
    /// </summary>
    Task RecordFailureAsync(string key, DateTimeOffset now, DateTimeOffset forgetBefore);

    Task RemoveAsync(string key);

    /// <summary>Drops the keys whose last failure was at or before <paramref name="forgetBefore"/>.</summary>
    Task SweepAsync(DateTimeOffset forgetBefore);

    Task<int> CountAsync();
}

public readonly record struct LimiterEntry(int Failures, DateTimeOffset Last);
