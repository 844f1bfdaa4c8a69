namespace Sideways.Engine;

/// <summary>
/// Axes and buttons fed by on-screen controls (the joystick, the look area, on-screen buttons).
/// Values set during a frame are what readers see from the next frame on; a button pressed and released
/// within one frame still reads as pressed for one frame.
/// </summary>
public sealed class VirtualControls
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);

    private sealed class ButtonState
    {
        public bool Held;         // as set by the control
        public bool PressPending; // pressed since the last frame began
        public bool Down, Up, HeldNow, WasHeld;
    }

    public void SetAxis(string name, float value) => _axes[name] = value;
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public bool HasAxis(string name) => _axes.ContainsKey(name);

    public void SetButton(string name, bool held)
    {
        var b = Button(name);
        if (held && !b.Held) b.PressPending = true;
        b.Held = held;
    }

    public void PressButton(string name) => SetButton(name, true);
    public void ReleaseButton(string name) => SetButton(name, false);

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.HeldNow;
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.Up;

    private ButtonState Button(string name)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
        return b;
    }

    internal void BeginFrame()
    {
        foreach (var b in _buttons.Values)
        {
            bool held = b.Held || b.PressPending;
            b.Down = b.PressPending || (b.Held && !b.WasHeld);
            b.HeldNow = held;
            b.Up = b.WasHeld && !b.Held || (b.PressPending && !b.Held);
            b.WasHeld = b.Held;
            b.PressPending = false;
        }
    }

    public void Reset()
    {
        _axes.Clear();
        _buttons.Clear();
    }
}
