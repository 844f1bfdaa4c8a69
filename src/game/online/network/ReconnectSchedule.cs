namespace Tarvo;

/// <summary>
/// How long to wait before each attempt to get a dropped connection back: 1 s, then twice the last wait,
/// at most 30 s, so a server that is down is never hammered. Starts over after a success.
/// </summary>
public sealed class ReconnectSchedule
{
    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(30);

    private TimeSpan next = FirstDelay;

    /// <summary>Failed attempts since the last success.</summary>
    public int Attempts { get; private set; }

    /// <summary>The wait before the next attempt; the one after it doubles (up to <see cref="MaxDelay"/>).</summary>
    public TimeSpan NextDelay()
    {
        var delay = next;
        Attempts++;
        next = delay * 2 > MaxDelay ? MaxDelay : delay * 2;
        return delay;
    }

    public void Reset()
    {
        next = FirstDelay;
        Attempts = 0;
    }
}
