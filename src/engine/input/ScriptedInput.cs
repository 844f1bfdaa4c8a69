/*
 * Keeps two kinds of state between polls: what is held, which stays until released, and what has
 * happened, which waits in lists until it is handed over. Poll copies the first and empties the
 * second, so a queued press is delivered to one frame only. MergedInput polls this into its own
 * snapshot and lays the result over another source.
 */
using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// Input driven by code: tests and the autopilot press keys, move the mouse and type text,
/// and the engine sees it next frame exactly as if it came from the window.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _pressed = new();
    private readonly List<int> _typed = new();
    private readonly bool[] _mouse = new bool[3];
    private readonly List<MouseButton> _mousePressed = new();
    private readonly Dictionary<(int, PadAxis), float> _padAxes = new();
    private readonly HashSet<(int, PadButton)> _padHeld = new();
    private readonly List<(int, PadButton)> _padPressed = new();
    private float _wheel;
    private string _clipboard = "";

    public Vector2 MousePosition { get; set; }
    public int PadCount { get; set; }

    /// <summary>
    /// Queues a press only if the key was not yet held, so repeated calls without a Release give
    /// one key-down. Tap leaves the held set alone, so Input sees an unheld key go down and up in
    /// one frame.
    /// </summary>
    public void Press(Key key) { if (_held.Add(key)) _pressed.Add(key); }
    public void Release(Key key) => _held.Remove(key);
    /// <summary>Press and release within one frame.</summary>
    public void Tap(Key key) { _pressed.Add(key); }
    public void Set(Key key, bool held) { if (held) Press(key); else Release(key); }

    public void Type(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // A surrogate pair becomes one code point, and the extra i++ skips its second half:
            // D83D DE00 adds only 0x1F600.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { _typed.Add(char.ConvertToUtf32(text[i], text[i + 1])); i++; }
            else _typed.Add(text[i]);
        }
    }

    public void MouseDown(MouseButton b = MouseButton.Left) { if (!_mouse[(int)b]) { _mouse[(int)b] = true; _mousePressed.Add(b); } }
    public void MouseUp(MouseButton b = MouseButton.Left) => _mouse[(int)b] = false;
    /// <summary>A click whose press and release fall inside one frame.</summary>
    public void Click(MouseButton b = MouseButton.Left) => _mousePressed.Add(b);
    public void Scroll(float amount) => _wheel += amount;

    /// <summary>
    /// Pad indexes start at 0, so using pad 1 raises the count to 2 and Input's loop over pads
    /// reaches it.
    /// </summary>
    public void SetPadAxis(int pad, PadAxis axis, float value) { _padAxes[(pad, axis)] = value; PadCount = Math.Max(PadCount, pad + 1); }
    public void PadDown(int pad, PadButton b) { if (_padHeld.Add((pad, b))) _padPressed.Add((pad, b)); PadCount = Math.Max(PadCount, pad + 1); }
    public void PadUp(int pad, PadButton b) => _padHeld.Remove((pad, b));

    public void ReleaseAll()
    {
        // Presses, text and wheel movement already queued are kept and still reach the next Poll.
        _held.Clear();
        Array.Clear(_mouse);
        _padHeld.Clear();
        _padAxes.Clear();
    }

    public void Poll(InputSnapshot into)
    {
        // Input reuses its snapshots, so held state must be replaced here; the lists are appended
        // to because the caller has cleared them.
        into.HeldKeys.Clear();
        into.HeldKeys.UnionWith(_held);
        into.PressedKeys.AddRange(_pressed); _pressed.Clear();
        into.Typed.AddRange(_typed); _typed.Clear();
        into.MousePosition = MousePosition;
        for (int i = 0; i < 3; i++) into.MouseHeld[i] = _mouse[i];
        into.MousePressed.AddRange(_mousePressed); _mousePressed.Clear();
        into.Wheel = _wheel; _wheel = 0f;
        into.PadAxes.Clear();
        foreach (var kv in _padAxes) into.PadAxes[kv.Key] = kv.Value;
        into.PadHeld.Clear();
        into.PadHeld.UnionWith(_padHeld);
        into.PadPressed.AddRange(_padPressed); _padPressed.Clear();
        into.PadCount = PadCount;
    }

    public string GetClipboard() => _clipboard;
    public void SetClipboard(string text) => _clipboard = text;
}
