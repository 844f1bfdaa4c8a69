using System.Diagnostics;

namespace Sideways.Tests.Support;

/// <summary>
/// Waiting for something that another thread, a socket or a later frame brings. A test waits for the thing
/// itself (a reply, a marker message, a flag), never for a fixed time, so a slow or busy machine only makes it
/// slower, not wrong.
/// </summary>
public static class Poll
{
    /// <summary>How long a wait lasts before it fails, unless the caller says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Runs <paramref name="step"/> (a frame of the engines under test, or nothing) until
    /// <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="timeout"/>.
    /// </summary>
    public static void Until(Func<bool> condition, string what, Action? step = null, TimeSpan? timeout = null, int sleepMs = 2, Func<string>? detail = null)
    {
        var limit = timeout ?? DefaultTimeout;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit)
                throw new TimeoutException($"Timed out after {limit.TotalSeconds:0.#} s waiting for: {what}{(detail is null ? "" : $" ({detail()})")}");
            step?.Invoke();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
    }

    /// <summary>The same, for tests that await: <paramref name="condition"/> may itself ask a service.</summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, string what, TimeSpan? timeout = null, int sleepMs = 10)
    {
        var limit = timeout ?? DefaultTimeout;
        var watch = Stopwatch.StartNew();
        while (!await condition().ConfigureAwait(false))
        {
            if (watch.Elapsed > limit)
                throw new TimeoutException($"Timed out after {limit.TotalSeconds:0.#} s waiting for: {what}");
            await Task.Delay(sleepMs).ConfigureAwait(false);
        }
    }
}
