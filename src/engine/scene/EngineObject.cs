namespace Sideways.Engine;

/// <summary>
/// Base of everything that can be destroyed: scene objects and components. A destroyed object compares
/// equal to null, so "if (car != null)" reads as "does the car still exist" everywhere in game code.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;

    /// <summary>True once destruction has taken effect (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True between the destroy request and the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    internal void MarkDestroyed() => _destroyed = true;

    public static bool Exists(EngineObject? o) => o is not null && !o._destroyed;

    public static implicit operator bool(EngineObject? o) => Exists(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = !Exists(a), bGone = !Exists(b);
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !Exists(this);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
