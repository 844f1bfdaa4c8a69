/*
 * Drives the functions that read, collect and reset the daily bonus through a real client, while
 * the test moves the service's clock by hand. The clock belongs to the fixture and is shared by
 * all players, so a test that uses the service sets it with At before anything else and creates
 * its own players, which keeps it independent of where an earlier test left the time. StateAsync
 * reads the calendar and CollectAsync claims the day's prize; most tests alternate the two across
 * chosen days. The closing theory needs no service and checks the day arithmetic directly.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using static Sideways.Server.Backend.Economy.DailyBonusFunctions;

namespace Sideways.Server.Backend.Tests.Economy;

/// <summary>The daily calendar against a clock the test sets: days, offsets, streaks and resets.</summary>
public sealed class DailyBonusTests(ClockedBackend backend) : IClassFixture<ClockedBackend>
{
    /// <summary>
    /// One hour in milliseconds, the unit in which ZoneOfset is sent.
    /// </summary>
    private const int Hour = 3_600_000;
    /// <summary>
    /// Adding whole days to noon keeps collections 24 hours apart, clear of the twenty-hour
    /// minimum, so tests built on it see the effect of the date alone.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    private static async Task<DailyBonusResultData> StateAsync(BackendClient c, int offset = 0) =>
        (await c.ExecuteFunctionAsync("GetDailyBonus", new { ProfileID = c.PlayerId, ZoneOfset = offset })).Result<DailyBonusResultData>();

    /// <summary>
    /// Returns the raw reply, so the caller can read either the prize or the refusal from it.
    /// </summary>
    private static Task<BackendResult<ExecuteFunctionResult>> CollectAsync(BackendClient c, int offset = 0) =>
        c.ExecuteFunctionAsync("CollectDailyBonus", new { ProfileID = c.PlayerId, ZoneOfset = offset });

    private void At(DateTimeOffset t) => backend.Time.Now = t;

    [Fact]
    public async Task One_collection_per_day_advancing_through_the_week()
    {
        At(Noon);
        using var client = await backend.NewPlayerAsync();
        var fresh = await StateAsync(client);
        Assert.Equal((0, false, 7), (fresh.CurrentDailyIndex, fresh.Picked, fresh.DailyData.DaliyPrizes.Count));

        var prize = (await CollectAsync(client)).Result<PrizeData>();
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 200 }, prize.BundledVirtualCurrencies);
        Assert.Equal(200, (await client.BalancesAsync())["VM"]);

        var before = await client.SnapshotAsync();
        // Four repeats at once must all be refused, and the equal snapshots before and after show
        // that a refusal changes nothing the snapshot covers.
        var again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => CollectAsync(client)));
        Assert.All(again, r => Assert.Equal("AlreadyCollected", r.ExecutionError().Error));
        Assert.Equal(before, await client.SnapshotAsync());
        var picked = await StateAsync(client);
        // Collecting sets Picked but leaves the index at 0; the index moves on when the next day
        // comes.
        Assert.Equal((0, true), (picked.CurrentDailyIndex, picked.Picked));

        // Six more days in a row walk the calendar; the week's boxes land in the inventory.
        for (var day = 1; day < 7; day++)
        {
            At(Noon.AddDays(day));
            Assert.Equal((day, false), ((await StateAsync(client)).CurrentDailyIndex, (await StateAsync(client)).Picked));
            (await CollectAsync(client)).Result<PrizeData>();
        }
        Assert.Contains(await client.InventoryAsync(), i => i.ItemId == "SilverBox");
        // Days 0 to 6 have all been collected, so the eighth day in a row wraps round to index 0.
        At(Noon.AddDays(7));
        Assert.Equal((0, false), ((await StateAsync(client)).CurrentDailyIndex, (await StateAsync(client)).Picked));
    }

    [Fact]
    public async Task Collections_racing_on_a_new_day_grant_once()
    {
        At(Noon);
        using var client = await backend.NewPlayerAsync();
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => CollectAsync(client)));
        // A refused function call still carries a Value, with the refusal in its Error. One reply
        // of the eight may lack an error, and the balance of 200 confirms a single grant.
        Assert.Single(replies, r => r.Value!.Error is null);
        Assert.Equal(200, (await client.BalancesAsync())["VM"]);
    }

    [Fact]
    public async Task A_missed_day_starts_the_calendar_over()
    {
        At(Noon);
        using var client = await backend.NewPlayerAsync();
        (await CollectAsync(client)).Result<PrizeData>();
        At(Noon.AddDays(1));
        (await CollectAsync(client)).Result<PrizeData>();
        // Day 2 is skipped. An unbroken streak would have shown index 2 after two collections, but
        // the calendar is back at 0 and pays the first day's 200 VM again.
        At(Noon.AddDays(3));
        Assert.Equal(0, (await StateAsync(client)).CurrentDailyIndex);
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 200 }, (await CollectAsync(client)).Result<PrizeData>().BundledVirtualCurrencies);
    }

    [Fact]
    public async Task The_zone_is_fixed_at_the_first_collection_and_collections_stay_twenty_hours_apart()
    {
        // At 11:00 UTC the offsets -12 h, 0 and +14 h stand on three different local dates.
        var first = new DateTimeOffset(2026, 3, 10, 11, 0, 0, TimeSpan.Zero);
        At(first);
        using var client = await backend.NewPlayerAsync();
        (await CollectAsync(client, 0)).Result<PrizeData>();
        // The local times here are 23:00 on 9 March, 01:00 on 11 March, 16:00 and 11:00 on 10
        // March. If the offset sent with the call were used, +14 h would already open a new day.
        foreach (var offset in new[] { -12 * Hour, 14 * Hour, 5 * Hour, 0 })
            Assert.Equal("AlreadyCollected", (await CollectAsync(client, offset)).ExecutionError().Error);
        Assert.True((await StateAsync(client, 14 * Hour)).Picked);
        Assert.Equal(200, (await client.BalancesAsync())["VM"]);

        // Twenty hours on it is the next day in the fixed zone; the new offset is not taken yet.
        At(first.AddHours(20));
        // It is now 07:00 UTC on 11 March, a new date at offset 0, and exactly twenty hours have
        // passed, so the limit itself is enough. At +14 h it would still be 11 March, the same
        // local date as the first collection.
        Assert.Equal((1, false), ((await StateAsync(client, 14 * Hour)).CurrentDailyIndex, (await StateAsync(client, 14 * Hour)).Picked));
        (await CollectAsync(client, 14 * Hour)).Result<PrizeData>();

        // A full day after the zone was fixed the new offset takes over, and puts the player on a
        // new local date at once; the twenty hours since the last collection still hold.
        At(first.AddHours(25));
        // At +14 h it is 02:00 on 12 March, a new date, but only five hours after the last
        // collection, so the day still reads as picked.
        Assert.True((await StateAsync(client, 14 * Hour)).Picked);
        Assert.Equal("AlreadyCollected", (await CollectAsync(client, 14 * Hour)).ExecutionError().Error);
        // Twenty hours after the second collection, which was made at hour 20. The streak has held
        // through the zone change, so the third day's prize is due.
        At(first.AddHours(40));
        Assert.Equal(new[] { "NitroBoost" }, (await CollectAsync(client, 14 * Hour)).Result<PrizeData>().BundledItems);
        // The zone just changed, so swinging it back waits another day.
        At(first.AddHours(41));
        Assert.Equal("AlreadyCollected", (await CollectAsync(client, -12 * Hour)).ExecutionError().Error);

        // The first day paid 200 and the second 300; the third brought an item, and the refused
        // attempts added nothing.
        Assert.Equal(200 + 300, (await client.BalancesAsync())["VM"]);
    }

    /// <summary>
    /// The first two cases lie one millisecond beyond the ends of the accepted range. The ends
    /// themselves, +14 h and -12 h, get past this check in the zone test above.
    /// </summary>
    [Theory]
    [InlineData(14 * Hour + 1)]
    [InlineData(-12 * Hour - 1)]
    [InlineData(int.MaxValue)]
    public async Task An_offset_beyond_the_worlds_time_zones_is_refused(int offset)
    {
        At(Noon);
        using var client = await backend.NewPlayerAsync();
        Assert.Equal("InvalidParameter", (await CollectAsync(client, offset)).ExecutionError().Error);
        // Reading the calendar applies the same range check as collecting.
        Assert.Equal("InvalidParameter", (await client.ExecuteFunctionAsync("GetDailyBonus", new { ZoneOfset = offset })).ExecutionError().Error);
        Assert.Equal(0, (await client.BalancesAsync())["VM"]);
        Assert.False((await StateAsync(client)).Picked);
    }

    [Fact]
    public async Task A_reset_returns_to_day_one_without_reopening_today()
    {
        At(Noon);
        using var client = await backend.NewPlayerAsync();
        (await CollectAsync(client)).Result<PrizeData>();
        At(Noon.AddDays(1));
        (await CollectAsync(client)).Result<PrizeData>();

        (await client.ExecuteFunctionAsync("ResetDailyBonus", new { ProfileID = client.PlayerId })).Result<object>();
        var state = await StateAsync(client);
        // The reset moves the index from 1 to 0 at once but keeps today marked as picked.
        // Otherwise collecting, resetting and collecting again would pay twice in one day.
        Assert.Equal((0, true), (state.CurrentDailyIndex, state.Picked));
        Assert.Equal("AlreadyCollected", (await CollectAsync(client)).ExecutionError().Error);

        At(Noon.AddDays(2));
        // Without the reset this third day in a row would stand at index 2.
        Assert.Equal((0, false), ((await StateAsync(client)).CurrentDailyIndex, (await StateAsync(client)).Picked));
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 200 }, (await CollectAsync(client)).Result<PrizeData>().BundledVirtualCurrencies);
    }

    [Fact]
    public async Task Nobody_collects_for_someone_else()
    {
        At(Noon);
        using var a = await backend.NewPlayerAsync();
        using var b = await backend.NewPlayerAsync();
        // The call is made in a's session but names b's profile. Neither player may end up with
        // the day picked, so the refusal must not fall back to collecting for the caller.
        var error = (await a.ExecuteFunctionAsync("CollectDailyBonus", new { ProfileID = b.PlayerId, ZoneOfset = 0 })).ExecutionError();
        Assert.Equal("AccessDenied", error.Error);
        Assert.False((await StateAsync(b)).Picked);
        Assert.False((await StateAsync(a)).Picked);
    }

    /// <summary>
    /// The offset is added before the day is counted, in days of 86,400,000 ms from zero. Day 100
    /// at 12:00 plus 12 h reaches day 101 exactly, and day 100 at 11:00 less 12 h falls back to
    /// 23:00 on day 99.
    /// </summary>
    [Theory]
    [InlineData(0L, 0, 0L)]
    [InlineData(86_399_999L, 0, 0L)]
    [InlineData(86_400_000L, 0, 1L)]
    [InlineData(86_400_000L * 100 + 12 * 3_600_000L, 12 * 3_600_000, 101L)]
    [InlineData(86_400_000L * 100 + 11 * 3_600_000L, -12 * 3_600_000, 99L)]
    public void The_local_day_follows_the_offset(long utcMs, int offset, long day) => Assert.Equal(day, LocalDay(utcMs, offset));
}
