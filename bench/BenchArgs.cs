using System.Globalization;

namespace Sideways.Bench;

/// <summary>The benches' command-line options, written "--name VALUE".</summary>
internal static class BenchArgs
{
    /// <summary>
    /// The whole number after <paramref name="name"/>; <paramref name="fallback"/> when the option is missing,
    /// not a number, or below <paramref name="min"/>.
    /// </summary>
    public static int Int(string[] args, string name, int fallback, int min = int.MinValue)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length
               && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min
            ? v
            : fallback;
    }

    /// <summary>The text after <paramref name="name"/>; <paramref name="fallback"/> when the option is missing.</summary>
    public static string? String(string[] args, string name, string? fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
