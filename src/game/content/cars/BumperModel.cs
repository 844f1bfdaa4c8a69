using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// Bumpers that wrap round a car's corners: a rounded bar swept along the nose (or tail) and back down the
/// sides, built in the mount's frame with its face towards +Z; a back bumper is the same turned to face -Z.
/// </summary>
public static class BumperModel
{
    /// <summary>
    /// A wrap-round bar <paramref name="height"/> tall whose face stands <paramref name="reach"/> ahead of the
    /// mount, <paramref name="halfWidth"/> out to each side, running <paramref name="wrap"/> back along the sides.
    /// </summary>
    public static Mesh Wrap(float halfWidth, float height, float reach, float wrap, float round, bool back, string name)
    {
        float rc = MathF.Min(0.22f, halfWidth * 0.4f);
        var path = new List<Vector3>();
        var outward = new List<Vector3>();
        void Add(Vector3 p, Vector3 o) { path.Add(p); outward.Add(o); }
        Add(new Vector3(-halfWidth, 0, -wrap), -Vector3.UnitX);
        Add(new Vector3(-halfWidth, 0, reach - rc), -Vector3.UnitX);
        for (int k = 1; k < 5; k++)
        {
            float a = MathF.PI / 2f * k / 5f;
            var o = new Vector3(-MathF.Cos(a), 0, MathF.Sin(a));
            Add(new Vector3(-halfWidth + rc, 0, reach - rc) + o * rc, o);
        }
        Add(new Vector3(-halfWidth + rc, 0, reach), Vector3.UnitZ);
        Add(new Vector3(halfWidth - rc, 0, reach), Vector3.UnitZ);
        for (int k = 1; k < 5; k++)
        {
            float a = MathF.PI / 2f * k / 5f;
            var o = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Add(new Vector3(halfWidth - rc, 0, reach - rc) + o * rc, o);
        }
        Add(new Vector3(halfWidth, 0, reach - rc), Vector3.UnitX);
        Add(new Vector3(halfWidth, 0, -wrap), Vector3.UnitX);

        float h = height / 2f, r = MathF.Min(round, h * 0.9f), th = MathF.Max(0.1f, r + 0.04f);
        var outline = new List<Vector2> { new(-th, -h) };
        for (int k = 0; k <= 3; k++) { float a = -MathF.PI / 2f + MathF.PI / 2f * k / 3f; outline.Add(new Vector2(-r + MathF.Cos(a) * r, -h + r + MathF.Sin(a) * r)); }
        for (int k = 0; k <= 3; k++) { float a = MathF.PI / 2f * k / 3f; outline.Add(new Vector2(-r + MathF.Cos(a) * r, h - r + MathF.Sin(a) * r)); }
        outline.Add(new Vector2(-th, h));

        var b = new ShapeBuilder();
        b.Sweep(path, outward, outline, Color.White);
        var m = b.Build(name);
        if (!back) return m;
        var flipped = new ShapeBuilder();
        flipped.Mesh(m, Matrix4x4.CreateScale(1, 1, -1), Color.White);
        return flipped.Build(name);
    }
}
