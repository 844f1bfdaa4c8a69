using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Sideways.Game.Driving.Effects;

/// <summary>
/// Turns the steering wheel with the front wheels and moves the driver's gaze target to where the car is
/// going (into the slide), so the hand and the eyes have something to follow.
/// </summary>
public sealed class CockpitMotion : Behaviour
{
    public Transform? steeringWheel;
    public Transform? gazeTarget;
    public float steeringRatio = 8f;
    public float gazeDistance = 6f;
    private DriftController? _dc;
    private float _shownSteer;

    protected override void OnStart() => _dc = Transform.Root.Owner.GetComponent<DriftController>();

    protected override void OnFrame()
    {
        if (_dc is null) return;
        float front = _dc.m_WheelColliders[0]?.SteerAngle ?? 0f;
        _shownSteer = Mathx.Lerp(_shownSteer, Math.Clamp(front, -45f, 45f), 12f * Time.DeltaTime);
        if (steeringWheel is not null) steeringWheel.LocalRotation = Mathx.Euler(0f, 0f, -_shownSteer * steeringRatio);
        if (gazeTarget is not null)
        {
            float look = Math.Clamp(_dc.rotateRelative, -60f, 60f);
            var dir = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, look, 0f));
            gazeTarget.LocalPosition = new Vector3(0f, 1.1f, 0f) + dir * gazeDistance;
        }
    }
}
