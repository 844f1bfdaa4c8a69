using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sideways.Engine.Physics;

/// <summary>
/// Static triangles (a track, kerbs, walls): the mesh's triangles in the object's frame, scaled with it.
/// Only for scenery; under a rigid body it is ignored with a warning, since a hollow mesh has no mass.
/// </summary>
public class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }

    internal override IEnumerable<RigidBodyShape> CreateLocalShapes(Vector3 scale)
    {
        var (vertices, indices) = Triangles();
        if (vertices.Length == 0 || indices.Length < 3) yield break;
        var tris = new List<JTriangle>(indices.Length / 3);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = (vertices[indices[i]] + Center) * scale;
            var b = (vertices[indices[i + 1]] + Center) * scale;
            var c = (vertices[indices[i + 2]] + Center) * scale;
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            tris.Add(new JTriangle(a.ToJ(), b.ToJ(), c.ToJ()));
        }
        if (tris.Count == 0) yield break;
        var mesh = new TriangleMesh(tris.ToArray(), true);
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) yield return s;
    }

    /// <summary>Vertices and triangle indices in the object's frame.</summary>
    protected virtual (Vector3[] vertices, int[] indices) Triangles() => _mesh is null ? ([], []) : (_mesh.Vertices, _mesh.Triangles);

    internal override void DrawDebug(IPainter3D p, Color c)
    {
        var (v, idx) = Triangles();
        var m = Transform.LocalToWorld;
        int limit = Math.Min(idx.Length, 3 * 4000);
        for (int i = 0; i + 2 < limit; i += 3)
        {
            var a = Vector3.Transform(v[idx[i]] + Center, m);
            var b = Vector3.Transform(v[idx[i + 1]] + Center, m);
            var d = Vector3.Transform(v[idx[i + 2]] + Center, m);
            p.Line(a, b, c); p.Line(b, d, c); p.Line(d, a, c);
        }
    }
}
