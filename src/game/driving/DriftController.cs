using System.Collections;
using System.Globalization;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Driving.Cameras;
using Sideways.Game.Track;

namespace Sideways.Game.Driving;

/// <summary>
/// Drives one car: steers all four wheels (the rear ones by a quarter of the drift term), blends the front
/// wheels towards a world-anchored drift target, drives and brakes the wheel colliders, adds the re-angle
/// yaw torque, caps the speed, shifts gears, computes revs and feeds the HUD and the drift scorer.
/// </summary>
public sealed class DriftController : Behaviour
{
    public enum CarDriveType { RearWheelDrive = 0, FourWheelDrive = 1 }
    public enum SpeedType { KPH = 0, MPH = 1 }
    public enum SelectPreset { Custom = 0, Drift = 1, Stock = 2, Racing = 3 }
    public enum DriftType { Automatic = 0, Assisted_Manual = 1, Manual_NoAssits = 2 }

    public const float MphPerMs = 2.2369363f;

    // ---- settings ----
    public SelectPreset m_Preset = SelectPreset.Custom;
    public CarDriveType m_CarDriveType = CarDriveType.FourWheelDrive;
    public DriftType m_DriftType = DriftType.Assisted_Manual;
    public SpeedType m_SpeedType = SpeedType.KPH;
    public float m_MaxTorque;
    public float m_ReverseTorque;
    /// <summary>Fastest the car backs up, km/h: the reverse torque fades out over the last fifth of it.</summary>
    public float m_ReverseTopspeed = 25f;
    public float m_MaximumSteerAngle;
    public float driftSensitivity;
    public float SpeedThreshold;
    public float TractionThreshold;
    public float m_TractionControl;
    public float m_MaxHandbrakeTorque;
    public float m_Downforce = 100f;
    public float m_Topspeed = 200f;
    public int NoOfGears = 5;
    public float m_RevRangeBoundary = 1f;
    public float m_SlipLimit;
    public float m_BrakeTorque;
    public float CounterSteerOffset;
    public Vector3 ComOffset;
    public float DriftKef = 1f;
    public float driftReangleHelper = -15f;
    public bool dirfthelfront;
    public float forceAngular = 500f;
    public float angularKef = 10f;
    public float angularMaxHelper = 5f;
    public float frictionVal = 1f;
    public WheelCollider?[] m_WheelColliders = new WheelCollider?[4];
    public SceneObject?[] m_WheelMeshes = new SceneObject?[4];

    // ---- run-time state ----
    public RigidBody? m_Rigidbody;
    public ICarNetworkLink? mp_my_car;
    public float horizontalInput, verticalInput;
    public bool isBreaking;
    public float m_SteerAngle;
    public float CustomAxisSteerControl;
    public float prev;
    public float diff;
    public float turnAngleY;
    public float steerControl;
    public float speedoffset;
    public bool auto;
    public float rotateRelative;
    /// <summary>Metres per second below which the car has no slip angle.</summary>
    public const float SlipMinSpeed = 0.5f;
    public float timerHelepr;
    public float driftReangleHelp;
    public bool reverse;
    public float m_CurrentTorque;
    public float prevTorque;
    public int m_GearNum;
    public int last_gear;
    public float m_GearFactor;
    public bool backfire;

    /// <summary>Where this car's controls come from; the player's input unless an autopilot takes over.</summary>
    public ICarInput Controls { get; set; } = LocalCarInput.Instance;

    /// <summary>How many motor cuts are running; only the first saves the torque it cuts.</summary>
    private int _motorCuts;

    public float Revs { get; private set; }
    public float AccelInput { get; private set; }
    public float BrakeInput { get; private set; }
    public float CurrentSpeed => (m_Rigidbody?.Velocity.Length() ?? 0f) * MphPerMs;
    public float MaxSpeed => m_Topspeed;

    /// <summary>Raised each time a back-fire routine starts (the exhaust pops).</summary>
    public event Action? BackfireStarted;

    protected override void OnCreated()
    {
        // A link given before the car is created (a time-demo car driven as a remote one) stays.
        mp_my_car ??= SceneObject.GetComponent<ICarNetworkLink>();
        forceAngular = -4000f;
    }

    public bool isMyCar() => mp_my_car is null || !mp_my_car.IsConnected || mp_my_car.IsMine;

    /// <summary>Another player drives this car: its inputs come through <see cref="mp_my_car"/>.</summary>
    public bool IsRemoteCar => mp_my_car is not null && mp_my_car.IsConnected && !mp_my_car.IsMine;

    /// <summary>
    /// The controls that drive the car now, assists and effects included: a remote car's own link when it
    /// offers them (so another player's car never follows this player's keyboard), else <see cref="Controls"/>.
    /// </summary>
    public ICarInput ActiveControls => IsRemoteCar && mp_my_car is ICarInput streamed ? streamed : Controls;

    protected override void OnStart()
    {
        switch (m_Preset)
        {
            case SelectPreset.Drift: SpeedThreshold = 5f; break;
            case SelectPreset.Stock: SpeedThreshold = 11f; break;
            case SelectPreset.Racing: SpeedThreshold = m_Topspeed; break;
        }
        var body0 = m_WheelColliders[0]?.AttachedRigidBody;
        if (body0 is not null) body0.CenterOfMass = ComOffset;
        m_MaxHandbrakeTorque = float.MaxValue;
        m_Rigidbody = GetComponent<RigidBody>();
        m_CurrentTorque = m_MaxTorque - m_TractionControl * m_MaxTorque;

        if (isMyCar())
        {
            // The garage and the tuning shop show a car with no chase camera: nothing to hook up there.
            var cam = Engine.FindComponent<HelicopterCamera>();
            if (cam is not null) cam.dc = this;
            var scorer = DriftScoreManager.instance;
            if (scorer is not null)
            {
                Log.Debug("wheels start");
                scorer.dEffect.rl = m_WheelColliders[3];
                scorer.dEffect.rr = m_WheelColliders[2];
                Log.Debug("wheels adds");
            }
        }
    }

    protected override void OnPhysicsStep()
    {
        if (IsRemoteCar)
        {
            var link = mp_my_car!;
            horizontalInput = link.horizontalInput;
            verticalInput = link.verticalInput;
            isBreaking = link.isBreaking;
        }
        else
        {
            Controls.Read(this, out horizontalInput, out verticalInput, out isBreaking);
        }
        Move(horizontalInput, verticalInput, verticalInput, isBreaking);
    }

    public void Move(float steering, float accel, float footbrake, bool handbrak)
    {
        var rb = m_Rigidbody;
        if (rb is null) return;
        float dt = Time.DeltaTime;

        // 1. wheel visuals
        for (int i = 0; i < 4; i++)
        {
            var wc = m_WheelColliders[i];
            var mesh = m_WheelMeshes[i];
            if (wc is null || mesh is null) continue;
            wc.GetWorldPose(out var pos, out var rot);
            mesh.Transform.Position = pos;
            mesh.Transform.LocalRotation = rot;
        }

        // 2. inputs
        steering = Math.Clamp(steering, -1f, 1f);
        AccelInput = accel = Math.Clamp(accel, 0f, 1f);
        BrakeInput = footbrake = -Math.Clamp(footbrake, -1f, 0f);
        float handbrake = handbrak ? 1f : 0f;

        // 3.
        var v = rb.Velocity;
        float s = v.Length();
        m_SteerAngle = steering * m_MaximumSteerAngle;

        // 4. yaw tracking
        float y = Mathx.ToEuler(rb.Rotation).Y;
        float d = Mathx.Wrap360(prev - y);
        if (d > 180f) d -= 360f;
        diff = d;
        prev = y;
        turnAngleY -= diff;

        // 5.
        var assists = ActiveControls;
        CustomAxisSteerControl = GetSmoothRawAxis(assists.AssistHorizontal(this), CustomAxisSteerControl, 1f, 1f, Time.UnscaledDeltaTime);

        // 6. drift target
        steerControl -= dt * CustomAxisSteerControl * driftSensitivity;
        steerControl = Math.Clamp(steerControl, -60f - turnAngleY, 60f - turnAngleY);

        // 7. drift type
        bool space = assists.AssistSpace(this);
        switch (m_DriftType)
        {
            case DriftType.Assisted_Manual:
                if (space && s > SpeedThreshold)
                {
                    speedoffset += 3f * dt;
                    if (speedoffset > 0.5f * TractionThreshold) ScaleHorizontalVelocity(rb, 0.993f);
                }
                if (speedoffset > TractionThreshold) speedoffset = TractionThreshold;
                if (speedoffset > 0f)
                {
                    if (horizontalInput != 0f && s > SpeedThreshold) speedoffset += 0.3f * dt;
                    else if (!space) speedoffset -= 2f * dt;
                }
                if (speedoffset < 0f) speedoffset = 0f;
                if (!space && speedoffset == 0f) steerControl = -turnAngleY;
                if (s < SpeedThreshold && space) ScaleHorizontalVelocity(rb, 0.98f);
                break;
            case DriftType.Automatic:
                auto = true;
                speedoffset = s - SpeedThreshold;
                if (s < SpeedThreshold) steerControl = -turnAngleY;
                break;
            case DriftType.Manual_NoAssits:
                break;
        }

        // 8. slip angle
        var local = Vector3.Transform(rb.Velocity, Quaternion.Inverse(rb.Rotation));
        var flat = new Vector3(local.X, 0f, local.Z);
        // Below a walking pace the direction of travel is noise (a standing car's velocity jitters around
        // zero, and a remote car is nudged towards its owner's pose): its "slip angle" would swing the rear
        // wheels from lock to lock while the car stands still.
        float rr = flat.Length() < SlipMinSpeed ? 0f : Mathx.Angle(flat, Vector3.UnitZ);
        if (local.X < 0f) rr = -rr;
        rotateRelative = rr;

        // 9. drift term
        float yawTerm = Math.Clamp(rb.AngularVelocity.Y * angularKef, -angularMaxHelper, angularMaxHelper);
        float driftTerm = rotateRelative * DriftKef + yawTerm;

        // 10. re-angle assist
        driftReangleHelp = 0f;
        if (steering > 0.1f && driftTerm > 5f)
        {
            timerHelepr += 5f * dt;
            float t = Math.Clamp(timerHelepr, 0f, 1f);
            driftReangleHelp = steering * driftReangleHelper * t;
            rb.AddRelativeTorque(Vector3.UnitY * t * -forceAngular);
        }
        else if (steering < -0.1f && driftTerm < 5f)
        {
            timerHelepr += 5f * dt;
            float t = Math.Clamp(timerHelepr, 0f, 1f);
            driftReangleHelp = steering * driftReangleHelper * t;
            rb.AddRelativeTorque(Vector3.UnitY * t * forceAngular);
        }
        else timerHelepr = -0.8f;

        // 11. front wheels
        float k = TractionThreshold == 0f ? (speedoffset > 0f ? 1f : 0f) : Math.Clamp(speedoffset / TractionThreshold, 0f, 1f);
        float frontYaw = reverse ? 0f : yawTerm;
        float frontHelp = dirfthelfront && !reverse ? -driftReangleHelp : 0f;
        float frontSteer = frontHelp + 3f * CounterSteerOffset * frontYaw + m_SteerAngle + k * (-turnAngleY - steerControl - m_SteerAngle);
        for (int i = 0; i < 2; i++) if (m_WheelColliders[i] is { } w) w.SteerAngle = frontSteer;

        // 12. HUD and scorer record
        if (isMyCar())
        {
            var ui = UI_manager.instance;
            if (ui is not null) WriteSlipHud(ui);
            var scorer = DriftScoreManager.instance;
            if (scorer is not null)
            {
                scorer.dEffect.speed = CurrentSpeed;
                scorer.dEffect.angle = rotateRelative;
                scorer.dEffect.currentGear = m_GearNum;
                scorer.dEffect.reverse = reverse;
            }
        }

        // 13. rear wheels
        float rearSteer = reverse ? 0f : Math.Clamp(0.25f * driftTerm + driftReangleHelp, -35f, 35f);
        for (int i = 2; i < 4; i++) if (m_WheelColliders[i] is { } w) w.SteerAngle = rearSteer;

        // 14.
        ApplyDrive(accel, footbrake);
        CapSpeed();

        // 15. handbrake
        if (handbrake > 0f)
        {
            float hb = handbrake * 0.5f * m_MaxHandbrakeTorque;
            if (m_WheelColliders[1] is { } w1) w1.BrakeTorque = 0.2f * hb;
            if (m_WheelColliders[0] is { } w0) w0.BrakeTorque = 0.2f * hb;
            if (m_WheelColliders[2] is { } w2) w2.BrakeTorque = hb;
            if (m_WheelColliders[3] is { } w3) w3.BrakeTorque = hb;
        }
        if (m_WheelColliders[2] is { } rear)
        {
            var curve = rear.SidewaysFriction;
            curve.ExtremumValue = handbrake > 0f ? 0.1f : 0.7f;
            rear.SidewaysFriction = curve;
            if (m_WheelColliders[3] is { } rl) rl.SidewaysFriction = curve;
        }

        // 16.
        CalculateRevs();
        GearChanging();
        AddDownForce();
        TractionControl();
    }

    /// <summary>Slip-angle read-out and the two slip gauges (six segments of 12° each).</summary>
    private void WriteSlipHud(UI_manager ui)
    {
        if (!reverse && CurrentSpeed > 20f)
        {
            float shown = MathF.Round(MathF.Round(MathF.Abs(rotateRelative), 1, MidpointRounding.ToEven), MidpointRounding.ToEven);
            if (ui.angle is not null) ui.angle.Text = shown.ToString(CultureInfo.InvariantCulture) + "°";
            if (ui.angleMinus is not null) ui.angleMinus.Removed = 6f;
            if (ui.anglePlus is not null) ui.anglePlus.Removed = 6f;
            float removed = Math.Clamp(6f - MathF.Abs(rotateRelative) / 12f, 0f, 6f);
            if (rotateRelative < -1f && ui.angleMinus is not null) ui.angleMinus.Removed = removed;
            if (rotateRelative > 1f && ui.anglePlus is not null) ui.anglePlus.Removed = removed;
        }
        else
        {
            if (ui.angleMinus is not null) ui.angleMinus.Removed = 6f;
            if (ui.anglePlus is not null) ui.anglePlus.Removed = 6f;
            if (ui.angle is not null) ui.angle.Text = "0°";
        }
    }

    private static void ScaleHorizontalVelocity(RigidBody rb, float f)
    {
        var v = rb.Velocity;
        rb.Velocity = new Vector3(v.X * f, v.Y, v.Z * f);
    }

    /// <summary>Follows a raw axis the way a key-driven axis would: towards it at <paramref name="sensitivity"/>, back to 0 at <paramref name="gravity"/>.</summary>
    public static float GetSmoothRawAxis(float raw, float axis, float sensitivity, float gravity, float dt)
    {
        if (raw == 0f)
        {
            float sign = axis < 0f ? -1f : 1f;
            return sign * Math.Clamp(MathF.Abs(axis) - dt * gravity, 0f, 1f);
        }
        return Math.Clamp(axis + raw * sensitivity * dt, -1f, 1f);
    }

    private void ApplyDrive(float accel, float footbrake)
    {
        reverse = false;
        var w = m_WheelColliders;
        if (m_CarDriveType == CarDriveType.RearWheelDrive)
        {
            float t = accel * m_CurrentTorque * 0.5f;
            if (w[3] is { } a) a.MotorTorque = t;
            if (w[2] is { } b) b.MotorTorque = t;
            // A reverse leaves the fronts pulling backwards unless the forward drive clears them.
            if (w[0] is { } c) c.MotorTorque = 0f;
            if (w[1] is { } e) e.MotorTorque = 0f;
        }
        else
        {
            float t = accel * m_CurrentTorque * 0.25f;
            for (int i = 0; i < 4; i++) if (w[i] is { } x) x.MotorTorque = t;
        }

        var rb = m_Rigidbody!;
        bool rollingForward = CurrentSpeed > 10f && Mathx.Angle(Transform.Forward, rb.Velocity) < 100f;
        for (int i = 0; i < 4; i++)
        {
            if (w[i] is not { } wheel) continue;
            if (rollingForward) wheel.BrakeTorque = m_BrakeTorque * footbrake;
            else if (footbrake > 0f)
            {
                wheel.BrakeTorque = 0f;
                wheel.MotorTorque = -m_ReverseTorque * footbrake * ReverseHeadroom(rb);
                reverse = true;
            }
            else if (CurrentSpeed <= 10f)
            {
                // A car stopped with the handbrake must be able to drive away: let go of the torque it left.
                wheel.BrakeTorque = 0f;
            }
        }
    }

    /// <summary>
    /// 1 while backing up well below <see cref="m_ReverseTopspeed"/>, falling to 0 at it: reverse torque
    /// alone would carry the car backwards as fast as forwards, which no player expects.
    /// </summary>
    private float ReverseHeadroom(RigidBody rb)
    {
        float cap = MathF.Max(0.1f, m_ReverseTopspeed / 3.6f);
        float backwards = -Vector3.Dot(rb.Velocity, Transform.Forward);
        return Math.Clamp((cap - backwards) / (0.2f * cap), 0f, 1f);
    }

    private void CapSpeed()
    {
        var rb = m_Rigidbody!;
        float factor = m_SpeedType == SpeedType.KPH ? 3.6f : MphPerMs;
        var v = rb.Velocity;
        float s = v.Length();
        if (s * factor > m_Topspeed)
            rb.Velocity = s > 1e-5f ? v / s * (m_Topspeed / factor) : Vector3.Zero;
    }

    private float GearFraction => MathF.Abs(CurrentSpeed / m_Topspeed);

    internal void GearChanging()
    {
        float f = GearFraction;
        float step = 1f / NoOfGears;
        float up = step * (m_GearNum + 1);
        if (m_GearNum > 0 && f < step * m_GearNum)
        {
            StartRoutine(BackFireRoutine());
            m_GearNum--;
        }
        if (f > up && m_GearNum < NoOfGears - 1)
        {
            m_GearNum++;
            if (m_GearNum != last_gear)
            {
                StartRoutine(BackFireRoutine());
                StartRoutine(MotorDisengage());
                last_gear = m_GearNum;
            }
        }
    }

    private void CalculateGearFactor()
    {
        float f = GearFraction;
        float step = 1f / NoOfGears;
        float lo = step * m_GearNum, hi = step * (m_GearNum + 1);
        float target = lo == hi ? 0f : Math.Clamp((f - lo) / (hi - lo), 0f, 1f);
        m_GearFactor = Mathx.LerpUnclamped(m_GearFactor, target, Math.Clamp(5f * Time.DeltaTime, 0f, 1f));
    }

    private static float CurveFactor(float x) => 1f - (1f - x) * (1f - x);
    private static float ULerp(float a, float b, float t) => (1f - t) * a + t * b;

    private void CalculateRevs()
    {
        CalculateGearFactor();
        float g = m_GearNum / (float)NoOfGears;
        float revsMin = ULerp(0f, m_RevRangeBoundary, CurveFactor(g));
        float revsMax = ULerp(m_RevRangeBoundary, 1f, g);
        Revs = ULerp(revsMin, revsMax, m_GearFactor);
    }

    private void AddDownForce()
    {
        var body = m_WheelColliders[0]?.AttachedRigidBody;
        if (body is null) return;
        body.AddForce(-Transform.Up * m_Downforce * body.Velocity.Length());
    }

    private void TractionControl()
    {
        if (m_CarDriveType == CarDriveType.RearWheelDrive)
        {
            Adjust(m_WheelColliders[2]);
            Adjust(m_WheelColliders[3]);
        }
        else
        {
            for (int i = 0; i < 4; i++) Adjust(m_WheelColliders[i]);
        }

        void Adjust(WheelCollider? w)
        {
            if (w is null) return;
            w.GetGroundHit(out var hit);
            AdjustTorque(hit.ForwardSlip);
        }
    }

    private void AdjustTorque(float forwardSlip)
    {
        if (forwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f) m_CurrentTorque -= 10f * m_TractionControl;
        else
        {
            m_CurrentTorque += 10f * m_TractionControl;
            if (m_CurrentTorque > m_MaxTorque) m_CurrentTorque = m_MaxTorque;
        }
    }

    /// <summary>Motor cuts and back-fires started so far, so the shift sequence can be checked.</summary>
    internal int MotorCutsStarted { get; private set; }
    internal int BackfiresStarted { get; private set; }

    private IEnumerator BackFireRoutine()
    {
        BackfiresStarted++;
        BackfireStarted?.Invoke();
        backfire = true;
        yield return new WaitSeconds(0.1f);
        backfire = false;
        yield return new WaitSeconds(0.05f + Random.Shared.NextSingle() * 0.05f);
        backfire = true;
        yield return new WaitSeconds(0.05f + Random.Shared.NextSingle() * 0.05f);
        backfire = false;
    }

    internal IEnumerator MotorDisengage()
    {
        MotorCutsStarted++;
        yield return new WaitSeconds(0.1f);
        // Two quick up-shifts would otherwise save the 0 of the first cut and lose the drive for good.
        if (_motorCuts++ == 0) prevTorque = m_CurrentTorque;
        m_CurrentTorque = 0f;
        yield return new WaitSeconds(0.3f);
        m_CurrentTorque = prevTorque;
        _motorCuts--;
    }
}
