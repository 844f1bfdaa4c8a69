using System.Numerics;
using Jitter2.LinearMath;

namespace Sideways.Engine.Physics;

/// <summary>
/// A wheel on a car's rigid body (found among the object's ancestors). Each physics step it casts a ray
/// down its suspension; in every sub-step a spring and damper push the body up from the ground, and the
/// tyre pushes along and across the road by its friction curves times its load, with the wheel's spin
/// integrated from motor, brake and road torques. At walking pace the tyre switches to a grip that holds
/// the car still (no creep on slopes, no jitter when parked); above it the slip curves take over.
/// The object's position is the top of the suspension; the wheel hangs below it along the object's
/// down axis, its forward axis is the object's +Z turned by <see cref="SteerAngle"/> degrees (positive right).
/// </summary>
public sealed class WheelCollider : Component
{
    // Brake and motor torques far beyond any car are kept as they are asked for but capped in the
    // arithmetic, so a handbrake of ~1e38 saturates to a locked wheel instead of overflowing.
    private const float TorqueCap = 1e9f;
    private const float StaticSpeed = 0.6f, CurveSpeed = 2.0f, AnchorTime = 0.15f;
    /// <summary>Spin no engine reaches (rad/s); a wheel held against a wall on full throttle stops here.</summary>
    private const float MaxSpin = 600f;

    private float _radius = 0.35f, _mass = 20f, _suspensionDistance = 0.3f;
    private float _motorTorque, _brakeTorque, _steerAngle;
    private SuspensionSpring _spring = new(35000f, 4500f, 0.5f);
    private FrictionCurve _forward = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    private FrictionCurve _sideways = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    private PhysicsWorld? _world;

    // Simulation state.
    private float _omega, _spin;
    private RigidBody? _body;
    private Vector3 _localPos;
    private Quaternion _localRot = Quaternion.Identity;
    private bool _rayHit;
    private Vector3 _groundPoint, _groundNormal;
    private Collider? _groundCollider;
    private bool _grounded;
    private WheelHit _hit;
    private float _extension;
    private bool _hasAnchor;
    private Vector3 _anchor;
    internal float SprungWeight;
    internal int GroupGrounded = 1;

    public float Radius { get => _radius; set => _radius = Math.Clamp(JConvert.Finite(value, 0.35f), 0.01f, 10f); }
    /// <summary>Mass of the wheel in kilograms; with the radius it sets how fast the wheel spins up.</summary>
    public float Mass { get => _mass; set => _mass = Math.Clamp(JConvert.Finite(value, 20f), 0.01f, 1e4f); }
    /// <summary>Length of the suspension travel in metres.</summary>
    public float SuspensionDistance { get => _suspensionDistance; set => _suspensionDistance = Math.Clamp(JConvert.Finite(value, 0.3f), 0.001f, 10f); }
    public SuspensionSpring SuspensionSpring
    {
        get => _spring;
        set => _spring = new SuspensionSpring(MathF.Max(0f, JConvert.Finite(value.Spring)), MathF.Max(0f, JConvert.Finite(value.Damper)), Math.Clamp(JConvert.Finite(value.TargetPosition, 0.5f), 0f, 1f));
    }
    /// <summary>Height above the contact, along the suspension, at which tyre forces push the body (less roll when raised).</summary>
    public float ForceAppPointDistance { get; set; }
    /// <summary>Torque that slows a free wheel per unit of spin (bearing and air), N·m·s.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;
    /// <summary>Rolling resistance as a share of the load (0.015 for a road tyre on asphalt).</summary>
    public float RollingResistance { get; set; } = 0.015f;
    public FrictionCurve ForwardFriction { get => _forward; set => _forward = value; }
    public FrictionCurve SidewaysFriction { get => _sideways; set => _sideways = value; }
    /// <summary>Layers the suspension ray hits (also limited by the layer matrix for the wheel's own layer).</summary>
    public int LayerMask { get; set; } = ~0;

    /// <summary>Drive torque on the axle, N·m; negative drives backwards.</summary>
    public float MotorTorque { get => _motorTorque; set => _motorTorque = float.IsNaN(value) ? 0f : Math.Clamp(value, -float.MaxValue, float.MaxValue); }
    /// <summary>Brake torque, N·m, never negative; any size is fine, it locks the wheel and no more.</summary>
    public float BrakeTorque { get => _brakeTorque; set => _brakeTorque = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, float.MaxValue); }
    /// <summary>Steering angle in degrees about the suspension axis; positive turns right.</summary>
    public float SteerAngle { get => _steerAngle; set => _steerAngle = float.IsFinite(value) ? Math.Clamp(value, -360f, 360f) : 0f; }

    /// <summary>Wheel revolutions per minute; positive rolling forwards.</summary>
    public float Rpm => _omega * 60f / MathF.Tau;
    /// <summary>Spin in radians per second.</summary>
    public float AngularVelocity => _omega;
    public bool IsGrounded => _grounded;
    /// <summary>The body the wheel carries: the nearest rigid body among its object and ancestors.</summary>
    public RigidBody? AttachedRigidBody => _body ?? GetComponentInParent<RigidBody>();
    /// <summary>Where along the travel the wheel is: 0 fully extended, 1 fully compressed.</summary>
    public float Compression => 1f - _extension / _suspensionDistance;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>World position of the wheel's centre and its rotation, steering and spin included.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var (anchor, up, frame) = Frame();
        position = anchor - up * _extension;
        rotation = Quaternion.Normalize(frame * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * Mathx.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin));
    }

    protected override void OnActivated()
    {
        _world = PhysicsWorld.Of(SceneObject);
        _world?.AddWheel(this);
        _extension = _suspensionDistance;
    }

    internal void Adopt(PhysicsWorld world)
    {
        _world = world;
        _body = null;
        world.AddWheel(this);
    }

    protected override void OnDeactivated()
    {
        _world?.RemoveWheel(this);
        _world = null;
        _grounded = false;
    }

    /// <summary>Anchor (top of travel), suspension up axis and the wheel frame, from the body's simulated pose.</summary>
    private (Vector3 anchor, Vector3 up, Quaternion frame) Frame()
    {
        var b = _body;
        if (b?.SimBody is { } sim)
        {
            var rot = sim.Orientation.ToQ();
            var objPos = sim.Position.ToV() - Vector3.Transform(b.ShapeOrigin, rot);
            var frame = Quaternion.Normalize(rot * _localRot);
            return (objPos + Vector3.Transform(_localPos, rot), Vector3.Transform(Vector3.UnitY, frame), frame);
        }
        var t = Transform;
        return (t.Position, t.Up, t.Rotation);
    }

    internal void BeforeStep(PhysicsWorld world)
    {
        _body = GetComponentInParent<RigidBody>();
        if (_body is { IsActiveAndEnabled: false }) _body = null;
        if (_body is not null)
        {
            var bt = _body.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            _localPos = Vector3.Transform(Transform.Position - bt.Position, inv);
            _localRot = Quaternion.Normalize(inv * Transform.Rotation);
        }
        var (anchor, up, _) = Frame();
        float speed = _body?.SimBody is { } s ? s.Velocity.ToV().Length() : 0f;
        float reach = _suspensionDistance + _radius + 0.05f + speed * world.LastStepDelta;
        int mask = LayerMask & world.Layers.MaskFor(SceneObject.Layer);
        _rayHit = world.Raycast(anchor, -up, out var hit, reach, mask, false, _body);
        if (_rayHit)
        {
            _groundPoint = hit.Point;
            _groundNormal = hit.Normal;
            _groundCollider = hit.Collider;
        }
        else
        {
            _groundCollider = null;
        }
    }

    /// <summary>Static load share of each wheel of one body, from where the wheels sit around its centre of mass.</summary>
    internal static void ShareWeight(List<WheelCollider> wheels, RigidBody body, float g)
    {
        int n = wheels.Count;
        float weight = body.Mass * g;
        if (n == 0) return;
        var com = body.CenterOfMass;
        var bt = body.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        Span<float> xs = n <= 32 ? stackalloc float[n] : new float[n];
        Span<float> zs = n <= 32 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(wheels[i].Transform.Position - bt.Position, inv) - com;
            xs[i] = p.X; zs[i] = p.Z;
        }
        // Least-norm loads with the right total and no net moment about the centre of mass.
        double a11 = n, a12 = 0, a13 = 0, a22 = 0, a23 = 0, a33 = 0;
        for (int i = 0; i < n; i++) { a12 += xs[i]; a13 += zs[i]; a22 += xs[i] * xs[i]; a23 += xs[i] * zs[i]; a33 += zs[i] * zs[i]; }
        // The symmetric normal matrix [[a11 a12 a13] [a12 a22 a23] [a13 a23 a33]].
        double det = a11 * (a22 * a33 - a23 * a23) - a12 * (a12 * a33 - a23 * a13) + a13 * (a12 * a23 - a22 * a13);
        Span<float> share = n <= 32 ? stackalloc float[n] : new float[n];
        if (n >= 3 && Math.Abs(det) > 1e-9)
        {
            // Solve m·y = (weight, 0, 0): y is the first column of the inverse times the weight.
            double y0 = (a22 * a33 - a23 * a23) / det * weight;
            double y1 = -(a12 * a33 - a23 * a13) / det * weight;
            double y2 = (a12 * a23 - a22 * a13) / det * weight;
            float sum = 0;
            for (int i = 0; i < n; i++) { share[i] = MathF.Max(0f, (float)(y0 + y1 * xs[i] + y2 * zs[i])); sum += share[i]; }
            if (sum > 0) for (int i = 0; i < n; i++) share[i] *= weight / sum;
            else for (int i = 0; i < n; i++) share[i] = weight / n;
        }
        else for (int i = 0; i < n; i++) share[i] = weight / n;
        for (int i = 0; i < n; i++) wheels[i].SprungWeight = share[i];
    }

    internal bool RayHit => _rayHit;

    private static float EffectiveMass(RigidBody body, Vector3 r, Vector3 dir)
    {
        var rc = Vector3.Cross(r, dir);
        float k = 1f / body.Mass + Vector3.Dot(rc, body.InverseInertiaWorld(rc));
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static float MoveTowardsZero(float v, float by) => v > 0f ? MathF.Max(0f, v - by) : MathF.Min(0f, v + by);

    internal void SubStep(PhysicsWorld world, float h)
    {
        float inertia = MathF.Max(1e-3f, 0.5f * _mass * _radius * _radius);
        float motor = Math.Clamp(_motorTorque, -TorqueCap, TorqueCap);
        float brakeImpulse = MathF.Min(_brakeTorque, TorqueCap) * h;
        var body = _body;
        var sim = body?.SimBody;
        var (anchor, up, frame) = Frame();

        float t = float.PositiveInfinity;
        if (_rayHit && sim is not null && !body!.IsKinematic)
        {
            float den = Vector3.Dot(-up, _groundNormal);
            if (den < -0.2f) t = Vector3.Dot(_groundPoint - anchor, _groundNormal) / den;
        }
        bool grounded = t <= _suspensionDistance + _radius && t > -_radius;

        // Free spin from the motor and the bearings.
        _omega += (motor - WheelDampingRate * _omega) * h / inertia;

        if (!grounded)
        {
            _grounded = false;
            _hasAnchor = false;
            _omega = Math.Clamp(MoveTowardsZero(_omega, brakeImpulse / inertia), -MaxSpin, MaxSpin);
            _extension = MathF.Min(_suspensionDistance, _extension + 2f * h);
            _hit = default;
            _spin = (_spin + _omega * h) % MathF.Tau;
            return;
        }

        var n = _groundNormal;
        float extension = Math.Clamp(t - _radius, 0f, _suspensionDistance);
        float compression = _suspensionDistance - extension;
        // Past full compression a stiff bump stop takes over.
        float bump = MathF.Max(0f, _radius - t);
        var contact = anchor - up * t;
        var com = sim!.Position.ToV();
        var r = contact - com;
        var vBody = sim.Velocity.ToV() + Vector3.Cross(sim.AngularVelocity.ToV(), r);
        var groundBody = _groundCollider?.Owner;
        var vGround = groundBody is not null ? groundBody.GetPointVelocity(contact) : Vector3.Zero;
        var vRel = vBody - vGround;

        // Suspension: preloaded to carry the static weight at the target position.
        float compressionRate = -Vector3.Dot(vRel, up);
        float meUp = EffectiveMass(body!, r, up) / MathF.Max(1, GroupGrounded);
        float springForce = SprungWeight + _spring.Spring * (compression - _suspensionDistance * _spring.TargetPosition) + _spring.Spring * 10f * bump;
        float damperForce = _spring.Damper * compressionRate;
        // A damper only resists motion; it never throws the body back faster than it came.
        if (damperForce > 0f) damperForce = MathF.Min(damperForce, meUp * compressionRate / h);
        float load = MathF.Max(0f, springForce + damperForce);
        load = MathF.Min(load, meUp * (MathF.Max(compressionRate, 0f) + 50f) / h);

        // Rolling resistance works like a light brake: it also lets a parked car stand without creeping.
        brakeImpulse += MathF.Max(0f, RollingResistance) * load * _radius * h;

        // Tyre frame on the road.
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * Mathx.Deg2Rad);
        var fwd0 = Vector3.Transform(Vector3.UnitZ, frame * steer);
        var f = fwd0 - n * Vector3.Dot(fwd0, n);
        if (f.LengthSquared() < 1e-8f) f = Vector3.Cross(Vector3.Transform(Vector3.UnitX, frame), n);
        f = Vector3.Normalize(f);
        var sd = Vector3.Normalize(Vector3.Cross(n, f));
        float vLong = Vector3.Dot(vRel, f);
        float vLat = Vector3.Dot(vRel, sd);
        float speed = MathF.Sqrt(vLong * vLong + vLat * vLat);
        int group = Math.Max(1, GroupGrounded);
        float meF = EffectiveMass(body!, r, f) / group;
        float meS = EffectiveMass(body!, r, sd) / group;
        float muX = _forward.Peak, muY = _sideways.Peak;
        float gripX = muX * load * h, gripY = muY * load * h;
        var g = world.Gravity;
        float wheelEq = inertia / (_radius * _radius);

        // --- Slip model (speed) ---
        // The impulses are solved implicitly: each is the curve's force at the slip that remains after it
        // acts, found by bisection. An explicit guess would read the slip the motor just added within
        // this sub-step and tear a gripping tyre loose.
        float slipRef = MathF.Max(MathF.Abs(vLong), 1f);
        float sLong = _omega * _radius - vLong;
        float longCompliance = 1f / MathF.Max(meF, 1e-6f) + 1f / wheelEq;
        float pxStop = sLong / longCompliance;
        float alpha0 = MathF.Atan2(vLat, slipRef);
        float lh = load * h;
        // Along the tyre, with the side slip as it is.
        float pxC = 0f;
        {
            float lo = 0f, hi = MathF.Abs(pxStop), sign = MathF.Sign(pxStop);
            for (int i = 0; i < 14 && hi - lo > 1e-5f; i++)
            {
                float mid = 0.5f * (lo + hi);
                float k = sign * (MathF.Abs(sLong) - mid * longCompliance) / slipRef;
                float want = MathF.Abs(CombinedForward(k, alpha0)) * lh;
                if (want > mid) lo = mid; else hi = mid;
            }
            pxC = sign * 0.5f * (lo + hi);
        }
        float kappa = (sLong - pxC * longCompliance) / slipRef;
        // Across the tyre, with the forward slip just found.
        float pyC = 0f;
        {
            float u0 = MathF.Abs(vLat), lo = 0f, hi = u0 * meS, sign = -MathF.Sign(vLat);
            for (int i = 0; i < 14 && hi - lo > 1e-5f; i++)
            {
                float mid = 0.5f * (lo + hi);
                float a = MathF.Atan2(u0 - mid / MathF.Max(meS, 1e-6f), slipRef);
                float want = MathF.Abs(CombinedSideways(kappa, a)) * lh;
                if (want > mid) lo = mid; else hi = mid;
            }
            pyC = sign * 0.5f * (lo + hi);
        }
        float alpha = MathF.Atan2(vLat + pyC / MathF.Max(meS, 1e-6f), slipRef);
        float omegaC = _omega - pxC * _radius / inertia;
        omegaC = MoveTowardsZero(omegaC, brakeImpulse / inertia);

        // --- Grip model (walking pace): hold the contact still, within the friction budget ---
        if (!_hasAnchor) { _anchor = contact; _hasAnchor = true; }
        var drift = contact - _anchor;
        float driftLong = Vector3.Dot(drift, f), driftLat = Vector3.Dot(drift, sd);
        if (MathF.Abs(driftLat) > 0.3f || MathF.Abs(driftLong) > 0.3f) { _anchor = contact; driftLong = driftLat = 0f; }
        float biasLat = Math.Clamp(driftLat / AnchorTime, -0.2f, 0.2f);
        float pyS = -meS * (vLat + Vector3.Dot(g, sd) * h + biasLat);
        float pxS, omegaS;
        float biasLong = Math.Clamp(driftLong / AnchorTime, -0.2f, 0.2f);
        float pLock = -meF * (vLong + Vector3.Dot(g, f) * h + biasLong);
        float brakeNeeded = inertia * _omega - pLock * _radius;
        if (MathF.Abs(brakeNeeded) <= brakeImpulse && MathF.Abs(pLock) <= gripX)
        {
            pxS = pLock;
            omegaS = 0f;
        }
        else
        {
            float omegaB = MoveTowardsZero(_omega, brakeImpulse / inertia);
            float s = omegaB * _radius - vLong;
            pxS = Math.Clamp(s / (1f / MathF.Max(meF, 1e-6f) + 1f / wheelEq), -gripX, gripX);
            omegaS = omegaB - pxS * _radius / inertia;
            // A rolling wheel does not hold the car along its heading: slide the anchor with it.
            _anchor += f * driftLong;
        }
        float ex = gripX > 0 ? pxS / gripX : 0f, ey = gripY > 0 ? pyS / gripY : 0f;
        float e = MathF.Sqrt(ex * ex + ey * ey);
        if (e > 1f) { pxS /= e; pyS /= e; }

        float w = Math.Clamp((speed - StaticSpeed) / (CurveSpeed - StaticSpeed), 0f, 1f);
        w = w * w * (3f - 2f * w);
        if (w > 0f) _hasAnchor = w < 1f && _hasAnchor;
        float px = pxS + (pxC - pxS) * w;
        float py = pyS + (pyC - pyS) * w;
        _omega = omegaS + (omegaC - omegaS) * w;
        if (!float.IsFinite(_omega)) _omega = 0f;
        _omega = Math.Clamp(_omega, -MaxSpin, MaxSpin);

        // Push the body (and whatever it stands on, if that moves).
        var suspensionImpulse = up * (load * h);
        var tyreImpulse = f * px + sd * py;
        var tyrePoint = contact + up * ForceAppPointDistance;
        if (JConvert.IsFinite(suspensionImpulse) && JConvert.IsFinite(tyreImpulse))
        {
            var jc = contact.ToJ(); var jt = tyrePoint.ToJ();
            var js = suspensionImpulse.ToJ(); var jy = tyreImpulse.ToJ();
            sim.ApplyImpulse(js, jc, true);
            sim.ApplyImpulse(jy, jt, true);
            if (groundBody?.SimBody is { } gs && !groundBody.IsKinematic)
            {
                var ns = (-suspensionImpulse).ToJ(); var ny = (-tyreImpulse).ToJ();
                gs.ApplyImpulse(ns, jc, true);
                gs.ApplyImpulse(ny, jt, true);
            }
        }

        _grounded = true;
        _extension = extension;
        _spin = (_spin + _omega * h) % MathF.Tau;
        _hit = new WheelHit
        {
            Point = contact,
            Normal = n,
            Force = load,
            ForwardDir = f,
            SidewaysDir = sd,
            ForwardSlip = kappa,
            SidewaysSlip = alpha,
            Collider = _groundCollider,
            RigidBody = groundBody,
        };
    }

    /// <summary>
    /// Combined slip: both directions share one slip magnitude, each slip measured against its own
    /// extremum, and the grip it gives is split between them in proportion. A locked or spinning wheel thus
    /// slides where it is pushed and keeps little side grip (the handbrake turn, power oversteer). Slip
    /// ratios beyond ±1 count as ±1 here: a wheel spinning ten times faster than the road slides no
    /// differently from one spinning twice as fast, which keeps a slide on the throttle catchable.
    /// </summary>
    private float CombinedForward(float kappa, float alpha)
    {
        float exF = MathF.Max(1e-3f, _forward.ExtremumSlip), exS = MathF.Max(1e-3f, _sideways.ExtremumSlip);
        float sx = Math.Clamp(kappa, -1f, 1f) / exF, sy = alpha / exS;
        float sn = MathF.Sqrt(sx * sx + sy * sy);
        return sn < 1e-6f ? 0f : sx / sn * _forward.Evaluate(MathF.Max(sn * exF, MathF.Abs(kappa)));
    }

    private float CombinedSideways(float kappa, float alpha)
    {
        float exF = MathF.Max(1e-3f, _forward.ExtremumSlip), exS = MathF.Max(1e-3f, _sideways.ExtremumSlip);
        float sx = Math.Clamp(kappa, -1f, 1f) / exF, sy = alpha / exS;
        float sn = MathF.Sqrt(sx * sx + sy * sy);
        return sn < 1e-6f ? 0f : sy / sn * _sideways.Evaluate(sn * exS);
    }

    internal void AfterStep() { }


}
