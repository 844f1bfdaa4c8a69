using System.Collections;

namespace Sideways.Engine;

/// <summary>
/// A component that carries game logic and can run timed routines. Routines end when the behaviour's
/// object is deactivated or destroyed; switching only <see cref="Component.Enabled"/> off leaves them running.
/// </summary>
public abstract class Behaviour : Component
{
    private List<Routine>? _routines;

    public Clock Time => Engine.Time;
    public Input Input => Engine.Input;

    /// <summary>Starts <paramref name="routine"/>: it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning($"Routine not started: {this} is not active.");
            return Routine.Finished;
        }
        var r = new Routine(this, routine);
        (_routines ??= new()).Add(r);
        Engine.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void Forget(Routine r) => _routines?.Remove(r);

    internal override void StopRoutinesInternal() => StopAllRoutines();

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time (a small routine).</summary>
    public Routine Invoke(Action action, float seconds)
    {
        IEnumerator Run() { yield return new WaitSeconds(seconds); action(); }
        return StartRoutine(Run());
    }

    public void Destroy(EngineObject? target, float delaySeconds = 0f) => Engine.Destroy(target, delaySeconds);

    public SceneObject Instantiate(ObjectTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);
}
