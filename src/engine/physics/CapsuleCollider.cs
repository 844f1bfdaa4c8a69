/*
 * Builds the simulation shape for a capsule and draws its outline. The setters clean their input,
 * store it and then call ShapeChanged, which marks the collider dirty in its world so that
 * CreateLocalShapes runs again with the new sizes. That method makes an upright capsule and turns
 * or shifts it only when the axis or centre calls for it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sideways.Engine.Physics;

/// <summary>A capsule along the object's Y (0), X or Z axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;

    /// <summary>
    /// Finite must run before Max, because MathF.Max passes NaN through; 0, negatives and NaN thus
    /// give 0.001, 0.001 and 0.5.
    /// </summary>
    public float Radius { get => _radius; set { _radius = MathF.Max(1e-3f, JConvert.Finite(value, 0.5f)); ShapeChanged(); } }
    public float Height { get => _height; set { _height = MathF.Max(1e-3f, JConvert.Finite(value, 2f)); ShapeChanged(); } }
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override IEnumerable<RigidBodyShape> CreateLocalShapes(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float axisScale = _direction switch { 0 => a.X, 1 => a.Y, _ => a.Z };
        // A capsule's cross-section stays round, so uneven scale across the axis takes the larger
        // factor.
        float radScale = _direction switch { 0 => MathF.Max(a.Y, a.Z), 1 => MathF.Max(a.X, a.Z), _ => MathF.Max(a.X, a.Y) };
        float r = MathF.Max(1e-3f, _radius * radScale);
        // The shape wants the straight part only, so both caps come off: height 2 and radius 0.5
        // leave 1. If the scaled height is 0.5, the result would be -0.5 and is held at 0, leaving
        // a ball.
        float len = MathF.Max(0f, _height * axisScale - 2f * r);
        var cap = new CapsuleShape(r, len);
        // CapsuleShape lies along Y, so a quarter turn about Z lays it along X, and one about X
        // lays it along Z. The sign of the turn is irrelevant as both ends are alike.
        var turn = _direction switch
        {
            0 => JMatrix.CreateRotationZ(MathF.PI / 2f),
            2 => JMatrix.CreateRotationX(MathF.PI / 2f),
            _ => JMatrix.Identity,
        };
        if (Center == Vector3.Zero && _direction == 1) yield return cap;
        else yield return new TransformedShape(cap, (Center * scale).ToJ(), turn);
    }

    internal override float Volume(Vector3 scale) { float r = _radius * MathF.Abs(scale.X); return MathF.PI * r * r * MathF.Max(_height * MathF.Abs(scale.Y) - 2 * r, 0) + 4.18879f * r * r * r; }

    internal override void DrawDebug(IPainter3D p, Color c)
    {
        var axis = _direction switch { 0 => Transform.Right, 1 => Transform.Up, _ => Transform.Forward };
        float half = MathF.Max(0f, _height / 2f - _radius);
        var centre = WorldCenter;
        p.WireSphere(centre + axis * half, _radius, c);
        p.WireSphere(centre - axis * half, _radius, c);
        // The helper vector must not be parallel to the axis, or the cross product would be zero
        // and normalising it would give NaN.
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY)) * _radius;
        var side2 = Vector3.Cross(axis, side);
        foreach (var o in new[] { side, -side, side2, -side2 }) p.Line(centre + axis * half + o, centre - axis * half + o, c);
    }
}
