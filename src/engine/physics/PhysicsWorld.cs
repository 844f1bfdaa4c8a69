using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

/// <summary>
/// The physics of one scene: rigid bodies and colliders simulated by Jitter, our wheels and walkers on top.
/// Tyres need a finer clock than the game's 50 Hz, contacts and joints do not: each physics step the
/// wheels, the bodies' accumulated forces and gravity act in <see cref="SubSteps"/> sub-steps on the body
/// velocities, then Jitter solves the contacts and moves the bodies once for the whole step. Between
/// steps the rendered poses are interpolated and put back to the simulated ones after drawing, so game
/// code always reads the simulated pose.
/// </summary>
public sealed class PhysicsWorld : IScenePhysics
{
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    internal readonly Dictionary<Shape, Collider> ShapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Collider> _dirtyColliders = new();
    private bool _topologyDirty;
    private bool _interpolated;
    private bool _disposed;
    private float _stepDt = 0.02f;
    private int _subSteps = 4;
    private Vector3 _gravity = new(0, -9.81f, 0);

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        World = new World
        {
            // One contact pass a step; gravity is ours (it acts in the tyre sub-steps), so Jitter's is zero.
            SubstepCount = 1,
            SolverIterations = (8, 3),
            AllowDeactivation = false,
            Gravity = JVector.Zero,
        };
        World.BroadPhaseFilter = new LayerFilter(this);
        scene.Engine.FrameEnded += RestoreSimulatedPoses;
        AdoptSurvivors(scene.Engine);
    }

    /// <summary>Objects kept across scene loads carry their physics into the new scene's world.</summary>
    private void AdoptSurvivors(GameEngine engine)
    {
        if (!ReferenceEquals(engine.Scenes.ActiveScene, Scene) && engine.Scenes.ActiveScene.Physics is not null) return;
        foreach (var o in engine.Scenes.Persistent.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case RigidBody b: b.Adopt(this); break;
                    case Collider col: col.World = this; AddCollider(col); break;
                    case WheelCollider w: w.Adopt(this); break;
                }
            }
        }
    }

    internal World World { get; }
    public Scene Scene { get; }
    private LayerMatrix? _layers;
    public LayerMatrix Layers => _layers ??= LayerMatrix.For(Scene.Engine);

    public Vector3 Gravity { get => _gravity; set { if (JConvert.IsFinite(value)) _gravity = value; } }

    /// <summary>Sub-steps of each physics step for tyres, forces and gravity; 4 gives 200 Hz at 50 steps a second.</summary>
    public int SubSteps { get => _subSteps; set => _subSteps = Math.Clamp(value, 1, 64); }

    public float LastStepDelta => _stepDt;
    public IReadOnlyList<RigidBody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<WheelCollider> Wheels => _wheels;

    /// <summary>The world of the scene an object is in (the active scene's for objects kept across loads).</summary>
    public static PhysicsWorld? Of(SceneObject o) =>
        o.Scene.Physics as PhysicsWorld ?? o.Engine.Scenes.ActiveScene.Physics as PhysicsWorld;

    public static PhysicsWorld? Of(GameEngine engine) => engine.Scenes.ActiveScene.Physics as PhysicsWorld;

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (_disposed) return;
        if (!_colliders.Contains(c)) _colliders.Add(c);
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (_disposed) { c.Shapes.Clear(); c.StaticBody = null; c.Owner = null; return; }
        _colliders.Remove(c);
        Detach(c);
        _dirtyColliders.Remove(c);
    }

    internal void MarkDirty(Collider c) { _dirtyColliders.Add(c); _topologyDirty = true; }

    internal void AddBody(RigidBody b)
    {
        if (_disposed || _bodies.Contains(b)) return;
        _bodies.Add(b);
        b.CreateSimBody(this);
        _topologyDirty = true;
        // Colliders below the body now move with it.
        foreach (var c in _colliders) if (c.Transform.IsChildOf(b.Transform)) _dirtyColliders.Add(c);
    }

    internal void RemoveBody(RigidBody b)
    {
        if (!_bodies.Remove(b)) return;
        if (_disposed) { b.SimBody = null; return; }
        foreach (var c in _colliders) if (c.Owner == b) { Detach(c); _dirtyColliders.Add(c); }
        b.DestroySimBody();
        _topologyDirty = true;
    }

    internal void MarkBodyDirty(RigidBody b)
    {
        foreach (var c in _colliders) if (c.Owner == b || c.Transform.IsChildOf(b.Transform)) _dirtyColliders.Add(c);
        _topologyDirty = true;
    }

    internal void AddWheel(WheelCollider w) { if (!_disposed && !_wheels.Contains(w)) _wheels.Add(w); }
    internal bool IsDisposed => _disposed;
    internal void RemoveWheel(WheelCollider w) => _wheels.Remove(w);

    private void Detach(Collider c)
    {
        foreach (var s in c.Shapes) ShapeOwners.Remove(s);
        if (c.StaticBody is not null)
        {
            if (c.StaticBody.IsValid) World.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        if (c.Owner is not null)
        {
            var owner = c.Owner;
            c.Owner = null;
            if (owner.SimBody is not null && owner.SimBody.IsValid)
            {
                foreach (var s in c.Shapes)
                    if (owner.SimBody.Shapes.Contains(s)) owner.SimBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                owner.MassDirty = true;
            }
        }
        c.Shapes.Clear();
    }

    /// <summary>Brings the simulation up to date with added, removed, resized or re-parented colliders.</summary>
    internal void Sync()
    {
        if (!_topologyDirty) return;
        _topologyDirty = false;
        foreach (var c in _colliders)
        {
            var owner = c.FindOwner();
            if (owner != c.Owner || (owner is null && c.StaticBody is null) || (owner is not null && c.Shapes.Count == 0 && c is not MeshCollider))
                _dirtyColliders.Add(c);
        }
        foreach (var c in _dirtyColliders.ToArray())
        {
            Detach(c);
            if (!_colliders.Contains(c)) continue;
            var owner = c.FindOwner();
            if (owner is not null && owner.SimBody is null) owner = null;
            if (owner is null) BuildStatic(c);
            else AttachToBody(c, owner);
        }
        _dirtyColliders.Clear();
        foreach (var b in _bodies) if (b.MassDirty) b.UpdateMass();
    }

    private void BuildStatic(Collider c)
    {
        var body = World.CreateRigidBody();
        body.MotionType = MotionType.Static;
        c.StaticPosition = c.Transform.Position;
        c.StaticRotation = c.Transform.Rotation;
        c.StaticScale = c.Transform.LossyScale;
        body.Position = c.StaticPosition.ToJ();
        body.Orientation = c.StaticRotation.ToJ();
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        body.Tag = c;
        var shapes = c.CreateLocalShapes(c.StaticScale).ToList();
        if (shapes.Count > 0) body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes) { c.Shapes.Add(s); ShapeOwners[s] = c; }
        c.StaticBody = body;
    }

    private void AttachToBody(Collider c, RigidBody owner)
    {
        if (c is MeshCollider)
        {
            Log.Warning($"{c}: mesh colliders are static scenery; it does not move with {owner}.");
            BuildStatic(c);
            return;
        }
        var bodyT = owner.Transform;
        var invRot = Quaternion.Inverse(bodyT.Rotation);
        var relRot = Quaternion.Normalize(invRot * c.Transform.Rotation);
        var relPos = Vector3.Transform(c.Transform.Position - bodyT.Position, invRot);
        var shapes = c.CreatePlacedShapes(relPos - owner.LocalCenterOfMassForShapes, relRot, c.Transform.LossyScale).ToList();
        var sim = owner.SimBody!;
        foreach (var s in shapes)
        {
            sim.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(s);
            ShapeOwners[s] = c;
        }
        sim.Friction = c.Friction;
        sim.Restitution = c.Bounciness;
        c.Owner = owner;
        owner.MassDirty = true;
    }

    // ---- stepping ----

    public void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        _stepDt = dt;
        Sync();
        foreach (var c in _colliders) if (c.StaticBody is not null) CheckStaticMoved(c);
        foreach (var b in _bodies) b.BeforeStep(dt);
        foreach (var w in _wheels) w.BeforeStep(this);
        ShareWheelLoads();
        SubStepVelocities(dt);
        if (!MoveIsolatedBodies(dt)) World.Step(dt, false);
        foreach (var b in _bodies) b.AfterStep();
        foreach (var w in _wheels) w.AfterStep();
        foreach (var b in _bodies) b.ClearForces();
    }

    private readonly Dictionary<RigidBody, List<WheelCollider>> _wheelGroups = new();
    private readonly List<IDynamicTreeProxy> _nearby = new();

    /// <summary>
    /// How close, beyond where a step can carry it, a body must come to something before Jitter steps. The
    /// swept box already holds the whole step's motion; the reach only lets Jitter take over just before a
    /// touch. It is kept small because a car's floor runs a hand's width above the road.
    /// </summary>
    internal const float ContactReach = 0.02f;

    /// <summary>
    /// Jitter's step has a fixed cost of some 20 µs, even for an empty world, and most steps of a car on open
    /// tarmac have nothing for it to solve: the tyres are ours and touch the road by rays. When no body is in
    /// contact and none can reach anything within this step, move the bodies along their velocities exactly
    /// as Jitter would and return true; otherwise touch nothing.
    /// </summary>
    private bool MoveIsolatedBodies(float dt)
    {
        var raw = World.RawData;
        if (raw.ActiveContacts.Length > 0 || raw.ActiveConstraints.Length > 0 || raw.ActiveSmallConstraints.Length > 0) return false;
        var filter = World.BroadPhaseFilter;
        foreach (var b in _bodies)
        {
            var s = b.SimBody;
            if (s is null || s.MotionType == MotionType.Static || s.Shapes.Count == 0) continue;
            var box = s.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < s.Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, s.Shapes[i].WorldBoundingBox);
            // Where the step can carry the box: along the velocity, plus the swing of its farthest corner
            // about the centre of mass (which need not be the box's centre).
            var travel = s.Velocity * dt;
            float reach = (s.Position - (box.Min + box.Max) * 0.5f).Length() + (box.Max - box.Min).Length() * 0.5f;
            float swing = s.AngularVelocity.Length() * dt * reach;
            var grow = new JVector(swing + ContactReach);
            var min = JVector.Min(box.Min, box.Min + travel) - grow;
            var max = JVector.Max(box.Max, box.Max + travel) + grow;
            _nearby.Clear();
            World.DynamicTree.Query(_nearby, new JBoundingBox(min, max));
            foreach (var p in _nearby)
            {
                if (p is RigidBodyShape other && ReferenceEquals(other.RigidBody, s)) continue;
                if (filter is null) return false;
                foreach (var own in s.Shapes) if (filter.Filter(own, p)) return false;
            }
        }
        foreach (var b in _bodies)
        {
            var s = b.SimBody;
            if (s is null || s.MotionType == MotionType.Static) continue;
            if (s.Velocity == JVector.Zero && s.AngularVelocity == JVector.Zero) continue;
            s.PredictPose(dt, out var position, out var orientation);
            s.Orientation = orientation;
            s.Position = position;
        }
        return true;
    }

    private void ShareWheelLoads()
    {
        foreach (var list in _wheelGroups.Values) list.Clear();
        foreach (var w in _wheels)
        {
            var b = w.AttachedRigidBody;
            if (b is null) continue;
            if (!_wheelGroups.TryGetValue(b, out var list)) _wheelGroups[b] = list = new List<WheelCollider>(4);
            list.Add(w);
        }
        float g = Gravity.Length();
        List<RigidBody>? gone = null;
        foreach (var (b, list) in _wheelGroups)
        {
            if (list.Count == 0) { (gone ??= new()).Add(b); continue; }
            WheelCollider.ShareWeight(list, b, g);
            int grounded = 0;
            foreach (var w in list) if (w.RayHit) grounded++;
            foreach (var w in list) w.GroupGrounded = Math.Max(1, grounded);
        }
        if (gone is not null) foreach (var b in gone) _wheelGroups.Remove(b);
    }

    private void CheckStaticMoved(Collider c)
    {
        var t = c.Transform;
        if (t.LossyScale != c.StaticScale) { MarkDirty(c); Sync(); return; }
        var p = t.Position; var r = t.Rotation;
        if (p == c.StaticPosition && r == c.StaticRotation) return;
        c.StaticPosition = p; c.StaticRotation = r;
        c.StaticBody!.Position = p.ToJ();
        c.StaticBody.Orientation = r.ToJ();
    }

    /// <summary>
    /// The fine clock: forces, tyres and gravity on the body velocities. Gravity comes last in each sub-step,
    /// as the tyres' hold at walking pace cancels the pull they are about to feel.
    /// </summary>
    private void SubStepVelocities(float dt)
    {
        int n = _subSteps;
        float h = dt / n;
        var dv = _gravity * h;
        var bodies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        var wheels = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_wheels);
        for (int k = 0; k < n; k++)
        {
            foreach (var b in bodies) b.SubStep(h);
            // Every wheel reads the same state before any of them pushes, so their order biases nothing.
            foreach (var w in wheels) w.SubStep(this, h);
            foreach (var w in wheels) w.Commit(h);
            foreach (var b in bodies) b.ApplyGravity(dv);
        }
    }

    public void BeforeRender(float interpolation)
    {
        if (_disposed) return;
        _interpolated = true;
        foreach (var b in _bodies) b.ApplyRenderPose(interpolation);
    }

    private void RestoreSimulatedPoses()
    {
        if (!_interpolated || _disposed) return;
        _interpolated = false;
        foreach (var b in _bodies) b.RestoreSimulatedPose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        // What is still here outlives the scene (kept across loads): let go of it before the memory goes.
        foreach (var b in _bodies) b.ReleaseSimBody();
        foreach (var c in _colliders) { foreach (var sh in c.Shapes) ShapeOwners.Remove(sh); c.Shapes.Clear(); c.StaticBody = null; c.Owner = null; c.World = null; }
        _bodies.Clear(); _colliders.Clear(); _wheels.Clear();
        _disposed = true;
        Scene.Engine.FrameEnded -= RestoreSimulatedPoses;
        World.Dispose();
    }

    // ---- queries ----

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is Shape s && ShapeOwners.TryGetValue(s, out var c) ? c : null;

    // One reusable filter: queries run on the main thread one at a time, so the step allocates nothing here.
    private readonly QueryFilter _filter = new();

    private sealed class QueryFilter
    {
        public PhysicsWorld World = null!;
        public int Mask;
        public bool Triggers;
        public RigidBody? IgnoreBody;
        public Collider? IgnoreCollider;
        public readonly Jitter2.Collision.DynamicTree.RayCastFilterPre Ray;
        public readonly Jitter2.Collision.DynamicTree.SweepCastFilterPre Sweep;

        public QueryFilter()
        {
            Ray = Accept;
            Sweep = Accept;
        }

        private bool Accept(IDynamicTreeProxy proxy)
        {
            var c = World.ColliderOf(proxy);
            if (c is null) return false;
            if (!Triggers && c.IsTrigger) return false;
            if (((1 << (c.SceneObject.Layer & 31)) & Mask) == 0) return false;
            if (IgnoreBody is not null && c.Owner == IgnoreBody) return false;
            if (IgnoreCollider is not null && c == IgnoreCollider) return false;
            return true;
        }
    }

    private QueryFilter MakeFilter(int layerMask, bool hitTriggers, RigidBody? ignoreBody, Collider? ignoreCollider)
    {
        var f = _filter;
        f.World = this; f.Mask = layerMask; f.Triggers = hitTriggers; f.IgnoreBody = ignoreBody; f.IgnoreCollider = ignoreCollider;
        return f;
    }

    /// <summary>The nearest hit of a ray (direction need not be unit length) within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, bool hitTriggers = false, RigidBody? ignoreBody = null)
    {
        hit = default;
        if (!Normalize(ref direction) || !JConvert.IsFinite(origin)) return false;
        Sync();
        var filter = MakeFilter(layerMask, hitTriggers, ignoreBody, null);
        float max = float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e7f;
        var pre = filter.Ray;
        if (!World.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), max, pre, null, out var proxy, out var n, out var lambda))
        {
            // A ray exactly along a shared triangle edge (a grid line of a track or height field) slips
            // between the two triangles; look again a hair to the side before calling it a miss.
            var side1 = Vector3.Normalize(Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var side2 = Vector3.Cross(direction, side1);
            bool found = false;
            foreach (var nudge in (ReadOnlySpan<Vector3>)[side1 * 2e-4f + side2 * 1.3e-4f, side2 * -2e-4f - side1 * 0.7e-4f])
            {
                if (World.DynamicTree.RayCast((origin + nudge).ToJ(), direction.ToJ(), max, pre, null, out proxy, out n, out lambda)) { found = true; break; }
            }
            if (!found) return false;
        }
        var c = ColliderOf(proxy);
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = n.ToV(), Distance = lambda, Collider = c, RigidBody = c?.Owner };
        return true;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/>. Distance is how far
    /// the centre travelled; the normal is the surface's, pointing back at the sphere. A sphere starting in
    /// contact reports distance 0 and the direction reversed as normal.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, bool hitTriggers = false, RigidBody? ignoreBody = null)
    {
        hit = default;
        if (!Normalize(ref direction) || !JConvert.IsFinite(origin)) return false;
        Sync();
        var filter = MakeFilter(layerMask, hitTriggers, ignoreBody, null);
        float max = float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e7f;
        var o = origin.ToJ(); var d = direction.ToJ();
        if (!World.DynamicTree.SweepCastSphere(MathF.Max(1e-4f, radius), o, d, max, filter.Sweep, null, out var proxy, out _, out var pb, out var n, out var lambda))
            return false;
        return FillSweepHit(ref hit, proxy, pb, n, lambda, direction);
    }

    /// <summary>Sweeps a capsule between the centres of its two end spheres.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, bool hitTriggers = false, RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        hit = default;
        if (!Normalize(ref direction) || !JConvert.IsFinite(point1) || !JConvert.IsFinite(point2)) return false;
        Sync();
        var filter = MakeFilter(layerMask, hitTriggers, ignoreBody, ignoreCollider);
        float max = float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e7f;
        var axis = point2 - point1;
        float half = axis.Length() / 2f;
        var rot = half > 1e-6f ? QuaternionFromTo(Vector3.UnitY, axis / (2f * half)) : Quaternion.Identity;
        var centre = ((point1 + point2) / 2f).ToJ();
        var q = rot.ToJ(); var d = direction.ToJ();
        if (!World.DynamicTree.SweepCastCapsule(MathF.Max(1e-4f, radius), half, q, centre, d, max, filter.Sweep, null, out var proxy, out _, out var pb, out var n, out var lambda))
            return false;
        return FillSweepHit(ref hit, proxy, pb, n, lambda, direction);
    }

    /// <summary>Sweeps a box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public bool BoxCast(Vector3 centre, Vector3 halfExtents, Vector3 direction, Quaternion orientation, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false, RigidBody? ignoreBody = null)
    {
        hit = default;
        if (!Normalize(ref direction) || !JConvert.IsFinite(centre)) return false;
        Sync();
        var filter = MakeFilter(layerMask, hitTriggers, ignoreBody, null);
        float max = float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e7f;
        var he = Vector3.Max(halfExtents, new Vector3(1e-4f)).ToJ();
        var q = orientation.ToJ(); var c = centre.ToJ(); var d = direction.ToJ();
        if (!World.DynamicTree.SweepCastBox(he, q, c, d, max, filter.Sweep, null, out var proxy, out _, out var pb, out var n, out var lambda))
            return false;
        return FillSweepHit(ref hit, proxy, pb, n, lambda, direction);
    }

    private bool FillSweepHit(ref RaycastHit hit, IDynamicTreeProxy? proxy, JVector pointB, JVector n, float lambda, Vector3 direction)
    {
        var c = ColliderOf(proxy);
        var normal = -n.ToV();
        if (normal.LengthSquared() < 1e-12f) normal = -direction; else normal = Vector3.Normalize(normal);
        hit = new RaycastHit { Point = pointB.ToV(), Normal = normal, Distance = lambda, Collider = c, RigidBody = c?.Owner };
        return true;
    }

    private static bool Normalize(ref Vector3 v)
    {
        float l = v.Length();
        if (!(l > 1e-9f) || !float.IsFinite(l)) return false;
        v /= l;
        return true;
    }

    internal static Quaternion QuaternionFromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = world.ColliderOf(proxyA);
            var b = world.ColliderOf(proxyB);
            if (a?.IsTrigger == true || b?.IsTrigger == true) return false;
            // Shapes of no collider (walkers' capsules) meet everything solid.
            if (a is null || b is null) return true;
            if (a.Owner is not null && a.Owner == b.Owner) return false;
            return world.Layers.Collides(a.SceneObject.Layer, b.SceneObject.Layer);
        }
    }
}
