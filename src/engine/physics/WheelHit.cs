using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>A wheel's contact with the ground in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>The suspension's push on the ground (the tyre's load), newtons.</summary>
    public float Force;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Slip ratio along the tyre: positive when the wheel spins faster than the road passes.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians: positive when the contact slides to the wheel's right.</summary>
    public float SidewaysSlip;
    public Collider? Collider;
    public RigidBody? RigidBody;
}
