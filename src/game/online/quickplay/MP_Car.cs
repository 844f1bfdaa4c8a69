using System.Numerics;
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Cameras;

namespace Tarvo;

/// <summary>
/// The networked part of a car. The owner streams its steering, throttle/brake and handbrake and its pose;
/// on every other member the car's own <see cref="DriftController"/> replays those inputs through its physics
/// (its assists and effects included), and the car is eased towards the pose its owner last sent so the two
/// copies do not drift apart.
/// </summary>
public sealed class MP_Car : Behaviour, IStreamedState, ICarNetworkLink, ICarInput
{
    public NetworkView? my_pv;
    public DriftController? dc;
    public RigidBody? rb;

    // The last inputs and pose received from the owner.
    public float horizontalInput, verticalInput;
    public bool isBreaking;
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;

    /// <summary>Fraction of the remaining pose error closed per second.</summary>
    public float correctionRate = 4f;
    /// <summary>Closer than this (metres) the car is left to its own physics.</summary>
    public float deadZone = 0.02f;
    /// <summary>Further than this (metres) the owner must have been put somewhere else: the copy follows at once.</summary>
    public float snapDistance = 12f;
    /// <summary>A pose older than this (seconds) says too little about where the car is now: only the inputs drive.</summary>
    public float maxPoseAge = 0.6f;

    private bool hasPose;
    private float poseReceivedAt;

    /// <summary>Updates read from the owner so far.</summary>
    public int UpdatesReceived { get; private set; }

    /// <summary>When the last pose arrived, on the engine's clock.</summary>
    public float PoseAge => hasPose ? Time.Time - poseReceivedAt : float.PositiveInfinity;

    protected override void OnCreated()
    {
        my_pv ??= GetComponent<NetworkView>();
        dc = GetComponent<DriftController>();
        rb = GetComponent<RigidBody>();
    }

    protected override void OnStart()
    {
        // The controller has the last word: a car linked to something else (a time-demo car driving as a
        // remote one) is not the player's either.
        if (!IsMine || dc is { } c && !c.isMyCar())
        {
            // Another player's car: the chase camera looks for the "Player" tag, so it must not find this one.
            SceneObject.Tag = "Untagged";
            return;
        }
        var cam = Engine.FindComponent<HelicopterCamera>();
        if (cam is null) return;
        cam.target = Transform;
        cam.parentRigidbody = rb;
        if (dc is not null) cam.dc = dc;
        cam.Setup();
    }

    // ----- who drives -----

    public bool IsConnected => RoomNetwork.Of(Engine)?.IsConnected ?? false;

    /// <summary>True for this player's car, and for any car while the view is not known to a room.</summary>
    public bool IsMine => my_pv is null || my_pv.IsMine;

    /// <summary>A car another member drives: its controller replays what arrives here.</summary>
    public bool IsRemote => IsConnected && !IsMine;

    /// <summary>The owner's nickname, when the car belongs to someone in the room.</summary>
    public string? OwnerNickName => my_pv?.Owner?.NickName;

    float ICarNetworkLink.horizontalInput => horizontalInput;
    float ICarNetworkLink.verticalInput => verticalInput;
    bool ICarNetworkLink.isBreaking => isBreaking;

    // A remote car's joystick, raw steering axis and Space are its owner's streamed ones.
    void ICarInput.Read(DriftController car, out float horizontal, out float vertical, out bool handbrake)
    {
        horizontal = horizontalInput;
        vertical = verticalInput;
        handbrake = isBreaking;
    }

    float ICarInput.AssistHorizontal(DriftController car) => horizontalInput;
    bool ICarInput.AssistSpace(DriftController car) => isBreaking;

    // ----- the stream -----

    public void WriteState(ViewStreamWriter stream)
    {
        if (dc is null) return;
        stream.SendNext(dc.horizontalInput);
        stream.SendNext(dc.verticalInput);
        stream.SendNext(dc.isBreaking);
        stream.SendNext(Transform.Position);
        stream.SendNext(Transform.Rotation);
    }

    public void ReadState(ViewStreamReader stream, StreamInfo info)
    {
        // Read the whole update before taking any of it: a short or mistyped one throws and changes nothing.
        float h = stream.ReceiveFloat();
        float v = stream.ReceiveFloat();
        bool brake = stream.ReceiveBool();
        var pos = stream.ReceiveVector();
        var rot = stream.ReceiveRotation();
        if (!float.IsFinite(h) || !float.IsFinite(v) || !IsFinite(pos) || !IsFinite(rot) || rot.LengthSquared() < 1e-6f)
        {
            Log.Warning($"quick play: ignored a car update with values out of range from player #{info.SenderActorNumber}");
            return;
        }
        horizontalInput = Math.Clamp(h, -1f, 1f);
        verticalInput = Math.Clamp(v, -1f, 1f);
        isBreaking = brake;
        correctPlayerPos = pos;
        correctPlayerRot = Quaternion.Normalize(rot);
        hasPose = true;
        poseReceivedAt = Time.Time;
        UpdatesReceived++;
    }

    /// <summary>Degrees between two orientations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    // ----- keeping a remote car where its owner is -----

    protected override void OnPhysicsStep()
    {
        if (!hasPose || !IsRemote) return;
        float age = PoseAge;
        if (age > maxPoseAge) return;

        // The pose is a little old: carry it forward by this copy's own motion, which replays the same inputs.
        var velocity = rb?.Velocity ?? Vector3.Zero;
        var target = correctPlayerPos + velocity * age;
        var position = Transform.Position;
        var error = target - position;
        float distance = error.Length();

        if (distance > snapDistance)
        {
            Transform.SetPositionAndRotation(target, correctPlayerRot);
            return;
        }
        float k = Math.Clamp(correctionRate * Time.DeltaTime, 0f, 1f);
        if (distance > deadZone) Transform.Position = position + error * k;
        var rotation = Transform.Rotation;
        if (AngleBetween(rotation, correctPlayerRot) > 0.2f)
            Transform.Rotation = Quaternion.Normalize(Quaternion.Slerp(rotation, correctPlayerRot, k));
    }
}
