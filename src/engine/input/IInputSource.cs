using System.Numerics;

namespace Sideways.Engine;

/// <summary>One frame's raw input as a device layer saw it.</summary>
public sealed class InputSnapshot
{
    public readonly HashSet<Key> HeldKeys = new();
    /// <summary>Keys pressed since the last frame, in order, including ones already released again.</summary>
    public readonly List<Key> PressedKeys = new();
    /// <summary>Characters typed since the last frame (Unicode code points).</summary>
    public readonly List<int> Typed = new();
    public Vector2 MousePosition;
    public readonly bool[] MouseHeld = new bool[3];
    /// <summary>Mouse presses since the last frame, including ones already released again.</summary>
    public readonly List<MouseButton> MousePressed = new();
    public float Wheel;
    public readonly Dictionary<(int pad, PadAxis axis), float> PadAxes = new();
    public readonly HashSet<(int pad, PadButton button)> PadHeld = new();
    public readonly List<(int pad, PadButton button)> PadPressed = new();
    public int PadCount;

    public void ClearTransient()
    {
        PressedKeys.Clear();
        Typed.Clear();
        MousePressed.Clear();
        Wheel = 0f;
        PadPressed.Clear();
    }
}

/// <summary>Where input comes from: the window, or a test script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> with this frame's state (it arrives cleared of last frame's transients).</summary>
    void Poll(InputSnapshot into);

    string GetClipboard();
    void SetClipboard(string text);
}
