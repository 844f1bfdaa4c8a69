using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Game.Content;

/// <summary>
/// The game's own look, handed to the engine at start: the engine's dark panels with the racing orange as the
/// accent.
/// </summary>
public static class GameTheme
{
    private static readonly Color RacingOrange = UiTheme.Hex("#FF5A1F");

    public static UiTheme Value { get; } = UiTheme.Default with
    {
        Accent = RacingOrange,
        AccentHover = UiTheme.Hex("#FF7A45"),
        AccentPressed = UiTheme.Hex("#D9440F"),
        Selection = RacingOrange.WithAlpha(0.35f),
    };
}
