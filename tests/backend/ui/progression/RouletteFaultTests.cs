/*
 * Puts the roulette and daily bonus windows in front of small fakes, to reach states that are hard
 * to get from a real backend: an empty table, a drawn prize that the table lacks, and a current
 * day outside the calendar. Each test shows the window, swaps in the fake, calls Load and steps
 * the engine briefly. The fakes answer at once within the call, so that short step is for the
 * layout and the view, not for a reply. The last test uses a valid day far down a long calendar
 * and checks that the window scrolls to it.
 */
using Orvik.Scriptable;
using Orvik.UI;

namespace Orvik.Tests.UI.Progression;

/// <summary>The roulette and daily bonus when the backend's tables do not match what the window holds.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class RouletteFaultTests(BackendServiceFixture service)
{
    /// <summary>A roulette whose table and draw the test sets.</summary>
    private sealed class FixedRoulette : IRoulette
    {
        public List<RoulettePosition> Table = new();
        public RoulettePosition? Won;
        /// <summary>
        /// Counting the calls lets a test tell a window that asked the backend from one that merely
        /// looks right.
        /// </summary>
        public int Reads, Spins;
        public void GetRouletteTable(Action<GetRouletteTableResult>? result) { Reads++; result?.Invoke(new GetRouletteTableResult { IsSuccess = true, Table = new RouletteTable { Positions = Table } }); }
        public void Spin(Action<SpinRouletteResult>? result) { Spins++; result?.Invoke(new SpinRouletteResult { IsSuccess = true, Position = Won }); }
    }

    /// <summary>
    /// Index and number of days are set independently, so the index may lie outside the calendar;
    /// then no day is marked current.
    /// </summary>
    private sealed class FixedBonus(int index, int days) : IDailyBonus
    {
        /// <summary>
        /// The interface asks for this event, but the fake does not raise it, so subscribers are
        /// accepted and not kept.
        /// </summary>
        public event Action<CollectDailyBonusResult>? OnRewardCollected { add { } remove { } }
        public void GetDailyBonus(Action<GetDailyBonusResult>? result) => result?.Invoke(new GetDailyBonusResult
        {
            IsSuccess = true, CurrentDailyIndex = index,
            DaliyPrizes = Enumerable.Range(0, days).Select(i => new DailyBonusInfo { DayNumber = i + 1, IsCurrent = i == index }).ToList(),
        });
        public void CollectDailyBonus(Action<CollectDailyBonusResult>? result) { }
        public void ResetDailyBonus(Action<ResetDailyBonusResult>? result) { }
    }

    private static RoulettePosition P(string id) => new() { ID = id, DisplayName = id, Prize = new PrizeObject { BundledVirtualCurrencies = new() { ["VM"] = 10 } } };

    /// <summary>
    /// The fake has to be in place before Load, as that is the call which reads the table through
    /// it. Load is made once here, which the count of reads below relies on.
    /// </summary>
    private static RouletteWindow Window(ScreenWorld s, FixedRoulette fake)
    {
        var template = OrvikScriptable.Get<RoulettePrefabs>().RouletteWindow!;
        var window = UIView.ShowWindow(template).GetComponentInChildren<RouletteWindow>(true)!;
        window.Roulette = fake;
        window.Load();
        s.Advance(0.2f);
        return window;
    }

    [Fact]
    public void An_empty_table_shows_no_slots_and_no_spin()
    {
        using var s = new ScreenWorld(service);
        var fake = new FixedRoulette();
        var window = Window(s, fake);
        Assert.True(window.Loaded);
        Assert.Empty(window.CachePositions);
        // The load counts as finished even with nothing to show, and the button stays shut because
        // there is nothing to draw from.
        Assert.False(window.SpinButton!.Interactable);
        Assert.DoesNotContain(window.Scroller!.PoolItems, o => o.ActiveSelf);
        // Calling Spin directly goes past the disabled button, so the window itself must refuse;
        // the count of 0 shows that no request was made.
        window.Spin();
        Assert.Equal(0, fake.Spins);
    }

    [Fact]
    public void A_prize_missing_from_the_table_skips_the_slide_shows_the_reward_and_reloads()
    {
        using var s = new ScreenWorld(service);
        // The server's answer names "gone", which matches none of the three positions, so there is
        // no slot to slide to.
        var fake = new FixedRoulette { Table = [P("a"), P("b"), P("c")], Won = P("gone") };
        var window = Window(s, fake);
        Assert.Equal(3 * 11 * 4, window.CachePositions.Count); // 3 positions, ten more rounds to reach 30, four copies
        window.Spin();
        s.Advance(0.3f);
        Assert.False(window.IsAnimationNow);
        Assert.Null(window.WonSlot);
        // One read comes from the Load in Window and the second from the reload after the unknown
        // prize.
        Assert.Equal(2, fake.Reads);
        // The draw has succeeded on the server's side, so the player is told of the reward even
        // without a slide, and may spin again.
        Assert.True(UIView.IsShown(OrvikScriptable.Get<PopupPrefabs>().RewardPopup!));
        Assert.True(window.SpinButton!.Interactable);
    }

    /// <summary>
    /// The three cases are an index past the end, one before the start and a calendar with no days
    /// at all, where even index 0 has no slot.
    /// </summary>
    [Theory]
    [InlineData(9, 7)]  // today's index past the calendar
    [InlineData(-1, 7)]
    [InlineData(0, 0)]
    public void A_day_without_a_slot_leaves_the_calendar_at_its_start(int index, int days)
    {
        using var s = new ScreenWorld(service);
        var window = UIView.ShowWindow(OrvikScriptable.Get<DailyBonusPrefabs>().DailyBonusWindow!).GetComponentInChildren<DailyBonusWindow>(true)!;
        window.Bonus = new FixedBonus(index, days);
        window.Load();
        s.Advance(0.2f);
        Assert.True(window.Loaded);
        // An offset of 0 is the start of the calendar, so a bad index neither throws nor scrolls
        // the view into empty space.
        Assert.Equal(0f, window.Scroller!.GetScroll()!.ContentPosition.X);
        Assert.Equal(Math.Min(days, window.Scroller.PoolCount), window.Scroller.PoolItems.Count(o => o.ActiveSelf));
    }

    [Fact]
    public void Today_late_in_a_long_calendar_is_brought_into_view()
    {
        using var s = new ScreenWorld(service);
        var window = UIView.ShowWindow(OrvikScriptable.Get<DailyBonusPrefabs>().DailyBonusWindow!).GetComponentInChildren<DailyBonusWindow>(true)!;
        // Index 20 of 28 is day 21, far enough along that the calendar has to scroll to show it.
        window.Bonus = new FixedBonus(20, 28);
        window.Load();
        s.Advance(0.2f);
        // Slots are reused while scrolling, so today's slot is found by the day it is bound to and
        // not by its place in the pool.
        var today = window.Scroller!.PoolItems.Where(o => o.ActiveSelf).Select(o => o.GetComponent<DailySlot>()!).Single(d => d.Info!.IsCurrent);
        var view = window.Scroller.GetScroll()!.Viewport.Rect;
        var rect = today.SceneObject.GetComponent<Sideways.Engine.UI.UIRect>()!.Rect;
        // Both edges are compared, so a slot that is cut off at one side fails as well.
        Assert.True(rect.X >= view.X && rect.X + rect.Width <= view.X + view.Width, "today's slot is inside the view");
    }
}
