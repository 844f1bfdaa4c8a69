/*
 * Names the keys, mouse buttons, pad buttons and pad axes that input sources put into an
 * InputSnapshot and that Input looks up there.
 */
namespace Sideways.Engine;

/// <summary>Keyboard keys (values match the desktop window layer's key codes).</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    /// <summary>
    /// Unnumbered members count up by one, so B is 66 and Z is 90; inserting a name mid-run shifts
    /// all those after it.
    /// </summary>
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347,
}

/// <summary>
/// Input casts these to indexes into three-element arrays, so a value outside 0 to 2 would throw
/// there.
/// </summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Game pad buttons by position (values match the window layer's).</summary>
public enum PadButton
{
    None = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    North = 5, East = 6, South = 7, West = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Select = 13, Home = 14, Start = 15, LeftStick = 16, RightStick = 17,
}

/// <summary>
/// The triggers have different numbers in PadButton (LeftTrigger is 10 there, 4 here), so don't
/// cast between the two.
/// </summary>
public enum PadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }
