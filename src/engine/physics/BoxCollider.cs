/*
 * Turns a size and centre into a physics shape, a volume and a debug outline, applying the
 * object's scale as each is asked for.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sideways.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full lengths) in the object's frame, scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { _size = Vector3.Max(value, new Vector3(1e-3f)); ShapeChanged(); } }

    internal override IEnumerable<RigidBodyShape> CreateLocalShapes(Vector3 scale)
    {
        // Abs accepts a mirrored scale and the second floor catches a zero one: size 1 at scale
        // (-2, 1, 0) gives 2 by 1 by 0.001.
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-3f));
        var box = new BoxShape(s.X, s.Y, s.Z);
        if (Center == Vector3.Zero) yield return box;
        else yield return new TransformedShape(box, (Center * scale).ToJ());
    }

    internal override float Volume(Vector3 scale) { var s = Vector3.Abs(_size * scale); return s.X * s.Y * s.Z; }

    internal override void DrawDebug(IPainter3D p, Color c) =>
        p.WireBox(Matrix4x4.CreateTranslation(Center) * Transform.LocalToWorld, _size, c);
}
