using System.Collections;

namespace Sideways.Engine;

/// <summary>
/// A running timed routine: a C# iterator that yields <see cref="Wait"/>s (or null for one frame),
/// nested iterators (run inline) or other routines (waited for).
/// </summary>
public sealed class Routine
{
    /// <summary>A routine that has already ended; returned when a routine cannot start.</summary>
    public static readonly Routine Finished = new();

    private readonly Stack<IEnumerator> _stack = new();
    internal RoutineScheduler.Kind WaitKind;
    internal float ResumeAt;
    internal long ScheduledAt;
    internal Func<bool>? Condition;
    internal bool ConditionInverted;
    internal Routine? Awaited;

    private Routine() { IsDone = true; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour? Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner?.Forget(this);
    }

    /// <summary>Runs the routine until it yields or ends; returns what it yielded.</summary>
    internal object? Advance(out bool ended)
    {
        ended = false;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine of {Owner} failed: {e}");
                Stop();
                break;
            }
            if (IsDone) break; // stopped from inside
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); break; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { _stack.Push(nested); continue; }
            return y;
        }
        ended = true;
        return null;
    }
}
