namespace Sideways.Engine.UI;

/// <summary>
/// The look of the engine the caller runs in (<see cref="GameEngine.Current"/>), read-only: widgets take their
/// defaults from here, and the game sets the look once, as the <see cref="UiTheme"/> it hands to the engine.
/// Also the shared panel pictures every widget draws with.
/// </summary>
public static class Theme
{
    /// <summary>The current engine's theme, or the default one when no engine runs.</summary>
    public static UiTheme Active => GameEngine.Current?.Theme ?? UiTheme.Default;

    public static Color Backdrop => Active.Backdrop;
    public static Color Panel => Active.Panel;
    public static Color PanelRaised => Active.PanelRaised;
    public static Color Field => Active.Field;
    public static Color Stroke => Active.Stroke;
    public static Color Text => Active.Text;
    public static Color TextDim => Active.TextDim;
    public static Color TextDisabled => Active.TextDisabled;
    public static Color Accent => Active.Accent;
    public static Color AccentHover => Active.AccentHover;
    public static Color AccentPressed => Active.AccentPressed;
    public static Color Success => Active.Success;
    public static Color Danger => Active.Danger;
    public static Color Selection => Active.Selection;

    public static float FontSize => Active.FontSize;
    public static float SmallFontSize => Active.SmallFontSize;
    public static float TitleFontSize => Active.TitleFontSize;
    public static float Spacing => Active.Spacing;
    public static float Padding => Active.Padding;
    public static float Radius => Active.Radius;
    public static float ControlHeight => Active.ControlHeight;

    public static Font Font => EngineContent.Regular;
    public static Font BoldFont => EngineContent.Bold;

    private static Texture? _rounded, _circle;

    /// <summary>A white rounded rectangle for nine-slice panels (tint it); its corner radius is <see cref="PanelBorder"/> texture pixels.</summary>
    public static Texture RoundedPanel => _rounded ??= MakeRounded(64, 16);
    public const float PanelBorder = 16f;
    /// <summary>A white anti-aliased disc (joystick, toggles, slider handle).</summary>
    public static Texture Circle => _circle ??= MakeRounded(64, 32);

    /// <summary>Nine-slice scale so the panel corners come out at <paramref name="radius"/> canvas units.</summary>
    public static float BorderScaleFor(float radius) => radius / PanelBorder;

    private static Texture MakeRounded(int size, int radius)
    {
        var t = new Texture(size, size, name: $"rounded-{radius}");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance outside the rounded rectangle, for a one-pixel soft edge.
                float px = x + 0.5f, py = y + 0.5f;
                float cx = Math.Clamp(px, radius, size - radius), cy = Math.Clamp(py, radius, size - radius);
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - (radius - 0.5f);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Filter = TextureFilter.Bilinear;
        t.Repeat = false;
        return t;
    }

    public static Color Hex(string s) => UiTheme.Hex(s);
}
