using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Driving;

/// <summary>
/// Drives a car round a drift circle by itself (the attract mode and the time-demo): runs up to speed,
/// turns in, flicks the tail out with the handbrake, then holds the slide on the throttle with counter-steer,
/// trimming the slip angle to keep on the circle.
/// </summary>
public sealed class DriftAutopilot : Behaviour, ICarInput, ICarNetworkLink
{
    public Vector3 centre;
    public float radius = 24f;
    public bool clockwise = true;
    public float targetSlip = 36f;
    public float runUpSpeed = 20f;
    public float kickTime = 0.35f, handbrakeTime = 0.22f;
    public float driftSpeed = 22f, speedGain = 0.12f;
    public float steerGain = 1.2f, yawGain = 35f, throttleBase = 0.85f, throttleGain = 0.03f;

    private DriftController? _dc;
    private float _time, _kick = -1f, _shallow;
    private float _steer, _assist;
    private bool _space;

    public float Steer => _steer;

    /// <summary>Drive the car as a remote player would: inputs through the network link, a step behind.</summary>
    public bool asRemote;
    public bool IsConnected => asRemote;
    public bool IsMine => !asRemote;
    public float horizontalInput => _steer;
    public float verticalInput => _throttle;
    public bool isBreaking => _handbrake;

    protected override void OnPhysicsStep()
    {
        if (asRemote && _dc is not null) Think(_dc);
    }

    protected override void OnStart()
    {
        _dc = GetComponent<DriftController>();
        if (_dc is not null)
        {
            _dc.Controls = this;
            if (asRemote) _dc.mp_my_car = this;
        }
    }

    public void Read(DriftController car, out float horizontal, out float vertical, out bool handbrake)
    {
        Think(car);
        horizontal = _steer;
        vertical = _throttle;
        handbrake = _handbrake;
    }

    public float AssistHorizontal(DriftController car) => _assist;
    public bool AssistSpace(DriftController car) => _space;

    private float _throttle;
    private bool _handbrake;

    /// <summary>What the autopilot would do now with <paramref name="car"/>: steering, throttle/brake and handbrake.</summary>
    public void Decide(DriftController car, out float steer, out float throttle, out bool handbrake)
    {
        Think(car);
        steer = _steer;
        throttle = _throttle;
        handbrake = _handbrake;
    }

    private void Think(DriftController car)
    {
        var rb = car.m_Rigidbody;
        if (rb is null) return;
        float dt = Time.DeltaTime;
        _time += dt;
        var pos = rb.Position;
        var v = rb.Velocity;
        float speed = new Vector2(v.X, v.Z).Length();
        var fwd = Vector3.Transform(Vector3.UnitZ, rb.Rotation);
        float heading = MathF.Atan2(fwd.X, fwd.Z) * Mathx.Rad2Deg;
        float sign = clockwise ? 1f : -1f;

        // Where the velocity should point: along the circle, leaning in or out to hold the radius.
        var toCar = new Vector3(pos.X - centre.X, 0f, pos.Z - centre.Z);
        float dist = toCar.Length();
        var radial = dist > 1e-3f ? toCar / dist : Vector3.UnitX;
        var tangent = clockwise ? new Vector3(radial.Z, 0f, -radial.X) : new Vector3(-radial.Z, 0f, radial.X);
        float err = Math.Clamp((dist - radius) / radius, -1f, 1f);
        var want = Vector3.Normalize(tangent - radial * err * 1.6f);
        float wantHeading = MathF.Atan2(want.X, want.Z) * Mathx.Rad2Deg;
        float velHeading = speed > 0.5f ? MathF.Atan2(v.X, v.Z) * Mathx.Rad2Deg : heading;
        float slip = Mathx.DeltaAngle(velHeading, heading);    // + when the nose points right of the travel

        _space = false;
        _handbrake = false;
        float steerAngle;   // wanted front-wheel angle relative to the car, + right
        if (_kick < 0f)
        {
            // Run-up: ordinary driving towards the circle's line.
            steerAngle = Math.Clamp(Mathx.DeltaAngle(heading, wantHeading), -30f, 30f);
            _throttle = 1f;
            if (speed > runUpSpeed && MathF.Abs(Mathx.DeltaAngle(heading, wantHeading)) < 35f && _time > 1.5f) _kick = 0f;
        }
        else
        {
            _kick += dt;
            float headingErr = Mathx.DeltaAngle(velHeading, wantHeading) * sign;   // + when we must turn further in
            float slipNow = slip * sign;
            if (_kick < kickTime)
            {
                // Flick: steer in hard and snatch the handbrake to break the rear loose.
                steerAngle = sign * 30f;
                _handbrake = _kick < handbrakeTime;
                _space = false;   // the drift reserve stays empty: the autopilot steers the front wheels itself
                _throttle = _handbrake ? 0f : 1f;
            }
            else
            {
                // Hold: front wheels along the travel (counter-steer), turned in while the slide is too shallow;
                // the throttle keeps the rear spinning, less of it when the slide gets too deep.
                float slipWant = Math.Clamp(targetSlip + headingErr * 0.6f, 15f, 45f);
                float slipErr = slipWant - slipNow;
                // Damp the swing: the yaw rate should match the circle's (speed over radius).
                float yawNow = rb.AngularVelocity.Y * sign;
                float yawWant = speed / MathF.Max(5f, radius);
                steerAngle = sign * (-slipNow + slipErr * steerGain + (yawWant - yawNow) * yawGain);
                _throttle = Math.Clamp(throttleBase + slipErr * throttleGain - (speed - driftSpeed) * speedGain, 0.3f, 1f);
                if (speed < 8f) _throttle = 1f;
                // The throttle alone cannot break the tail loose again at speed: once the slide has died out,
                // flick it again as a driver would.
                _shallow = slipNow < 12f ? _shallow + dt : 0f;
                if (_shallow > 1f && speed > runUpSpeed * 0.6f) { _kick = 0f; _shallow = 0f; }
            }
            if (slipNow > 80f || slipNow < -25f || (speed < 3f && _kick > 2f)) { _kick = -1f; _time = 0f; }   // spun or stalled: start again
        }

        // The same wish through both channels: the plain steering, and the drift target the front wheels
        // blend towards once the drift reserve is up.
        float yawTerm = Math.Clamp(rb.AngularVelocity.Y * car.angularKef, -car.angularMaxHelper, car.angularMaxHelper);
        float plain = steerAngle - 3f * car.CounterSteerOffset * yawTerm;
        _steer = Math.Clamp(plain / MathF.Max(1f, car.m_MaximumSteerAngle), -1f, 1f);
        float targetNow = -car.turnAngleY - car.steerControl;    // the drift target relative to the car
        float targetErr = Math.Clamp(plain, -60f, 60f) - targetNow;
        float want2 = Math.Clamp(targetErr * 4f / MathF.Max(1f, car.driftSensitivity), -1f, 1f);
        float d = want2 - car.CustomAxisSteerControl;
        _assist = MathF.Abs(d) < 0.02f ? (want2 == 0f ? 0f : MathF.Sign(want2) * 0.001f) : Math.Clamp(d * 30f, -1f, 1f);
    }
}
