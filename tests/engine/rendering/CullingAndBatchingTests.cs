/*
 * Checks which boxes a camera frustum reports as seen, how world bounds are taken from a placed
 * box, and how static scenery is joined into larger meshes. The frustum tests are plain
 * calculations on fixed cameras. The batch tests add pieces to a StaticBatch, call Build with a
 * live GameEngine and inspect the objects that come back. They share the static switch
 * StaticBatch.JoinPieces, which one test turns off, so Dispose has to turn it on again before the
 * next test runs.
 */
using System.Numerics;
using Sideways.Engine;

namespace Sideways.Engine.Tests.Rendering;

public sealed class FrustumTests
{
    // A camera at the origin looking along +Z with a 60° vertical view, 16:9, 0.1 to 100 m.
    private static readonly Frustum View = Frustum.FromCamera(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.1f, 100f);

    /// <summary>
    /// At 10 m the half height is 10 · tan 30° = 5.77 m and the half width 5.77 · 16/9 = 10.26 m. A
    /// box centred at x = 12 starts at 11.5 and misses even at its far face, where the edge is 10.8
    /// m out; one at 10.5 starts at 10 and still counts.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, true)]      // straight ahead
    [InlineData(0, 0, -10, false)]    // behind
    [InlineData(12, 0, 10, false)]    // just past the right edge (10.3 m out at 10 m)
    [InlineData(-30, 0, 10, false)]   // far to the left
    [InlineData(0, 12, 10, false)]    // above
    [InlineData(0, 0, 150, false)]    // past the far plane
    [InlineData(10.5, 0, 10, true)]   // a box straddling the right edge still counts as seen
    [InlineData(0, 0, 0.05, true)]    // straddling the near plane
    public void A_unit_box_is_seen_only_when_some_of_it_lies_in_the_view(float x, float y, float z, bool seen)
    {
        var c = new Vector3(x, y, z);
        Assert.Equal(seen, View.Intersects(c - new Vector3(0.5f), c + new Vector3(0.5f)));
    }

    [Fact]
    public void A_turned_camera_sees_what_is_in_front_of_it()
    {
        // Both boxes share their Y and Z ranges and differ only in X, so the turned view direction
        // alone decides: the first lies 24 to 25 m ahead along -X, the second 15 to 16 m behind.
        var f = Frustum.FromCamera(new Vector3(5, 2, 5), -Vector3.UnitX, Vector3.UnitY, 60f, 1.5f, 0.1f, 100f);
        Assert.True(f.Intersects(new Vector3(-20, 1, 4), new Vector3(-19, 3, 6)));
        Assert.False(f.Intersects(new Vector3(20, 1, 4), new Vector3(21, 3, 6)));
    }

    [Fact]
    public void World_bounds_of_a_turned_box_enclose_every_corner()
    {
        // System.Numerics multiplies row vectors, so the product applies from left to right:
        // scale, then turn, then move. With the move first, the offset would be scaled and turned
        // as well.
        var place = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 4, 5);
        var (min, max) = Frustum.WorldBounds(new Vector3(-1, 0, -2), new Vector3(1, 1, 2), place);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the low or high end of X, Y and Z, so 0 to 7 covers the
            // eight corners; i = 5 gives (1, 0, 2).
            var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? 0 : 1, (i & 4) == 0 ? -2 : 2), place);
            // The slack of 1e-4 absorbs float rounding between the two ways of transforming a
            // corner.
            Assert.True(corner.X >= min.X - 1e-4f && corner.Y >= min.Y - 1e-4f && corner.Z >= min.Z - 1e-4f, $"{corner} below {min}");
            Assert.True(corner.X <= max.X + 1e-4f && corner.Y <= max.Y + 1e-4f && corner.Z <= max.Z + 1e-4f, $"{corner} above {max}");
        }
    }
}

public sealed class StaticBatchTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private static readonly Material Red = new("red", new Color(1, 0, 0)), Blue = new("blue", new Color(0, 0, 1));

    public void Dispose()
    {
        // The switch is static and outlives this instance; left off, it would make the joining
        // tests get one object per piece.
        StaticBatch.JoinPieces = true;
        _engine.Dispose();
    }

    [Fact]
    public void Pieces_join_per_material_and_cell_and_keep_their_place_in_the_world()
    {
        var box = MeshFactory.Box(Vector3.One);
        var batch = new StaticBatch(cellSize: 50f);
        // The pieces stand at x = 0 to 38, inside one 50-unit cell, and alternate between ten red
        // and ten blue.
        for (int i = 0; i < 20; i++) batch.Add(box, new Vector3(i * 2f, 0, 0), Quaternion.Identity, i % 2 == 0 ? Red : Blue);
        batch.Add(box, new Vector3(500, 0, 0), Mathx.Euler(0, 90, 0), Red); // a far cell of its own
        var made = batch.Build(_engine, "Scenery");

        // One red and one blue mesh come from the near cell, and one red mesh from the far cell.
        Assert.Equal(3, made.Count);
        Assert.Equal(2, made.Count(r => r.Material == Red));
        var far = made.Single(r => r.Material == Red && r.Mesh!.Bounds.min.X > 400);
        Assert.Equal(box.Vertices.Length, far.Mesh!.Vertices.Length);
        var (min, max) = far.Mesh.Bounds;
        // The mesh bounds themselves sit at x = 500, so a joined mesh holds world positions. A
        // quarter turn leaves the extents of a unit cube as they were.
        Assert.Equal(new Vector3(499.5f, -0.5f, -0.5f), min);
        Assert.Equal(new Vector3(500.5f, 0.5f, 0.5f), max);
        var reds = made.Single(r => r.Material == Red && r.Mesh!.Bounds.min.X < 400);
        Assert.Equal(10 * box.Triangles.Length, reds.Mesh!.Triangles.Length);
        // Joining has to shift each piece's indices past the vertices already there, and none may
        // point beyond the joined array.
        Assert.All(reds.Mesh.Triangles, t => Assert.InRange(t, 0, reds.Mesh.Vertices.Length - 1));
    }

    [Fact]
    public void A_joined_mesh_never_outgrows_sixteen_bit_indices()
    {
        var ball = MeshFactory.Sphere(1f, 24, 48); // about 1,200 vertices
        var batch = new StaticBatch(cellSize: 1000f);
        // The integer division gives the whole balls that fit in one mesh, so three times that
        // number needs at least three meshes.
        int pieces = StaticBatch.MaxVertices / ball.Vertices.Length * 3;
        for (int i = 0; i < pieces; i++) batch.Add(ball, new Vector3(i, 0, 0), Quaternion.Identity, Red);
        var made = batch.Build(_engine, "Balls");
        Assert.True(made.Count >= 3);
        Assert.All(made, r => Assert.True(r.Mesh!.Vertices.Length <= StaticBatch.MaxVertices));
        // The sum shows that splitting neither drops nor repeats vertices.
        Assert.Equal(pieces * ball.Vertices.Length, made.Sum(r => r.Mesh!.Vertices.Length));
    }

    [Fact]
    public void Unjoined_each_piece_is_its_own_object_in_its_place()
    {
        StaticBatch.JoinPieces = false;
        var box = MeshFactory.Box(Vector3.One);
        var batch = new StaticBatch();
        batch.Add(box, new Vector3(3, 0, 0), Mathx.Euler(0, 45, 0), Red);
        batch.Add(box, new Vector3(-3, 0, 0), Quaternion.Identity, Red);
        var made = batch.Build(_engine, "Scenery");
        Assert.Equal(2, made.Count);
        // Unjoined pieces share the source mesh instance, so their place and turn must come from
        // the transform and not from moved vertices.
        Assert.Same(box, made[0].Mesh);
        Assert.Equal(3f, made[0].Transform.Position.X, 4);
        Assert.Equal(45f, Mathx.ToEuler(made[0].Transform.Rotation).Y, 2);
    }
}
