/*
 * Checks two list components: a scroller that shows long data through a small fixed pool of rows,
 * and a simpler one that grows and hides rows on demand. For the first, Make builds a clamped view
 * with a scroll bar and fills it with consecutive numbers; the tests scroll, refresh or push, step
 * the engine, and call Shown to verify which data the active rows display. Rows record what they
 * were given and how often, which lets the tests tell recycling from rebuilding. The caller of
 * Make owns the returned UiWorld and must dispose it.
 */
using System.Numerics;
using Orvik.Core;
using Orvik.UI;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.Tests.UI;

[Collection(BackendModulesCollection.Name)]
public sealed class ListTests(BackendServiceFixture service)
{
    public sealed class NumberRow : Behaviour, IScrollableItem<int>
    {
        /// <summary>
        /// Starts at -1, which is no datum in these tests, so a row activated without a Display
        /// call fails the comparison in Shown.
        /// </summary>
        public int Shown = -1;
        /// <summary>
        /// Counts Display calls, so a test can prove that a small scroll redraws one row and not
        /// the pool.
        /// </summary>
        public int Displays;
        public void Display(int data) { Shown = data; Displays++; }
    }

    public sealed class NumberList : PreloadScroller<int>;

    /// <summary>
    /// The height of 40 is part of the arithmetic below: with the gap of 6, rows repeat every 46
    /// pixels.
    /// </summary>
    private static readonly ObjectTemplate Row = new("NumberRow", root =>
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(300, 40));
        root.AddComponent<NumberRow>();
    });

    // A 400×300 view over rows 40 high with 6 apart: 300 / 46 → 7 rows in view, so a pool of 10 covers it.
    private (UiWorld ui, NumberList list) Make(int count, int pool = 10, ScrollerSide side = ScrollerSide.VERTICAL)
    {
        var ui = new UiWorld(service);
        var canvas = Ui.Canvas(ui.Engine);
        var view = Ui.Node(canvas, "List");
        view.PlaceTopLeft(100, 100, 400, 300);
        view.SceneObject.AddComponent<Image>(i => i.Color = Theme.Field);
        view.SceneObject.AddComponent<RectMask>();
        var content = Ui.Node(view, "Content");
        // Without inertia and with clamped movement the content stops where it is put, so
        // positions can be checked after a fixed number of steps.
        var scroll = view.SceneObject.AddComponent<ScrollView>(s => { s.Content = content; s.Inertia = false; s.Movement = ScrollMovement.Clamped; });
        var list = view.SceneObject.AddComponent<NumberList>(l => { l.PoolCount = pool; l.Direction = side; });
        var bar = Ui.Slider(canvas, 0, 1, 1, name: "ScrollBar");
        // The bar stands 4 pixels right of the view (100 + 400 + 4) and is 24 wide, so its middle
        // is x = 516, where a later test clicks.
        bar.Rect.PlaceTopLeft(504, 100, 24, 300);
        view.SceneObject.AddComponent<ListScrollBar>(b => { b.Bar = bar; b.Scroll = scroll; });
        // One step before Spawn lets the new components start, and one after it lets the spawned
        // rows be laid out before a test reads them.
        ui.Step(1);
        list.Spawn(Row, Enumerable.Range(0, count));
        ui.Step(1);
        return (ui, list);
    }

    /// <summary>Every shown row displays the datum its place stands for, and the shown rows are consecutive.</summary>
    private static List<int> Shown(NumberList list)
    {
        var shown = new List<int>();
        foreach (var row in list.PoolItems)
        {
            // A pool larger than the data keeps its spare rows inactive; they hold stale or no
            // data and are left out.
            if (!row.ActiveSelf) continue;
            var r = row.GetComponent<NumberRow>()!;
            Assert.Equal(list.List[list.IndexOf(row)], r.Shown);
            shown.Add(r.Shown);
        }
        // Also demands that PoolItems is in list order, so a recycled row must move within the
        // pool's order and not just change its text.
        for (int i = 1; i < shown.Count; i++) Assert.Equal(shown[i - 1] + 1, shown[i]);
        return shown;
    }

    /// <summary>
    /// Normalised position runs from 1 at the top to 0 at the bottom. The steps let the scroller
    /// move its pool to match.
    /// </summary>
    private static void ScrollTo(UiWorld ui, NumberList list, float normalised)
    {
        list.GetScroll()!.VerticalNormalizedPosition = normalised;
        ui.Step(2);
    }

    [Fact]
    public void Fifty_rows_in_a_pool_of_ten_map_indices_at_both_ends()
    {
        var (ui, list) = Make(50);
        using var _ = ui;
        Assert.Equal(Enumerable.Range(0, 10), Shown(list));
        // Held as a set because scrolling reorders the pool; only the identity of the rows has to
        // stay the same.
        var rows = list.PoolItems.ToHashSet();

        ScrollTo(ui, list, 0f);
        // The pool index is the datum of the first pooled row, and it stops at 50 - 10 = 40 so
        // that the pool never runs past the data.
        Assert.Equal(Enumerable.Range(40, 10), Shown(list));
        Assert.Equal(40, list.PoolIndex);
        ScrollTo(ui, list, 0.5f);
        // The content is 16 + 50 × 46 - 6 = 2310 high, so 2010 lie outside the view. Half of that
        // is 1005, about 21 rows down, which puts row 25 well inside the view.
        Assert.Contains(25, Shown(list));
        ScrollTo(ui, list, 1f);
        Assert.Equal(Enumerable.Range(0, 10), Shown(list));
        Assert.Equal(0, list.PoolIndex);
        Assert.True(rows.SetEquals(list.PoolItems), "rows were made or dropped while scrolling");
    }

    [Fact]
    public void A_short_list_shows_only_its_rows_and_never_recycles()
    {
        var (ui, list) = Make(5);
        using var _ = ui;
        Assert.Equal(Enumerable.Range(0, 5), Shown(list));
        // Five rows need 16 + 5 × 46 - 6 = 240 of the 300 pixels, so there is nothing to scroll
        // and the bar hides itself.
        Assert.False(ui.Engine.FindComponent<ListScrollBar>()!.Bar!.SceneObject.ActiveSelf);
        ui.Input.MousePosition = new Vector2(300, 300);
        ui.Input.Scroll(-5);
        ui.Step(3);
        Assert.Equal(0, list.PoolIndex);
        Assert.Equal(Enumerable.Range(0, 5), Shown(list));
    }

    [Fact]
    public void When_the_data_shrink_under_a_scrolled_list_it_pulls_back_to_the_new_end()
    {
        var (ui, list) = Make(200);
        using var _ = ui;
        ScrollTo(ui, list, 0f);
        Assert.Equal(190, list.PoolIndex);

        // The index of 190 is now past the end of 30 rows. The list has to clamp back so that its
        // last row shows 1029, and the scroll position must still read as the bottom.
        list.Refresh(Enumerable.Range(1000, 30));
        ui.Step(2);
        var shown = Shown(list);
        Assert.Equal(1029, shown[^1]);
        Assert.Equal(0f, list.GetScroll()!.VerticalNormalizedPosition, 2);

        // Now there are fewer data than pooled rows: seven rows must switch off.
        list.Refresh(Enumerable.Range(0, 3));
        ui.Step(2);
        Assert.Equal([0, 1, 2], Shown(list));
    }

    [Fact]
    public void Ten_thousand_rows_scroll_by_wheel_and_drag_with_the_same_ten_rows()
    {
        var (ui, list) = Make(10_000);
        using var _ = ui;
        var rows = list.PoolItems.ToHashSet();
        int displaysBefore = rows.Sum(r => r.GetComponent<NumberRow>()!.Displays);

        // The wheel over the list (screen pixels, Y down): down a few notches.
        ui.Input.MousePosition = new Vector2(300, 250);
        // One notch per step, so that each is handled in a frame of its own.
        for (int i = 0; i < 10; i++) { ui.Input.Scroll(-1); ui.Step(1); }
        ui.Step(2);
        int afterWheel = list.PoolIndex;
        Assert.True(afterWheel > 0, "the wheel did not scroll the list");
        // Called for its asserts alone: the rows must be consecutive and correct wherever the
        // wheel stopped.
        Shown(list);

        // A drag upwards moves further down the list.
        ui.Input.MousePosition = new Vector2(300, 380);
        ui.Input.MouseDown();
        ui.Step(1);
        // Ten moves of 25 pixels take the pointer from y = 380 to 130, which stays inside the view
        // (100 to 400) and drags the content up by about five rows.
        for (int i = 1; i <= 10; i++) { ui.Input.MousePosition = new Vector2(300, 380 - i * 25); ui.Step(1); }
        ui.Input.MouseUp();
        ui.Step(2);
        Assert.True(list.PoolIndex > afterWheel, "the drag did not scroll the list");
        Shown(list);

        // The scroll bar: a press a quarter up from its bottom jumps three quarters down the list.
        ui.Input.MousePosition = new Vector2(516, 100 + 300 * 0.75f);
        ui.Input.Click();
        ui.Step(3);
        var shown = Shown(list);
        float barValue = ui.Engine.FindComponent<ListScrollBar>()!.Bar!.Value;
        Assert.InRange(barValue, 0.15f, 0.3f);
        // The content below the view is 10,000 rows of 46 (less the view): the first row shown sits where the bar says.
        float hidden = 8 * 2 + 10_000 * 46 - 6 - 300;
        // With the bar at 0.25, hidden is 459,710 and 0.75 × 459,710 / 46 is about row 7495. The
        // expectation uses the bar's real value, so only two rows of slack are needed.
        Assert.InRange(shown[0], (int)((1 - barValue) * hidden / 46) - 2, (int)((1 - barValue) * hidden / 46) + 2);
        // And it follows the list: at the top again, the bar is at its top.
        ScrollTo(ui, list, 1f);
        Assert.Equal(1f, ui.Engine.FindComponent<ListScrollBar>()!.Bar!.Value, 2);
        ScrollTo(ui, list, 0.25f);
        shown = Shown(list);
        Assert.InRange(shown[0], 7400, 7600);
        Assert.True(rows.SetEquals(list.PoolItems));
        Assert.Equal(10, list.PoolItems.Count);
        // Small scrolls redraw only the rows that came into view, not the whole pool.
        int displaysAfterJump = rows.Sum(r => r.GetComponent<NumberRow>()!.Displays);
        // Moves the content by exactly one row pitch, so one row leaves, one enters, and the
        // display total may rise by one only.
        list.GetScroll()!.ContentPosition += new Vector2(0, 46);
        ui.Step(1);
        Assert.Equal(displaysAfterJump + 1, rows.Sum(r => r.GetComponent<NumberRow>()!.Displays));
        Assert.True(displaysBefore > 0);
    }

    [Fact]
    public void Pushing_onto_a_list_keeps_every_datum()
    {
        var (ui, list) = Make(12);
        using var _ = ui;
        // Pushes 28 more numbers with no step between them; the list must grow from 12 to 40 and
        // end in 39.
        for (int i = 12; i < 40; i++) list.PushNew(i);
        ScrollTo(ui, list, 0f);
        Assert.Equal(39, Shown(list)[^1]);
        Assert.Equal(40, list.List.Count);
    }

    [Fact]
    public void The_pooled_list_reuses_rows_and_fills_each_shown_one_with_its_index()
    {
        using var ui = new UiWorld(service);
        var holder = ui.Engine.CreateObject("Holder");
        holder.AddComponent<UIRect>();
        var scroller = holder.AddComponent<BaseScroller>();
        var filled = new List<int>();
        // Subscribed before the first spawn, so the record holds each fill from the start, in
        // order.
        scroller.OnSpawn += (_, i) => filled.Add(i);
        ui.Step(1);

        scroller.SpawnItems(Row, 4);
        Assert.Equal([0, 1, 2, 3], filled);
        var made = scroller.AllItems.ToList();
        filled.Clear();

        // Shrinking refills the rows that stay and only deactivates the rest, which remain in
        // AllItems for later use.
        scroller.Resize(2);
        Assert.Equal([0, 1], filled);
        Assert.Equal([true, true, false, false], scroller.AllItems.Select(r => r.ActiveSelf));
        filled.Clear();

        // Growing takes the four existing rows first, in their old order, and makes just two new
        // ones. The shown rows are filled again, old ones included.
        scroller.Resize(6);
        Assert.Equal([0, 1, 2, 3, 4, 5], filled);
        Assert.Equal(made, scroller.AllItems.Take(4));
        Assert.Equal(6, scroller.AllItems.Count);
        Assert.All(scroller.AllItems, r => Assert.True(r.ActiveSelf));

        scroller.Resize(0);
        Assert.All(scroller.AllItems, r => Assert.False(r.ActiveSelf));
    }
}
