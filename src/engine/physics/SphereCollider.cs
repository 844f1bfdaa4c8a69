/*
 * Turns a local radius and centre into a physics shape, a volume and a debug wireframe, all sized
 * through MaxAxis.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sideways.Engine.Physics;

/// <summary>A sphere; scaled by the largest axis of its object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = MathF.Max(1e-3f, JConvert.Finite(value, 0.5f)); ShapeChanged(); } }

    /// <summary>
    /// Absolute values let mirrored scales work: (1, -3, 2) gives 3, so radius 0.5 becomes 1.5.
    /// </summary>
    private static float MaxAxis(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal override IEnumerable<RigidBodyShape> CreateLocalShapes(Vector3 scale)
    {
        // The minimum is applied again because a zero scale would cancel the setter's.
        var sphere = new SphereShape(MathF.Max(1e-3f, _radius * MaxAxis(scale)));
        // The offset scales per axis, unlike the radius.
        if (Center == Vector3.Zero) yield return sphere;
        else yield return new TransformedShape(sphere, (Center * scale).ToJ());
    }

    internal override float Volume(Vector3 scale) { float r = _radius * MaxAxis(scale); return 4.18879f * r * r * r; }

    internal override void DrawDebug(IPainter3D p, Color c) => p.WireSphere(WorldCenter, _radius * MaxAxis(Transform.LossyScale), c);
}
