using System.Numerics;
using Raylib_cs;

namespace Sideways.Engine.Rendering;

/// <summary>Reads the window's keyboard, mouse, game pads and clipboard once per frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).ToArray();
    public float MouseScaleX = 1f, MouseScaleY = 1f;
    // Presses the window layer reported that the raw press watch has not matched yet.
    private readonly int[] _seenPresses = new int[3];
    private long _lastPoll = System.Diagnostics.Stopwatch.GetTimestamp();

    public void Poll(InputSnapshot into)
    {
        into.HeldKeys.Clear();
        foreach (var k in AllKeys) if (Raylib.IsKeyDown((KeyboardKey)(int)k)) into.HeldKeys.Add(k);
        // The key and character queues keep presses that were released again within the frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) into.PressedKeys.Add((Key)k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) into.Typed.Add(c);
        // Held keys that repeat (backspace held down) arrive as repeated presses for text editing.
        foreach (var k in new[] { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down })
            if (Raylib.IsKeyPressedRepeat((KeyboardKey)(int)k) && !into.PressedKeys.Contains(k)) into.PressedKeys.Add(k);

        var mp = Raylib.GetMousePosition();
        into.MousePosition = new Vector2(mp.X * MouseScaleX, mp.Y * MouseScaleY);
        var watch = X11PressWatch.Instance;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        bool overWindow = Raylib.IsCursorOnScreen();
        for (int i = 0; i < 3; i++)
        {
            bool held = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)i);
            bool pressed = Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)i);
            into.MouseHeld[i] = held;
            if (pressed) into.MousePressed.Add((MouseButton)i);
            if (watch is null) continue;
            // The window layer polls its events at the end of each frame, after the previous poll here.
            // Every raw press that reached us before that previous poll has therefore been through it: one
            // it did not report was pressed and released again inside a single event batch, and is restored.
            if (pressed) _seenPresses[i] = Math.Min(_seenPresses[i] + 1, 2);
            int raw = watch.TakePresses(i, _lastPoll);
            if (!overWindow) { _seenPresses[i] = 0; continue; }
            int matched = Math.Min(raw, _seenPresses[i]);
            _seenPresses[i] -= matched;
            if (raw > matched && !pressed && !held) into.MousePressed.Add((MouseButton)i);
        }
        _lastPoll = now;
        into.Wheel = Raylib.GetMouseWheelMove();

        into.PadAxes.Clear();
        into.PadHeld.Clear();
        into.PadCount = 0;
        for (int p = 0; p < 4; p++)
        {
            if (!Raylib.IsGamepadAvailable(p)) continue;
            into.PadCount = p + 1;
            for (int a = 0; a < 6; a++) into.PadAxes[(p, (PadAxis)a)] = Raylib.GetGamepadAxisMovement(p, (GamepadAxis)a);
            foreach (var b in AllPadButtons)
            {
                if (Raylib.IsGamepadButtonDown(p, (GamepadButton)(int)b)) into.PadHeld.Add((p, b));
                if (Raylib.IsGamepadButtonPressed(p, (GamepadButton)(int)b)) into.PadPressed.Add((p, b));
            }
        }
    }

    public string GetClipboard() => Raylib.GetClipboardText_() ?? "";
    public void SetClipboard(string text) => Raylib.SetClipboardText(text);
}
