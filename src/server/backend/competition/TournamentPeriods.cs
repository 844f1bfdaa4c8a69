namespace Sideways.Server.Backend.Competition;

/// <summary>
/// The tournament clock. Periods are UTC calendar units (hours, days, weeks from Monday, months,
/// years) or, for a custom period, "DateTimestamp" seconds counted from the Unix epoch; every
/// player and every tournament of the title share them, and the service's own clock decides.
/// </summary>
public static class TournamentPeriods
{
    private const long HourMs = 3_600_000;
    private const long DayMs = 24 * HourMs;

    /// <summary>The period holding <paramref name="nowMs"/>: its first millisecond and the first one after it.</summary>
    public static (long Start, long End) At(TournamentTable table, long nowMs)
    {
        switch (table.Date)
        {
            case TournamentPeriod.Hourly:
                return Fixed(nowMs, HourMs, 0);
            case TournamentPeriod.Daily:
                return Fixed(nowMs, DayMs, 0);
            case TournamentPeriod.Weekly:
                // The epoch was a Thursday; weeks start on Monday, three days before one.
                return Fixed(nowMs, 7 * DayMs, -3 * DayMs);
            case TournamentPeriod.Monthly:
            {
                var now = DateTimeOffset.FromUnixTimeMilliseconds(nowMs);
                var start = new DateTimeOffset(now.Year, now.Month, 1, 0, 0, 0, TimeSpan.Zero);
                return (start.ToUnixTimeMilliseconds(), start.AddMonths(1).ToUnixTimeMilliseconds());
            }
            case TournamentPeriod.Yearly:
            {
                var now = DateTimeOffset.FromUnixTimeMilliseconds(nowMs);
                var start = new DateTimeOffset(now.Year, 1, 1, 0, 0, 0, TimeSpan.Zero);
                return (start.ToUnixTimeMilliseconds(), start.AddYears(1).ToUnixTimeMilliseconds());
            }
            case TournamentPeriod.Custom when table.DateTimestamp > 0:
                return Fixed(nowMs, table.DateTimestamp * 1000L, 0);
            default:
                throw new InvalidOperationException($"The tournament period {table.Date} with DateTimestamp {table.DateTimestamp} is not usable");
        }
    }

    /// <summary>Milliseconds left as the 32-bit count the game reads; a month or a year is longer, so it reads as the most that fits.</summary>
    public static int TimeLeft(long endMs, long nowMs) => (int)Math.Clamp(endMs - nowMs, 0, int.MaxValue);

    private static (long Start, long End) Fixed(long nowMs, long length, long origin)
    {
        var start = Math.DivRem(nowMs - origin, length, out var rem) - (rem < 0 ? 1 : 0);
        var s = start * length + origin;
        return (s, s + length);
    }
}
