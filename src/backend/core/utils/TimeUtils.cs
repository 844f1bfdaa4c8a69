using System.Globalization;

namespace Orvik.Utils;

public static class TimeUtils
{
    /// <summary>
    /// A duration as days, hours and minutes ("1 day, 2 hs, 5 ms"); seconds are never shown and a
    /// span under a minute gives the empty text. A negative span reads like its length.
    /// </summary>
    public static string ToReadableString(TimeSpan span)
    {
        var length = span.Duration();
        string Part(int count, string unit) =>
            count > 0 ? string.Format(CultureInfo.InvariantCulture, "{0:0} " + unit + "{1}, ", count, count == 1 ? "" : "s") : "";
        var text = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}",
            Part((int)length.TotalDays, "day"), Part(length.Hours, "h"), Part(length.Minutes, "m"));
        return text.EndsWith(", ", StringComparison.Ordinal) ? text[..^2] : text;
    }
}
