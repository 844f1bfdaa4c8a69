/*
 * Holds triangle geometry as parallel arrays, in which one index from Triangles picks a vertex's
 * position, normal, texture coordinate and colour. Version is the change signal: code that edits
 * an array in place has to call MarkChanged afterwards, or the cached Bounds goes stale.
 * RecalculateNormals does this itself, while Combine builds a new mesh and leaves its sources as
 * they were.
 */
using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// Triangles with per-vertex position, normal, texture coordinate and optional colour, kept on the CPU;
/// the renderer uploads them when first drawn and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh") { Name = name; }

    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UVs { get; set; } = [];
    public Color[]? Colors { get; set; }
    public int[] Triangles { get; set; } = [];
    public int Version { get; private set; }
    internal object? GpuHandle;
    /// <summary>
    /// Starts below Version's first value of 0, so the two differ on a new mesh.
    /// </summary>
    internal int GpuVersion = -1;

    public void MarkChanged() => Version++;

    private (Vector3 min, Vector3 max) _bounds;
    private Vector3[]? _boundsOf;
    private int _boundsVersion = -1;

    /// <summary>The box round the vertices, kept until the vertices or <see cref="Version"/> change.</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            // Two checks because there are two ways to change the shape: a newly assigned array
            // fails the reference test, and an edit within the same array shows only through
            // Version.
            if (ReferenceEquals(_boundsOf, Vertices) && _boundsVersion == Version) return _bounds;
            // A mesh with no vertices gets a zero-size box at the origin, not the inverted float
            // limits the search starts from.
            var b = (Vector3.Zero, Vector3.Zero);
            if (Vertices.Length > 0)
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
                b = (min, max);
            }
            _bounds = b; _boundsOf = Vertices; _boundsVersion = Version;
            return b;
        }
    }

    /// <summary>Computes smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // Left unnormalised on purpose of the sum: its length is twice the triangle's area, so
            // large triangles pull a shared vertex's normal harder than small ones.
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        // A vertex that no triangle uses, or whose contributions cancel out, has no direction to
        // normalise and would become NaN, so it points up.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    /// <summary>Joins meshes into one, each placed by its matrix.</summary>
    public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 place)[] parts)
    {
        var v = new List<Vector3>(); var nr = new List<Vector3>(); var uv = new List<Vector2>(); var tr = new List<int>();
        List<Color>? col = parts.Any(p => p.mesh.Colors is not null) ? new() : null;
        foreach (var (m, place) in parts)
        {
            int start = v.Count;
            foreach (var p in m.Vertices) v.Add(Vector3.Transform(p, place));
            foreach (var p in m.Normals) nr.Add(Vector3.Normalize(Vector3.TransformNormal(p, place)));
            // Missing or mismatched coordinates become zeros, one per vertex, so that later
            // meshes' UVs stay in line with their vertices. Colours are padded with white for the
            // same reason.
            uv.AddRange(m.UVs.Length == m.Vertices.Length ? m.UVs : new Vector2[m.Vertices.Length]);
            if (col is not null) col.AddRange(m.Colors ?? Enumerable.Repeat(Color.White, m.Vertices.Length));
            // Indices shift by the vertices already joined: after a first mesh of 4 vertices,
            // index 2 of the second becomes 6.
            foreach (var t in m.Triangles) tr.Add(start + t);
        }
        return new Mesh(name) { Vertices = v.ToArray(), Normals = nr.ToArray(), UVs = uv.ToArray(), Colors = col?.ToArray(), Triangles = tr.ToArray() };
    }
}
