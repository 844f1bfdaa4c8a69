using System.Numerics;
using System.Runtime.CompilerServices;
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

    // Jitter moves the body only after the sub-steps, so within a step the wheel follows the body itself:
    // its top rides with the body's velocity (_travel) and its axes and lever arm turn with the body's
    // spin, so the suspension feels the body heave, pitch and roll and the tyres feel it yaw at their own
    // clock. The effective masses and the curves are taken once a step.
    private Vector3 _stepAnchor, _stepUp, _stepTop, _stepFwd, _stepSide, _steerFwd, _axle, _travel;
    private bool _stepOnGround;
    private float _stepDen, _meUp, _meFwd, _meSide;
    private TyreCurve _fwdCurve, _sideCurve;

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
        var (anchor, up, frame) = Frame();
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
        PrepareStep(anchor, up, frame);
    }

    /// <summary>The tyre's heading and side on the road, from the steered wheel's forward axis.</summary>
    private void TyreAxes()
    {
        var n = _groundNormal;
        var f = _steerFwd - n * Vector3.Dot(_steerFwd, n);
        if (f.LengthSquared() < 1e-8f) f = Vector3.Cross(_axle, n);
        f = Vector3.Normalize(f);
        _stepFwd = f;
        _stepSide = Vector3.Normalize(Vector3.Cross(n, f));
    }

    /// <summary>Turns the wheel's axes and lever arm with the body's spin over one sub-step.</summary>
    private void FollowSpin(ref Jitter2.Dynamics.RigidBodyData d, float h)
    {
        var w = d.AngularVelocity.ToV() * h;
        if (w.LengthSquared() < 1e-14f) return;
        _stepUp = Vector3.Normalize(_stepUp + Vector3.Cross(w, _stepUp));
        _stepTop += Vector3.Cross(w, _stepTop);
        if (!_stepOnGround) return;
        _steerFwd = Vector3.Normalize(_steerFwd + Vector3.Cross(w, _steerFwd));
        _axle = Vector3.Normalize(_axle + Vector3.Cross(w, _axle));
        _stepDen = Vector3.Dot(-_stepUp, _groundNormal);
        TyreAxes();
    }

    /// <summary>What every sub-step of this physics step shares: axes, lever arm, effective masses, curves.</summary>
    private void PrepareStep(Vector3 anchor, Vector3 up, Quaternion frame)
    {
        _stepAnchor = anchor;
        _stepUp = up;
        _travel = Vector3.Zero;
        _fwdCurve = new TyreCurve(_forward);
        _sideCurve = new TyreCurve(_sideways);
        _stepDen = 0f;
        _stepOnGround = false;
        _stepTop = _body?.SimBody is { } s ? anchor - s.Position.ToV() : Vector3.Zero;
        if (!_rayHit || _body?.SimBody is not { } sim) return;
        var n = _groundNormal;
        _stepDen = Vector3.Dot(-up, n);
        _stepOnGround = true;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * Mathx.Deg2Rad);
        _steerFwd = Vector3.Transform(Vector3.UnitZ, frame * steer);
        _axle = Vector3.Transform(Vector3.UnitX, frame);
        TyreAxes();
        // The lever arm at the contact where the step starts (within the step it moves by centimetres).
        float t = _stepDen < -0.2f ? Vector3.Dot(_groundPoint - anchor, n) / _stepDen : _suspensionDistance;
        var arm = anchor - up * t - sim.Position.ToV();
        ref var d = ref sim.Data;
        var invI = d.InverseInertiaWorld;
        float invM = 1f / _body.Mass;
        _meUp = EffectiveMass(invM, invI, arm, up);
        _meFwd = EffectiveMass(invM, invI, arm, _stepFwd);
        _meSide = EffectiveMass(invM, invI, arm, _stepSide);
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

    private static float EffectiveMass(float invMass, in JSymmetricMatrix invInertia, Vector3 r, Vector3 dir)
    {
        var rc = Vector3.Cross(r, dir);
        float k = invMass + Vector3.Dot(rc, JVector.Transform(rc.ToJ(), invInertia).ToV());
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
        var up = _stepUp;
        var anchor = _stepAnchor + _travel;

        float t = float.PositiveInfinity;
        if (_rayHit && sim is not null && !body!.IsKinematic && _stepDen < -0.2f)
            t = Vector3.Dot(_groundPoint - anchor, _groundNormal) / _stepDen;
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
            _pendingRideArm = _stepTop;
            _pendingRide = sim is not null;
            return;
        }

        var n = _groundNormal;
        float extension = Math.Clamp(t - _radius, 0f, _suspensionDistance);
        float compression = _suspensionDistance - extension;
        // Past full compression a stiff bump stop takes over.
        float bump = MathF.Max(0f, _radius - t);
        var contact = anchor - up * t;
        ref var data = ref sim!.Data;
        // The lever arm: the body turns little within a step, so only the suspension's travel changes it.
        var r = _stepTop - up * t;
        var vBody = PointVelocity(ref data, r);
        var groundBody = _groundCollider?.Owner;
        var vGround = groundBody is not null ? groundBody.GetPointVelocity(contact - _travel) : Vector3.Zero;
        var vRel = vBody - vGround;

        // Suspension: preloaded to carry the static weight at the target position.
        float compressionRate = -Vector3.Dot(vRel, up);
        int group = Math.Max(1, GroupGrounded);
        float meUp = _meUp / group;
        float springForce = SprungWeight + _spring.Spring * (compression - _suspensionDistance * _spring.TargetPosition) + _spring.Spring * 10f * bump;
        float damperForce = _spring.Damper * compressionRate;
        // A damper only resists motion; it never throws the body back faster than it came.
        if (damperForce > 0f) damperForce = MathF.Min(damperForce, meUp * compressionRate / h);
        float load = MathF.Max(0f, springForce + damperForce);
        load = MathF.Min(load, meUp * (MathF.Max(compressionRate, 0f) + 50f) / h);

        // Rolling resistance works like a light brake: it also lets a parked car stand without creeping.
        brakeImpulse += MathF.Max(0f, RollingResistance) * load * _radius * h;

        // Tyre frame on the road.
        var f = _stepFwd;
        var sd = _stepSide;
        float vLong = Vector3.Dot(vRel, f);
        float vLat = Vector3.Dot(vRel, sd);
        float speed = MathF.Sqrt(vLong * vLong + vLat * vLat);
        float meF = _meFwd / group;
        float meS = _meSide / group;
        float muX = _fwdCurve.Peak, muY = _sideCurve.Peak;
        float gripX = muX * load * h, gripY = muY * load * h;
        var g = world.Gravity;
        float wheelEq = inertia / (_radius * _radius);

        // --- Slip model (speed) ---
        // The impulses are solved implicitly: each is the curve's force at the slip that remains after it
        // acts. An explicit guess would read the slip the motor just added within this sub-step and tear a
        // gripping tyre loose.
        float slipRef = MathF.Max(MathF.Abs(vLong), 1f);
        float sLong = _omega * _radius - vLong;
        float longCompliance = 1f / MathF.Max(meF, 1e-6f) + 1f / wheelEq;
        float pxStop = sLong / longCompliance;
        float alpha0 = SlipAngle(vLat, slipRef);
        float lh = load * h;
        // Along the tyre, with the side slip as it is.
        float pxC = MathF.Sign(pxStop) * SolveForward(MathF.Abs(sLong), longCompliance, slipRef, alpha0, lh);
        float kappa = (sLong - pxC * longCompliance) / slipRef;
        // Across the tyre, with the forward slip just found.
        float pyC = -MathF.Sign(vLat) * SolveSideways(MathF.Abs(vLat), MathF.Max(meS, 1e-6f), slipRef, kappa, lh);
        float alpha = SlipAngle(vLat + pyC / MathF.Max(meS, 1e-6f), slipRef);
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

        // What this wheel pushes on the body (and on whatever it stands on, if that moves); applied by
        // Commit once every wheel has looked at the same state.
        var suspensionImpulse = up * (load * h);
        var tyreImpulse = f * px + sd * py;
        var tyreArm = r + up * ForceAppPointDistance;
        _pendingPush = JConvert.IsFinite(suspensionImpulse) && JConvert.IsFinite(tyreImpulse);
        if (_pendingPush)
        {
            _pendingLinear = suspensionImpulse + tyreImpulse;
            _pendingAngular = Vector3.Cross(r, suspensionImpulse) + Vector3.Cross(tyreArm, tyreImpulse);
            _pendingGround = groundBody?.SimBody is { } && !groundBody.IsKinematic ? groundBody : null;
            _pendingContact = contact - _travel;
            _pendingSuspension = suspensionImpulse;
            _pendingTyre = tyreImpulse;
            _pendingUp = up;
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
        _pendingRideArm = r;
        _pendingRide = true;
    }

    // What SubStep found for this sub-step, waiting for Commit.
    private bool _pendingPush, _pendingRide;
    private Vector3 _pendingLinear, _pendingAngular, _pendingContact, _pendingSuspension, _pendingTyre, _pendingUp, _pendingRideArm;
    private RigidBody? _pendingGround;

    /// <summary>
    /// Applies what <see cref="SubStep"/> found. The world runs every wheel's SubStep before any Commit, so
    /// all wheels of a car solve from one shared state: no wheel sees the impulse of the one before it, and
    /// the order the wheels are listed in cannot pull the car to one side.
    /// </summary>
    internal void Commit(float h)
    {
        var sim = _body?.SimBody;
        if (sim is null) { _pendingPush = _pendingRide = false; return; }
        ref var data = ref sim.Data;
        if (_pendingPush)
        {
            data.Velocity += JVector.Multiply(_pendingLinear.ToJ(), data.InverseMassVector);
            data.AngularVelocity += JVector.Transform(_pendingAngular.ToJ(), data.InverseInertiaWorld);
            if (_pendingGround?.SimBody is { } gs)
            {
                var jc = _pendingContact.ToJ(); var jt = (_pendingContact + _pendingUp * ForceAppPointDistance).ToJ();
                gs.ApplyImpulse((-_pendingSuspension).ToJ(), jc, true);
                gs.ApplyImpulse((-_pendingTyre).ToJ(), jt, true);
            }
            _pendingPush = false;
            _pendingGround = null;
        }
        if (_pendingRide)
        {
            // The wheel's top rides with the body until Jitter moves it at the end of the step.
            _travel += PointVelocity(ref data, _pendingRideArm) * h;
            FollowSpin(ref data, h);
            _pendingRide = false;
        }
    }

    /// <summary>
    /// The slip angle atan(sideways / reference) in radians, for a reference speed of at least 1 m/s. The
    /// tyre solve takes several of these per wheel and sub-step, so a polynomial stands in for the library
    /// arctangent; it is within 2e-5 rad of it, far below anything a tyre curve can tell apart.
    /// </summary>
    internal static float SlipAngle(float sideways, float reference)
    {
        float t = sideways / reference;
        if (float.IsNaN(t)) return t;
        float a = MathF.Abs(t);
        bool inverted = a > 1f;
        float x = inverted ? 1f / a : a;
        float x2 = x * x;
        float r = x * (0.99997726f + x2 * (-0.33262347f + x2 * (0.19354346f + x2 * (-0.11643287f + x2 * (0.05265332f + x2 * -0.01172120f)))));
        if (inverted) r = MathF.PI / 2f - r;
        return MathF.CopySign(r, t);
    }

    private static Vector3 PointVelocity(ref Jitter2.Dynamics.RigidBodyData d, Vector3 r) =>
        d.Velocity.ToV() + Vector3.Cross(d.AngularVelocity.ToV(), r);

    // Relative tolerance of the implicit tyre impulses: a ten-thousandth of the largest possible one.
    private const float SolveTolerance = 1e-4f;

    /// <summary>
    /// The forward impulse p in [0, slip / compliance] at which the curve's force for the slip left after p
    /// equals p. Regula falsi with the Illinois fix: the bracket stays, and it closes in a handful of looks.
    /// </summary>
    private float SolveForward(float slip, float compliance, float slipRef, float alpha, float lh)
    {
        float hi = slip / compliance;
        if (!(hi > 1e-7f) || !(lh > 0f)) return 0f;
        float lo = 0f;
        float glo = MathF.Abs(CombinedForward(slip / slipRef, alpha)) * lh;
        if (glo <= 0f) return 0f;
        float ghi = -hi;
        float tol = MathF.Max(1e-6f, SolveTolerance * hi);
        int side = 0;
        float x = 0.5f * hi;
        for (int i = 0; i < 24; i++)
        {
            x = (lo * ghi - hi * glo) / (ghi - glo);
            if (!(x > lo && x < hi)) x = 0.5f * (lo + hi);
            float gx = MathF.Abs(CombinedForward((slip - x * compliance) / slipRef, alpha)) * lh - x;
            if (gx > 0f) { lo = x; glo = gx; if (side == 1) ghi *= 0.5f; side = 1; }
            else { hi = x; ghi = gx; if (side == -1) glo *= 0.5f; side = -1; }
            if (MathF.Abs(gx) <= tol || hi - lo <= tol) break;
        }
        return x;
    }

    /// <summary>The sideways impulse q in [0, |v_side| · m] that the curve gives at the slip angle left after q.</summary>
    private float SolveSideways(float u0, float me, float slipRef, float kappa, float lh)
    {
        float hi = u0 * me;
        if (!(hi > 1e-7f) || !(lh > 0f)) return 0f;
        float lo = 0f;
        float glo = MathF.Abs(CombinedSideways(kappa, SlipAngle(u0, slipRef))) * lh;
        if (glo <= 0f) return 0f;
        float ghi = -hi;
        float tol = MathF.Max(1e-6f, SolveTolerance * hi);
        int side = 0;
        float x = 0.5f * hi;
        for (int i = 0; i < 24; i++)
        {
            x = (lo * ghi - hi * glo) / (ghi - glo);
            if (!(x > lo && x < hi)) x = 0.5f * (lo + hi);
            float gx = MathF.Abs(CombinedSideways(kappa, SlipAngle(u0 - x / me, slipRef))) * lh - x;
            if (gx > 0f) { lo = x; glo = gx; if (side == 1) ghi *= 0.5f; side = 1; }
            else { hi = x; ghi = gx; if (side == -1) glo *= 0.5f; side = -1; }
            if (MathF.Abs(gx) <= tol || hi - lo <= tol) break;
        }
        return x;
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
        float exF = _fwdCurve.CombineSlip, exS = _sideCurve.CombineSlip;
        float sx = Math.Clamp(kappa, -1f, 1f) / exF, sy = alpha / exS;
        float sn = MathF.Sqrt(sx * sx + sy * sy);
        return sn < 1e-6f ? 0f : sx / sn * _fwdCurve.Evaluate(MathF.Max(sn * exF, MathF.Abs(kappa)));
    }

    private float CombinedSideways(float kappa, float alpha)
    {
        float exF = _fwdCurve.CombineSlip, exS = _sideCurve.CombineSlip;
        float sx = Math.Clamp(kappa, -1f, 1f) / exF, sy = alpha / exS;
        float sn = MathF.Sqrt(sx * sx + sy * sy);
        return sn < 1e-6f ? 0f : sy / sn * _sideCurve.Evaluate(sn * exS);
    }

    /// <summary>A friction curve with its settings checked once a step instead of at every look.</summary>
    private readonly struct TyreCurve
    {
        private readonly float _exS, _asS, _exV, _asV, _k;
        /// <summary>The extremum slip the combined slip is measured against.</summary>
        public readonly float CombineSlip;
        public readonly float Peak;

        public TyreCurve(in FrictionCurve c)
        {
            _exS = MathF.Max(1e-4f, JConvert.Finite(c.ExtremumSlip, 1e-4f));
            _asS = MathF.Max(_exS + 1e-4f, JConvert.Finite(c.AsymptoteSlip, _exS + 1e-4f));
            _k = MathF.Max(0f, JConvert.Finite(c.Stiffness));
            _exV = MathF.Max(0f, JConvert.Finite(c.ExtremumValue)) * _k;
            _asV = MathF.Max(0f, JConvert.Finite(c.AsymptoteValue)) * _k;
            CombineSlip = MathF.Max(1e-3f, c.ExtremumSlip);
            Peak = c.Peak;
        }

        /// <summary>The same curve as <see cref="FrictionCurve.Evaluate"/>.</summary>
        public float Evaluate(float slip)
        {
            float s = MathF.Abs(slip);
            if (!float.IsFinite(s)) s = float.MaxValue;
            if (s <= _exS)
            {
                float t = s / _exS;
                return _exV * t * (2f - t);
            }
            if (s < _asS)
            {
                float t = (s - _exS) / (_asS - _exS);
                t = t * t * (3f - 2f * t);
                return _exV + (_asV - _exV) * t;
            }
            return _asV;
        }
    }

    internal void AfterStep() { }


}
