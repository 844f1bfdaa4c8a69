using System.Globalization;

namespace Orvik.UI;

/// <summary>How the clan screens write dates and counts.</summary>
public static class ClanTexts
{
    public const string TimeFormat = "MM/dd/yyyy H:mm";

    public static string LocalTime(DateTime t)
    {
        if (t == default) return "";
        var utc = t.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : t;
        return utc.ToLocalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>The creation date as the backend gives it, shortened to the day when it is a full time stamp.</summary>
    public static string Created(string? created) =>
        DateTimeOffset.TryParse(created, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
            ? t.ToLocalTime().ToString("MM/dd/yyyy", CultureInfo.InvariantCulture)
            : created ?? "";

    public static string Members(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " member" : " members");
}
