namespace Orvik.UI;

/// <summary>
/// Whether the game runs with the developer tools (the app's --dev). Off in a player's game: the
/// developer panel has no button, and the buttons that only a developer's backend answers (adding
/// task points or battle-pass experience by hand) stay hidden instead of failing on a tap.
/// </summary>
public static class DevTools
{
    public static bool Enabled { get; set; }
}
