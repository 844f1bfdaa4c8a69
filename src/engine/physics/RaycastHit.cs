using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>What a ray or shape cast hit: where, the surface normal there, how far along the cast, and what.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    /// <summary>The rigid body the collider belongs to; null for static scenery.</summary>
    public RigidBody? RigidBody;
    public SceneObject? SceneObject => Collider?.SceneObject;
    public Transform? Transform => Collider?.Transform;
}
