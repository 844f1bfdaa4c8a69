using Sideways.Engine.Physics;

namespace Sideways.Game.Track;

/// <summary>What the local car tells the scorer each physics step.</summary>
public sealed class DriftPointsEffect
{
    public WheelCollider? rr;
    public WheelCollider? rl;
    /// <summary>Miles per hour.</summary>
    public float speed;
    /// <summary>Slip angle, degrees, signed.</summary>
    public float angle;
    public int currentGear;
    public bool reverse;
}
