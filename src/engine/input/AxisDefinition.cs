namespace Sideways.Engine;

/// <summary>
/// A named axis: keys push it to -1 or +1 and the smoothed value follows at <see cref="Sensitivity"/> per
/// second, falls back at <see cref="Gravity"/> per second and, with <see cref="Snap"/>, jumps to 0 when the
/// direction reverses; a stick axis is read directly past its dead zone; the mouse gives its movement
/// since the last frame times <see cref="MouseScale"/>.
/// </summary>
public sealed class AxisDefinition
{
    public required string Name { get; init; }
    public Key[] NegativeKeys { get; init; } = [];
    public Key[] PositiveKeys { get; init; } = [];
    public PadAxis? Pad { get; init; }
    public bool InvertPad { get; init; }
    public float DeadZone { get; init; } = 0.19f;
    public float Gravity { get; init; } = 3f;
    public float Sensitivity { get; init; } = 3f;
    public bool Snap { get; init; } = true;
    /// <summary>0 = none, 1 = horizontal mouse movement, 2 = vertical, 3 = wheel.</summary>
    public int MouseAxis { get; init; }
    public float MouseScale { get; init; } = 0.1f;

    /// <summary>The same axis with other keys.</summary>
    public AxisDefinition WithKeys(Key[] negative, Key[] positive) => new()
    {
        Name = Name, NegativeKeys = negative, PositiveKeys = positive, Pad = Pad, InvertPad = InvertPad, DeadZone = DeadZone,
        Gravity = Gravity, Sensitivity = Sensitivity, Snap = Snap, MouseAxis = MouseAxis, MouseScale = MouseScale,
    };
}
