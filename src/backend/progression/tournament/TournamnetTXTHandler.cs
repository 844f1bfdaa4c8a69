/*
 * Wording and timer formats for the tournament screen.
 */
namespace Orvik;

/// <summary>Texts of the tournament screen.</summary>
public static class TournamnetTXTHandler
{
    public const string DefaultTimer = "00:00:00";
    /// <summary>
    /// A TimeSpan pattern: the backslashes make the colons literal, as custom TimeSpan formats
    /// require.
    /// </summary>
    public const string TimerFormat = @"hh\:mm\:ss";
    public const string WarningTitle = "Warning";
    public const string LeaveWarning = "Are you sure you want to leave the tournament";

    /// <summary>
    /// Prints the number as given, so it expects the 1-based place of a finish result, not a
    /// 0-based board position; 1 gives "You finished in 1 place".
    /// </summary>
    public static string PlaceText(int position) =>
        "You finished in " + position.ToString(System.Globalization.CultureInfo.InvariantCulture) + " place";
}
