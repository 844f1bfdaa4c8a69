using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Sideways.Game.Driving.Cameras;

/// <summary>
/// Chase camera: behind and above the followed car, swinging out by half the slip angle once the car is past
/// first gear, falling back as it speeds up, and orbiting while the player drags the look area.
/// </summary>
public sealed class HelicopterCamera : Behaviour
{
    public Transform? target;
    public RigidBody? parentRigidbody;
    public DriftController? dc;
    public float distance = 20f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float lookAtHeight;
    public float rotationSnapTime = 0.3f;
    public float distanceSnapTime;
    public float distanceMultiplier;
    public Vector3 lookAtVector;
    public float usedDistance, wantedRotationAngle, wantedHeight, currentRotationAngle, currentHeight;
    public Vector3 wantedPosition;
    public float yVelocity, zVelocity;
    public PerfectMouseLook? perfectMouseLook;
    /// <summary>How close the camera may come to a wall or another car (radius of the cast that keeps it out).</summary>
    public float clearance = 0.3f;

    // The first frame with a new target places the camera at its rest pose instead of easing out of the car.
    private Transform? _placedFor;
    // The height the follow would have without a wall in the way, kept while a wall pulls the camera in,
    // so the view returns to where it was and does not sink towards the car while it stays pulled in.
    private float _freeHeight;
    private bool _pulledIn;

    /// <summary>True while something solid stands between the car and where the camera would be.</summary>
    public bool PulledIn => _pulledIn;

    protected override void OnStart()
    {
        var player = Engine.FindByTag("Player");
        if (player is not null)
        {
            target = player.Transform;
            parentRigidbody = player.GetComponent<RigidBody>();
        }
        Setup();
    }

    public void Setup()
    {
        lookAtVector = new Vector3(0f, lookAtHeight, 0f);
        perfectMouseLook = GetComponent<PerfectMouseLook>();
    }

    /// <summary>Follows <paramref name="car"/> (what the local car's start-up and online play do).</summary>
    public void Follow(DriftController car)
    {
        dc = car;
        target = car.Transform;
        parentRigidbody = car.GetComponent<RigidBody>();
        Setup();
    }

    protected override void OnLateFrame() => Follow(Time.DeltaTime);

    /// <summary>One frame of the follow.</summary>
    public void Follow(float dt)
    {
        if (target is null) return;
        // Draw from the car's drawn pose so the camera never shudders against the interpolated body.
        Vector3 targetPos = parentRigidbody is not null && parentRigidbody.Transform == target ? parentRigidbody.RenderPosition : target.Position;
        Quaternion targetRot = parentRigidbody is not null && parentRigidbody.Transform == target ? parentRigidbody.RenderRotation : target.Rotation;

        float swing = dc is null || dc.m_GearNum <= 0 ? 0f : dc.rotateRelative / 2f;
        wantedHeight = targetPos.Y + height;
        currentHeight = _pulledIn ? _freeHeight : Transform.Position.Y;
        wantedRotationAngle = swing + Mathx.ToEuler(targetRot).Y;
        currentRotationAngle = Mathx.ToEuler(Transform.Rotation).Y;
        float speed = parentRigidbody?.Velocity.Length() ?? 0f;
        float wantDistance = distance + speed * distanceMultiplier;
        if (!ReferenceEquals(_placedFor, target))
        {
            _placedFor = target;
            currentHeight = wantedHeight;
            currentRotationAngle = wantedRotationAngle;
            usedDistance = wantDistance;
            yVelocity = zVelocity = 0f;
            Place(targetPos, currentRotationAngle);
            return;
        }
        if (perfectMouseLook is null || !perfectMouseLook.movement)
        {
            float delta = Mathx.DeltaAngle(currentRotationAngle, wantedRotationAngle);
            currentRotationAngle = Mathx.SmoothDamp(currentRotationAngle, currentRotationAngle + delta, ref yVelocity, rotationSnapTime, dt);
        }
        currentHeight = Mathx.LerpUnclamped(currentHeight, wantedHeight, Math.Clamp(heightDamping * dt, 0f, 1f));

        float dd = Mathx.DeltaAngle(usedDistance, wantDistance);
        usedDistance = Mathx.SmoothDamp(usedDistance, usedDistance + dd, ref zVelocity, distanceSnapTime, dt);
        Place(targetPos, currentRotationAngle);
    }

    private void Place(Vector3 targetPos, float heading)
    {
        wantedPosition = new Vector3(targetPos.X, currentHeight, targetPos.Z)
            + Vector3.Transform(new Vector3(0f, 0f, -usedDistance), Mathx.Euler(0f, heading, 0f));
        var lookAt = targetPos + lookAtVector;
        Transform.Position = KeepClear(lookAt, wantedPosition);
        Transform.LookAt(lookAt);
    }

    /// <summary>
    /// The wanted position, or the nearest point short of it that a ball of <see cref="clearance"/> reaches
    /// from the car's look point without touching anything solid but the car itself: reversing into a wall
    /// or dragging the view into another car leaves the camera in front of them, never behind or inside.
    /// </summary>
    private Vector3 KeepClear(Vector3 from, Vector3 wanted)
    {
        _pulledIn = false;
        var world = PhysicsWorld.Of(SceneObject);
        var way = wanted - from;
        float length = way.Length();
        if (world is null || length < 1e-3f || !float.IsFinite(length)) return wanted;
        if (!world.SphereCast(from, clearance, way, out var hit, length, ignoreBody: parentRigidbody)) return wanted;
        _pulledIn = true;
        _freeHeight = currentHeight;
        float reach = MathF.Max(0f, hit.Distance);
        // Pressed right against the wall there is no room behind the car: look down on it from above
        // instead, never from the look point itself.
        const float Room = 0.6f;
        return from + way / length * reach + (reach < Room ? Vector3.UnitY * (Room - reach) * 2f : Vector3.Zero);
    }
}
