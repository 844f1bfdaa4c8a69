using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Progression;

namespace Sideways.Server.Backend.Competition;

/// <summary>
/// Which statistics a board may name and which a player may change himself. Experience and the
/// drift bests are written only by the server code that checked them (a level-up pays prizes, a
/// best lap is the server's own reading), so a player's call cannot set or reset them.
/// </summary>
public static class StatisticRules
{
    public const int MaxNameLength = 64;
    public const string ClanRating = "OrvikClanRating";

    /// <summary>Most one add may move a statistic, either way.</summary>
    public const int MaxAddPerCall = 1_000_000;

    private static readonly string[] ServerOwnedPrefixes = ["DriftBest_"];

    public static bool IsServerOwned(string name) =>
        string.Equals(name, LevelTables.ExperienceStatistic, StringComparison.Ordinal) ||
        ServerOwnedPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));

    /// <summary>A statistic name: 1 to 64 letters, digits, '_', '-' or '.'.</summary>
    public static string Name(FunctionArgs args, string key)
    {
        var name = args.String(key, MaxNameLength);
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.'))
                throw new FunctionFailure($"\"{key}\" may hold only letters, digits, '_', '-' and '.'", "InvalidParameter");
        return name;
    }

    /// <summary>A name the caller may write: not one the server keeps for itself.</summary>
    public static string WritableName(FunctionArgs args, string key)
    {
        var name = Name(args, key);
        if (IsServerOwned(name))
            throw new FunctionFailure($"The statistic {name} is kept by the server and cannot be changed by a player", "StatisticNotWritable");
        if (string.Equals(name, ClanRating, StringComparison.Ordinal))
            throw new FunctionFailure($"{ClanRating} is a clan statistic", "InvalidParameter");
        return name;
    }

    /// <summary>maxCount: at least 1, and anything above <paramref name="cap"/> reads as the cap.</summary>
    public static int Count(FunctionArgs args, string key, int cap)
    {
        var n = args.Int(key, 1, int.MaxValue, cap);
        return Math.Min(n, cap);
    }
}
