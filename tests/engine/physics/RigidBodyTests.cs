/*
 * Covers rigid body motion, forces, contacts, layers and scene loads through PhysicsFixture. Tests
 * that check exact motion first run a zero-length engine frame, then switch gravity off and set
 * velocities, and finally call World.Step themselves so that the number of steps is known. Tests
 * about settling or frame timing go through Run or Engine.Step instead. Expected values are
 * derived from the velocities and the 0.02 s step.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_box_dropped_on_the_ground_comes_to_rest_on_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Crate", new Vector3(0, 3, 0), Vector3.One, mass: 10f);
        f.Run(3f);
        var rb = box.GetComponent<RigidBody>()!;
        // A 1 m cube rests with its centre at 0.5; the range allows 5 cm of sinking but only 2 cm
        // of hovering.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    [Fact]
    public void A_body_with_nothing_near_flies_and_spins_exactly_along_its_velocities()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Brick", new Vector3(1, 50, -3), new Vector3(0.4f, 0.2f, 1.2f), 2f);
        o.Transform.Rotation = Mathx.Euler(20, 35, -10);
        var rb = o.GetComponent<RigidBody>()!;
        // The rotation was changed after the body was added, so a frame of no length runs before
        // the body's pose is read as the starting point.
        f.Engine.Step(0f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        var q0 = rb.Rotation;
        var com0 = rb.WorldCenterOfMass;
        rb.Velocity = new Vector3(3f, 1f, -2f);
        // About an axis of symmetry the spin stays put whatever the integrator does with the rest.
        var axis = Vector3.Transform(Vector3.UnitZ, q0);
        rb.AngularVelocity = axis * 2.5f;
        // Fifty steps of 0.02 s make one second, so the body should move by exactly its velocity
        // and turn by 2.5 radians.
        for (int i = 0; i < 50; i++) f.World.Step(0.02f);
        Assert.True(Vector3.Distance(com0 + new Vector3(3f, 1f, -2f), rb.WorldCenterOfMass) < 1e-3f, $"at {rb.WorldCenterOfMass}");
        // The turn is about a world axis, so it goes on the left: System.Numerics applies the
        // right-hand factor first.
        var expected = Quaternion.CreateFromAxisAngle(axis, 2.5f) * q0;
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rb.Rotation)) > 0.99999f, $"turned to {rb.Rotation}, expected {expected}");
    }

    [Theory]
    [InlineData(100f, 0f)]    // fast at a thin wall: it is within reach a step before, never jumped
    [InlineData(8f, -8f)]     // two bodies closing on each other
    public void Bodies_closing_on_something_meet_it_rather_than_pass_through(float speed, float otherSpeed)
    {
        using var f = new PhysicsFixture();
        var ball = f.Box("Ball", new Vector3(0, 20, 0), new Vector3(0.5f, 0.5f, 0.5f), 1f);
        // Only a moving wall gets mass; with zero mass Box adds no body and the wall stays fixed.
        var wall = f.Box("Wall", new Vector3(0, 20, 6), new Vector3(4f, 4f, 0.2f), otherSpeed != 0f ? 1f : 0f);
        f.Engine.Step(0f);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.ContinuousCollision = true;
        rb.Velocity = new Vector3(0, 0, speed);
        if (wall.GetComponent<RigidBody>() is { } other) { other.UseGravity = false; other.Velocity = new Vector3(0, 0, otherSpeed); }
        // At 100 m/s the ball covers 2 m a step, ten times the wall's thickness. In the other case
        // the gap of 5.65 m closes at 16 m/s in about 0.35 s, well inside the simulated second.
        for (int i = 0; i < 50; i++) f.World.Step(0.02f);
        Assert.True(ball.Transform.Position.Z < wall.Transform.Position.Z, $"ball at {ball.Transform.Position.Z}, wall at {wall.Transform.Position.Z}");
        // Being on the near side is not enough, as a ball that never arrived would be there too.
        // The loss of speed shows that it hit.
        Assert.True(rb.Velocity.Z < speed * 0.5f, $"ball still at {rb.Velocity.Z} m/s");
    }

    /// <summary>
    /// One 0.02 s step with 10 units on 2 kg gives 0.1, 0.2, 5 and 10 m/s in turn. Force and
    /// Acceleration scale with the step, while Force and Impulse divide by the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.02f * 10f / 2f)]
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.02f * 10f)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, float amount, float mass, float expectedDv)
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Puck", new Vector3(0, 10, 0), Vector3.One, mass);
        var rb = o.GetComponent<RigidBody>()!;
        f.Engine.Step(0f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        f.World.Step(0.02f);
        Assert.Equal(expectedDv, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_spins_the_body_and_relative_forces_follow_its_axes()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Plank", new Vector3(0, 10, 0), new Vector3(2, 0.2f, 0.5f), 5f);
        o.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var rb = o.GetComponent<RigidBody>()!;
        f.Engine.Step(0f);
        rb.UseGravity = false;
        // An arm of 1 m along +Z and 100 N upwards give a torque of -100 Nm about world X. The
        // sign is not checked, only that a spin about X appears.
        rb.AddForceAtPosition(new Vector3(0, 100, 0), rb.WorldCenterOfMass + new Vector3(0, 0, 1f));
        rb.AddRelativeForce(new Vector3(0, 0, 50f));
        f.World.Step(0.02f);
        Assert.True(MathF.Abs(rb.AngularVelocity.X) > 0.1f, $"no spin: {rb.AngularVelocity}");
        // Local +Z of a body turned 90° right is world +X.
        Assert.True(rb.Velocity.X > 0.15f, $"relative force went {rb.Velocity}");
    }

    [Fact]
    public void Centre_of_mass_is_settable_and_the_object_keeps_its_pose()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Crate", new Vector3(1, 5, 2), Vector3.One, 3f);
        var rb = o.GetComponent<RigidBody>()!;
        f.Engine.Step(0f);
        rb.CenterOfMass = new Vector3(0, -0.4f, 0.2f);
        Assert.Equal(new Vector3(0, -0.4f, 0.2f), rb.CenterOfMass);
        // The body is not rotated, so the world centre is the position plus the offset: (1, 5 -
        // 0.4, 2 + 0.2).
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, new Vector3(1, 4.6f, 2.2f)) < 1e-4f);
        Assert.True(Vector3.Distance(o.Transform.Position, new Vector3(1, 5, 2)) < 1e-4f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_rendering_interpolates_between_steps()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Puck", new Vector3(0, 10, 0), Vector3.One, 1f);
        var rb = o.GetComponent<RigidBody>()!;
        f.Engine.Step(0f);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(10, 0, 0);
        f.Run(0.2f, 0.02f);
        float simX = o.Transform.Position.X;
        // Ten frames at 10 m/s should cover 2 m; the range tolerates one 0.2 m step falling into
        // the next frame through rounding.
        Assert.True(simX > 1.7f && simX < 2.1f, $"x = {simX}");
        // Half a step into the next frame: drawn halfway back towards the previous step.
        float drawnX = float.NaN;
        void Grab() => drawnX = rb.RenderPosition.X;
        f.Engine.Step(0.01f);
        Grab();
        float alpha = f.Engine.Time.PhysicsInterpolation;
        // Read again because the half frame may itself have completed a step, and the drawn
        // position is measured back from the newest one.
        simX = o.Transform.Position.X;
        Assert.InRange(alpha, 0.3f, 0.8f);
        // A step moves the body 10 * 0.02 = 0.2 m. With alpha at 0.5 it is drawn 0.1 m behind the
        // simulated position.
        Assert.Equal(simX - 0.2f * (1f - alpha), drawnX, 3);

        o.Transform.Position = new Vector3(-50, 10, 0);
        f.Engine.Step(0.02f);
        // One step from the new place gives -49.8. The body must neither return to its old path
        // nor lose its velocity.
        Assert.InRange(o.Transform.Position.X, -49.9f, -49.7f);
        Assert.Equal(10f, rb.Velocity.X, 2);
    }

    [Fact]
    public void Layers_set_apart_do_not_collide()
    {
        using var f = new PhysicsFixture();
        // The ground and the solid box keep the default layer, so the pair (0, 9) affects only the
        // ghost. The solid box is the control: it shows that the ground still works.
        f.World.Layers.IgnoreLayerCollision(0, 9);
        f.Ground();
        var ghost = f.Box("Ghost", new Vector3(0, 2, 0), Vector3.One, 1f);
        ghost.Layer = 9;
        var solid = f.Box("Solid", new Vector3(3, 2, 0), Vector3.One, 1f);
        f.Run(1.5f);
        Assert.True(ghost.Transform.Position.Y < -2f, "the ignored layer still collided");
        Assert.True(solid.Transform.Position.Y > 0.4f, "the ordinary box fell through");
    }

    [Fact]
    public void Loading_a_scene_gives_it_a_fresh_world_and_objects_kept_across_loads_survive_it()
    {
        using var f = new PhysicsFixture();
        f.Engine.Scenes.Register(1, "yard", s =>
        {
            var g = s.Engine.CreateObject("Ground");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>(b => b.Size = new Vector3(50, 1, 50));
        });
        var kept = f.Box("Kept", new Vector3(0, 5, 0), Vector3.One, 1f);
        // Must come before the load, which would otherwise take the box away with the old scene.
        f.Engine.KeepAcrossLoads(kept);
        var first = f.World;
        f.Engine.Scenes.LoadNow("yard");
        Assert.NotSame(first, f.World);
        f.Run(2f);
        // This ray passes 1.5 m clear of the box's side and so finds the new ground; the one at z
        // = 0 has to find the box.
        Assert.True(f.World.Raycast(new Vector3(0, 3, 2), -Vector3.UnitY, out _, 10f));
        // The kept box fell in the new world and landed on its ground.
        Assert.InRange(kept.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(f.World.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var onBox, 10f));
        Assert.Same(kept.GetComponent<BoxCollider>(), onBox.Collider);
        f.Engine.Destroy(kept);
        // Stepping after the destruction checks that the new world runs on without the
        // carried-over body.
        f.Run(0.1f);
    }
}
