using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Content;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Effects;
using Sideways.Game.Track;
using Xunit.Abstractions;

namespace Sideways.Game.Tests.Driving;

/// <summary>
/// Each car as a player drives it: keys held and released through the engine's scripted input, at 60
/// frames a second, with no autopilot anywhere.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class DrivingFeelTests(ITestOutputHelper output)
{
    private const float FrameDt = 1f / 60f;

    private static float Kmh(DriftController car) => car.CurrentSpeed / DriftController.MphPerMs * 3.6f;
    private static float Heading(DriftController car) { var f = car.Transform.Forward; return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg; }

    public static TheoryData<string> Cars() => new(CarCatalog.Cars.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cars))]
    public void Full_throttle_on_a_straight_pulls_steadily_through_the_gears(string name)
    {
        using var f = new GameFixture();
        var scorer = f.Engine.CreateObject("Score").AddComponent<DriftScoreManager>();
        var car = f.Car(name);
        var smoke = car.SceneObject.GetComponentsInChildren<ParticleEmitter>().Where(p => p.SceneObject.Name.StartsWith("Smoke_", StringComparison.Ordinal)).ToArray();
        var driven = car.m_CarDriveType == DriftController.CarDriveType.RearWheelDrive ? car.m_WheelColliders[2..] : car.m_WheelColliders;
        f.Input.Press(Key.Up);
        float t = 0f, peak = 0f, worstLoss = 0f, worstFall = 0f, maxHeading = 0f, worstSpin = 0f, to100 = float.NaN, firstShift = float.NaN, prev = 0f;
        bool engagedBefore = false, smokeAfterLaunch = false;
        int topGear = 0;
        while (t < 10f)
        {
            f.Engine.Step(FrameDt);
            t += FrameDt;
            float kmh = Kmh(car);
            // The 0.3 s motor cut of an up-shift may cost a little speed; with the motor driving, none.
            bool engaged = car.m_CurrentTorque >= 0.5f * car.m_MaxTorque;
            if (t > 1f)
            {
                worstLoss = MathF.Max(worstLoss, peak - kmh);
                if (engaged && engagedBefore) worstFall = MathF.Max(worstFall, prev - kmh);
                foreach (var w in driven) { w!.GetGroundHit(out var hit); worstSpin = MathF.Max(worstSpin, hit.ForwardSlip); }
                smokeAfterLaunch |= smoke.Any(p => p.RateOverDistance > 0f || p.RateOverTime > 0f);
            }
            engagedBefore = engaged;
            prev = kmh;
            peak = MathF.Max(peak, kmh);
            if (float.IsNaN(to100) && kmh >= 100f) to100 = t;
            if (float.IsNaN(firstShift) && car.m_GearNum > 0) firstShift = t;
            topGear = Math.Max(topGear, car.m_GearNum);
            maxHeading = MathF.Max(maxHeading, MathF.Abs(Heading(car)));
        }
        output.WriteLine($"{name}: 100 km/h at {to100:0.00} s, {peak:0} km/h in 10 s, first shift {firstShift:0.00} s, gear {topGear + 1}, " +
            $"shift loss {worstLoss:0.0} km/h, heading off by {maxHeading:0.0}°, wheel slip {worstSpin:0.00}, drift points {scorer.nowScore.Value:0.0}");
        Assert.True(worstFall < 0.05f, $"speed fell by {worstFall:0.00} km/h in a frame with the motor driving");
        Assert.True(worstLoss < 3f, $"a gear change cost {worstLoss:0.0} km/h");
        Assert.True(firstShift < 4f, $"first up-shift at {firstShift:0.00} s");
        Assert.True(topGear >= 2, $"only reached gear {topGear + 1}");
        Assert.True(to100 <= 10f, $"100 km/h not reached in 10 s (peak {peak:0})");
        Assert.True(maxHeading < 10f, $"heading wandered {maxHeading:0.0}° off straight");
        Assert.True(worstSpin < car.m_SlipLimit, $"driven wheels still spinning (slip {worstSpin:0.00}) after the launch");
        Assert.False(smokeAfterLaunch, "tyre smoke after the launch");
        Assert.Equal(0f, scorer.nowScore.Value);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Reverse_tops_out_at_a_walking_pace_for_a_car(string name)
    {
        using var f = new GameFixture();
        var car = f.Car(name);
        f.Input.Press(Key.Down);
        float fastest = 0f;
        for (int i = 0; i < 6 * 60; i++)
        {
            f.Engine.Step(FrameDt);
            fastest = MathF.Max(fastest, -Vector3.Dot(car.m_Rigidbody!.Velocity, car.Transform.Forward) * 3.6f);
        }
        output.WriteLine($"{name}: reverses at up to {fastest:0.0} km/h");
        Assert.True(car.reverse);
        Assert.InRange(fastest, 15f, 30f);
    }

    /// <summary>
    /// The same run with left and right swapped must be the same run seen in a mirror: the wheels are solved
    /// from one shared state, so the order they are listed in gives the car no side it prefers.
    /// </summary>
    [Theory]
    [InlineData("Drifter")]
    [InlineData("Ronin")]
    public void Mirrored_steering_gives_a_mirrored_run(string name)
    {
        (Vector3 Pos, float Heading) Run(float side)
        {
            using var f = new GameFixture();
            var car = f.Car(name);
            f.Input.Press(Key.Up);
            f.Engine.RunFor(2f, FrameDt);
            // A light touch on the stick (a tenth of a lock once past its dead zone): the re-angle assist, which
            // by its own rule helps left turns sooner than right ones, stays out of it.
            f.Input.SetPadAxis(0, PadAxis.LeftX, side * (0.19f + 0.81f * 0.09f));
            f.Engine.RunFor(3f, FrameDt);
            return (car.m_Rigidbody!.Position, Heading(car));
        }
        var right = Run(1f);
        var left = Run(-1f);
        output.WriteLine($"{name}: right {right.Pos} {right.Heading:0.00}°, left {left.Pos} {left.Heading:0.00}°");
        Assert.True(right.Heading > 5f, $"the car hardly turned ({right.Heading:0.0}°)");
        Assert.Equal(right.Pos.X, -left.Pos.X, 0.15f);
        Assert.Equal(right.Pos.Z, left.Pos.Z, 0.15f);
        Assert.Equal(right.Heading, -left.Heading, 0.5f);
    }

    /// <summary>
    /// A player's drift on the keys (<see cref="KeyDrifter"/>): run up, flick in with the handbrake and the
    /// steering, then hold the throttle and work the steering keys against the slide, each car in its own style.
    /// </summary>
    [Theory]
    [InlineData("Drifter")]
    [InlineData("Ronin")]
    [InlineData("Bandit")]
    public void Handbrake_and_counter_steer_hold_a_slide_that_scores(string name)
    {
        using var f = new GameFixture();
        var scorer = f.Engine.CreateObject("Score").AddComponent<DriftScoreManager>();
        var car = f.Car(name);
        var player = car.SceneObject.AddComponent<KeyDrifter>(d => d.UseStyle(name));
        float held = 0f, longest = 0f, bestCombo = 1f;
        for (int frame = 0; frame < 20 * 60 && held < 6f; frame++)
        {
            f.Engine.Step(FrameDt);
            bool sliding = MathF.Abs(car.rotateRelative) > 15f && car.CurrentSpeed > 15f;
            held = sliding ? held + FrameDt : 0f;
            longest = MathF.Max(longest, held);
            bestCombo = MathF.Max(bestCombo, scorer.nowmaxXScore.Value);
        }
        float score = scorer.nowScore.Value;

        // Mid-slide the player lets go of every key: the tyres bite again and the car straightens out.
        f.Engine.Destroy(player);
        float slipAfter = 0f, lifted = 0f;
        while (lifted < 5f)
        {
            f.Engine.Step(FrameDt);
            lifted += FrameDt;
            if (lifted > 4f && car.CurrentSpeed > 5f) slipAfter = MathF.Max(slipAfter, MathF.Abs(car.rotateRelative));
        }
        output.WriteLine($"{name}: slide held {longest:0.0} s, {score:0} points, combo up to {bestCombo:0.00}x; lifted off: slip {slipAfter:0.0}° at {Kmh(car):0} km/h");
        Assert.True(longest >= 4f, $"the slide lasted {longest:0.0} s");
        Assert.True(score > 100f, $"{score:0} points");
        Assert.True(bestCombo > 1.02f, $"the multiplier never rose (best {bestCombo:0.00})");
        Assert.True(slipAfter < 5f, $"still sliding at {slipAfter:0.0}° four seconds after lifting off");
    }

    /// <summary>
    /// A donut round the test track's sweeper on the keys: the player flicks the car in off the straight from the
    /// spawn and holds the slide on a wide line round the sweeper, steering against it and feathering the throttle
    /// to keep the line. The slide must stay fast and deep enough to lift the multiplier well past 1x, and the car
    /// must stay outside the cone ring and clear of the tyre walls.
    /// </summary>
    [Fact]
    public void A_held_donut_round_the_sweeper_builds_the_multiplier()
    {
        using var f = new GameFixture();
        var scorer = f.Engine.CreateObject("Score").AddComponent<DriftScoreManager>();
        TrackBuilder.BuildTestTrack(f.Engine);
        var car = f.Car("Ronin", TrackBuilder.Spawn + new Vector3(0, 0.3f, 0));
        var player = car.SceneObject.AddComponent<KeyDrifter>(d =>
        {
            d.UseStyle("Ronin");
            d.UseSweeperDonut(TrackBuilder.SweeperCentre);
        });
        var padCentre = new Vector3(0f, 0f, 40f);
        float nearest = float.MaxValue, widest = 0f, wall = 0f, slowest = float.MaxValue, sliding = 0f, angles = 0f;
        int counted = 0;
        for (int frame = 0; frame < 40 * 60; frame++)
        {
            f.Engine.Step(FrameDt);
            var pos = car.m_Rigidbody!.Position;
            wall = MathF.Max(wall, MathF.Max(MathF.Abs(pos.X - padCentre.X), MathF.Abs(pos.Z - padCentre.Z)));
            if (player.SinceKick < 8f) continue;
            var off = pos - TrackBuilder.SweeperCentre;
            float r = new Vector2(off.X, off.Z).Length();
            (nearest, widest, slowest) = (MathF.Min(nearest, r), MathF.Max(widest, r), MathF.Min(slowest, Kmh(car)));
            float slip = MathF.Abs(car.rotateRelative);
            if (slip > 10f) sliding += FrameDt;
            angles += slip;
            counted++;
        }
        float best = scorer.nowmaxXScore.Value;
        output.WriteLine($"donut: radius {nearest:0}-{widest:0} m, {wall:0} m from the pad's centre at most, {slowest:0} km/h at the slowest, {angles / counted:0}° on average, sliding {sliding:0.0} s, multiplier up to {best:0.00}x, {scorer.nowScore.Value:0} points");
        Assert.True(best >= 1.5f, $"the multiplier only reached {best:0.00}x");
        Assert.True(nearest > TrackBuilder.SweeperRadius + 12f + 5f, $"the car cut inside the cone ring, {nearest:0} m from the sweeper's centre");
        Assert.True(wall < 110f, $"the car reached {wall:0} m from the pad's centre, into the tyre walls");
        Assert.True(slowest > 70f, $"the car slowed to {slowest:0} km/h");
        Assert.True(sliding > 20f, $"the car slid for only {sliding:0.0} s of the donut");
    }

    /// <summary>
    /// A flick at speed and an early lift: a second after the flick, while the car is still rotating into the
    /// slide, the player lets go of every key. The tyres must catch it within four seconds, as they do when a
    /// held slide is let go, not leave the car turning on until it has nearly stopped.
    /// </summary>
    [Theory]
    [InlineData("Drifter", 85f)]
    [InlineData("Drifter", 100f)]
    [InlineData("Drifter", 115f)]
    [InlineData("Ronin", 85f)]
    [InlineData("Ronin", 100f)]
    [InlineData("Ronin", 115f)]
    [InlineData("Bandit", 100f)]
    [InlineData("Vortex", 100f)]
    public void Lifting_off_right_after_a_flick_at_speed_straightens_the_car(string name, float kickKmh)
    {
        using var f = new GameFixture();
        var car = f.Car(name);
        var player = car.SceneObject.AddComponent<KeyDrifter>(d => { d.UseStyle(name); d.kickKmh = kickKmh; });
        for (int frame = 0; frame < 20 * 60 && player.SinceKick < 1.2f; frame++) f.Engine.Step(FrameDt);
        float entry = Kmh(car), slipAtLift = MathF.Abs(car.rotateRelative);
        f.Engine.Destroy(player);
        float slipAfter = 0f, lifted = 0f;
        while (lifted < 5f)
        {
            f.Engine.Step(FrameDt);
            lifted += FrameDt;
            if (lifted > 4f && car.CurrentSpeed > 5f) slipAfter = MathF.Max(slipAfter, MathF.Abs(car.rotateRelative));
        }
        output.WriteLine($"{name}: flicked at {kickKmh:0} km/h, lifted at {entry:0} km/h and {slipAtLift:0.0}°; four seconds on: {slipAfter:0.0}° at {Kmh(car):0} km/h");
        Assert.True(slipAfter < 5f, $"still sliding at {slipAfter:0.0}° four seconds after lifting off");
    }
}
