using System.Globalization;

namespace Orvik.Utils;

public static class DateUtils
{
    /// <summary>The local time zone's current offset from UTC in milliseconds (UTC+3 gives 10800000).</summary>
    public static int GetZoneOfset() => (int)TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow).TotalMilliseconds;

    /// <summary>A date and time text converted to local time; a text without a zone is taken as UTC.</summary>
    public static DateTime GetDateFromString(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal).ToLocalTime();
}
