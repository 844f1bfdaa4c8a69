using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// The engine's input for one frame: keys, mouse, game pads, named axes, and the virtual controls that
/// on-screen widgets feed. A press and release inside one frame still counts as a press.
/// </summary>
public sealed class Input
{
    private IInputSource _source;
    private InputSnapshot _now = new();
    private InputSnapshot _prev = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly bool[] _mouseTapped = new bool[3];
    private readonly Dictionary<string, AxisDefinition> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _smoothed = new(StringComparer.Ordinal);
    private Vector2 _mouseDelta;
    private bool _hasPrevMouse;

    public Input(IInputSource source)
    {
        _source = source;
        foreach (var a in DefaultAxes()) _axes[a.Name] = a;
    }

    public IInputSource Source { get => _source; set => _source = value; }
    public VirtualControls Virtual { get; } = new();

    /// <summary>Set by the widget layer while a text field has focus: game code then sees no keys.</summary>
    public bool KeyboardTakenByUI { get; set; }
    /// <summary>Set by the widget layer when the pointer is over (or dragging) a widget that takes it.</summary>
    public bool PointerTakenByUI { get; set; }

    public static IEnumerable<AxisDefinition> DefaultAxes() =>
    [
        new AxisDefinition { Name = "Horizontal", NegativeKeys = [Key.Left, Key.A], PositiveKeys = [Key.Right, Key.D], Pad = PadAxis.LeftX },
        new AxisDefinition { Name = "Vertical", NegativeKeys = [Key.Down, Key.S], PositiveKeys = [Key.Up, Key.W], Pad = PadAxis.LeftY, InvertPad = true },
        new AxisDefinition { Name = "Mouse X", MouseAxis = 1 },
        new AxisDefinition { Name = "Mouse Y", MouseAxis = 2 },
        new AxisDefinition { Name = "Mouse ScrollWheel", MouseAxis = 3, MouseScale = 1f },
    ];

    public void DefineAxis(AxisDefinition axis) { _axes[axis.Name] = axis; _smoothed.Remove(axis.Name); }

    internal void BeginFrame(float unscaledDelta)
    {
        (_prev, _now) = (_now, _prev);
        _now.ClearTransient();
        _source.Poll(_now);

        _down.Clear(); _up.Clear(); _tapped.Clear();
        foreach (var k in _now.PressedKeys)
        {
            _down.Add(k);
            if (!_now.HeldKeys.Contains(k)) { _tapped.Add(k); _up.Add(k); }
        }
        foreach (var k in _now.HeldKeys) if (!_prev.HeldKeys.Contains(k)) _down.Add(k);
        foreach (var k in _prev.HeldKeys) if (!_now.HeldKeys.Contains(k)) _up.Add(k);

        for (int i = 0; i < 3; i++)
        {
            bool pressedQueued = _now.MousePressed.Contains((MouseButton)i);
            _mouseDown[i] = pressedQueued || (_now.MouseHeld[i] && !_prev.MouseHeld[i]);
            _mouseTapped[i] = pressedQueued && !_now.MouseHeld[i];
            _mouseUp[i] = (_prev.MouseHeld[i] && !_now.MouseHeld[i]) || _mouseTapped[i];
        }

        _mouseDelta = _hasPrevMouse ? _now.MousePosition - _prev.MousePosition : Vector2.Zero;
        _hasPrevMouse = true;

        Virtual.BeginFrame();
        foreach (var a in _axes.Values) UpdateSmoothed(a, unscaledDelta);
    }

    // ---- keys ----
    public bool GetKey(Key key) => !KeyboardTakenByUI && RawKey(key);
    public bool GetKeyDown(Key key) => !KeyboardTakenByUI && _down.Contains(key);
    public bool GetKeyUp(Key key) => !KeyboardTakenByUI && _up.Contains(key);

    /// <summary>Key state regardless of UI focus; the widget layer reads these.</summary>
    public bool RawKey(Key key) => _now.HeldKeys.Contains(key) || _tapped.Contains(key);
    public bool RawKeyDown(Key key) => _down.Contains(key);
    public IReadOnlyList<Key> KeysPressedThisFrame => _now.PressedKeys;
    /// <summary>Text typed this frame, as UTF-16.</summary>
    public string TypedText
    {
        get
        {
            if (_now.Typed.Count == 0) return "";
            var sb = new System.Text.StringBuilder();
            foreach (var cp in _now.Typed) if (cp >= 0x20 && cp != 0x7f) sb.Append(char.ConvertFromUtf32(cp));
            return sb.ToString();
        }
    }

    // ---- mouse ----
    public Vector2 MousePosition => _now.MousePosition;
    public Vector2 MouseDelta => _mouseDelta;
    public float MouseWheel => _now.Wheel;
    public bool GetMouseButton(MouseButton b) => _now.MouseHeld[(int)b] || _mouseTapped[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _mouseUp[(int)b];

    // ---- pads ----
    public int PadCount => _now.PadCount;
    public float GetPadAxis(int pad, PadAxis axis) => _now.PadAxes.TryGetValue((pad, axis), out var v) ? v : 0f;
    public bool GetPadButton(int pad, PadButton b) => _now.PadHeld.Contains((pad, b)) || _now.PadPressed.Contains((pad, b));
    public bool GetPadButtonDown(int pad, PadButton b) => _now.PadPressed.Contains((pad, b));

    // ---- axes ----
    public float GetAxisRaw(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) return Virtual.GetAxis(name);
        return RawValue(a);
    }

    public float GetAxis(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) return Virtual.GetAxis(name);
        if (a.MouseAxis != 0) return RawValue(a);
        float keys = KeyValue(a);
        float pad = PadValue(a);
        float smoothed = _smoothed.TryGetValue(name, out var s) ? s : 0f;
        return MathF.Abs(pad) > MathF.Abs(smoothed) && keys == 0f ? pad : smoothed;
    }

    public bool GetButton(string name) => name == "Space" ? GetKey(Key.Space) || Virtual.GetButton(name) : Virtual.GetButton(name);

    private float RawValue(AxisDefinition a)
    {
        switch (a.MouseAxis)
        {
            case 1: return _mouseDelta.X * a.MouseScale;
            case 2: return -_mouseDelta.Y * a.MouseScale;
            case 3: return _now.Wheel * a.MouseScale;
        }
        float keys = KeyValue(a);
        if (keys != 0f) return keys;
        return PadValue(a);
    }

    private float KeyValue(AxisDefinition a)
    {
        if (KeyboardTakenByUI) return 0f;
        float v = 0f;
        foreach (var k in a.PositiveKeys) if (RawKey(k)) { v += 1f; break; }
        foreach (var k in a.NegativeKeys) if (RawKey(k)) { v -= 1f; break; }
        return v;
    }

    private float PadValue(AxisDefinition a)
    {
        if (a.Pad is null) return 0f;
        float best = 0f;
        for (int p = 0; p < Math.Max(1, _now.PadCount); p++)
        {
            float v = GetPadAxis(p, a.Pad.Value);
            if (a.InvertPad) v = -v;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        if (MathF.Abs(best) < a.DeadZone) return 0f;
        // Rescale past the dead zone so a light push starts from zero rather than jumping.
        return MathF.Sign(best) * Math.Clamp((MathF.Abs(best) - a.DeadZone) / (1f - a.DeadZone), 0f, 1f);
    }

    private void UpdateSmoothed(AxisDefinition a, float dt)
    {
        if (a.MouseAxis != 0) return;
        float target = KeyValue(a);
        float cur = _smoothed.TryGetValue(a.Name, out var s) ? s : 0f;
        if (target != 0f)
        {
            if (a.Snap && cur != 0f && MathF.Sign(target) != MathF.Sign(cur)) cur = 0f;
            cur = Mathx.MoveTowards(cur, target, a.Sensitivity * dt);
        }
        else
        {
            cur = Mathx.MoveTowards(cur, 0f, a.Gravity * dt);
        }
        _smoothed[a.Name] = cur;
    }

    public string Clipboard { get => _source.GetClipboard(); set => _source.SetClipboard(value); }
}
