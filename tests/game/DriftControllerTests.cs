/*
 * Exercises DriftController by setting its fields and speed, calling Move or GearChanging
 * directly, and reading back the wheels, the rigid body and the gauges. The constructor settles a
 * car and hands it FakeControls, which the tests change between calls. Most checks follow a direct
 * call with no engine step in between, so physics cannot blur the expected numbers. Tests of
 * routines, of driving away and of the HUD also run the engine.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;
using Sideways.Game.Track;

namespace Sideways.Game.Tests;

/// <summary>Controls given straight to the controller, so each rule can be driven by hand.</summary>
internal sealed class FakeControls : ICarInput
{
    public float Horizontal { get; set; }
    public float Vertical { get; set; }
    public float AssistH { get; set; }
    public bool Handbrake { get; set; }
    public bool Space { get; set; }
    /// <summary>
    /// Passes the values on unclamped and unsmoothed, so whatever limits a test sees come from the
    /// controller.
    /// </summary>
    public void Read(DriftController car, out float h, out float v, out bool hb) { h = Horizontal; v = Vertical; hb = Handbrake; }
    public float AssistHorizontal(DriftController car) => AssistH;
    public bool AssistSpace(DriftController car) => Space;
}

/// <summary>
/// Only the two ownership flags can be set; the remote driver's inputs stay at rest.
/// </summary>
internal sealed class FakeLink : ICarNetworkLink
{
    public bool IsConnected { get; set; }
    public bool IsMine { get; set; }
    public float horizontalInput => 0f;
    public float verticalInput => 0f;
    public bool isBreaking => false;
}

[Collection(SingletonCollection.Name)]
public sealed class DriftControllerTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly FakeControls _controls = new();
    private readonly DriftController _car;

    /// <summary>
    /// The fake controls go in after the fixture's 40 settling frames, so those frames run with the
    /// controls the car was spawned with.
    /// </summary>
    public DriftControllerTests()
    {
        _car = _f.Car();
        _car.Controls = _controls;
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1.5f, -0.4f, 1f, 0f, 0.4f)]
    [InlineData(-1.5f, 2f, -1f, 1f, 0f)]
    [InlineData(0.25f, 0.6f, 0.25f, 0.6f, 0f)]
    public void Inputs_are_clamped_and_pulling_back_brakes(float steer, float vertical, float steerShare, float accel, float brake)
    {
        // The same vertical value goes in as throttle and as foot brake, and the controller splits
        // it by sign: -0.4 gives accel 0 and brake 0.4, while 2 gives accel 1 and brake 0.
        // Steering of 1.5 is cut to 1, the full steering angle.
        _car.Move(steer, vertical, vertical, false);
        Assert.Equal(steerShare * _car.m_MaximumSteerAngle, _car.m_SteerAngle, 4);
        Assert.Equal(accel, _car.AccelInput, 4);
        Assert.Equal(brake, _car.BrakeInput, 4);
    }

    [Theory]
    [InlineData(40f, 36f, false, "36°", 6f, 3f)]
    [InlineData(40f, -36f, false, "36°", 3f, 6f)]
    [InlineData(40f, 100f, false, "100°", 6f, 0f)]
    [InlineData(19.9f, 36f, false, "0°", 6f, 6f)]
    [InlineData(40f, 36f, true, "0°", 6f, 6f)]
    public void Slip_read_out_and_gauges(float mph, float slip, bool reversing, string text, float minusRemoved, float plusRemoved)
    {
        var ui = RacingHud.Build(_f.Engine);
        _f.Engine.Run(1, _f.Dt);
        // The gauges are read from ui below, so it must be the instance the game code reaches.
        Assert.Same(ui, UI_manager.instance);
        GameFixture.SetMotion(_car, mph, slip);
        _car.reverse = reversing;
        _car.Move(0f, 0f, 0f, false);
        Assert.Equal(text, ui.angle!.Text);
        // Slip to the right lowers Removed on the plus gauge, from 6 at no slip to 3 at 36° and 0
        // at 100°; slip to the left does the same to the minus gauge. At 19.9 mph, or in reverse,
        // both stay at 6 and the text reads 0°.
        Assert.Equal(minusRemoved, ui.angleMinus!.Removed, 3);
        Assert.Equal(plusRemoved, ui.anglePlus!.Removed, 3);
    }

    [Fact]
    public void Automatic_below_the_threshold_recentres_the_drift_target_and_steers_plainly()
    {
        _car.m_DriftType = DriftController.DriftType.Automatic;
        // SpeedThreshold is in metres per second and SetMotion takes mph, hence the factor; the
        // car ends up at half the threshold.
        GameFixture.SetMotion(_car, 0.5f * _car.SpeedThreshold * DriftController.MphPerMs, 0f);
        // Starts the target away from its centre, or the recentring would not show.
        _car.steerControl = 25f;
        _car.Move(0.5f, 0f, 0f, false);
        Assert.True(_car.auto);
        Assert.Equal(-_car.turnAngleY, _car.steerControl, 3);
        Assert.Equal(0.5f * _car.m_MaximumSteerAngle, _car.m_WheelColliders[0]!.SteerAngle, 2);
    }

    [Fact]
    public void Assisted_drift_reserve_fills_with_space_and_drains_without_it()
    {
        _car.m_DriftType = DriftController.DriftType.Assisted_Manual;
        GameFixture.SetMotion(_car, 45f, 0f);
        _car.horizontalInput = 0f;
        float dt = _f.Dt;
        _controls.Space = true;
        _car.Move(0f, 0f, 0f, false);
        // One call with Space held adds three times the step: 0.06 for a step of 0.02 s.
        Assert.Equal(3f * dt, _car.speedoffset, 4);
        while (_car.speedoffset <= 0.5f * _car.TractionThreshold) _car.Move(0f, 0f, 0f, false);
        // Once the reserve passes half of TractionThreshold, each Move with Space also scales the
        // speed by 0.993, so 20 m/s becomes 19.86. The engine is not stepped between the two
        // readings, so tyres and drag play no part.
        float before = _car.m_Rigidbody!.Velocity.Length();
        _car.Move(0f, 0f, 0f, false);
        Assert.Equal(before * 0.993f, _car.m_Rigidbody.Velocity.Length(), 2);

        // Steering while fast tops it up a little even without Space.
        _controls.Space = false;
        _car.horizontalInput = 0.5f;
        float held = _car.speedoffset;
        _car.Move(0.5f, 0f, 0f, false);
        Assert.Equal(held + 0.3f * dt, _car.speedoffset, 4);

        _car.horizontalInput = 0f;
        held = _car.speedoffset;
        _car.Move(0f, 0f, 0f, false);
        // With neither Space nor steering the reserve drains at 2 per second, slower than it
        // fills.
        Assert.Equal(held - 2f * dt, _car.speedoffset, 4);
        _car.steerControl = 40f;
        // The cap of 200 calls keeps a reserve that never drains from hanging the test.
        for (int i = 0; i < 200 && _car.speedoffset > 0f; i++) _car.Move(0f, 0f, 0f, false);
        // Compared exactly: the last drain must stop at zero and not go below it.
        Assert.Equal(0f, _car.speedoffset);
        Assert.Equal(-_car.turnAngleY, _car.steerControl, 3);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(-0.5f, true)]
    public void Re_angle_torque_is_asymmetric_about_a_drift_term_of_five(float steering, bool pushes)
    {
        GameFixture.SetMotion(_car, 40f, 3f);
        // At the same slip of 3°, steering left builds up a negative yaw torque and steering right
        // builds none. No engine step runs between the 30 calls, so the torque is read before
        // physics uses it.
        for (int i = 0; i < 30; i++) _car.Move(steering, 0f, 0f, false);
        float torque = _car.m_Rigidbody!.AccumulatedTorque.Y;
        if (pushes)
        {
            Assert.True(torque < -1000f, $"torque {torque}");
            Assert.True(_car.driftReangleHelp > 0f);
        }
        else
        {
            Assert.Equal(0f, torque, 3);
            Assert.Equal(-0.8f, _car.timerHelepr, 4);
        }
    }

    [Fact]
    public void Handbrake_locks_the_rear_cuts_its_side_grip_and_brakes_the_front_a_fifth()
    {
        _car.Move(0f, 0f, 0f, true);
        var w = _car.m_WheelColliders;
        // Half of float.MaxValue keeps the locking torque finite; the last check of this group
        // guards that on all four wheels.
        float hb = 0.5f * float.MaxValue;
        Assert.Equal(hb, w[2]!.BrakeTorque);
        Assert.Equal(hb, w[3]!.BrakeTorque);
        Assert.Equal(0.2f * hb, w[0]!.BrakeTorque);
        Assert.Equal(0.2f * hb, w[1]!.BrakeTorque);
        Assert.Equal(0.1f, w[2]!.SidewaysFriction.ExtremumValue);
        Assert.Equal(0.1f, w[3]!.SidewaysFriction.ExtremumValue);
        Assert.All(w, x => Assert.True(float.IsFinite(x!.BrakeTorque)));

        // A single Move without the handbrake must restore the side grip, with no recovery time.
        _car.Move(0f, 0f, 0f, false);
        Assert.Equal(0.7f, w[2]!.SidewaysFriction.ExtremumValue);
        Assert.Equal(0.7f, w[3]!.SidewaysFriction.ExtremumValue);
    }

    [Fact]
    public void A_car_stopped_with_the_handbrake_can_drive_away()
    {
        // Here the handbrake goes through the controls and the engine's own stepping, not through
        // Move's argument.
        _controls.Handbrake = true;
        _f.Engine.Run(20, _f.Dt);
        _controls.Handbrake = false;
        _car.Move(0f, 0f, 0f, false);
        // An exact zero matters: a small remainder of the huge handbrake torque would still hold
        // the wheels.
        Assert.All(_car.m_WheelColliders, w => Assert.Equal(0f, w!.BrakeTorque));

        _controls.Vertical = 1f;
        var start = _car.Transform.Position;
        _f.Engine.Run(100, _f.Dt);
        Assert.True(Vector3.Distance(start, _car.Transform.Position) > 5f);
    }

    [Fact]
    public void Rear_drive_front_wheels_stop_pulling_back_after_a_reverse()
    {
        // The torque split expected below holds only for rear drive, so the template's setting is
        // checked first.
        Assert.Equal(DriftController.CarDriveType.RearWheelDrive, _car.m_CarDriveType);
        // Traction control is turned off so that the torques can be compared with exact values.
        _car.m_TractionControl = 0f;
        _car.Move(0f, -1f, -1f, false);
        Assert.True(_car.reverse);
        // Reverse drives all four wheels, the front pair included. The forward Move must therefore
        // clear the front torque itself, as rear drive gives those wheels none.
        Assert.All(_car.m_WheelColliders, w => Assert.Equal(-_car.m_ReverseTorque, w!.MotorTorque));
        _car.Move(0f, 1f, 1f, false);
        Assert.Equal(0f, _car.m_WheelColliders[0]!.MotorTorque);
        Assert.Equal(0f, _car.m_WheelColliders[1]!.MotorTorque);
        Assert.Equal(0.5f * _car.m_CurrentTorque, _car.m_WheelColliders[2]!.MotorTorque, 2);
    }

    [Fact]
    public void Gear_changes_play_back_fire_and_motor_cut_only_on_a_new_up_shift()
    {
        _car.m_Topspeed = 200f;
        _car.NoOfGears = 5;
        _car.m_GearNum = 1;
        // Speeds are shares of the top speed of 200: 100 mph gives f 0.5 and 60 mph gives 0.3.
        void At(float mph) { GameFixture.SetMotion(_car, mph, 0f); _car.GearChanging(); }

        At(100f);   // f 0.5: up from 1 to 2
        Assert.Equal((2, 2, 1, 1), (_car.m_GearNum, _car.last_gear, _car.BackfiresStarted, _car.MotorCutsStarted));
        At(60f);    // f 0.3: down to 1, back-fire only
        // A down shift leaves last_gear at 2, so the next climb to gear 2 is not new and starts
        // neither effect.
        Assert.Equal((1, 2, 2, 1), (_car.m_GearNum, _car.last_gear, _car.BackfiresStarted, _car.MotorCutsStarted));
        At(100f);   // back up to 2, the gear the last effect reached: nothing plays
        Assert.Equal((2, 2, 2, 1), (_car.m_GearNum, _car.last_gear, _car.BackfiresStarted, _car.MotorCutsStarted));
    }

    [Fact]
    public void Back_fire_flickers_and_ends_off()
    {
        _car.m_GearNum = 1;
        // Half the top speed is enough to shift up from gear 1, and that shift starts the
        // back-fire.
        GameFixture.SetMotion(_car, _car.m_Topspeed * 0.5f, 0f);
        _car.GearChanging();
        Assert.True(_car.backfire);
        _f.Engine.Run(20, 1f / 60f);
        Assert.False(_car.backfire);
    }

    [Fact]
    public void Two_quick_up_shifts_give_the_drive_back()
    {
        _car.m_TractionControl = 0f;
        _car.m_CurrentTorque = 1000f;
        _car.StartRoutine(_car.MotorDisengage());
        _f.Engine.Run(8, 1f / 60f);
        // The second cut begins 8 frames into the first, while the torque may already be 0. It
        // must give back the 1000 from before both cuts, not the value it finds.
        _car.StartRoutine(_car.MotorDisengage());
        _f.Engine.Run(12, 1f / 60f);
        Assert.Equal(0f, _car.m_CurrentTorque);
        _f.Engine.Run(60, 1f / 60f);
        Assert.Equal(1000f, _car.m_CurrentTorque);
    }

    [Theory]
    [InlineData(DriftController.SpeedType.KPH, 200f, 200f / 3.6f)]
    [InlineData(DriftController.SpeedType.MPH, 100f, 100f / DriftController.MphPerMs)]
    public void Top_speed_is_held_in_the_unit_of_the_setting(DriftController.SpeedType unit, float top, float metresPerSecond)
    {
        _car.m_SpeedType = unit;
        _car.m_Topspeed = top;
        // 150 mph is about 67 m/s, above both limits (55.6 and 44.7 m/s), so Move has to cut the
        // speed in either unit.
        GameFixture.SetMotion(_car, 150f, 0f);
        _car.Move(0f, 0f, 0f, false);
        Assert.Equal(metresPerSecond, _car.m_Rigidbody!.Velocity.Length(), 2);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void A_networked_car_is_local_unless_connected_and_owned_elsewhere(bool connected, bool mine, bool local)
    {
        _car.mp_my_car = new FakeLink { IsConnected = connected, IsMine = mine };
        Assert.Equal(local, _car.isMyCar());
        // Without a network link the car counts as local.
        _car.mp_my_car = null;
        Assert.True(_car.isMyCar());
    }

    [Fact]
    public void Smoothed_raw_axis_rises_with_input_and_falls_back()
    {
        float a = DriftController.GetSmoothRawAxis(1f, 0f, 1f, 1f, 0.25f);
        Assert.Equal(0.25f, a, 4);
        // Each call moves the value by at most 0.25 here, a rate of 1 times the step, and stops at
        // the target: 0.9 would reach 1.15 but is held at 1. With no input, 1 falls to 0.75 and
        // -0.4 rises to -0.15.
        a = DriftController.GetSmoothRawAxis(1f, 0.9f, 1f, 1f, 0.25f);
        Assert.Equal(1f, a, 4);
        Assert.Equal(0.75f, DriftController.GetSmoothRawAxis(0f, 1f, 1f, 1f, 0.25f), 4);
        Assert.Equal(-0.15f, DriftController.GetSmoothRawAxis(0f, -0.4f, 1f, 1f, 0.25f), 4);
        Assert.Equal(0f, DriftController.GetSmoothRawAxis(0f, 0f, 1f, 1f, 0.25f));
    }
}

