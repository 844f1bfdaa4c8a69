/*
 * Parks suspended routines in three lists, one for each point of the loop that resumes them, and
 * runs them on from there. Start and the three Run passes go through Resume, which advances a
 * routine to its next yield and passes the yielded object to Schedule. That records the wait on
 * the routine and files it in a list. A stopped routine stays listed until a pass meets it and
 * drops it.
 */
namespace Sideways.Engine;

/// <summary>Resumes routines at the points of the loop their waits name.</summary>
public sealed class RoutineScheduler
{
    internal enum Kind { Frame, Seconds, RealSeconds, Condition, Routine, Physics, EndOfFrame }

    private readonly GameEngine _engine;
    private List<Routine> _frame = new();
    private List<Routine> _frameSpare = new();
    private List<Routine> _physics = new();
    private List<Routine> _endOfFrame = new();
    private long _physicsStepsEnded;

    internal RoutineScheduler(GameEngine engine) { _engine = engine; }

    public int Count => _frame.Count + _physics.Count + _endOfFrame.Count;

    internal void Start(Routine r) => Resume(r);

    private void Resume(Routine r)
    {
        var yielded = r.Advance(out bool ended);
        if (ended) return;
        Schedule(r, yielded);
    }

    private void Schedule(Routine r, object? y)
    {
        var time = _engine.Time;
        // Drops what the previous wait held, so it is not kept reachable through the routine.
        r.Condition = null;
        r.Awaited = null;
        switch (y)
        {
            case WaitPhysicsStep:
                r.WaitKind = Kind.Physics; r.ScheduledAt = _physicsStepsEnded; _physics.Add(r); return;
            case WaitEndOfFrame:
                r.WaitKind = Kind.EndOfFrame; _endOfFrame.Add(r); return;
            case WaitSeconds s:
                // At time 2.0 a wait of 0.5 gives ResumeAt 2.5.
                r.WaitKind = Kind.Seconds; r.ResumeAt = time.Time + s.Seconds; break;
            case WaitRealSeconds s:
                r.WaitKind = Kind.RealSeconds; r.ResumeAt = time.RealTimeSinceStartup + s.Seconds; break;
            case WaitUntil u:
                r.WaitKind = Kind.Condition; r.Condition = u.Condition; r.ConditionInverted = false; break;
            case WaitWhile w:
                r.WaitKind = Kind.Condition; r.Condition = w.Condition; r.ConditionInverted = true; break;
            case Routine other:
                r.WaitKind = Kind.Routine; r.Awaited = other; break;
            // Null, WaitFrame and any unrecognised object all wait one frame.
            default:
                r.WaitKind = Kind.Frame; break;
        }
        r.ScheduledAt = time.FrameCount;
        _frame.Add(r);
    }

    private bool Ready(Routine r)
    {
        var time = _engine.Time;
        switch (r.WaitKind)
        {
            // A routine parked in frame 10 is ready from frame 11, even if frame 10's pass is
            // still to come.
            case Kind.Frame: return time.FrameCount > r.ScheduledAt;
            case Kind.Seconds: return time.Time >= r.ResumeAt - 1e-6f;
            case Kind.RealSeconds: return time.RealTimeSinceStartup >= r.ResumeAt - 1e-6f;
            // Also true when the awaited routine was stopped or failed.
            case Kind.Routine: return r.Awaited!.IsDone;
            case Kind.Condition:
                // For WaitWhile the inverted flag is true, so a true condition keeps waiting.
                try { return r.Condition!() != r.ConditionInverted; }
                catch (Exception e)
                {
                    Log.Error($"Wait condition of {r.Owner} failed: {e}");
                    // RunFrame still re-adds the routine after this false; its next pass drops it
                    // as done.
                    r.Stop();
                    return false;
                }
            default: return true;
        }
    }

    /// <summary>After the frame calls: frame waits, timers and conditions.</summary>
    internal void RunFrame()
    {
        if (_frame.Count == 0) return;
        // Swap buffers: routines resumed here reschedule into the fresh list.
        var list = _frame;
        _frame = _frameSpare;
        foreach (var r in list)
        {
            if (r.IsDone) continue;
            if (Ready(r)) Resume(r); else _frame.Add(r);
        }
        // Must be empty before reuse, or the next swap would bring these routines back.
        list.Clear();
        _frameSpare = list;
    }

    internal void RunPhysics()
    {
        // Counted even with nobody waiting, because Schedule stamps routines with this number.
        _physicsStepsEnded++;
        if (_physics.Count == 0) return;
        var list = _physics;
        _physics = new List<Routine>(list.Count);
        foreach (var r in list)
        {
            if (r.IsDone) continue;
            if (_physicsStepsEnded > r.ScheduledAt) Resume(r); else _physics.Add(r);
        }
    }

    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var list = _endOfFrame;
        // A routine that yields WaitEndOfFrame again lands here and waits for the next call.
        _endOfFrame = new List<Routine>();
        foreach (var r in list) if (!r.IsDone) Resume(r);
    }
}
