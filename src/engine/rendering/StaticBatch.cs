using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// Collects scenery that never moves (kerbs, cones, tyre stacks, masts) and joins it into one mesh per
/// material and per square cell of the ground, so a track of hundreds of pieces costs a few dozen draw
/// calls. Cells keep the joined meshes small enough for the view test to skip the ones behind the camera.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>Joined meshes stay indexable with 16-bit indices.</summary>
    public const int MaxVertices = 60000;

    private readonly float _cellSize;
    private readonly Dictionary<(Material material, int x, int z), List<(Mesh mesh, Matrix4x4 place)>> _groups = new();
    private readonly List<(Material material, int x, int z)> _order = new();

    public StaticBatch(float cellSize = 60f)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "A cell must be larger than 0 m.");
        _cellSize = cellSize;
    }

    public int PieceCount { get; private set; }

    /// <summary>
    /// Off, <see cref="Build"/> makes one object per piece as if nothing were joined: the benchmark's
    /// "before", drawn in the same run as the joined track.
    /// </summary>
    public static bool JoinPieces { get; set; } = true;

    /// <summary>Adds one piece of <paramref name="mesh"/> placed in the world by <paramref name="place"/>.</summary>
    public void Add(Mesh mesh, Matrix4x4 place, Material material)
    {
        var (min, max) = mesh.Bounds;
        var centre = Vector3.Transform((min + max) * 0.5f, place);
        var key = (material, (int)MathF.Floor(centre.X / _cellSize), (int)MathF.Floor(centre.Z / _cellSize));
        if (!_groups.TryGetValue(key, out var list))
        {
            _groups[key] = list = new();
            _order.Add(key);
        }
        list.Add((mesh, place));
        PieceCount++;
    }

    /// <summary>A piece at a position, turned and scaled.</summary>
    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Material material, Vector3? scale = null) =>
        Add(mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), material);

    /// <summary>The joined meshes, one list per material and cell, each at most <see cref="MaxVertices"/> vertices.</summary>
    public IEnumerable<(Material material, Mesh mesh)> Join(string name)
    {
        foreach (var key in _order)
        {
            var pieces = _groups[key];
            var chunk = new List<(Mesh, Matrix4x4)>();
            int vertices = 0;
            foreach (var p in pieces)
            {
                if (chunk.Count > 0 && vertices + p.mesh.Vertices.Length > MaxVertices)
                {
                    yield return (key.material, Mesh.Combine(name, chunk.ToArray()));
                    chunk.Clear();
                    vertices = 0;
                }
                chunk.Add(p);
                vertices += p.mesh.Vertices.Length;
            }
            if (chunk.Count > 0) yield return (key.material, Mesh.Combine(name, chunk.ToArray()));
        }
    }

    /// <summary>Creates one scene object under <paramref name="parent"/> (or at the root) per joined mesh.</summary>
    public List<MeshRenderer> Build(GameEngine engine, string name, Transform? parent = null, bool castShadows = true)
    {
        var made = new List<MeshRenderer>();
        if (!JoinPieces)
        {
            foreach (var key in _order)
                foreach (var (mesh, place) in _groups[key])
                {
                    var o = parent is null ? engine.CreateObject(name) : new SceneObject(name, parent, engine);
                    Matrix4x4.Decompose(place, out var scale, out var rotation, out var position);
                    o.Transform.SetPositionAndRotation(position, rotation);
                    o.Transform.LocalScale = scale;
                    made.Add(o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = key.material; r.CastShadows = castShadows; }));
                }
            return made;
        }
        foreach (var (material, mesh) in Join(name))
        {
            var o = parent is null ? engine.CreateObject(name) : new SceneObject(name, parent, engine);
            made.Add(o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadows = castShadows; }));
        }
        return made;
    }
}
