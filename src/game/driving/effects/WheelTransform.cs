using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Driving.Effects;

/// <summary>
/// Gives the wheels their camber and toe (and follows the rear steering), and draws the rear axle line.
/// Each wheel object faces along the car's heading turned by its wheel collider's steer angle, plus the toe
/// on the fronts (added right, taken away left).
/// </summary>
public sealed class WheelTransform : Behaviour
{
    public Transform? RL, FL, RR, FR;
    public float camberValue = 5f;
    public float ToeValue = 2f;
    public float variablex, variablez;
    public PolyLine? podveska;
    private DriftController? _dc;
    private Engine.Physics.RigidBody? _body;

    protected override void OnStart()
    {
        podveska = SceneObject.GetComponentInChildren<PolyLine>();
        _dc = Transform.Root.Owner.GetComponent<DriftController>();
        _body = Transform.Root.Owner.GetComponent<Engine.Physics.RigidBody>();
    }

    protected override void OnPhysicsStep() => Apply();

    public void Apply()
    {
        var car = Transform.Root;
        if (_body is not null && !EngineObject.Exists(_body)) _body = null;
        var carRot = _body?.Rotation ?? car.Rotation;
        float y = Mathx.ToEuler(carRot).Y;
        variablex = -camberValue * MathF.Cos((y - 90f) * Mathx.Deg2Rad);
        variablez = -camberValue * MathF.Sin((y - 90f) * Mathx.Deg2Rad);
        float Steer(int i) => _dc?.m_WheelColliders[i]?.SteerAngle ?? 0f;
        if (RR is not null) RR.Rotation = Mathx.Euler(-variablex, y + Steer(2), variablez);
        if (FR is not null) FR.Rotation = Mathx.Euler(-variablex, y + Steer(0) + ToeValue, variablez);
        if (FL is not null) FL.Rotation = Mathx.Euler(variablex + 180f, y + Steer(1) - ToeValue, variablez);
        if (RL is not null) RL.Rotation = Mathx.Euler(variablex + 180f, y + Steer(3), variablez);

        if (podveska is not null && RL is not null && RR is not null)
        {
            var mid = (RL.Position + RR.Position) * 0.5f + Vector3.UnitY * 0.05f;
            podveska.SetPositions([mid, RL.Position, mid, RR.Position, mid]);
        }
    }
}
