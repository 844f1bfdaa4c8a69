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
    private readonly Dictionary<string, Key[]> _buttons = new(StringComparer.Ordinal);
    private Vector2 _mouseDelta;
    private bool _hasPrevMouse;

    public Input(IInputSource source)
    {
        _source = source;
        foreach (var a in DefaultAxes()) _axes[a.Name] = a;
        foreach (var (name, keys) in DefaultButtons()) _buttons[name] = keys;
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

    /// <summary>Named buttons and the keys that press them; on-screen buttons of the same name press them too.</summary>
    public static IEnumerable<(string Name, Key[] Keys)> DefaultButtons() => [("Space", [Key.Space])];

    public void DefineAxis(AxisDefinition axis) { _axes[axis.Name] = axis; _smoothed.Remove(axis.Name); }

    public AxisDefinition? FindAxis(string name) => _axes.GetValueOrDefault(name);

    /// <summary>
    /// Gives an axis new keys, keeping its stick, mouse and smoothing. A key may serve only one
    /// direction of one axis or one button, so it is taken from wherever it was bound before.
    /// </summary>
    public void RebindAxis(string name, Key[] negative, Key[] positive)
    {
        if (!_axes.TryGetValue(name, out var a)) throw new ArgumentException($"There is no axis named {name}", nameof(name));
        Unbind(negative.Concat(positive));
        a = _axes[name];
        _axes[name] = a.WithKeys(negative.Distinct().ToArray(), positive.Distinct().ToArray());
        _smoothed.Remove(name);
    }

    /// <summary>Gives a named button new keys; each key is taken from wherever it was bound before.</summary>
    public void RebindButton(string name, Key[] keys)
    {
        Unbind(keys);
        _buttons[name] = keys.Distinct().ToArray();
    }

    /// <summary>The keys bound to a named button (none for a button only the screen presses).</summary>
    public IReadOnlyList<Key> ButtonKeys(string name) => _buttons.TryGetValue(name, out var k) ? k : [];

    /// <summary>Back to the built-in keys of every axis and button.</summary>
    public void ResetBindings()
    {
        foreach (var d in DefaultAxes())
            if (_axes.TryGetValue(d.Name, out var a)) _axes[d.Name] = a.WithKeys(d.NegativeKeys, d.PositiveKeys);
        _buttons.Clear();
        foreach (var (name, keys) in DefaultButtons()) _buttons[name] = keys;
        _smoothed.Clear();
    }

    private void Unbind(IEnumerable<Key> keys)
    {
        var taken = keys.ToHashSet();
        if (taken.Count == 0) return;
        foreach (var (name, a) in _axes.ToArray())
            if (a.NegativeKeys.Any(taken.Contains) || a.PositiveKeys.Any(taken.Contains))
                _axes[name] = a.WithKeys(a.NegativeKeys.Where(k => !taken.Contains(k)).ToArray(), a.PositiveKeys.Where(k => !taken.Contains(k)).ToArray());
        foreach (var (name, b) in _buttons.ToArray())
            if (b.Any(taken.Contains)) _buttons[name] = b.Where(k => !taken.Contains(k)).ToArray();
    }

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

    public bool GetButton(string name) => GetButtonKey(name) || Virtual.GetButton(name);

    /// <summary>A key bound to the named button is held (the on-screen button not counted).</summary>
    public bool GetButtonKey(string name)
    {
        if (!_buttons.TryGetValue(name, out var keys)) return false;
        foreach (var k in keys) if (GetKey(k)) return true;
        return false;
    }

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
