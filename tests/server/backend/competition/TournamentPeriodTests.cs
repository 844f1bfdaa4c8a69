/*
 * Checks the pure time arithmetic of TournamentPeriods with no server or database: a moment goes
 * in as Unix milliseconds and the start and end of its period come out. Text turns those results
 * back into the notation of the table, so a failing row reads as dates.
 */
using Sideways.Server.Backend.Competition;

namespace Sideways.Server.Backend.Tests.Competition;

/// <summary>The tournament clock's periods: UTC calendar units, weeks from Monday, custom lengths from the epoch.</summary>
public sealed class TournamentPeriodTests
{
    /// <summary>
    /// Columns are period, custom length in seconds, moment, start and end. A start belongs to its
    /// own period and an end to the next, as the Monday midnight row shows. The 1970 weekly row
    /// begins before the epoch, so its start is negative and rounding toward zero would miss it.
    /// The custom row has three-day periods: 7 January is day 6, where the third one begins.
    /// </summary>
    public static TheoryData<TournamentPeriod, int, string, string, string> Periods => new()
    {
        { TournamentPeriod.Hourly, 0, "2026-06-10T12:34:56Z", "2026-06-10T12:00:00Z", "2026-06-10T13:00:00Z" },
        { TournamentPeriod.Daily, 0, "2026-06-10T23:59:59Z", "2026-06-10T00:00:00Z", "2026-06-11T00:00:00Z" },
        // Wednesday, Monday itself at midnight, and the Sunday before midnight.
        { TournamentPeriod.Weekly, 0, "2026-06-10T12:00:00Z", "2026-06-08T00:00:00Z", "2026-06-15T00:00:00Z" },
        { TournamentPeriod.Weekly, 0, "2026-06-15T00:00:00Z", "2026-06-15T00:00:00Z", "2026-06-22T00:00:00Z" },
        { TournamentPeriod.Weekly, 0, "2026-06-14T23:59:59Z", "2026-06-08T00:00:00Z", "2026-06-15T00:00:00Z" },
        { TournamentPeriod.Weekly, 0, "1970-01-01T00:00:00Z", "1969-12-29T00:00:00Z", "1970-01-05T00:00:00Z" },
        { TournamentPeriod.Monthly, 0, "2028-02-29T08:00:00Z", "2028-02-01T00:00:00Z", "2028-03-01T00:00:00Z" },
        { TournamentPeriod.Yearly, 0, "2026-12-31T23:00:00Z", "2026-01-01T00:00:00Z", "2027-01-01T00:00:00Z" },
        { TournamentPeriod.Custom, 3 * 86_400, "1970-01-07T01:00:00Z", "1970-01-07T00:00:00Z", "1970-01-10T00:00:00Z" },
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void A_moment_falls_in_the_period_that_holds_it(TournamentPeriod period, int seconds, string now, string start, string end)
    {
        var table = new TournamentTable { Date = period, DateTimestamp = seconds };

        var (s, e) = TournamentPeriods.At(table, DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds());

        Assert.Equal((start, end), (Text(s), Text(e)));
    }

    [Fact]
    public void Time_left_never_goes_below_zero_and_a_month_reads_as_the_most_that_fits()
    {
        // The end comes first, then the current time: 1000 - 5000 is negative and reads as 0.
        Assert.Equal(0, TournamentPeriods.TimeLeft(1000, 5000));
        // 31 days are 2,678,400,000 ms, above the int maximum of 2,147,483,647, so the result is
        // capped instead of wrapping to a negative number.
        Assert.Equal(int.MaxValue, TournamentPeriods.TimeLeft(31L * 86_400_000, 0));
    }

    private static string Text(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
