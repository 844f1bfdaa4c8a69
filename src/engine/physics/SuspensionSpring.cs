namespace Sideways.Engine.Physics;

/// <summary>
/// A wheel's spring and damper. <see cref="TargetPosition"/> is where along its travel the wheel sits when
/// the car stands still: 0 fully extended, 1 fully compressed. The spring carries the car's static weight
/// at that point and pushes back by <see cref="Spring"/> newtons per metre away from it.
/// </summary>
public struct SuspensionSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
