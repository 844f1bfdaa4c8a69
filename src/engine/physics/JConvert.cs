/*
 * Copies vectors and rotations between System.Numerics and Jitter types component by component,
 * and screens out NaN and infinity before they reach stored settings or the simulation.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Sideways.Engine.Physics;

/// <summary>Conversions between the engine's math types and the simulation's.</summary>
internal static class JConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    /// <summary>
    /// Renormalised so that rounding drift in the simulation's rotation does not reach engine
    /// transforms.
    /// </summary>
    public static Quaternion ToQ(this JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static Vector3 Mul(in JMatrix m, Vector3 v) => JVector.Transform(v.ToJ(), m).ToV();

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Callers apply this before clamping, since Math.Clamp and MathF.Max let NaN through.
    /// </summary>
    public static float Finite(float v, float fallback = 0f) => float.IsFinite(v) ? v : fallback;
}
