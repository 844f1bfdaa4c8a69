/*
 * Generates boxes, rounded boxes, cylinders, cones, planes, spheres and extruded profiles. Each
 * generator fills its own Builder with vertices and triangles, and Build copies the lists into a
 * new Mesh. Triangles go through OrientedTri, which compares them with an outward direction and
 * swaps two corners where needed, so a generator may list corners in either order but must supply
 * a direction that really points out of the surface. Faces that meet at a hard edge get separate
 * vertices there, because a vertex carries just one normal. ExtrudedProfile also relies on the
 * polygon helpers at the end, which expect counter-clockwise points.
 */
using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// Meshes made in code, all wound the same way relative to their outside.
/// </summary>
public static class MeshFactory
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        /// <summary>
        /// Appends to all three vertex lists together, so one index fits them all, and returns that
        /// index for use in triangles.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); UV.Add(uv); return V.Count - 1; }

        /// <summary>Adds a quad a-b-c-d listed clockwise as seen from its front.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2? uvScale = null)
        {
            var s = uvScale ?? Vector2.One;
            int i = Add(a, n, new Vector2(0, s.Y)); Add(b, n, new Vector2(0, 0)); Add(c, n, new Vector2(s.X, 0)); Add(d, n, new Vector2(s.X, s.Y));
            Tri(i, i + 1, i + 2); Tri(i, i + 2, i + 3);
        }

        public void Tri(int a, int b, int c) { T.Add(a); T.Add(b); T.Add(c); }

        public Mesh Build(string name) => new(name) { Vertices = V.ToArray(), Normals = N.ToArray(), UVs = UV.ToArray(), Triangles = T.ToArray() };
    }

    /// <summary>
    /// Winds every triangle the same way relative to its outward side, so one culling rule fits all meshes
    /// whatever order the generator listed the corners in.
    /// </summary>
    private static void OrientedTri(Builder b, int i0, int i1, int i2, Vector3 outward)
    {
        var n = Vector3.Cross(b.V[i1] - b.V[i0], b.V[i2] - b.V[i0]);
        // The order kept is the one whose cross product points away from outward. With corners
        // (0,0,0), (1,0,0), (0,1,0) and outward +Z, the product is +Z, so the last two corners are
        // swapped. A triangle without area gives 0 and keeps its order.
        if (Vector3.Dot(n, outward) > 0) b.Tri(i0, i2, i1); else b.Tri(i0, i1, i2);
    }

    private static void OrientedQuad(Builder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, Vector3 n, Vector2 uvScale)
    {
        // The corners must run round the edge of the quad, since both triangles share the diagonal
        // from a to c2. U grows from a towards d, and V from c1 towards a.
        int i = b.Add(a, n, new Vector2(0, uvScale.Y)); b.Add(c1, n, Vector2.Zero); b.Add(c2, n, new Vector2(uvScale.X, 0)); b.Add(d, n, uvScale);
        OrientedTri(b, i, i + 1, i + 2, n);
        OrientedTri(b, i, i + 2, i + 3, n);
    }

    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new Builder();
        var h = size / 2f;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Picks an axis that is not parallel to the normal; otherwise the cross product below
            // would be zero and the face would collapse.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var c = n * h;
            // For size (2,4,6) and the +X face, h is (1,2,3), so the centre is (1,0,0), du (0,2,0)
            // and dw (0,0,3): half the face each way.
            var du = u * h; var dw = w * h;
            // keep only the components of du/dw that lie in the face
            OrientedQuad(b, c - du - dw, c + du - dw, c + du + dw, c - du + dw, n, Vector2.One);
        }
        return b.Build(name);
    }

    public static Mesh Cube(float edge = 1f) => Box(new Vector3(edge));

    /// <summary>A box with rounded edges and corners of <paramref name="radius"/>.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4, string name = "rounded box")
    {
        // Held just under half the shortest side so the inner box keeps a positive size, as Clamp
        // needs its minimum below its maximum. Size (1,2,3) with radius 0.8 gives 0.4999.
        radius = MathF.Min(radius, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / 2f - 1e-4f);
        var inner = size / 2f - new Vector3(radius);
        // Cells along each side of a face: 4 segments give 10, hence 11 by 11 vertices per face.
        // It stays at 2 or more even for zero segments.
        int n = Math.Max(2, segments * 2 + 2);
        var b = new Builder();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
        {
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(normal, u);
            int start = b.V.Count;
            for (int j = 0; j <= n; j++)
                for (int i = 0; i <= n; i++)
                {
                    float su = -1f + 2f * i / n, sw = -1f + 2f * j / n;
                    var p = (normal + u * su + w * sw) * (size / 2f);
                    // The nearest point of the inner box; the vertex is then placed exactly one
                    // radius from it. On the flat middle of a face that changes nothing, while
                    // near edges it pulls the point in: for a cube of edge 2 and radius 0.5,
                    // corner (1,1,1) clamps to (0.5,0.5,0.5) and ends near 0.79 on each axis.
                    var clamped = Vector3.Clamp(p, -inner, inner);
                    var dir = p - clamped;
                    // With a radius of zero the point lies on the inner box and has no direction
                    // of its own, so the face normal stands in and the box stays sharp.
                    var nn = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : normal;
                    b.Add(clamped + nn * radius, nn, new Vector2((float)i / n, (float)j / n));
                }
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    // Rows are n + 1 vertices long, so a + n + 1 is the same column one row on,
                    // and a + n + 2 its neighbour. With n = 10, cell (0, row 1) has corners 11,
                    // 12, 22 and 23 past start.
                    int a = start + j * (n + 1) + i;
                    // The face normal serves for the rounded rim too: vertex normals lean at most
                    // about 55 degrees from it, at the corners, so the sign test still holds.
                    OrientedTri(b, a, a + 1, a + n + 2, normal);
                    OrientedTri(b, a, a + n + 2, a + n + 1, normal);
                }
        }
        return b.Build(name);
    }

    /// <summary>A cylinder along Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool caps = true, string name = "cylinder")
    {
        var b = new Builder();
        float h = height / 2f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Neighbouring segments repeat the vertices on their common edge with the same radial
            // normal, so the side shades smoothly, and the last segment can end at U = 1 where the
            // first starts at 0.
            int s = b.Add(d0 * radius + new Vector3(0, -h, 0), d0, new Vector2((float)i / segments, 1));
            b.Add(d0 * radius + new Vector3(0, h, 0), d0, new Vector2((float)i / segments, 0));
            b.Add(d1 * radius + new Vector3(0, h, 0), d1, new Vector2((float)(i + 1) / segments, 0));
            b.Add(d1 * radius + new Vector3(0, -h, 0), d1, new Vector2((float)(i + 1) / segments, 1));
            var mid = Vector3.Normalize(d0 + d1);
            OrientedTri(b, s, s + 1, s + 2, mid);
            OrientedTri(b, s, s + 2, s + 3, mid);
            if (!caps) continue;
            foreach (var sign in new[] { 1f, -1f })
            {
                var n = new Vector3(0, sign, 0);
                // Each segment adds one wedge to each cap, with its own centre vertex. The UVs map
                // the disc into the unit square: a direction X of -1 gives U 0, and 1 gives U 1.
                int c = b.Add(new Vector3(0, h * sign, 0), n, new Vector2(0.5f, 0.5f));
                int p0 = b.Add(d0 * radius + new Vector3(0, h * sign, 0), n, new Vector2(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
                int p1 = b.Add(d1 * radius + new Vector3(0, h * sign, 0), n, new Vector2(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
                OrientedTri(b, c, p0, p1, n);
            }
        }
        return b.Build(name);
    }

    /// <summary>A cone along Y with its base at y = 0 and its tip at <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius, float height, int segments = 20, string name = "cone")
    {
        var b = new Builder();
        var tip = new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            // The upward part makes the normal square to the slope. With radius 1 and height 2 it
            // is 0.5 against about 1 sideways, and the slope runs 1 in for 2 up, so the two cancel
            // in a dot product. All three corners share it, giving flat facets. The height must
            // not be zero.
            var mid = Vector3.Normalize(new Vector3((p0.X + p1.X) / 2, radius * radius / height, (p0.Z + p1.Z) / 2));
            int s = b.Add(p0, mid, new Vector2(0, 1)); b.Add(tip, mid, new Vector2(0.5f, 0)); b.Add(p1, mid, new Vector2(1, 1));
            OrientedTri(b, s, s + 1, s + 2, mid);
            int c = b.Add(Vector3.Zero, -Vector3.UnitY, new Vector2(0.5f, 0.5f));
            int q0 = b.Add(p0, -Vector3.UnitY, Vector2.Zero); int q1 = b.Add(p1, -Vector3.UnitY, Vector2.One);
            OrientedTri(b, c, q0, q1, -Vector3.UnitY);
        }
        return b.Build(name);
    }

    /// <summary>A flat plane in XZ facing +Y, centred on the origin; <paramref name="uvTiles"/> repeats its texture.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, float uvTiles = 1f, string name = "plane")
    {
        var b = new Builder();
        float hx = sizeX / 2, hz = sizeZ / 2;
        // The longer side gets uvTiles repeats and the shorter one its proportional share, so the
        // texture is not stretched: 10 by 5 with 4 tiles gives 4 by 2.
        OrientedQuad(b, new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz), Vector3.UnitY, new Vector2(uvTiles * sizeX / MathF.Max(sizeX, sizeZ), uvTiles * sizeZ / MathF.Max(sizeX, sizeZ)));
        return b.Build(name);
    }

    public static Mesh Sphere(float radius, int rings = 12, int slices = 24, string name = "sphere")
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to slices inclusive: the last column lies on the first but carries U = 1, so
            // the texture does not run backwards across the seam.
            for (int s = 0; s <= slices; s++)
            {
                float th = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius, n, new Vector2((float)s / slices, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                // Ring 0 is the top pole and rows hold slices + 1 vertices, so c lies directly
                // below a. At the poles a whole row shares one point, and one triangle of each
                // cell there has practically no area.
                int a = r * (slices + 1) + s;
                int c = a + slices + 1;
                var mid = Vector3.Normalize(b.N[a] + b.N[c + 1]);
                OrientedTri(b, a, c, c + 1, mid);
                OrientedTri(b, a, c + 1, a + 1, mid);
            }
        return b.Build(name);
    }

    /// <summary>
    /// Extrudes a side profile (points in the Z-Y plane: Z forward, Y up, any winding, not self-crossing)
    /// across <paramref name="width"/> along X, centred. Car bodies, bumpers and spoilers are made this way.
    /// </summary>
    public static Mesh ExtrudedProfile(IReadOnlyList<Vector2> profileZY, float width, string name = "extrusion")
    {
        // A copy, because the points may be reversed below and the caller's list must stay as it
        // was.
        var pts = profileZY.ToList();
        if (pts.Count < 3) throw new ArgumentException("A profile needs at least three points.");
        // Both the ear clipping and the edge normals below depend on this direction; with
        // clockwise points the normals would face inwards.
        if (SignedArea(pts) < 0) pts.Reverse(); // counter-clockwise in (z, y)
        var b = new Builder();
        float hx = width / 2f;
        var tris = Triangulate(pts);
        foreach (var side in new[] { hx, -hx })
        {
            var n = new Vector3(MathF.Sign(side), 0, 0);
            int start = b.V.Count;
            foreach (var p in pts) b.Add(new Vector3(side, p.Y, p.X), n, new Vector2(p.X, p.Y));
            // One triangulation serves both ends, as OrientedTri turns the triangles to suit each
            // end's normal.
            foreach (var (i, j, k) in tris) OrientedTri(b, start + i, start + j, start + k, n);
        }
        for (int i = 0; i < pts.Count; i++)
        {
            var p0 = pts[i]; var p1 = pts[(i + 1) % pts.Count];
            var edge = p1 - p0;
            // Skips repeated points, such as a first point listed again at the end, whose
            // zero-length edge has no normal.
            if (edge.LengthSquared() < 1e-12f) continue;
            // Outward normal of a counter-clockwise polygon edge in (z, y): (dy, -dz).
            var n2 = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            // Profile X is depth, so the parts change places. A bottom edge from (0,0) to (1,0)
            // has n2 = (0,-1), which becomes (0,-1,0), straight down and out of the body.
            var n = new Vector3(0, n2.Y, n2.X);
            float len = edge.Length();
            OrientedQuad(b, new Vector3(-hx, p0.Y, p0.X), new Vector3(-hx, p1.Y, p1.X), new Vector3(hx, p1.Y, p1.X), new Vector3(hx, p0.Y, p0.X), n, new Vector2(width, len));
        }
        return b.Build(name);
    }

    /// <summary>
    /// The shoelace sum: positive for counter-clockwise points, negative for clockwise. The square
    /// (0,0), (1,0), (1,1), (0,1) adds 0 + 1 + 1 + 0, halved to 1.
    /// </summary>
    private static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var q = p[i]; var r = p[(i + 1) % p.Count]; a += q.X * r.Y - r.X * q.Y; }
        return a / 2f;
    }

    /// <summary>Ear clipping for a simple counter-clockwise polygon.</summary>
    private static List<(int, int, int)> Triangulate(List<Vector2> p)
    {
        // Holds the corners still to be cut, as indices into p, so the triangles returned refer to
        // the caller's points.
        var idx = Enumerable.Range(0, p.Count).ToList();
        var result = new List<(int, int, int)>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                // Straight corners are passed over as well, since their triangle would have no
                // area.
                if (Cross(p[a], p[b], p[c]) <= 1e-9f) continue; // reflex
                bool inside = false;
                // Another corner within the triangle means that cutting here would cover ground
                // outside the polygon, so this ear has to wait.
                foreach (var o in idx)
                    if (o != a && o != b && o != c && InTriangle(p[o], p[a], p[b], p[c])) { inside = true; break; }
                if (inside) continue;
                result.Add((a, b, c));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate input: fan the rest
        }
        // Normally three corners are left and this adds the last triangle. Either way the total is
        // the point count less two: 6 points give 4 triangles.
        for (int i = 1; i + 1 < idx.Count; i++) result.Add((idx[0], idx[i], idx[i + 1]));
        return result;
    }

    /// <summary>
    /// Twice the signed area of a, b, c, positive when they turn counter-clockwise: (0,0), (1,0),
    /// (0,1) gives 1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// Works only for a counter-clockwise triangle, which the corner test in Triangulate ensures.
    /// Points on an edge count as inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;
}
