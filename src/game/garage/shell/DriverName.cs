using Sideways.Clients.Backend;

namespace Sideways.Game.Garage;

/// <summary>
/// The driver name as the backend checks it (<see cref="DisplayNameRule"/>: 3 to 40 characters, no space at
/// either end, nothing invisible). Checking here first lets the prompt say what is wrong while the player
/// types, in the backend's own words; the backend still has the last word (a name may be taken).
/// </summary>
public static class DriverName
{
    public const int MinLength = DisplayNameRule.MinLength;
    public const int MaxLength = DisplayNameRule.MaxLength;

    /// <summary>The preference quick play and the online rooms read the player's name from.</summary>
    public const string NicknameKey = "_Nickname";

    /// <summary>Why <paramref name="name"/> would be refused, or null when it is acceptable.</summary>
    public static string? Problem(string? name) => DisplayNameRule.Problem(name, out _);

    /// <summary>
    /// True when the account's name is one the game made up at sign-up (prefix + player id) or none at all:
    /// the player has not chosen a name yet, so the prompt comes back.
    /// </summary>
    public static bool IsUnchosen(string? displayName, string playerId, string autoPrefix) =>
        string.IsNullOrWhiteSpace(displayName)
        || (!string.IsNullOrEmpty(playerId) && string.Equals(displayName, autoPrefix + playerId, StringComparison.Ordinal));
}
