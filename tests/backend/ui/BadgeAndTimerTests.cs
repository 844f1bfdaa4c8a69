/*
 * Checks the refresh loop and count display of BaseBadge, and the text and ticking of
 * TimestampTimer, by stepping a UiWorld a known number of frames. The step counts work out at
 * sixty frames a second, so a 500 ms interval is about 30 frames. Assertions sit a few frames to
 * either side of a due moment, which leaves room for a frame of drift.
 */
using Orvik.UI;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.Tests.UI;

[Collection(BackendModulesCollection.Name)]
public sealed class BadgeAndTimerTests(BackendServiceFixture service)
{
    private sealed class CountingBadge : BaseBadge
    {
        /// <summary>
        /// Goes up by one per OnUpdateInterval call, so it counts completed periods, not starts.
        /// </summary>
        public int Refreshes;
        protected override void OnUpdateInterval() => Refreshes++;
    }

    /// <summary>
    /// The label sits on the Back object itself, so hiding Back hides the number with it.
    /// </summary>
    private static CountingBadge Badge(UiWorld ui, BadgeUpdateType logic)
    {
        var o = ui.Engine.CreateObject("Badge");
        var back = ui.Engine.CreateObject("Back", o.Transform);
        var count = back.AddComponent<Label>();
        return o.AddComponent<CountingBadge>(b => { b.UpdateLogic = logic; b.IntervalMiliseconds = 500; b.Back = back; b.Count = count; });
    }

    [Fact]
    public void An_interval_badge_refreshes_once_per_period_and_stops_when_hidden_even_mid_wait()
    {
        using var ui = new UiWorld(service);
        var badge = Badge(ui, BadgeUpdateType.UPDATE_WITH_INTERVAL);
        ui.Step(1);
        // Started twice on purpose: a second loop would make the count 2 instead of 1 after 35
        // frames.
        badge.StartUpdateInterval();
        badge.StartUpdateInterval();
        ui.Step(25);
        Assert.Equal(0, badge.Refreshes);
        ui.Step(10);
        Assert.Equal(1, badge.Refreshes);
        ui.Step(30);
        Assert.Equal(2, badge.Refreshes);

        // Stops at frame 80, between the refresh near 60 and the one due near 90. Hiding must
        // cancel that pending wait, and showing the badge again must not resume it.
        ui.Step(15);
        badge.SceneObject.SetActive(false);
        Assert.False(badge.ActiveUpdate);
        ui.Step(120);
        badge.SceneObject.SetActive(true);
        ui.Step(5);
        Assert.Equal(2, badge.Refreshes);

        // A new start waits a full period again, so the third refresh comes within 31 frames.
        badge.StartUpdateInterval();
        ui.Step(31);
        Assert.Equal(3, badge.Refreshes);
    }

    [Fact]
    public void A_once_badge_never_runs_a_refresh_loop()
    {
        using var ui = new UiWorld(service);
        var badge = Badge(ui, BadgeUpdateType.UPDATE_ONCE);
        ui.Step(1);
        badge.StartUpdateInterval();
        ui.Step(120);
        Assert.False(badge.ActiveUpdate);
        Assert.Equal(0, badge.Refreshes);
    }

    /// <summary>
    /// Zero hides the picture but still writes its text, and 250 is cut to "99+".
    /// </summary>
    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(3, true, "3")]
    [InlineData(250, true, "99+")]
    public void The_badge_picture_shows_only_for_a_positive_count(int count, bool shown, string text)
    {
        using var ui = new UiWorld(service);
        var badge = Badge(ui, BadgeUpdateType.UPDATE_ONCE);
        badge.UpdateCount(count);
        Assert.Equal(shown, badge.Back!.ActiveSelf);
        Assert.Equal(text, badge.Count!.Text);
    }

    /// <summary>
    /// 90,061,000 ms is one day, one hour, one minute and one second. Part seconds are dropped, so
    /// 86,399,999 stays at 23:59:59, and negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(90_061_000L, "1 Days 01:01:01")]
    [InlineData(86_399_999L, "23:59:59")]
    [InlineData(86_400_000L, "1 Days 00:00:00")]
    [InlineData(172_800_000L + 3_599_000L, "2 Days 00:59:59")]
    [InlineData(59_999L, "00:00:59")]
    [InlineData(0L, "00:00:00")]
    [InlineData(-5_000L, "00:00:00")]
    public void Countdowns_show_days_only_once_a_whole_day_is_left(long ms, string expected) =>
        Assert.Equal(expected, TimestampTimer.Format(ms));

    [Fact]
    public void A_countdown_ticks_each_second_and_ends_once_about_two_seconds_after_a_one_and_a_half_second_start()
    {
        using var ui = new UiWorld(service);
        var o = ui.Engine.CreateObject("Timer");
        var label = o.AddComponent<Label>();
        var timer = o.AddComponent<TimestampTimer>(t => t.TimerLabel = label);
        int ended = 0;
        timer.OnTimerEnd += () => ended++;
        ui.Step(1);
        // 1500 ms shows as one second at once. After 65 frames the label is at zero but the end
        // has not been raised; it comes with the following tick, before frame 125.
        timer.StartTimer(1500);
        Assert.Equal("00:00:01", label.Text);
        ui.Step(65);
        Assert.Equal("00:00:00", label.Text);
        Assert.Equal(0, ended);
        ui.Step(60);
        Assert.Equal(1, ended);
        ui.Step(120);
        Assert.Equal(1, ended);

        // Stopping resets the label without raising the end: 700 frames are more than the ten
        // seconds asked for, and the count stays at 1.
        timer.StartTimer(10_000);
        ui.Step(30);
        timer.StopTimer();
        Assert.Equal(TimestampTimer.Zero, label.Text);
        ui.Step(700);
        Assert.Equal(1, ended);
    }
}
