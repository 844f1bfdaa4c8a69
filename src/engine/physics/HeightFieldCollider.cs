using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>
/// Static ground from a grid of heights: <see cref="Heights"/>[x, z] metres above the object's origin, cells
/// of <see cref="CellSize"/> metres starting at the origin and running along +X and +Z.
/// </summary>
public sealed class HeightFieldCollider : MeshCollider
{
    private float[,] _heights = new float[2, 2];
    private float _cellSize = 1f;

    public float[,] Heights { get => _heights; set { _heights = value ?? throw new ArgumentNullException(nameof(value)); ShapeChanged(); } }
    public float CellSize { get => _cellSize; set { _cellSize = MathF.Max(1e-3f, JConvert.Finite(value, 1f)); ShapeChanged(); } }

    /// <summary>Height of the field at a local (x, z), bilinear between samples; 0 outside.</summary>
    public float SampleHeight(float x, float z)
    {
        int nx = _heights.GetLength(0), nz = _heights.GetLength(1);
        float fx = x / _cellSize, fz = z / _cellSize;
        if (fx < 0 || fz < 0 || fx > nx - 1 || fz > nz - 1) return 0f;
        int ix = Math.Min((int)fx, nx - 2), iz = Math.Min((int)fz, nz - 2);
        float tx = fx - ix, tz = fz - iz;
        float h0 = _heights[ix, iz] + (_heights[ix + 1, iz] - _heights[ix, iz]) * tx;
        float h1 = _heights[ix, iz + 1] + (_heights[ix + 1, iz + 1] - _heights[ix, iz + 1]) * tx;
        return h0 + (h1 - h0) * tz;
    }

    protected override (Vector3[] vertices, int[] indices) Triangles()
    {
        int nx = _heights.GetLength(0), nz = _heights.GetLength(1);
        if (nx < 2 || nz < 2) return ([], []);
        var v = new Vector3[nx * nz];
        for (int x = 0; x < nx; x++)
            for (int z = 0; z < nz; z++)
                v[x * nz + z] = new Vector3(x * _cellSize, JConvert.Finite(_heights[x, z]), z * _cellSize);
        var idx = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int x = 0; x < nx - 1; x++)
            for (int z = 0; z < nz - 1; z++)
            {
                int a = x * nz + z, b = (x + 1) * nz + z, c = x * nz + z + 1, d = (x + 1) * nz + z + 1;
                // Wound so the simulation sees the faces from above.
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return (v, idx);
    }
}
