/*
 * Checks where layout groups put their children, how a fitter sizes its container and how labels
 * take part in layout. The table-driven test adds one group to a fixed box, gives it children of
 * known sizes, steps the engine and compares each rectangle with the expected one. The other two
 * tests cover children that take no room and text that wraps. Expected positions are in canvas
 * units with Y up, so a column that fills downwards has falling Y values, and a rectangle's Y is
 * its bottom edge.
 */
using System.Numerics;
using Sideways.Engine.UI;

namespace Sideways.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// ChildSizes and Expected must have the same length and order, because the test pairs them by
    /// index. Group adds the layout component to the object it is given.
    /// </summary>
    public sealed record Case(string Name, Func<SceneObject, LayoutGroup> Group, Vector2[] ChildSizes, RectF[] Expected)
    {
        /// <summary>
        /// The test runner shows this text for a theory case, so a failure names the layout instead
        /// of printing the whole record.
        /// </summary>
        public override string ToString() => Name;
    }

    // The group sits in a 400×300 box whose top-left corner is at canvas (100, 600); expected rects are
    // in canvas units with Y up.
    public static TheoryData<Case> Cases() => new()
    {
        new Case("vertical, padding and spacing, sizes kept",
            o => o.AddComponent<VerticalLayout>(g => { g.Padding = new Padding(10, 10, 20, 0); g.Spacing = 5; }),
            [new(100, 40), new(150, 60)],
            [new RectF(110, 540, 100, 40), new RectF(110, 475, 150, 60)]),
        new Case("vertical, widths controlled and expanded",
            o => o.AddComponent<VerticalLayout>(g => { g.Padding = Padding.All(10); g.Spacing = 10; g.ControlChildWidth = true; g.ChildForceExpandWidth = true; }),
            [new(100, 40), new(150, 60)],
            [new RectF(110, 550, 380, 40), new RectF(110, 480, 380, 60)]),
        new Case("vertical, heights expanded share the spare space",
            o => o.AddComponent<VerticalLayout>(g => { g.ControlChildHeight = true; g.ChildForceExpandHeight = true; }),
            [new(100, 100), new(100, 100)],
            [new RectF(100, 450, 100, 150), new RectF(100, 300, 100, 150)]),
        new Case("horizontal, centred in the middle",
            o => o.AddComponent<HorizontalLayout>(g => { g.Spacing = 20; g.ChildAlignment = Alignment.MiddleCenter; }),
            [new(100, 50), new(80, 100)],
            [new RectF(200, 425, 100, 50), new RectF(320, 400, 80, 100)]),
        new Case("horizontal, lower right",
            o => o.AddComponent<HorizontalLayout>(g => { g.Spacing = 10; g.ChildAlignment = Alignment.LowerRight; g.Padding = Padding.All(5); }),
            [new(100, 50), new(80, 100)],
            [new RectF(305, 305, 100, 50), new RectF(415, 305, 80, 100)]),
        new Case("horizontal, widths expanded, heights stretched",
            o => o.AddComponent<HorizontalLayout>(g => { g.ControlChildWidth = true; g.ChildForceExpandWidth = true; g.ControlChildHeight = true; g.ChildForceExpandHeight = true; g.Spacing = 10; }),
            [new(100, 50), new(100, 50), new(0, 0)],
            [new RectF(100, 300, 160, 300), new RectF(270, 300, 160, 300), new RectF(440, 300, 60, 300)]),
        new Case("grid, two columns, filled row by row",
            o => o.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(120, 80); g.CellSpacing = new Vector2(10, 10); g.Constraint = GridConstraint.FixedColumnCount; g.ConstraintCount = 2; }),
            [new(1, 1), new(1, 1), new(1, 1)],
            [new RectF(100, 520, 120, 80), new RectF(230, 520, 120, 80), new RectF(100, 430, 120, 80)]),
        new Case("grid, flexible columns fit the width, centred",
            o => o.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(120, 100); g.CellSpacing = new Vector2(20, 0); g.ChildAlignment = Alignment.UpperCenter; }),
            [new(1, 1), new(1, 1), new(1, 1), new(1, 1)],
            [new RectF(100, 500, 120, 100), new RectF(240, 500, 120, 100), new RectF(380, 500, 120, 100), new RectF(100, 400, 120, 100)]),
        new Case("grid, fewer children than columns are centred as a block",
            o => o.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(120, 100); g.CellSpacing = new Vector2(20, 0); g.ChildAlignment = Alignment.UpperCenter; }),
            [new(1, 1), new(1, 1)],
            [new RectF(170, 500, 120, 100), new RectF(310, 500, 120, 100)]),
    };

    /// <summary>
    /// Spare space is shared equally on top of the children's own sizes: widths 100, 100 and 0 with
    /// two gaps of 10 leave 400 - 220 = 180, so each gains 60. In the flexible grid, three cells of
    /// 120 with two gaps of 20 fill 400 exactly and a fourth wraps; two cells take 260 and start 70
    /// in, at x = 170.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Groups_place_their_children(Case c)
    {
        using var f = new UiFixture();
        var box = Ui.Node(f.Canvas, "Box");
        // The box's top is at 720 - 120 = 600 and its bottom at 300, the edges the expected
        // rectangles are counted from.
        box.PlaceTopLeft(100, 120, 400, 300);
        c.Group(box.SceneObject);
        // ToArray creates the children at once and only once; a lazy query would not have made
        // them before the step and would make new ones on each pass.
        var children = c.ChildSizes.Select((s, i) => { var n = Ui.Node(box, "c" + i); n.SizeDelta = s; return n; }).ToArray();
        f.Step();
        for (int i = 0; i < children.Length; i++)
        {
            var want = c.Expected[i];
            var got = children[i].Rect;
            Assert.True(Close(want, got), $"{c.Name}: child {i} at {got}, expected {want}");
        }
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_room_and_a_fitter_grows_the_content()
    {
        using var f = new UiFixture();
        var list = Ui.Node(f.Canvas, "List");
        // Anchors and pivot are all at the top-left corner, so the list keeps its top at 720 and
        // grows downwards when the fitter changes its height.
        list.AnchorMin = list.AnchorMax = list.Pivot = new Vector2(0, 1);
        // The height of 10 is only a start: the fitter replaces it with the height the rows need.
        list.SizeDelta = new Vector2(300, 10);
        list.SceneObject.AddComponent<VerticalLayout>(g => { g.Spacing = 10; g.Padding = Padding.All(5); });
        list.SceneObject.AddComponent<ContentSizeFitter>(x => x.VerticalFit = FitMode.PreferredSize);
        var rows = Enumerable.Range(0, 4).Select(i => { var n = Ui.Node(list, "r" + i); n.SizeDelta = new Vector2(100, 50); return n; }).ToArray();
        rows[1].SceneObject.SetActive(false);
        // This row stays active and visible but the layout skips it, unlike row 1, which is
        // skipped for being inactive.
        rows[2].SceneObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        f.Step();
        // Only rows 0 and 3 count: two rows of 50, one gap of 10 and 5 of padding at each end make
        // 120.
        Assert.Equal(5 + 50 + 10 + 50 + 5, list.Rect.Height);
        Assert.Equal(720 - 5 - 50, rows[0].Rect.Y);
        // Row 3 follows row 0 directly, with a single gap; the skipped rows leave no double
        // spacing.
        Assert.Equal(720 - 5 - 50 - 10 - 50, rows[3].Rect.Y);

        rows[1].SceneObject.SetActive(true);
        f.Step();
        // Row 1 is back, so three rows and two gaps make 180, while the ignored row still adds
        // nothing.
        Assert.Equal(5 + 3 * 50 + 2 * 10 + 5, list.Rect.Height);
    }

    [Fact]
    public void A_label_gives_its_text_size_to_the_layout_and_wraps_to_the_width_it_gets()
    {
        using var f = new UiFixture();
        var col = Ui.Node(f.Canvas, "Col");
        col.PlaceTopLeft(0, 0, 200, 600);
        col.SceneObject.AddComponent<VerticalLayout>(g => { g.ControlChildWidth = true; g.ControlChildHeight = true; g.ChildForceExpandWidth = true; });
        var shortLabel = Ui.Label(col, "Hi");
        var longLabel = Ui.Label(col, "Привет, это длинная строка, которая переносится на несколько строк");
        longLabel.Wrap = true;
        // The long label's height depends on the width the column gives it, so two steps run
        // before the sizes are read.
        f.Step(2);
        float lineH = Theme.FontSize * Theme.Font.LineHeight;
        Assert.Equal(lineH, shortLabel.Rect.Rect.Height, 2);
        // The text must break into at least three lines at this width; the small allowance covers
        // float rounding.
        Assert.True(longLabel.Rect.Rect.Height >= 3 * lineH - 0.01f, $"height {longLabel.Rect.Rect.Height}");
        Assert.All(longLabel.LinesFor(200), l => Assert.True(l.Width <= 200.01f));
        // The preferred width is that of the unwrapped text, so it stays above 200 although the
        // label is laid out narrower.
        Assert.True(longLabel.PreferredWidth > 200);
    }

    /// <summary>
    /// Compares position and size to within 0.01 units, since shared and centred space is worked
    /// out in floats.
    /// </summary>
    private static bool Close(RectF a, RectF b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
}
