namespace Sideways.Engine;

/// <summary>
/// Keeps the real-time loop to the target frame rate by sleeping until each frame is due, never by
/// spinning: a spin-wait keeps a whole core busy in a menu that redraws twenty times a second. Frames are
/// due on a steady beat (each one period after the last was due), so a frame that ran a little long is
/// made up by a shorter wait; one that fell more than a period behind starts a new beat rather than
/// rushing frames out to catch up.
/// </summary>
public sealed class FramePacer
{
    private double _due = double.NaN;
    private int _rate;

    /// <summary>
    /// Seconds to sleep, at <paramref name="now"/> (seconds on any steady clock), before the next frame at
    /// <paramref name="framesPerSecond"/>; 0 or less means no cap and no wait.
    /// </summary>
    public double WaitBeforeNextFrame(double now, int framesPerSecond)
    {
        if (framesPerSecond <= 0) { _due = double.NaN; return 0; }
        double period = 1.0 / framesPerSecond;
        if (framesPerSecond != _rate || double.IsNaN(_due)) { _rate = framesPerSecond; _due = now; }
        _due += period;
        if (_due < now - period) _due = now; // far behind: a new beat from here
        return Math.Max(0, _due - now);
    }
}
