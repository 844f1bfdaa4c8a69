using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

/// <summary>
/// A walker's capsule, moved only by <see cref="Move"/>: it slides along what it touches, climbs steps up
/// to <see cref="StepOffset"/>, will not walk up slopes steeper than <see cref="SlopeLimit"/>, and rides
/// whatever rigid body it stands on. The capsule stands upright; <see cref="Center"/> is its middle in
/// the object's frame.
/// </summary>
public sealed class CharacterController : Component
{
    private float _radius = 0.4f, _height = 1.8f;
    private RigidBody? _groundBody;
    private Vector3 _groundLocalPoint, _groundWorldPoint;

    public float Radius { get => _radius; set => _radius = Math.Clamp(JConvert.Finite(value, 0.4f), 0.01f, 100f); }
    /// <summary>Full height, caps included; never less than twice the radius.</summary>
    public float Height { get => MathF.Max(_height, 2f * _radius); set => _height = Math.Clamp(JConvert.Finite(value, 1.8f), 0.02f, 1000f); }
    public Vector3 Center { get; set; } = new(0f, 0.9f, 0f);
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Gap kept between the capsule and everything else, so the next move starts clear.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    public int LayerMask { get; set; } = ~0;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>The last move's displacement over the frame time.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>The surface the capsule last stood on (normal), when grounded.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public Collider? GroundCollider { get; private set; }

    private float HalfSegment => MathF.Max(0f, Height / 2f - _radius);

    // A kinematic capsule in the simulation so cars and crates bump into the walker; the walker's own
    // casts never see it, as it belongs to no collider.
    private JBody? _proxy;
    private PhysicsWorld? _proxyWorld;
    private (float r, float h) _proxySize;

    protected override void OnActivated() => PlaceProxy(Vector3.Zero);

    // Walkers placed by game code rather than moved (another player's avatar following the network)
    // keep their capsule where they are drawn.
    protected override void OnPhysicsStep() => PlaceProxy(Vector3.Zero);

    protected override void OnDeactivated()
    {
        if (_proxy is not null && _proxyWorld is not null && !_proxyWorld.World.IsDisposed && _proxy.IsValid) _proxyWorld.World.Remove(_proxy);
        _proxy = null;
        _proxyWorld = null;
    }

    private void PlaceProxy(Vector3 velocity)
    {
        var world = PhysicsWorld.Of(SceneObject);
        if (world is null || world.World.IsDisposed) return;
        if (_proxy is not null && (_proxyWorld != world || _proxySize != (_radius, Height))) OnDeactivated();
        if (_proxy is null)
        {
            _proxyWorld = world;
            _proxySize = (_radius, Height);
            _proxy = world.World.CreateRigidBody();
            _proxy.AddShape(new CapsuleShape(_radius, 2f * HalfSegment), MassInertiaUpdateMode.Update);
            _proxy.MotionType = MotionType.Kinematic;
            _proxy.AffectedByGravity = false;
        }
        _proxy.Position = (Transform.Position + Vector3.Transform(Center, Transform.Rotation)).ToJ();
        _proxy.Velocity = (JConvert.IsFinite(velocity) ? velocity : Vector3.Zero).ToJ();
    }

    /// <summary>Moves by <paramref name="motion"/> (world metres) and reports which sides touched something.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = PhysicsWorld.Of(SceneObject);
        var flags = CollisionFlags.None;
        if (!JConvert.IsFinite(motion)) motion = Vector3.Zero;
        var centreOffset = Vector3.Transform(Center, Transform.Rotation);
        var start = Transform.Position + centreOffset;
        var p = start;

        // Ride the body we stand on: follow the point under our feet.
        if (_groundBody is not null && EngineObject.Exists(_groundBody) && _groundBody.IsActiveAndEnabled)
        {
            var now = _groundBody.LocalToWorldPoint(_groundLocalPoint);
            var carry = now - _groundWorldPoint;
            if (carry.LengthSquared() < 100f) p += carry;
        }
        _groundBody = null;

        if (world is null)
        {
            p += motion;
            Finish(p, start, centreOffset, flags, null, Vector3.UnitY);
            return flags;
        }

        p = Depenetrate(world, p);
        var up = Vector3.UnitY;
        float vertical = Vector3.Dot(motion, up);
        var horizontal = motion - up * vertical;
        bool moveSideways = horizontal.LengthSquared() > 1e-10f;
        float stepUp = moveSideways && (IsGrounded || vertical <= 0f) ? MathF.Max(0f, StepOffset) : 0f;

        var result = Attempt(world, p, horizontal, vertical, stepUp, out var f1, out var ground1);
        if (stepUp > 0f && ground1 is { } g1 && !Walkable(g1.Normal) && result.Y > p.Y + 1e-3f)
        {
            // The step landed us on a slope too steep to stand on: walk without stepping instead.
            result = Attempt(world, p, horizontal, vertical, 0f, out f1, out ground1);
        }
        flags = f1;
        Finish(result, start, centreOffset, flags, ground1, ground1?.Normal ?? Vector3.UnitY);
        return flags;
    }

    private void Finish(Vector3 p, Vector3 start, Vector3 centreOffset, CollisionFlags flags, RaycastHit? ground, Vector3 normal)
    {
        Transform.Position = p - centreOffset;
        float dt = Engine.Time.DeltaTime;
        Velocity = dt > 0f ? (p - start) / dt : Vector3.Zero;
        PlaceProxy(Vector3.Zero);
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        GroundNormal = IsGrounded ? normal : Vector3.UnitY;
        GroundCollider = IsGrounded ? ground?.Collider : null;
        if (IsGrounded && ground?.RigidBody is { } body)
        {
            _groundBody = body;
            _groundWorldPoint = p - Vector3.UnitY * (Height / 2f);
            _groundLocalPoint = body.WorldToLocalPoint(_groundWorldPoint);
        }
    }

    private bool Walkable(Vector3 normal) => normal.Y >= MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Mathx.Deg2Rad) - 1e-4f;

    private Vector3 Attempt(PhysicsWorld world, Vector3 p, Vector3 horizontal, float vertical, float stepUp, out CollisionFlags flags, out RaycastHit? ground)
    {
        flags = CollisionFlags.None;
        ground = null;
        var up = Vector3.UnitY;

        float rise = stepUp + MathF.Max(vertical, 0f);
        float raised = 0f;
        if (rise > 0f)
        {
            float moved = Sweep(world, p, up, rise, out var hit);
            p += up * moved;
            raised = moved;
            if (hit is not null && vertical > 0f && moved < rise - 1e-5f) flags |= CollisionFlags.Above;
        }

        p = Slide(world, p, horizontal, ref flags);

        float fall = MathF.Min(raised, stepUp) + MathF.Max(-vertical, 0f);
        if (fall > 0f)
        {
            float moved = Sweep(world, p, -up, fall, out var hit);
            p -= up * moved;
            if (hit is { } h)
            {
                h = SurfaceUnder(world, h, p);
                if (Walkable(h.Normal)) { flags |= CollisionFlags.Below; ground = h; }
                else
                {
                    // Standing on a steep face: slide down along it rather than rest.
                    flags |= CollisionFlags.Sides;
                    var rest = -up * (fall - moved);
                    var along = rest - h.Normal * Vector3.Dot(rest, h.Normal);
                    var f2 = CollisionFlags.None;
                    p = Slide(world, p, along, ref f2);
                    ground = h;
                }
            }
        }
        return p;
    }

    /// <summary>
    /// A capsule landing on an edge gets the edge's rounded normal; what it stands on is the face beyond the
    /// edge, so look straight down just past the contact, away from the capsule's axis.
    /// </summary>
    private RaycastHit SurfaceUnder(PhysicsWorld world, RaycastHit h, Vector3 centre)
    {
        if (Walkable(h.Normal)) return h;
        var toAxis = new Vector3(centre.X - h.Point.X, 0f, centre.Z - h.Point.Z);
        var inward = toAxis.LengthSquared() > 1e-8f ? -Vector3.Normalize(toAxis) * 0.02f : Vector3.Zero;
        var from = h.Point + inward + Vector3.UnitY * 0.05f;
        if (world.Raycast(from, -Vector3.UnitY, out var under, 0.1f, LayerMask, false, GetComponentInParent<RigidBody>()) && Walkable(under.Normal))
        {
            under.Point = h.Point;
            under.Distance = h.Distance;
            return under;
        }
        return h;
    }

    private Vector3 Slide(PhysicsWorld world, Vector3 p, Vector3 move, ref CollisionFlags flags)
    {
        var original = move;
        for (int i = 0; i < 4; i++)
        {
            float dist = move.Length();
            if (dist < 1e-6f) break;
            var dir = move / dist;
            float moved = Sweep(world, p, dir, dist, out var hit);
            p += dir * moved;
            if (hit is not { } h) break;
            var n = h.Normal;
            if (Walkable(n))
            {
                if (n.Y > 0.99f) flags |= CollisionFlags.Below;
            }
            else if (n.Y < -0.3f) flags |= CollisionFlags.Above;
            else
            {
                flags |= CollisionFlags.Sides;
                // Too steep to climb: treat it as an upright wall so sliding never lifts us up it.
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }
            var rest = move - dir * moved;
            move = rest - n * Vector3.Dot(rest, n);
            // Do not turn back against the requested direction (corners).
            if (Vector3.Dot(move, original) <= 0f) break;
        }
        return p;
    }

    /// <summary>How far the capsule can go along a unit direction, keeping the skin gap; the hit if it stopped.</summary>
    private float Sweep(PhysicsWorld world, Vector3 centre, Vector3 dir, float dist, out RaycastHit? hit)
    {
        hit = null;
        float skin = MathF.Max(1e-4f, SkinWidth);
        var axis = Vector3.UnitY * HalfSegment;
        if (!world.CapsuleCast(centre - axis, centre + axis, _radius, dir, out var h, dist + skin, LayerMask, false, GetComponentInParent<RigidBody>()))
            return dist;
        hit = h;
        return Math.Clamp(h.Distance - skin, 0f, dist);
    }

    /// <summary>Lifts the capsule out of the ground it sank into (spawned or landed inside it).</summary>
    private Vector3 Depenetrate(PhysicsWorld world, Vector3 p)
    {
        var axis = Vector3.UnitY * HalfSegment;
        if (!world.CapsuleCast(p - axis, p + axis, _radius, -Vector3.UnitY, out var h, 1e-4f, LayerMask, false, GetComponentInParent<RigidBody>()) || h.Distance > 0f)
            return p;
        float lift = _radius + HalfSegment;
        var top = p + Vector3.UnitY * lift;
        if (world.CapsuleCast(top - axis, top + axis, _radius, -Vector3.UnitY, out var down, lift, LayerMask, false, GetComponentInParent<RigidBody>()) && down.Distance > 0f)
            return top - Vector3.UnitY * MathF.Max(0f, down.Distance - SkinWidth);
        return p;
    }
}
