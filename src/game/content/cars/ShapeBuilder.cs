using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// Gathers the triangles of one mesh with a colour per vertex, so a car's many pieces of one material are
/// drawn in one call: lofted grids (a body is rings of points along its length), swept outlines, and
/// ready-made meshes placed and tinted.
/// </summary>
public sealed class ShapeBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int TriangleCount => _t.Count / 3;

    public int Add(Vector3 p, Vector3 n, Color c, Vector2 uv = default)
    {
        _v.Add(p); _n.Add(n); _c.Add(c); _uv.Add(uv);
        return _v.Count - 1;
    }

    public void Tri(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

    /// <summary>
    /// A surface through rings of points (<paramref name="rings"/>[i][j]); each ring's points run round it
    /// and <paramref name="closed"/> joins the last to the first. Normals are smooth over the grid and point
    /// away from each ring's <paramref name="centres"/>. <paramref name="cell"/> colours the cell between
    /// rings i and i+1 and points j and j+1, or leaves it out (null). <paramref name="lift"/> moves every
    /// point out along its normal (a skin laid over another).
    /// </summary>
    public void Grid(Vector3[][] rings, Vector3[] centres, bool closed, Func<int, int, Color?> cell, float lift = 0f)
    {
        int ni = rings.Length, nj = rings[0].Length;
        var normals = new Vector3[ni][];
        for (int i = 0; i < ni; i++)
        {
            normals[i] = new Vector3[nj];
            for (int j = 0; j < nj; j++)
            {
                var du = rings[Math.Min(ni - 1, i + 1)][j] - rings[Math.Max(0, i - 1)][j];
                int jn = closed ? (j + 1) % nj : Math.Min(nj - 1, j + 1), jp = closed ? (j - 1 + nj) % nj : Math.Max(0, j - 1);
                var dv = rings[i][jn] - rings[i][jp];
                var n = Vector3.Cross(du, dv);
                var outward = rings[i][j] - centres[i];
                if (n.LengthSquared() < 1e-12f) n = outward;
                if (n.LengthSquared() < 1e-12f) n = Vector3.UnitY;
                n = Vector3.Normalize(n);
                if (Vector3.Dot(n, outward) < 0) n = -n;
                normals[i][j] = n;
            }
        }
        int cells = closed ? nj : nj - 1;
        for (int i = 0; i + 1 < ni; i++)
            for (int j = 0; j < cells; j++)
            {
                if (cell(i, j) is not { } col) continue;
                int j1 = (j + 1) % nj;
                int a = Add(rings[i][j] + normals[i][j] * lift, normals[i][j], col);
                int b = Add(rings[i + 1][j] + normals[i + 1][j] * lift, normals[i + 1][j], col);
                int c = Add(rings[i + 1][j1] + normals[i + 1][j1] * lift, normals[i + 1][j1], col);
                int d = Add(rings[i][j1] + normals[i][j1] * lift, normals[i][j1], col);
                Tri(a, b, c); Tri(a, c, d);
            }
    }

    /// <summary>Closes a ring with a flat fan facing <paramref name="normal"/>.</summary>
    public void Cap(Vector3[] ring, Vector3 normal, Color col)
    {
        var centre = Vector3.Zero;
        foreach (var p in ring) centre += p;
        centre /= ring.Length;
        int c = Add(centre, normal, col);
        int first = _v.Count;
        foreach (var p in ring) Add(p, normal, col);
        for (int j = 0; j < ring.Length; j++) Tri(c, first + j, first + (j + 1) % ring.Length);
    }

    /// <summary>A closed outline (x sideways out, y up, in the path's frame) swept along a path of points.</summary>
    public void Sweep(IReadOnlyList<Vector3> path, IReadOnlyList<Vector3> outward, IReadOnlyList<Vector2> outline, Color col, bool capEnds = true)
    {
        var rings = new Vector3[path.Count][];
        var centres = new Vector3[path.Count];
        for (int i = 0; i < path.Count; i++)
        {
            var o = Vector3.Normalize(outward[i]);
            rings[i] = new Vector3[outline.Count];
            var mid = Vector2.Zero;
            foreach (var q in outline) mid += q;
            mid /= outline.Count;
            for (int j = 0; j < outline.Count; j++) rings[i][j] = path[i] + o * outline[j].X + Vector3.UnitY * outline[j].Y;
            centres[i] = path[i] + o * mid.X + Vector3.UnitY * mid.Y;
        }
        Grid(rings, centres, true, (_, _) => col);
        if (!capEnds) return;
        var t0 = Vector3.Normalize(path[0] - path[1]);
        var t1 = Vector3.Normalize(path[^1] - path[^2]);
        Cap(rings[0], t0, col);
        Cap(rings[^1], t1, col);
    }

    /// <summary>Adds a ready-made mesh placed by <paramref name="place"/>, all in one colour.</summary>
    public void Mesh(Mesh m, Matrix4x4 place, Color col)
    {
        int start = _v.Count;
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            var n = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], place) : Vector3.UnitY;
            Add(Vector3.Transform(m.Vertices[i], place), n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, col,
                i < m.UVs.Length ? m.UVs[i] : default);
        }
        foreach (var t in m.Triangles) _t.Add(start + t);
    }

    public void Mesh(Mesh m, Vector3 at, Color col, Quaternion? rot = null, Vector3? scale = null) =>
        Mesh(m, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at), col);

    /// <summary>
    /// A surface of revolution about the X axis through a profile of (x along the axle, radius) points,
    /// in <paramref name="segments"/> steps round; <paramref name="colours"/> colours each profile step.
    /// </summary>
    public void Lathe(IReadOnlyList<Vector2> profile, int segments, Func<int, Color> colours, float xScale = 1f)
    {
        var rings = new Vector3[segments + 1][];
        var centres = new Vector3[segments + 1];
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            float cy = MathF.Cos(a), cz = MathF.Sin(a);
            rings[s] = new Vector3[profile.Count];
            for (int j = 0; j < profile.Count; j++) rings[s][j] = new Vector3(profile[j].X * xScale, profile[j].Y * cy, profile[j].Y * cz);
            centres[s] = Vector3.Zero;
        }
        Grid(rings, centres, false, (_, j) => colours(j));
    }

    public Mesh Build(string name) => new(name)
    {
        Vertices = _v.ToArray(), Normals = _n.ToArray(), UVs = _uv.ToArray(), Colors = _c.ToArray(), Triangles = _t.ToArray(),
    };
}
