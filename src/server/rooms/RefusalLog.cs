using System.Globalization;
using System.Text;

namespace Sideways.Server.Rooms;

/// <summary>
/// Log lines about what peers sent: at most so many per second (a flood of bad packets must not become a
/// flood of log lines), the rest counted and reported with the next line that gets through.
/// </summary>
internal sealed class RefusalLog(Action<string> log, int linesPerSecond)
{
    private readonly int burst = Math.Max(1, linesPerSecond * 10);
    private double tokens = Math.Max(1, linesPerSecond * 10);
    private long lastMs = -1;
    private long suppressed;

    public long Suppressed => suppressed;

    public void Write(string line, long nowMs)
    {
        if (lastMs >= 0 && nowMs > lastMs) tokens = Math.Min(burst, tokens + (nowMs - lastMs) / 1000.0 * linesPerSecond);
        lastMs = Math.Max(lastMs, nowMs);
        if (tokens < 1)
        {
            suppressed++;
            return;
        }
        tokens -= 1;
        if (suppressed > 0)
        {
            line += string.Create(CultureInfo.InvariantCulture, $" ({suppressed} more such lines left out)");
            suppressed = 0;
        }
        log(line);
    }

    /// <summary>
    /// A text from a peer as it may appear in a log line: quoted, cut to <paramref name="max"/> characters,
    /// with control, formatting and line-breaking characters written as \uXXXX so it cannot forge a line.
    /// </summary>
    public static string Quote(string? text, int max = 64)
    {
        if (text is null) return "null";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 2).Append('\'');
        int shown = 0;
        foreach (char ch in text)
        {
            if (shown++ == max) { sb.Append('…'); break; }
            var category = char.GetUnicodeCategory(ch);
            bool unsafeChar = ch is '\'' or '\\' || char.IsControl(ch) || category is UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse;
            if (unsafeChar) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.Append('\'').ToString();
    }
}
