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
        currentHeight = Transform.Position.Y;
        wantedRotationAngle = swing + Mathx.ToEuler(targetRot).Y;
        currentRotationAngle = Mathx.ToEuler(Transform.Rotation).Y;
        if (perfectMouseLook is null || !perfectMouseLook.movement)
        {
            float delta = Mathx.DeltaAngle(currentRotationAngle, wantedRotationAngle);
            currentRotationAngle = Mathx.SmoothDamp(currentRotationAngle, currentRotationAngle + delta, ref yVelocity, rotationSnapTime, dt);
        }
        currentHeight = Mathx.LerpUnclamped(currentHeight, wantedHeight, Math.Clamp(heightDamping * dt, 0f, 1f));

        float speed = parentRigidbody?.Velocity.Length() ?? 0f;
        float wantDistance = distance + speed * distanceMultiplier;
        float dd = Mathx.DeltaAngle(usedDistance, wantDistance);
        usedDistance = Mathx.SmoothDamp(usedDistance, usedDistance + dd, ref zVelocity, distanceSnapTime, dt);

        wantedPosition = new Vector3(targetPos.X, currentHeight, targetPos.Z)
            + Vector3.Transform(new Vector3(0f, 0f, -usedDistance), Mathx.Euler(0f, currentRotationAngle, 0f));
        Transform.Position = wantedPosition;
        Transform.LookAt(targetPos + lookAtVector);
    }
}
