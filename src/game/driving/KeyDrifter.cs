using Sideways.Engine;

namespace Sideways.Game.Driving;

/// <summary>
/// A player on the keyboard, for demos and checks: it presses the same keys a person would (arrows and
/// Space), through the engine's input, never the controls directly. It runs up to <see cref="kickKmh"/>,
/// flicks the car in with the handbrake and the steering, then holds the throttle and works the steering
/// keys against the slide: counter-steer in proportion to the slip, easing into the turn when the slide gets
/// shallower than <see cref="wantSlip"/>, damping the car's rotation, lifting when the slide gets too deep.
/// At full lock it taps the key instead of leaning on it.
/// </summary>
public sealed class KeyDrifter : Behaviour
{
    /// <summary>1 drifts to the right, −1 to the left.</summary>
    public float direction = 1f;
    public float kickKmh = 85f;
    public float wantSlip = 45f;
    /// <summary>Share of the slip angle steered against it.</summary>
    public float counter = 0.5f;
    /// <summary>Steering (full lock = 1) against each radian per second of rotation.</summary>
    public float yawDamp = 0.3f;
    public float handbrakeTime = 0.3f;
    /// <summary>Lift off above this slip angle, degrees.</summary>
    public float liftSlip = 55f;
    /// <summary>
    /// When set, the player holds the slide round this point at <see cref="circleRadius"/> (a donut round one
    /// of the track's circles) instead of letting it run wide: drifting out, or outwards, it asks for a deeper
    /// slide, which tightens the line; falling in, a shallower one.
    /// </summary>
    public System.Numerics.Vector3? circleCentre;
    /// <summary>The donut's radius round <see cref="circleCentre"/>, metres.</summary>
    public float circleRadius = 24f;
    /// <summary>Round a circle the player lifts above this speed (km/h), where the tyres could no longer hold the line.</summary>
    public float circleKmh = 75f;

    /// <summary>
    /// The donut round the test track's sweeper: outside its cone ring (56 m) and some 30 m inside the tyre
    /// walls, wide enough that 80-90 km/h asks only about 0.65 g of the tyres, fast enough for a slide to build
    /// the multiplier.
    /// </summary>
    public const float SweeperDonutRadius = 82f, SweeperDonutKmh = 90f;

    /// <summary>Holds a left-hand donut round <paramref name="centre"/> at <see cref="SweeperDonutRadius"/>.</summary>
    public void UseSweeperDonut(System.Numerics.Vector3 centre)
    {
        direction = -1f;
        circleCentre = centre;
        circleRadius = SweeperDonutRadius;
        circleKmh = SweeperDonutKmh;
    }

    /// <summary>
    /// How hard this player works each key for a car: a light car wants the slide caught, a heavy one egged on.
    /// The Drifter's front wheels catch a slide by themselves, so it is flicked in faster and with a longer pull
    /// on the handbrake.
    /// </summary>
    public static (float KickKmh, float WantSlip, float Counter, float YawDamp, float HandbrakeTime) Style(string car) => car switch
    {
        "Ronin" => (85f, 55f, 0.5f, 0.3f, 0.3f),
        "Bandit" => (70f, 35f, -0.5f, 0f, 0.3f),
        "Drifter" => (100f, 45f, 0.5f, 0.3f, 0.5f),
        _ => (85f, 45f, 0.5f, 0.3f, 0.3f),
    };

    /// <summary>Sets the gains to <see cref="Style"/> for <paramref name="car"/>.</summary>
    public void UseStyle(string car) => (kickKmh, wantSlip, counter, yawDamp, handbrakeTime) = Style(car);

    private DriftController? _car;
    private ScriptedInput? _keys;
    private float _kick = -1f;

    /// <summary>Seconds since the flick; negative during the run-up.</summary>
    public float SinceKick => _kick;

    protected override void OnStart()
    {
        _car = GetComponent<DriftController>();
        var input = Engine.Input;
        switch (input.Source)
        {
            case ScriptedInput s: _keys = s; break;
            case MergedInput m: _keys = m.Script; break;
            default:
                _keys = new ScriptedInput();
                input.Source = new MergedInput(input.Source, _keys);
                break;
        }
        _keys.Press(Key.Up);
    }

    protected override void OnDestroyed()
    {
        if (_keys is null) return;
        foreach (var k in new[] { Key.Up, Key.Left, Key.Right, Key.Space }) _keys.Release(k);
    }

    /// <summary>Decides this frame's keys; the engine reads them at the start of the next frame, as it would a person's.</summary>
    protected override void OnFrame()
    {
        var car = _car;
        var keys = _keys;
        if (car?.m_Rigidbody is not { } rb || keys is null) return;
        float kmh = car.CurrentSpeed / DriftController.MphPerMs * 3.6f;
        float side = direction < 0f ? -1f : 1f;
        float slip = -car.rotateRelative * side;   // positive in a slide the chosen way
        Key inside = side > 0f ? Key.Right : Key.Left, outside = side > 0f ? Key.Left : Key.Right;
        if (_kick < 0f)
        {
            if (kmh > kickKmh) _kick = 0f;
            return;
        }
        _kick += Time.DeltaTime;
        if (_kick < handbrakeTime)
        {
            keys.Press(Key.Space);
            keys.Release(outside);
            keys.Press(inside);
            return;
        }
        keys.Release(Key.Space);
        float aim = wantSlip, fastest = float.MaxValue;
        if (circleCentre is { } centre)
        {
            var rel = rb.Position - centre;
            rel.Y = 0f;
            float r = MathF.Max(0.1f, rel.Length());
            float outwards = System.Numerics.Vector3.Dot(rb.Velocity, rel / r);
            aim = Math.Clamp(wantSlip + 1.5f * (r - circleRadius) + 3f * outwards, 15f, liftSlip);
            // Drifting wide, the player also comes off the throttle a little: a slower car turns tighter.
            fastest = circleKmh - (r - circleRadius) - 3f * outwards;
        }
        // Steering towards the inside of the slide is positive here, whichever way it goes.
        float want = Math.Clamp((-slip * counter + (aim - slip)) / MathF.Max(1f, car.m_MaximumSteerAngle) - rb.AngularVelocity.Y * side * yawDamp, -1f, 1f);
        float now = Engine.Input.GetAxis("Horizontal") * side;
        keys.Set(inside, want > now + 0.05f);
        keys.Set(outside, want < now - 0.05f);
        keys.Set(Key.Up, slip < liftSlip && kmh < fastest);
    }
}
