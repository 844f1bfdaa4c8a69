using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation: colliders on the object and below it make its shape.
/// Velocities are in world space (angular in radians per second). Forces added during a physics step act
/// on the next simulation step; impulses and velocity changes act at once.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private Vector3? _centerOfMass;
    private Vector3? _inertiaTensor;
    private Vector3 _velocity, _angularVelocity;
    private float _drag, _angularDrag = 0.05f;
    private bool _kinematic, _useGravity = true, _ccd;
    private PhysicsWorld? _world;
    internal JBody? SimBody;
    internal bool MassDirty;
    private Vector3 _force, _torque;
    private Vector3 _simPos, _prevPos;
    private Quaternion _simRot = Quaternion.Identity, _prevRot = Quaternion.Identity;
    private bool _renderPoseApplied;
    private Vector3 _kinematicUserVelocity, _kinematicUserAngular;
    private bool _kinematicMoved;
    private Vector3? _movePosition;
    private Quaternion? _moveRotation;

    /// <summary>Mass in kilograms; the inertia follows the shapes unless set.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = Math.Clamp(JConvert.Finite(value, 1f), 1e-4f, 1e9f); MassDirty = true; if (SimBody is not null) UpdateMass(); }
    }

    /// <summary>Centre of mass in the object's local frame; by default the centre of its colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? AutoCenterOfMass();
        set
        {
            if (!JConvert.IsFinite(value)) return;
            var pose = (Transform.Position, Transform.Rotation);
            _centerOfMass = value;
            if (SimBody is not null)
            {
                // The simulated body sits at the centre of mass: move it and rebuild its shapes around it.
                ShapeOrigin = value;
                SimBody.Position = (pose.Position + Vector3.Transform(value, pose.Rotation)).ToJ();
                _world?.MarkBodyDirty(this);
                _world?.Sync();
            }
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => SimBody is not null ? SimBody.Position.ToV() : Transform.TransformPoint(CenterOfMass);

    /// <summary>Diagonal of the inertia tensor in the body frame (kg m²); computed from the shapes unless set.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            if (_inertiaTensor is { } t) return t;
            if (SimBody is null) return Vector3.One * _mass;
            var inv = SimBody.InverseInertia;
            return new Vector3(Inv(inv.M11), Inv(inv.M22), Inv(inv.M33));
        }
        set { if (JConvert.IsFinite(value)) { _inertiaTensor = Vector3.Max(value, new Vector3(1e-6f)); if (SimBody is not null) UpdateMass(); } }
    }

    private static float Inv(float v) => v > 1e-12f ? 1f / v : 0f;

    public Vector3 Velocity
    {
        get => SimBody is not null ? (_kinematic ? _kinematicUserVelocity : SimBody.Velocity.ToV()) : _velocity;
        set
        {
            if (!JConvert.IsFinite(value)) return;
            _velocity = value;
            if (_kinematic) _kinematicUserVelocity = value;
            if (SimBody is not null) SimBody.Velocity = value.ToJ();
        }
    }

    public Vector3 AngularVelocity
    {
        get => SimBody is not null ? (_kinematic ? _kinematicUserAngular : SimBody.AngularVelocity.ToV()) : _angularVelocity;
        set
        {
            if (!JConvert.IsFinite(value)) return;
            _angularVelocity = value;
            if (_kinematic) _kinematicUserAngular = value;
            if (SimBody is not null) SimBody.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>Linear drag: velocity falls by this fraction per second (per unit, integrated over sub-steps).</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, JConvert.Finite(value)); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, JConvert.Finite(value)); }

    /// <summary>Moved only by game code (its transform or <see cref="MovePosition"/>); pushes others, is never pushed.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set { _kinematic = value; if (SimBody is not null) ApplyMotionType(); }
    }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (SimBody is not null) SimBody.AffectedByGravity = value; } }

    /// <summary>Sweeps fast motion against thin obstacles (cars).</summary>
    public bool ContinuousCollision { get => _ccd; set { _ccd = value; if (SimBody is not null) SimBody.EnableCcd = value; } }

    /// <summary>Draw between the last two simulated poses (smooth at any frame rate).</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Simulated pose of the object (not the interpolated one drawn).</summary>
    public Vector3 Position => SimBody is not null ? _simPos : Transform.Position;
    public Quaternion Rotation => SimBody is not null ? _simRot : Transform.Rotation;

    /// <summary>The pose as drawn this frame: between the previous and the last step by the engine's interpolation.</summary>
    public Vector3 RenderPosition => Interpolate && SimBody is not null ? Vector3.Lerp(_prevPos, _simPos, Engine.Time.PhysicsInterpolation) : Position;
    public Quaternion RenderRotation => Interpolate && SimBody is not null ? Quaternion.Slerp(_prevRot, _simRot, Engine.Time.PhysicsInterpolation) : Rotation;

    /// <summary>The force and torque accumulated for the next step (debug view, tests).</summary>
    public Vector3 AccumulatedForce => _force;
    public Vector3 AccumulatedTorque => _torque;

    internal Vector3 ShapeOrigin { get; private set; }
    internal Vector3 LocalCenterOfMassForShapes => ShapeOrigin;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JConvert.IsFinite(force) || SimBody is null || _kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: SimBody.Velocity = (SimBody.Velocity.ToV() + force / _mass).ToJ(); break;
            case ForceMode.VelocityChange: SimBody.Velocity = (SimBody.Velocity.ToV() + force).ToJ(); break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JConvert.IsFinite(torque) || SimBody is null || _kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += InertiaWorld(torque); break;
            case ForceMode.Impulse: SimBody.AngularVelocity = (SimBody.AngularVelocity.ToV() + InverseInertiaWorld(torque)).ToJ(); break;
            case ForceMode.VelocityChange: SimBody.AngularVelocity = (SimBody.AngularVelocity.ToV() + torque).ToJ(); break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: the force on the centre of mass plus the torque of its lever arm.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JConvert.IsFinite(force) || !JConvert.IsFinite(position) || SimBody is null || _kinematic) return;
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            // Mass-independent modes scale both parts by the mass, as a force of mass × acceleration would.
            force *= _mass; torque *= _mass;
            mode = mode == ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse;
        }
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Kinematic bodies: move to a pose over the next step, carrying what stands on them.</summary>
    public void MovePosition(Vector3 position) { if (JConvert.IsFinite(position)) _movePosition = position; }
    public void MoveRotation(Quaternion rotation) => _moveRotation = Quaternion.Normalize(rotation);

    // ---- conversions ----

    public Vector3 WorldToLocalPoint(Vector3 p) => Vector3.Transform(p - Position, Quaternion.Inverse(Rotation));
    public Vector3 LocalToWorldPoint(Vector3 p) => Position + Vector3.Transform(p, Rotation);
    public Vector3 WorldToLocalDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 LocalToWorldDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    // ---- lifecycle ----

    protected override void OnActivated()
    {
        _world = PhysicsWorld.Of(SceneObject);
        _world?.AddBody(this);
    }

    protected override void OnDeactivated()
    {
        if (SimBody is not null) { _velocity = SimBody.Velocity.ToV(); _angularVelocity = SimBody.AngularVelocity.ToV(); }
        _world?.RemoveBody(this);
        _world = null;
    }

    internal void CreateSimBody(PhysicsWorld world)
    {
        var b = world.World.CreateRigidBody();
        b.Tag = this;
        b.Damping = (0f, 0f);
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _ccd;
        SimBody = b;
        ShapeOrigin = _centerOfMass ?? Vector3.Zero;
        _simPos = _prevPos = Transform.Position;
        _simRot = _prevRot = Transform.Rotation;
        b.Position = (_simPos + Vector3.Transform(ShapeOrigin, _simRot)).ToJ();
        b.Orientation = _simRot.ToJ();
        ApplyMotionType();
        b.Velocity = _velocity.ToJ();
        b.AngularVelocity = _angularVelocity.ToJ();
        MassDirty = true;
    }

    /// <summary>The world is going away: keep the motion, drop the simulation body.</summary>
    internal void ReleaseSimBody()
    {
        if (SimBody is not null && !SimBody.World.IsDisposed)
        {
            _velocity = SimBody.Velocity.ToV();
            _angularVelocity = SimBody.AngularVelocity.ToV();
        }
        SimBody = null;
        _world = null;
    }

    internal void Adopt(PhysicsWorld world)
    {
        _world = world;
        SimBody = null;
        world.AddBody(this);
    }

    internal void DestroySimBody()
    {
        if (SimBody is not null && !SimBody.World.IsDisposed && SimBody.IsValid) SimBody.World.Remove(SimBody);
        SimBody = null;
    }

    private void ApplyMotionType()
    {
        if (SimBody is null) return;
        SimBody.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (_kinematic) { _kinematicUserVelocity = _velocity; _kinematicUserAngular = _angularVelocity; }
    }

    internal void UpdateMass()
    {
        MassDirty = false;
        if (SimBody is null) return;
        if (_centerOfMass is null)
        {
            var auto = AutoCenterOfMass();
            if (Vector3.DistanceSquared(auto, ShapeOrigin) > 1e-10f)
            {
                // Re-centre the shapes on the new centre of mass.
                var pos = _simPos; var rot = _simRot;
                ShapeOrigin = auto;
                SimBody.Position = (pos + Vector3.Transform(auto, rot)).ToJ();
                _world?.MarkBodyDirty(this);
                _world?.Sync();
                return;
            }
        }
        if (_inertiaTensor is { } t)
        {
            var inertia = new JSymmetricMatrix(t.X, 0, 0, t.Y, 0, t.Z);
            SimBody.SetMassInertia(inertia, _mass, false);
        }
        else SimBody.SetMassInertia(_mass);
        if (_kinematic) SimBody.MotionType = MotionType.Kinematic;
    }

    private Vector3 AutoCenterOfMass()
    {
        float total = 0f; Vector3 sum = Vector3.Zero;
        var invRot = Quaternion.Inverse(Transform.Rotation);
        foreach (var c in GetComponentsInChildren<Collider>())
        {
            if (c is MeshCollider || c.IsTrigger || !c.IsActiveAndEnabled || c.FindOwner() != this) continue;
            float v = MathF.Max(1e-6f, c.Volume(c.Transform.LossyScale));
            var local = Vector3.Transform(c.WorldCenter - Transform.Position, invRot);
            sum += local * v; total += v;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    internal Vector3 InverseInertiaWorld(Vector3 v)
    {
        if (SimBody is null) return Vector3.Zero;
        var m = SimBody.Data.InverseInertiaWorld;
        return JVector.Transform(v.ToJ(), m).ToV();
    }

    private Vector3 InertiaWorld(Vector3 v)
    {
        var t = InertiaTensor;
        var local = Vector3.Transform(v, Quaternion.Inverse(Rotation));
        return Vector3.Transform(local * t, Rotation);
    }

    // ---- stepping (called by the world) ----

    internal void BeforeStep(float dt)
    {
        if (SimBody is null) return;
        var t = Transform;
        var p = t.Position; var r = t.Rotation;
        bool moved = !Near(p, _simPos) || !Near(r, _simRot);
        if (_kinematic)
        {
            Vector3 target = _movePosition ?? p;
            Quaternion targetRot = _moveRotation ?? r;
            _movePosition = null; _moveRotation = null;
            bool move = moved || !Near(target, _simPos) || !Near(targetRot, _simRot);
            _kinematicMoved = move;
            if (move)
            {
                var comNow = SimBody.Position.ToV();
                var comTarget = target + Vector3.Transform(ShapeOrigin, targetRot);
                SimBody.Velocity = ((comTarget - comNow) / dt).ToJ();
                var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(_simRot));
                if (dq.W < 0) dq = -dq;
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                SimBody.AngularVelocity = (axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * angle / dt : Vector3.Zero).ToJ();
            }
            else
            {
                SimBody.Velocity = _kinematicUserVelocity.ToJ();
                SimBody.AngularVelocity = _kinematicUserAngular.ToJ();
            }
            return;
        }
        if (moved) Teleport(p, r);
    }

    /// <summary>Game code moved the object: put the body there, keep its velocity, and stop interpolating across the jump.</summary>
    private void Teleport(Vector3 p, Quaternion r)
    {
        if (SimBody is null) return;
        _simPos = _prevPos = p;
        _simRot = _prevRot = r;
        SimBody.Position = (p + Vector3.Transform(ShapeOrigin, r)).ToJ();
        SimBody.Orientation = r.ToJ();
    }

    internal void SubStep(float h)
    {
        if (SimBody is null || _kinematic) return;
        var v = SimBody.Velocity.ToV();
        var w = SimBody.AngularVelocity.ToV();
        if (_force != Vector3.Zero) v += _force * (h / _mass);
        if (_torque != Vector3.Zero) w += InverseInertiaWorld(_torque * h);
        if (_drag > 0f) v /= 1f + _drag * h;
        if (_angularDrag > 0f) w /= 1f + _angularDrag * h;
        if (!JConvert.IsFinite(v)) v = Vector3.Zero;
        if (!JConvert.IsFinite(w)) w = Vector3.Zero;
        SimBody.Velocity = v.ToJ();
        SimBody.AngularVelocity = w.ToJ();
    }

    /// <summary>The world's gravity over one sub-step (it is applied here rather than by Jitter, on the tyres' clock).</summary>
    internal void ApplyGravity(Vector3 dv)
    {
        if (SimBody is null || _kinematic || !_useGravity) return;
        ref var d = ref SimBody.Data;
        d.Velocity = new JVector(d.Velocity.X + dv.X, d.Velocity.Y + dv.Y, d.Velocity.Z + dv.Z);
    }

    internal void AfterStep()
    {
        if (SimBody is null) return;
        _prevPos = _simPos; _prevRot = _simRot;
        var rot = SimBody.Orientation.ToQ();
        var pos = SimBody.Position.ToV() - Vector3.Transform(ShapeOrigin, rot);
        if (!JConvert.IsFinite(pos))
        {
            // A body knocked to infinity must not poison the scene: put it back where it was, at rest.
            Log.Warning($"{this}: the simulation diverged; the body was reset.");
            SimBody.Velocity = JVector.Zero; SimBody.AngularVelocity = JVector.Zero;
            Teleport(_prevPos, _prevRot);
            return;
        }
        _simPos = pos; _simRot = rot;
        Transform.SetPositionAndRotation(pos, rot);
        // The transform rounds through the parent chain; remember what it holds so a move by game code is told apart.
        _simPos = Transform.Position; _simRot = Transform.Rotation;
        if (_kinematic && _kinematicMoved)
        {
            SimBody.Velocity = _kinematicUserVelocity.ToJ();
            SimBody.AngularVelocity = _kinematicUserAngular.ToJ();
        }
    }

    internal void ClearForces() { _force = Vector3.Zero; _torque = Vector3.Zero; }

    internal void ApplyRenderPose(float alpha)
    {
        _renderPoseApplied = false;
        if (SimBody is null || !Interpolate) return;
        var t = Transform;
        if (!Near(t.Position, _simPos) || !Near(t.Rotation, _simRot))
        {
            if (!_kinematic) Teleport(t.Position, t.Rotation);
            return;
        }
        if (Near(_prevPos, _simPos) && Near(_prevRot, _simRot)) return;
        t.SetPositionAndRotation(Vector3.Lerp(_prevPos, _simPos, alpha), Quaternion.Slerp(_prevRot, _simRot, alpha));
        _renderPoseApplied = true;
    }

    internal void RestoreSimulatedPose()
    {
        if (!_renderPoseApplied || SimBody is null) return;
        _renderPoseApplied = false;
        Transform.SetPositionAndRotation(_simPos, _simRot);
        _simPos = Transform.Position; _simRot = Transform.Rotation;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 2e-7f;
}
