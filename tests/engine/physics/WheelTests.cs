/*
 * Tests wheel suspension, drive, braking and tyre slip on the four-wheeled car from
 * PhysicsFixture, with wheels 0 and 1 steering and 2 and 3 driven. A typical test lets the car
 * settle, sets velocity, torque or steering, runs on, and then reads the body and each wheel's
 * ground hit. The settling run matters, since the car is created slightly above its rest height.
 * Limits are bands around hand-worked values, and several tests also guard against NaN and
 * infinity.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

public class WheelTests
{
    [Fact]
    public void A_car_on_four_wheels_settles_at_its_suspension_rest_height()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = f.MakeCar(Vector3.Zero);
        f.Run(4f);
        // The rest height is 0.34 + 0.25 * (1 - 0.5) = 0.465 m, so this also ties the suspension's
        // target to the body's height.
        Assert.InRange(car.Position.Y, PhysicsFixture.RestHeight - 0.01f, PhysicsFixture.RestHeight + 0.01f);
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            // Each wheel carries a quarter of the weight, 1200 * 9.81 / 4 = 2943 N, within ten
            // percent.
            Assert.InRange(hit.Force, 1200f * 9.81f / 4f * 0.9f, 1200f * 9.81f / 4f * 1.1f);
            // Compression is a fraction of the travel, not metres: 0.5 means 0.125 m of the 0.25
            // m.
            Assert.InRange(w.Compression, PhysicsFixture.Target - 0.02f, PhysicsFixture.Target + 0.02f);
            w.GetWorldPose(out var pos, out _);
            Assert.InRange(pos.Y, PhysicsFixture.Radius - 0.01f, PhysicsFixture.Radius + 0.01f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    public void A_parked_car_moves_less_than_a_centimetre_in_ten_seconds(float slopeDeg)
    {
        using var f = new PhysicsFixture();
        f.Ground(slopeDeg: slopeDeg);
        var car = f.MakeCar(Vector3.Zero, height: PhysicsFixture.RestHeight + 0.01f);
        // On the flat the car must stand still without brakes; on the slope they are what holds
        // it.
        if (slopeDeg > 0) car.Brake(3000f);
        // Settling on the springs is movement too, so it has to be over before the start position
        // is taken.
        f.Run(2f);
        var start = car.Position;
        f.Run(10f);
        Assert.True(Vector3.Distance(start, car.Position) < 0.01f, $"moved {Vector3.Distance(start, car.Position)} m");
    }

    [Fact]
    public void Motor_torque_accelerates_and_brake_torque_stops_the_car_and_holds_it_on_a_slope()
    {
        using var f = new PhysicsFixture();
        f.Ground(slopeDeg: -6f);
        var car = f.MakeCar(Vector3.Zero);
        f.Run(1f);
        car.Motor(800f);
        f.Run(4f);
        float speed = car.Body.Velocity.Length();
        Assert.True(speed > 8f, $"only {speed} m/s after 4 s");
        Assert.True(Vector3.Dot(car.Body.Velocity, car.Root.Transform.Forward) > 0f);
        // A front wheel rolls freely: its spin matches the road speed.
        float rollingRpm = speed / PhysicsFixture.Radius * 60f / MathF.Tau;
        Assert.InRange(car.Wheels[0].Rpm, rollingRpm * 0.95f, rollingRpm * 1.05f);
        // The driven rear wheels need some forward slip to push the car, so they turn at least as
        // fast as the free front ones.
        Assert.True(car.Wheels[2].Rpm >= car.Wheels[0].Rpm);
        // Its drawn pose turns with the spin about the axle.
        car.Wheels[0].GetWorldPose(out _, out var r1);
        f.Run(0.02f, 0.02f);
        car.Wheels[0].GetWorldPose(out _, out var r2);
        // The angle between two orientations is twice the arc cosine of their dot product. The
        // absolute value treats a quaternion and its negative alike, and the clamp stops rounding
        // above 1 from giving NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(r1, r2)), 0f, 1f));
        // The spin expected in 0.02 s, about 0.47 rad at 8 m/s. The band is wide because the car
        // is still accelerating.
        Assert.InRange(turned, rollingRpm / 60f * MathF.Tau * 0.02f * 0.8f, rollingRpm / 60f * MathF.Tau * 0.02f * 1.25f);

        car.Motor(0f);
        car.Brake(4000f);
        f.Run(4f);
        Assert.True(car.Body.Velocity.Length() < 0.05f, $"still at {car.Body.Velocity.Length()} m/s");
        var held = car.Position;
        f.Run(5f);
        Assert.True(Vector3.Distance(held, car.Position) < 0.01f, $"slid {Vector3.Distance(held, car.Position)} m down the slope");
    }

    [Fact]
    public void A_huge_handbrake_torque_locks_the_wheels_without_infinities()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = f.MakeCar(Vector3.Zero);
        f.Run(0.5f);
        car.Body.Velocity = car.Root.Transform.Forward * 20f;
        // Both torques are finite but near the top of the float range, so multiplying the rear one
        // by a little over 2 overflows to infinity.
        foreach (var w in car.Wheels[..2]) w.BrakeTorque = 0.2f * 0.5f * float.MaxValue;
        foreach (var w in car.Wheels[2..]) w.BrakeTorque = 0.5f * float.MaxValue;
        f.Run(0.5f);
        foreach (var w in car.Wheels)
        {
            Assert.True(float.IsFinite(w.Rpm));
            Assert.True(MathF.Abs(w.Rpm) < 1f, $"wheel still turning at {w.Rpm} rpm");
            Assert.True(w.GetGroundHit(out var hit));
            // Slip is negative when a wheel turns slower than the road passes, as a locked one
            // does while the car still slides.
            Assert.True(float.IsFinite(hit.ForwardSlip) && hit.ForwardSlip < -0.5f, $"forward slip {hit.ForwardSlip}");
        }
        Assert.True(JFinite(car.Position) && JFinite(car.Body.Velocity));
        f.Run(4f);
        Assert.True(car.Body.Velocity.Length() < 0.05f);
        // A brake may only take spin away. Applying the whole torque for a step would throw the
        // wheel into reverse.
        Assert.True(MathF.Abs(car.Wheels[2].Rpm) < 1e-3f, "the brake reversed the wheel");
    }

    [Fact]
    public void Forward_slip_rises_when_the_driven_wheels_spin()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = f.MakeCar(Vector3.Zero);
        f.Run(1f);
        // 3000 Nm at a radius of 0.34 m asks for about 8800 N, three times the 2943 N each wheel
        // carries at rest, so the rear wheels break loose.
        car.Motor(3000f);
        f.Run(0.6f);
        Assert.True(car.Wheels[2].GetGroundHit(out var rear));
        Assert.True(car.Wheels[0].GetGroundHit(out var front));
        Assert.True(rear.ForwardSlip > 0.5f, $"rear slip {rear.ForwardSlip}");
        Assert.True(MathF.Abs(front.ForwardSlip) < 0.1f, $"front slip {front.ForwardSlip}");
    }

    [Fact]
    public void In_a_fast_turn_sideways_slip_grows_and_the_rear_steps_out_when_its_grip_drops()
    {
        // Runs the same turn in a fresh world each time, so the two results differ only by the
        // loss of rear grip. Both runs last equally long, and the grip drops after 0.6 s of
        // steering.
        static (float slip, float yawRate, float slipAngle) Drive(bool handbrake)
        {
            using var f = new PhysicsFixture();
            f.Ground();
            var car = f.MakeCar(Vector3.Zero);
            f.Run(0.5f);
            car.Body.Velocity = car.Root.Transform.Forward * 22f;
            car.Steer(7f);
            f.Run(0.6f);
            if (handbrake)
                foreach (var w in car.Wheels[2..])
                {
                    var c = w.SidewaysFriction;
                    c.ExtremumValue = 0.1f;
                    // The curve is changed in a local and assigned back, so the wheel receives it
                    // through its own member.
                    w.SidewaysFriction = c;
                }
            f.Run(0.8f);
            car.Wheels[2].GetGroundHit(out var hit);
            var v = car.Body.Velocity;
            var local = Vector3.Transform(v, Quaternion.Inverse(car.Root.Transform.Rotation));
            // The angle between nose and travel: zero straight ahead, positive when the car moves
            // to the right of its nose. A tail sliding out in a right turn makes it negative.
            float slipAngle = MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
            return (MathF.Abs(hit.SidewaysSlip), car.Body.AngularVelocity.Y, slipAngle);
        }
        var grip = Drive(false);
        var loose = Drive(true);
        Assert.True(grip.slip > 0.01f, $"no sideways slip in the turn: {grip.slip}");
        Assert.True(grip.yawRate > 0.2f, $"the car does not turn right: {grip.yawRate}");
        Assert.True(loose.slip > grip.slip * 1.5f, $"rear slip {loose.slip} vs {grip.slip}");
        Assert.True(MathF.Abs(loose.slipAngle) > MathF.Abs(grip.slipAngle) + 5f, $"body slip angle {loose.slipAngle} vs {grip.slipAngle}");
    }

    [Fact]
    public void A_handbrake_flick_becomes_a_slide_held_on_the_throttle_with_countersteer()
    {
        using var f = new PhysicsFixture();
        f.Ground(size: 2000);
        var car = f.MakeCar(Vector3.Zero, mass: 1250f);
        // The centre of mass is higher and further back than MakeCar's default, so this car rolls
        // and swings differently from the other tests' cars.
        car.Body.CenterOfMass = new Vector3(0, 0.25f, -0.1f);
        foreach (var w in car.Wheels)
        {
            w.ForceAppPointDistance = 0.1f;
            w.ForwardFriction = new FrictionCurve(0.35f, 1.1f, 0.9f, 0.8f, 1f);
            w.SidewaysFriction = new FrictionCurve(0.16f, 1.05f, 0.6f, 0.75f, 1f);
        }
        f.Run(0.5f);
        car.Motor(700f);
        f.Run(3f);
        car.Motor(0f);
        car.Steer(25f);
        // Locking the rear wheels while the front ones steer right is what starts the slide; the
        // release after 0.6 s lets the throttle take over.
        foreach (var w in car.Wheels[2..]) w.BrakeTorque = 0.5f * float.MaxValue;
        f.Run(0.6f);
        foreach (var w in car.Wheels[2..]) w.BrakeTorque = 0f;

        // The driver's rule: point the front wheels along the velocity, and a little more against a
        // slide deeper than 30°; full throttle.
        float SlipAngle()
        {
            var local = Vector3.Transform(car.Body.Velocity, Quaternion.Inverse(car.Root.Transform.Rotation));
            return MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
        }
        // Both start outside the expected band, so the first sample within it replaces them.
        float min = 0f, max = -90f;
        for (int i = 0; i < 200; i++)
        {
            float sa = SlipAngle();
            // The sum is 2 * sa + 30. At -30 degrees it steers -30, straight along the travel; at
            // -20 only -10, letting the slide deepen; from -31 on it is held at the -32 lock.
            car.Steer(Math.Clamp(sa + (sa + 30f), -32f, 32f));
            car.Motor(1400f);
            f.Run(0.02f, 0.02f);
            // The first 50 rounds, one second, are the catch after the flick and are not judged.
            // The remaining three seconds are.
            if (i >= 50) { min = MathF.Min(min, SlipAngle()); max = MathF.Max(max, SlipAngle()); }
            Assert.True(float.IsFinite(car.Position.X));
        }
        Assert.True(max < -10f, $"the slide was lost: slip angle rose to {max}°");
        Assert.True(min > -45f, $"the car spun: slip angle reached {min}°");
        Assert.True(car.Body.AngularVelocity.Y > 0.3f, "not turning while sliding");
        Assert.True(car.Wheels[2].GetGroundHit(out var rear) && rear.ForwardSlip > 0.3f, "the rear wheels are not spinning in the slide");
    }

    [Theory]
    [InlineData(50)]
    [InlineData(100)]
    public void At_200_kmh_the_car_stays_on_its_wheels_and_finite(int stepsPerSecond)
    {
        using var f = new PhysicsFixture();
        // Set before the first run, so that settling and driving use the same step. Run's frames
        // stay at 1/60 s and do not match either rate.
        f.Engine.Time.FixedDeltaTime = 1f / stepsPerSecond;
        f.Ground(size: 4000f);
        // The ground reaches 2000 m each way, so the car has 3500 m ahead; at 55.6 m/s it needs
        // some 170.
        var car = f.MakeCar(new Vector3(0, 0, -1500));
        f.Run(0.5f);
        car.Body.Velocity = car.Root.Transform.Forward * (200f / 3.6f);
        car.Steer(2f);
        f.Run(3f);
        Assert.True(JFinite(car.Position));
        Assert.InRange(car.Position.Y, PhysicsFixture.RestHeight - 0.16f, PhysicsFixture.RestHeight + 0.1f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // Allows a lean of about 11 degrees.
        Assert.True(Vector3.Dot(car.Root.Transform.Up, Vector3.UnitY) > 0.98f);
        Assert.True(car.Body.Velocity.Length() > 40f);
    }

    [Fact]
    public void The_turn_has_the_same_character_at_50_and_100_steps_a_second()
    {
        static Vector3 Run(int stepsPerSecond)
        {
            using var f = new PhysicsFixture();
            f.Engine.Time.FixedDeltaTime = 1f / stepsPerSecond;
            f.Ground();
            var car = f.MakeCar(Vector3.Zero);
            f.Run(0.5f);
            car.Body.Velocity = car.Root.Transform.Forward * 15f;
            car.Steer(15f);
            car.Motor(300f);
            f.Run(3f);
            return car.Position;
        }
        var a = Run(50); var b = Run(100);
        // At 15 m/s the car covers roughly 45 m in the 3 s, so the two step rates may differ by
        // about three percent of the path.
        Assert.True(Vector3.Distance(a, b) < 1.5f, $"50 Hz ended at {a}, 100 Hz at {b}");
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(55f)]
    public void A_car_crashing_into_a_wall_stops_in_front_of_it(float speed)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box("Wall", new Vector3(0, 1, 30), new Vector3(20, 2, 1));
        var car = f.MakeCar(Vector3.Zero);
        car.Body.ContinuousCollision = true;
        f.Run(0.5f);
        car.Body.Velocity = new Vector3(0, 0, speed);
        // Long enough for the slow case too: 15 m/s for 3 s would cover 45 m, and the nose meets
        // the wall after 27.5.
        f.Run(3f);
        Assert.True(JFinite(car.Position));
        // Wall face at z = 29.5; the car's nose is 2 m ahead of its origin.
        Assert.True(car.Position.Z < 29.5f - 1.9f + 0.05f, $"car at z {car.Position.Z}");
        // Catches a car that stalled early or was flung far back by the impact.
        Assert.True(car.Position.Z > 7f, $"only reached {car.Position}");
    }

    [Fact]
    public void A_car_drives_on_a_height_field_track_with_its_wheels_on_the_grid_lines()
    {
        using var f = new PhysicsFixture();
        var field = f.Engine.CreateObject("Track");
        // New arrays are zeroed, so the track is flat at y = 0. With 1 m cells and the shift below
        // it spans x from -20 to 20 and z from -20 to 180.
        var heights = new float[41, 201];
        field.AddComponent<HeightFieldCollider>(h => { h.Heights = heights; h.CellSize = 1f; });
        field.Transform.Position = new Vector3(-20f, 0f, -20f);
        // The right wheels run exactly along the line x = 1.
        var car = f.MakeCar(new Vector3(0.2f, 0f, 0f));
        f.Run(1f);
        car.Motor(500f);
        int airborne = 0;
        for (int i = 0; i < 150; i++)
        {
            f.Engine.Step(0.02f);
            // Counted per wheel and per frame, so a single ray slipping between two triangles
            // fails the test.
            foreach (var w in car.Wheels) if (!w.IsGrounded) airborne++;
        }
        Assert.Equal(0, airborne);
        Assert.True(car.Position.Z > 7f, $"only reached {car.Position}");
        Assert.InRange(car.Position.Y, PhysicsFixture.RestHeight - 0.05f, PhysicsFixture.RestHeight + 0.05f);
    }

    /// <summary>
    /// Holds SlipAngle to MathF.Atan2 within 4e-5 rad over about 5800 samples for each reference.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(3.7f)]
    [InlineData(60f)]
    public void The_slip_angle_matches_the_library_arctangent_over_every_slip(float reference)
    {
        // Both sides, grip to a full slide, and the slide past 90 degrees' worth of sideways speed.
        for (float v = -500f; v <= 500f; v += 0.173f)
            Assert.Equal(MathF.Atan2(v, reference), WheelCollider.SlipAngle(v, reference), 4e-5f);
        // The accumulated float steps need not land on zero, so it is checked by itself, as are
        // the infinities, which must reach a right angle, and NaN, which must come through.
        Assert.Equal(0f, WheelCollider.SlipAngle(0f, reference));
        Assert.Equal(MathF.PI / 2f, WheelCollider.SlipAngle(float.PositiveInfinity, reference), 1e-6f);
        Assert.Equal(-MathF.PI / 2f, WheelCollider.SlipAngle(float.NegativeInfinity, reference), 1e-6f);
        Assert.True(float.IsNaN(WheelCollider.SlipAngle(float.NaN, reference)));
    }

    /// <summary>
    /// Checks the components one by one, so a single NaN or infinity is enough to return false.
    /// </summary>
    private static bool JFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
