using System.Numerics;
using Raylib_cs;

namespace Sideways.Engine.Rendering;

/// <summary>Reads the window's keyboard, mouse, game pads and clipboard once per frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).ToArray();
    public float MouseScaleX = 1f, MouseScaleY = 1f;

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
        for (int i = 0; i < 3; i++)
        {
            into.MouseHeld[i] = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)i);
            if (Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)i)) into.MousePressed.Add((MouseButton)i);
        }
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
