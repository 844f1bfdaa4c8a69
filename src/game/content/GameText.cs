using System.Globalization;

namespace Sideways.Game.Content;

/// <summary>
/// How the game writes numbers into its texts. One culture for every player, chosen on purpose: a price, a
/// balance or a level reads the same on every machine, and never changes shape with the player's locale
/// (a German "5.000" would read as five).
/// </summary>
public static class GameText
{
    /// <summary>The culture of every game text.</summary>
    public static CultureInfo Culture => CultureInfo.InvariantCulture;

    /// <summary>An amount of money or gems with thousands grouped: 12,500.</summary>
    public static string Money(long amount) => amount.ToString("N0", Culture);

    /// <summary>A whole number as it stands: a level, a count.</summary>
    public static string Number(long value) => value.ToString(Culture);
}
