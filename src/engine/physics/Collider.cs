using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sideways.Engine.Physics;

/// <summary>
/// A solid shape on a scene object. It moves with the nearest rigid body among its object and the
/// object's ancestors; without one it is static scenery. Its collision layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    private float _friction = 0.6f, _bounciness;
    internal PhysicsWorld? World;
    internal RigidBody? Owner;
    /// <summary>The simulation body of a static collider (one per collider).</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation;
    internal Vector3 StaticScale;

    /// <summary>Offset of the shape's centre in the object's local frame.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Excluded from collisions; queries skip it unless asked to include triggers.</summary>
    public bool IsTrigger { get; set; }

    public float Friction { get => _friction; set { _friction = Math.Clamp(JConvert.Finite(value, 0.6f), 0f, 10f); World?.MarkDirty(this); } }
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(JConvert.Finite(value), 0f, 1f); World?.MarkDirty(this); } }

    public RigidBody? AttachedRigidBody => Owner;

    /// <summary>World-space bounds centre of the shape (debug drawing, tests).</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The shapes of this collider in its own frame, scaled by <paramref name="scale"/>.</summary>
    internal abstract IEnumerable<RigidBodyShape> CreateLocalShapes(Vector3 scale);

    /// <summary>Volume used to share a body's mass between its colliders.</summary>
    internal virtual float Volume(Vector3 scale) => 1f;

    internal virtual void DrawDebug(IPainter3D p, Color c) { }

    /// <summary>Changing a shape's size rebuilds it at the next step or query.</summary>
    protected void ShapeChanged() => World?.MarkDirty(this);

    protected override void OnActivated()
    {
        World = PhysicsWorld.Of(SceneObject);
        World?.AddCollider(this);
    }

    protected override void OnDeactivated()
    {
        World?.RemoveCollider(this);
        World = null;
    }

    internal RigidBody? FindOwner()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var b = t.Owner.GetComponent<RigidBody>();
            if (b is not null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>The collider's shapes placed in a body's frame at <paramref name="offset"/>/<paramref name="rotation"/>.</summary>
    internal IEnumerable<RigidBodyShape> CreatePlacedShapes(Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        bool identity = offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 0.999999f;
        var m = JMatrix.CreateFromQuaternion(rotation.ToJ());
        foreach (var s in CreateLocalShapes(scale))
            yield return identity ? s : new TransformedShape(s, offset.ToJ(), m);
    }
}
