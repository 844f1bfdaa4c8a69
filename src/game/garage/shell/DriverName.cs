namespace Sideways.Game.Garage;

/// <summary>
/// What makes a driver name acceptable, as the backend checks it: 3 to 40 characters, no space at either
/// end, no control or invisible characters. Checking here first lets the prompt say what is wrong while the
/// player types, in the backend's own words; the backend still has the last word (a name may be taken).
/// </summary>
public static class DriverName
{
    public const int MinLength = 3;
    public const int MaxLength = 40;

    /// <summary>The preference quick play and the online rooms read the player's name from.</summary>
    public const string NicknameKey = "_Nickname";

    /// <summary>Why <paramref name="name"/> would be refused, or null when it is acceptable.</summary>
    public static string? Problem(string? name)
    {
        var n = name ?? "";
        if (n.Length < MinLength || n.Length > MaxLength)
            return $"The display name must have {MinLength} to {MaxLength} characters";
        if (n.Trim().Length != n.Length)
            return "The display name cannot start or end with a space";
        foreach (var ch in n)
        {
            if (ch == ' ' || char.IsSurrogate(ch)) continue;
            var cat = char.GetUnicodeCategory(ch);
            if (cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
                or System.Globalization.UnicodeCategory.SpaceSeparator or System.Globalization.UnicodeCategory.PrivateUse
                or System.Globalization.UnicodeCategory.OtherNotAssigned)
                return "The display name contains a character that is not allowed";
        }
        return null;
    }

    /// <summary>
    /// True when the account's name is one the game made up at sign-up (prefix + player id) or none at all:
    /// the player has not chosen a name yet, so the prompt comes back.
    /// </summary>
    public static bool IsUnchosen(string? displayName, string playerId, string autoPrefix) =>
        string.IsNullOrWhiteSpace(displayName)
        || (!string.IsNullOrEmpty(playerId) && string.Equals(displayName, autoPrefix + playerId, StringComparison.Ordinal));
}
