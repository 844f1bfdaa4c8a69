/*
 * Tests the roulette and the daily bonus against the running backend. For the roulette it first
 * checks how a short table is repeated into a round of the strip, then makes a real spin: the
 * window asks the server, slides the strip, and must rest on the slot whose prize the player's
 * inventory has gained. The inventory is therefore read once before the spin and once after the
 * strip has stopped. The daily bonus is loaded, compared with its calendar and collected once,
 * with the button shut from the press onwards.
 */
using Orvik.Scriptable;
using Orvik.Tests.Progression;
using Orvik.UI;
using Sideways.Engine.UI;

namespace Orvik.Tests.UI.Progression;

[Collection(BackendModulesCollection.Name)]
public sealed class RouletteAndBonusTests(BackendServiceFixture service, CompetitionServiceFixture competition) : IClassFixture<CompetitionServiceFixture>
{
    /// <summary>
    /// BuildPool is judged by the order and number of the positions, so they need no prize.
    /// </summary>
    private static RoulettePosition P(string id) => new() { ID = id, DisplayName = id };

    /// <summary>
    /// A table shorter than the minimum is kept once and then repeated min / positions times,
    /// rounded up. For 7 and 30 that is 30 / 7 = 4.29, so five more rounds and 7 * 6 = 42. A table
    /// that already reaches the minimum stays as it is, and an empty one gives an empty round.
    /// </summary>
    [Theory]
    [InlineData(8, 30, 40)]   // 30 / 8 = 3.75: four more rounds, not three
    [InlineData(7, 30, 42)]
    [InlineData(30, 30, 30)]
    [InlineData(40, 30, 40)]
    [InlineData(1, 30, 31)]
    [InlineData(0, 30, 0)]
    public void A_round_of_the_strip_holds_at_least_the_minimum(int positions, int min, int expected)
    {
        var table = Enumerable.Range(0, positions).Select(i => P("p" + i)).ToList();
        var pool = RouletteWindow.BuildPool(table, min);
        // With no positions the loop below has nothing to run over, so its remainder by zero is
        // not reached.
        Assert.Equal(expected, pool.Count);
        // Whole copies of the table, in order.
        for (int i = 0; i < pool.Count; i++) Assert.Same(table[i % positions], pool[i]);
    }

    [Fact]
    public void The_strip_comes_to_rest_on_the_slot_the_server_drew_and_the_window_stays_open_meanwhile()
    {
        using var s = new ScreenWorld(service, competition.Host.BaseAddress);
        var template = OrvikScriptable.Get<RoulettePrefabs>().RouletteWindow!;
        var window = s.Open<RouletteWindow>(template);
        s.StepUntil(() => window.Loaded, "the roulette table");
        Assert.True(window.SpinButton!.Interactable);
        Assert.True(window.ItemsCount > 0);

        // The inventory is read before the spin, as the prize is later worked out as the
        // difference.
        var before = s.World.Wait(s.World.Client.GetUserInventoryAsync()).Require();
        window.Spin();
        // The button shuts at once, before the server has answered, which keeps a second press
        // from starting another spin.
        Assert.False(window.SpinButton.Interactable);
        s.StepUntil(() => window.IsAnimationNow, "the strip starting");

        // Esc and the close cross are refused while it runs.
        var input = (Sideways.Engine.ScriptedInput)s.Engine.Input.Source;
        input.Tap(Sideways.Engine.Key.Escape);
        // A tapped key takes effect when the engine steps, so time must pass before the window can
        // be found still open.
        s.Advance(0.3f);
        window.Close();
        s.Advance(0.3f);
        Assert.True(UIView.IsShown(template));

        // The slot, the popup and the button are checked after the strip has stopped, when the
        // window has settled on its result.
        s.StepUntil(() => !window.IsAnimationNow, "the strip stopping");
        Assert.NotNull(window.WonSlot);
        Assert.True(window.WonSlot!.Highlighted);
        // Exactly one slot is lit, and it sits under the marker in the middle of the strip.
        var lit = window.Scroller!.PoolItems.Where(o => o.ActiveSelf && o.GetComponent<RouletteSlot>()!.Highlighted).ToList();
        Assert.Single(lit);
        // The middle of the slot is compared with the middle of the viewport, and two units either
        // way are allowed for the easing and rounding of the slide.
        var view = window.Scroller.GetScroll()!.Viewport.Rect;
        var slot = window.WonSlot.SceneObject.GetComponent<UIRect>()!.Rect;
        Assert.InRange(slot.X + slot.Width / 2 - (view.X + view.Width / 2), -2f, 2f);
        Assert.True(window.LandedIndex >= window.CachePositions.Count / 2, "the strip ran rounds before stopping");

        // What the server paid (the day's spin is free) is the prize of the slot under the marker.
        var won = window.WonSlot.Position!;
        // The strip repeats the table, so the same position occurs at many indexes. The landed
        // index must hold the very object that the lit slot shows.
        Assert.Same(window.CachePositions[window.LandedIndex], won);
        var after = s.World.Wait(s.World.Client.GetUserInventoryAsync()).Require();
        // A prize may have no currencies, or just one of these two, and a missing one counts as 0.
        // The balance must then be unchanged, which also shows that the spin cost nothing.
        foreach (var code in new[] { "VM", "GM" })
            Assert.Equal((long)before.VirtualCurrency.GetValueOrDefault(code) + (won.Prize?.BundledVirtualCurrencies?.GetValueOrDefault(code) ?? 0),
                after.VirtualCurrency.GetValueOrDefault(code));
        // The count must rise, but by no fixed number, because a prize may list the same item more
        // than once.
        foreach (var id in (won.Prize?.BundledItems ?? []).Concat(won.Prize?.Lootboxes ?? []))
            Assert.True(after.Inventory.Count(i => i.ItemId == id) > before.Inventory.Count(i => i.ItemId == id), "the won " + id + " is in the inventory");
        Assert.True(UIView.IsShown(OrvikScriptable.Get<PopupPrefabs>().RewardPopup!));
        Assert.Contains(won.DisplayName, window.StatusLabel!.Text, StringComparison.Ordinal);
        Assert.True(window.SpinButton.Interactable);
    }

    [Fact]
    public void The_daily_bonus_shows_every_day_frames_today_and_collects_once()
    {
        using var s = new ScreenWorld(service, competition.Host.BaseAddress);
        var window = s.Open<DailyBonusWindow>(OrvikScriptable.Get<DailyBonusPrefabs>().DailyBonusWindow);
        s.StepUntil(() => window.Loaded, "the daily bonus");
        var current = window.Current!;
        Assert.False(current.Picked);
        Assert.True(window.CollectBtn!.Interactable);
        var slots = window.Scroller!.PoolItems.Where(o => o.ActiveSelf).Select(o => o.GetComponent<DailySlot>()!).ToList();
        // The scroller shows no more slots than its pool holds, so a long calendar is cut to
        // PoolCount.
        Assert.Equal(Math.Min(current.DaliyPrizes!.Count, window.Scroller.PoolCount), slots.Count);
        // DayNumber counts from 1 and CurrentDailyIndex from 0, hence the minus 1. Comparing whole
        // lists also fails when two days are framed.
        Assert.Equal([current.CurrentDailyIndex], slots.Where(x => x.Selected!.ActiveSelf).Select(x => x.Info!.DayNumber - 1));

        window.Collect();
        // Checked before any step: the press itself shuts the button, not the answer. It must
        // still be shut once the state says Picked.
        Assert.False(window.CollectBtn.Interactable);
        s.StepUntil(() => window.Loaded && window.Current!.Picked, "the collection");
        Assert.False(window.CollectBtn.Interactable);
        var popup = ScreenWorld.Shown<SimplePopup>(OrvikScriptable.Get<PopupPrefabs>().SimplePopup);
        Assert.Equal(("Congratulations", "You have successfully collected your reward"), (popup!.Title!.Text, popup.Body!.Text));
    }
}
