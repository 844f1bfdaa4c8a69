using Sideways.Engine;

namespace Sideways.Game.Driving;

/// <summary>
/// The player's controls. The joystick axes "Horizontal"/"Vertical" and the Space button come from the
/// on-screen joystick when it is pushed, else from the keyboard (arrows, WASD) and the pad's left stick, so
/// all three drive the car; the pad's South and right-bumper buttons also pull the handbrake. The assists
/// read the engine's raw "Horizontal" axis and the keys bound to Space (the handbrake).
/// </summary>
public sealed class LocalCarInput : ICarInput
{
    public static readonly LocalCarInput Instance = new();

    public void Read(DriftController car, out float horizontal, out float vertical, out bool handbrake)
    {
        var input = car.Engine.Input;
        horizontal = Axis(input, "Horizontal");
        vertical = Axis(input, "Vertical");
        handbrake = Space(input);
    }

    public float AssistHorizontal(DriftController car) => car.Engine.Input.GetAxisRaw("Horizontal");

    public bool AssistSpace(DriftController car) => car.Engine.Input.GetButtonKey("Space");

    /// <summary>The joystick package's axis: the on-screen stick when pushed, else keyboard or pad.</summary>
    public static float Axis(Input input, string name)
    {
        float stick = input.Virtual.GetAxis(name);
        if (stick != 0f) return stick;
        return input.GetAxis(name);
    }

    /// <summary>The joystick package's Space button: the on-screen button, the keyboard's Space or the pad.</summary>
    public static bool Space(Input input) =>
        input.GetButton("Space")
        || input.GetPadButton(0, PadButton.South) || input.GetPadButton(0, PadButton.RightBumper);
}
