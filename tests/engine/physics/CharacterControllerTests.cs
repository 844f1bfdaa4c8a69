/*
 * Walks a capsule character through small physics scenes and checks where it ends up, whether it
 * is grounded and which sides it touched. Walker builds a ground and the character, the test adds
 * its obstacle, and Walk then moves the controller and steps the engine frame by frame. Tests with
 * obstacles on the ground first walk 0.3 s at zero velocity so the character settles. The fixture
 * that Walker returns belongs to the test, which disposes it.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private static (PhysicsFixture f, CharacterController cc) Walker(Vector3 feet)
    {
        var f = new PhysicsFixture();
        f.Ground();
        var o = f.Engine.CreateObject("Walker");
        o.Transform.Position = feet + new Vector3(0, 0.03f, 0);
        // A centre at 0.9, half the height of 1.8, puts the capsule's bottom at the object's
        // origin, so Position.Y is the height of the feet.
        var cc = o.AddComponent<CharacterController>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        return (f, cc);
    }

    /// <summary>Walks like the avatar: a horizontal velocity and gravity, moved once per frame.</summary>
    private static CollisionFlags Walk(PhysicsFixture f, CharacterController cc, Vector3 velocity, float seconds, float dt = 1f / 60f)
    {
        var flags = CollisionFlags.None;
        float vy = 0f;
        for (float t = 0; t < seconds; t += dt)
        {
            // Falling speed restarts on the ground instead of building up. The gravity added next
            // still presses the character down a little each frame, which keeps the contact.
            if (cc.IsGrounded) vy = 0f;
            vy -= 10f * dt;
            flags = cc.Move(new Vector3(velocity.X, vy, velocity.Z) * dt);
            f.Engine.Step(dt);
        }
        // Only the last move's flags are returned, so a contact made earlier and lost again does
        // not show.
        return flags;
    }

    [Fact]
    public void Falls_under_gravity_and_lands_grounded()
    {
        var (f, cc) = Walker(new Vector3(0, 3, 0));
        using var _ = f;
        // About 12 frames of falling cover roughly 0.22 m, from 3.03 to about 2.81, still far
        // above the ground.
        Walk(f, cc, Vector3.Zero, 0.2f);
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Transform.Position.Y < 2.9f);
        var flags = Walk(f, cc, Vector3.Zero, 1.5f);
        Assert.True(cc.IsGrounded);
        Assert.True((flags & CollisionFlags.Below) != 0);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void Stops_at_a_wall_and_slides_along_it()
    {
        var (f, cc) = Walker(Vector3.Zero);
        using var _ = f;
        f.Box("Wall", new Vector3(0, 1, 3), new Vector3(20, 2, 1));
        Walk(f, cc, Vector3.Zero, 0.3f);
        var flags = Walk(f, cc, new Vector3(0, 0, 5), 1.5f);
        Assert.True((flags & CollisionFlags.Sides) != 0);
        // Wall face at z = 2.5, capsule radius 0.4, skin 0.02.
        Assert.InRange(cc.Transform.Position.Z, 2.0f, 2.11f);
        Assert.True(cc.IsGrounded);

        float x0 = cc.Transform.Position.X;
        // The wall blocks the Z part of the velocity while X stays free, so up to 3 m of sideways
        // travel is possible in this second.
        Walk(f, cc, new Vector3(3, 0, 3), 1f);
        Assert.True(cc.Transform.Position.X - x0 > 2.5f, "did not slide along the wall");
        Assert.InRange(cc.Transform.Position.Z, 2.0f, 2.11f);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        var (f, cc) = Walker(Vector3.Zero);
        using var _ = f;
        cc.StepOffset = 0.3f;
        // The front face stands at z = 4 - 2 = 2. A blocked character stops near 2 - 0.4 - 0.02 =
        // 1.58, while a climbing one has time for 4.5 m and ends on top.
        f.Box("Step", new Vector3(0, stepHeight / 2f, 4), new Vector3(4, stepHeight, 4));
        Walk(f, cc, Vector3.Zero, 0.3f);
        Walk(f, cc, new Vector3(0, 0, 3), 1.5f);
        if (climbs)
        {
            Assert.True(cc.Transform.Position.Z > 3f, $"stuck at z {cc.Transform.Position.Z}");
            Assert.InRange(cc.Transform.Position.Y, stepHeight - 0.01f, stepHeight + 0.05f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.InRange(cc.Transform.Position.Z, 1.4f, 1.6f);
            Assert.True(cc.Transform.Position.Y < 0.05f);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_below_the_limit_only(float slopeDeg, bool walksUp)
    {
        var (f, cc) = Walker(Vector3.Zero);
        using var _ = f;
        var ramp = f.Engine.CreateObject("Ramp");
        ramp.AddComponent<BoxCollider>(b => b.Size = new Vector3(6, 0.2f, 10));
        ramp.Transform.Rotation = Mathx.Euler(-slopeDeg, 0, 0);
        // Forward depends on the rotation, so that is set first. Moving the centre half the
        // length, 5 m, along it puts the ramp's lower end at z = 2 on ground level. At full speed
        // the walk goes 4 m past that point, a rise of about 2.3 m at 30 degrees.
        ramp.Transform.Position = new Vector3(0, 0, 2f) + ramp.Transform.Forward * 5f;
        Walk(f, cc, Vector3.Zero, 0.3f);
        Walk(f, cc, new Vector3(0, 0, 3), 2f);
        if (walksUp) Assert.True(cc.Transform.Position.Y > 1.5f, $"only reached {cc.Transform.Position}");
        else Assert.True(cc.Transform.Position.Y < 0.5f, $"climbed to {cc.Transform.Position}");
    }

    [Fact]
    public void Rides_a_moving_platform()
    {
        var (f, cc) = Walker(new Vector3(0, 1.2f, 0));
        using var _ = f;
        // Its top is at 0.5 + 0.2 = 0.7, so the character drops about half a metre before it
        // stands.
        var platform = f.Box("Platform", new Vector3(0, 0.5f, 0), new Vector3(4, 0.4f, 4));
        var rb = platform.AddComponent<RigidBody>(r => { r.IsKinematic = true; r.Mass = 100f; });
        Walk(f, cc, Vector3.Zero, 0.5f);
        Assert.True(cc.IsGrounded);
        float x0 = cc.Transform.Position.X;
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 1.5 / 60 carry the platform 1.5 m, each followed by a single frame of
            // Walk. The character has no velocity of its own, so its travel comes from the
            // platform.
            platform.Transform.Position += new Vector3(1.5f / 60f, 0, 0);
            Walk(f, cc, Vector3.Zero, 1f / 60f);
        }
        Assert.InRange(cc.Transform.Position.X - x0, 1.3f, 1.6f);
        Assert.True(cc.IsGrounded);
    }
}
