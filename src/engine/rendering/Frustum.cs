using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// The volume a perspective camera sees, as six planes whose normals point inwards. Used to skip meshes
/// whose bounds lie wholly outside the view; a box that only touches a plane counts as seen.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane _near, _far, _left, _right, _top, _bottom;

    private Frustum(Plane near, Plane far, Plane left, Plane right, Plane top, Plane bottom)
    {
        _near = near; _far = far; _left = left; _right = right; _top = top; _bottom = bottom;
    }

    /// <summary>
    /// The frustum of a camera at <paramref name="position"/> looking along <paramref name="forward"/>, with a
    /// vertical field of view in degrees and width/height <paramref name="aspect"/>.
    /// </summary>
    public static Frustum FromCamera(Vector3 position, Vector3 forward, Vector3 up, float fovYDeg, float aspect, float near, float far)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f)); // left-handed: up × forward points right
        var u = Vector3.Cross(f, r);
        float halfV = fovYDeg * Mathx.Deg2Rad / 2f;
        float tanV = MathF.Tan(halfV), tanH = tanV * aspect;
        // Side planes go through the eye; their inward normals lean towards the view axis.
        var nl = Vector3.Normalize(r + f * tanH);
        var nr = Vector3.Normalize(-r + f * tanH);
        var nb = Vector3.Normalize(u + f * tanV);
        var nt = Vector3.Normalize(-u + f * tanV);
        return new Frustum(
            Through(f, position + f * near),
            Through(-f, position + f * far),
            Through(nl, position), Through(nr, position), Through(nt, position), Through(nb, position));
    }

    private static Plane Through(Vector3 inwardNormal, Vector3 point) => new(inwardNormal, -Vector3.Dot(inwardNormal, point));

    /// <summary>False only when the box lies wholly on the outer side of one of the planes.</summary>
    public bool Intersects(Vector3 min, Vector3 max)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        return Inside(_near, c, e) && Inside(_far, c, e) && Inside(_left, c, e) && Inside(_right, c, e) && Inside(_top, c, e) && Inside(_bottom, c, e);
    }

    private static bool Inside(Plane p, Vector3 centre, Vector3 extents)
    {
        float reach = MathF.Abs(p.Normal.X) * extents.X + MathF.Abs(p.Normal.Y) * extents.Y + MathF.Abs(p.Normal.Z) * extents.Z;
        return Vector3.Dot(p.Normal, centre) + p.D >= -reach;
    }

    /// <summary>The world-space box round a local box placed by <paramref name="localToWorld"/>.</summary>
    public static (Vector3 min, Vector3 max) WorldBounds(Vector3 min, Vector3 max, Matrix4x4 localToWorld)
    {
        var c = Vector3.Transform((min + max) * 0.5f, localToWorld);
        var e = (max - min) * 0.5f;
        var w = new Vector3(
            MathF.Abs(localToWorld.M11) * e.X + MathF.Abs(localToWorld.M21) * e.Y + MathF.Abs(localToWorld.M31) * e.Z,
            MathF.Abs(localToWorld.M12) * e.X + MathF.Abs(localToWorld.M22) * e.Y + MathF.Abs(localToWorld.M32) * e.Z,
            MathF.Abs(localToWorld.M13) * e.X + MathF.Abs(localToWorld.M23) * e.Y + MathF.Abs(localToWorld.M33) * e.Z);
        return (c - w, c + w);
    }
}
