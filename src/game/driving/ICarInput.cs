namespace Sideways.Game.Driving;

/// <summary>
/// Where a car's controls come from. The player's car reads the on-screen joystick merged with the keyboard
/// and pad (<see cref="LocalCarInput"/>); the attract-mode autopilot and the time-demo give each car a
/// driver of their own.
/// </summary>
public interface ICarInput
{
    /// <summary>Steering, throttle/brake and handbrake as the joystick package gives them (−1..1, −1..1, held).</summary>
    void Read(DriftController car, out float horizontal, out float vertical, out bool handbrake);

    /// <summary>The raw "Horizontal" axis that turns the drift target (keyboard and pad, no smoothing).</summary>
    float AssistHorizontal(DriftController car);

    /// <summary>The Space key that feeds the drift reserve.</summary>
    bool AssistSpace(DriftController car);
}
