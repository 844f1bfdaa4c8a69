/*
 * Checks ray, sphere and box casts and the height field against distances worked out by hand. Each
 * test builds its scene through PhysicsFixture and queries the world straight away, before a
 * simulation step has run. Only the ball at the end needs simulated time.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Casts_report_point_normal_distance_and_what_they_hit_and_respect_the_layer_mask()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        // A 1 m cube resting on the ground: its near face is at z = 4.5 and its top at y = 1,
        // which the distances below rely on.
        var crate = f.Box("Crate", new Vector3(0, 0.5f, 5), Vector3.One, 2f);
        crate.Layer = 4;

        Assert.True(f.World.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.True(Vector3.Distance(hit.Point, Vector3.Zero) < 1e-3f);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Null(hit.RigidBody);

        Assert.True(f.World.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Same(crate.GetComponent<RigidBody>(), hit.RigidBody);
        Assert.True(hit.Normal.Z < -0.99f);

        // The mask clears bit 4, the crate's layer. The ray runs level at 0.5 m, so it meets
        // nothing else.
        Assert.False(f.World.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out _, 10f, layerMask: ~(1 << 4)));
        Assert.False(f.World.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out _, 4f));

        Assert.True(f.World.SphereCast(new Vector3(0, 0.5f, 0), 0.25f, Vector3.UnitZ, out hit, 10f));
        // The distance is how far the sphere's centre travels: 4.5 less the radius 0.25.
        Assert.Equal(4.25f, hit.Distance, 2);
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.True(f.World.BoxCast(new Vector3(0, 3, 5), new Vector3(0.2f), -Vector3.UnitY, Quaternion.Identity, out hit, 10f));
        // From y = 3 down to the top at 1, less 0.2, is 1.8, so the size argument is a half
        // extent.
        Assert.Equal(1.8f, hit.Distance, 2);
    }

    [Fact]
    public void A_height_field_carries_a_body_and_answers_rays_at_its_height()
    {
        using var f = new PhysicsFixture();
        var o = f.Engine.CreateObject("Hills");
        var heights = new float[21, 21];
        for (int x = 0; x < 21; x++) for (int z = 0; z < 21; z++) heights[x, z] = 0.1f * x;
        o.AddComponent<HeightFieldCollider>(h => { h.Heights = heights; h.CellSize = 1f; });
        o.Transform.Position = new Vector3(-10, 0, -10);
        Assert.True(f.World.Raycast(new Vector3(0.3f, 10, 0.4f), -Vector3.UnitY, out var hit, 20f));
        // World x = 0.3 is 10.3 in the field's own space, as its corner sits at -10, and the
        // height there is 0.1 * 10.3 = 1.03. SampleHeight takes those local coordinates.
        Assert.Equal(10f - 1.03f, hit.Distance, 2);
        Assert.Equal(1.03f, o.GetComponent<HeightFieldCollider>()!.SampleHeight(10.3f, 10.4f), 3);
        // Rays straight down the grid lines and through the vertices, where two triangles share an edge.
        for (float x = -9f; x <= 9f; x += 1f)
            for (float z = -9f; z <= 9f; z += 1.5f)
            {
                Assert.True(f.World.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var edge, 20f), $"missed at {x}, {z}");
                Assert.Equal(10f - 0.1f * (x + 10f), edge.Distance, 2);
            }
        var ball = f.Engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0.3f, 3, 0.4f);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        ball.AddComponent<RigidBody>(r => r.Mass = 1f);
        f.Run(1.5f);
        // At rest the ball's centre would be near 1.33. The lower limit leaves room for it to roll
        // down the slope towards -x.
        Assert.True(ball.Transform.Position.Y > 0.9f, $"fell through: {ball.Transform.Position}");
    }
}
