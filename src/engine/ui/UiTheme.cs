namespace Sideways.Engine.UI;

/// <summary>
/// A look for the widgets: panel and text colours, one accent, the font sizes, rounding and spacing steps
/// (canvas units). A value: the game builds the one it wants and hands it to the engine in
/// <see cref="EngineOptions.Theme"/>; nothing changes it afterwards. <see cref="Default"/> is a plain dark
/// look for tools and tests.
/// </summary>
public sealed record UiTheme
{
    public static UiTheme Default { get; } = new();

    public Color Backdrop { get; init; } = Hex("#0B0E13");
    public Color Panel { get; init; } = Hex("#161B22");
    public Color PanelRaised { get; init; } = Hex("#1F2630");
    public Color Field { get; init; } = Hex("#0F1319");
    public Color Stroke { get; init; } = Hex("#2C3542");
    public Color Text { get; init; } = Hex("#EEF2F6");
    public Color TextDim { get; init; } = Hex("#8C97A6");
    public Color TextDisabled { get; init; } = Hex("#4F5866");
    /// <summary>Buttons, fills, the caret, what is on.</summary>
    public Color Accent { get; init; } = Hex("#3D8BFF");
    public Color AccentHover { get; init; } = Hex("#64A2FF");
    public Color AccentPressed { get; init; } = Hex("#2A6FD6");
    public Color Success { get; init; } = Hex("#3DDC84");
    public Color Danger { get; init; } = Hex("#FF4D5E");
    /// <summary>Selected text in a text input.</summary>
    public Color Selection { get; init; } = Hex("#3D8BFF").WithAlpha(0.35f);

    public float FontSize { get; init; } = 20f;
    public float SmallFontSize { get; init; } = 16f;
    public float TitleFontSize { get; init; } = 30f;
    public float Spacing { get; init; } = 12f;
    public float Padding { get; init; } = 16f;
    public float Radius { get; init; } = 10f;
    public float ControlHeight { get; init; } = 44f;

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA"; magenta when the text is not one, so a typo shows.</summary>
    public static Color Hex(string s) => Color.TryParse(s, out var c) ? c : Color.Magenta;
}
