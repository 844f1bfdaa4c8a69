using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Sideways.Game.Driving.Effects;

/// <summary>Turns a wheel model about its axle as fast as its wheel collider spins.</summary>
public sealed class WheelSpin : Behaviour
{
    public WheelCollider? wheel;
    /// <summary>−1 for the wheels mounted the other way round (the left side).</summary>
    public float direction = 1f;
    private float _angle;

    protected override void OnFrame()
    {
        if (wheel is null) return;
        _angle = Mathx.Wrap360(_angle + wheel.Rpm / 60f * 360f * Time.DeltaTime * direction);
        Transform.LocalRotation = Mathx.Euler(_angle, 0f, 0f);
    }
}
