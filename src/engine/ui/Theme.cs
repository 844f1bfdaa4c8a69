namespace Sideways.Engine.UI;

/// <summary>
/// The one look every screen shares: dark panels, light text, one accent colour, rounded corners,
/// and the spacing steps. Widgets built by <see cref="Ui"/> take their defaults from here.
/// </summary>
public static class Theme
{
    public static Color Backdrop = Hex("#0B0E13");
    public static Color Panel = Hex("#161B22");
    public static Color PanelRaised = Hex("#1F2630");
    public static Color Field = Hex("#0F1319");
    public static Color Stroke = Hex("#2C3542");
    public static Color Text = Hex("#EEF2F6");
    public static Color TextDim = Hex("#8C97A6");
    public static Color TextDisabled = Hex("#4F5866");
    /// <summary>The racing accent: buttons, fills, the caret, what is on.</summary>
    public static Color Accent = Hex("#FF5A1F");
    public static Color AccentHover = Hex("#FF7A45");
    public static Color AccentPressed = Hex("#D9440F");
    public static Color Success = Hex("#3DDC84");
    public static Color Danger = Hex("#FF4D5E");
    public static Color Selection = Hex("#FF5A1F").WithAlpha(0.35f);

    public static float FontSize = 20f;
    public static float SmallFontSize = 16f;
    public static float TitleFontSize = 30f;
    public static float Spacing = 12f;
    public static float Padding = 16f;
    public static float Radius = 10f;
    public static float ControlHeight = 44f;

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

    public static Color Hex(string s) => Color.TryParse(s, out var c) ? c : Color.Magenta;
}
