/*
 * Drives scroll views through UiFixture with scripted pointer and wheel input, then reads back the
 * content offset and the normalised position. List builds the shared scene of twenty button rows,
 * and a caller must dispose the fixture it returns. Input set on the fixture takes effect when a
 * frame is stepped, so the checks follow a Step, Drag or Click. Vertical offsets grow from 0 at
 * the top while the normalised value falls from 1 to 0; horizontal offsets go negative while the
 * value rises from 0 to 1.
 */
using System.Numerics;
using Sideways.Engine.UI;

namespace Sideways.Engine.Tests.UI;

public class ScrollViewTests
{
    // A 400×300 viewport over 20 rows of 50 with spacing 10 and padding 8: content height 8+20*50+19*10+8 = 1206.
    private static (UiFixture f, ScrollView view, UIRect content) List(bool vertical = true)
    {
        var f = new UiFixture();
        var view = Ui.ScrollView(f.Canvas, out var content, vertical, spacing: 10);
        // On the 720-high canvas with Y up, the viewport covers x 100 to 500 and y 320 to 620; the
        // pointer positions in the tests rely on that.
        view.Rect.PlaceTopLeft(100, 100, 400, 300);
        for (int i = 0; i < 20; i++)
        {
            var row = Ui.Button(content, "Row " + i, accent: false);
            row.Rect.SizeDelta = new Vector2(120, 50);
        }
        // Lays out the rows, so that callers start with real content sizes.
        f.Step();
        return (f, view, content);
    }

    /// <summary>
    /// The hidden part is 1206 - 300 = 906, and the normalised value is 1 - offset / 906: 226.5
    /// gives 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(906f, 0f)]
    [InlineData(453f, 0.5f)]
    [InlineData(226.5f, 0.75f)]
    public void Vertical_position_maps_content_offsets_to_normalised_values_and_back(float contentY, float normalised)
    {
        var (f, view, content) = List();
        using var _ = f;
        Assert.Equal(1206f, content.Rect.Height);
        view.ContentPosition = new Vector2(0, contentY);
        Assert.Equal(normalised, view.VerticalNormalizedPosition, 3);

        view.ContentPosition = Vector2.Zero;
        view.VerticalNormalizedPosition = normalised;
        Assert.Equal(contentY, view.ContentPosition.Y, 2);
    }

    [Fact]
    public void Horizontal_lists_run_from_zero_at_the_left_edge()
    {
        var (f, view, content) = List(vertical: false);
        using var _ = f;
        // Content moves left to reveal later items, so the far end is the offset -hidden, and a
        // quarter of the way is -hidden / 4.
        float hidden = content.Rect.Width - 400;
        Assert.True(hidden > 0);
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
        view.HorizontalNormalizedPosition = 1f;
        Assert.Equal(-hidden, view.ContentPosition.X, 2);
        view.ContentPosition = new Vector2(-hidden / 4, 0);
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_scrolls_raises_begin_and_end_and_a_flick_coasts_with_inertia()
    {
        var (f, view, content) = List();
        using var _ = f;
        var events = new List<string>();
        view.BeginDrag.AddListener(_ => events.Add("begin"));
        view.EndDrag.AddListener(_ => events.Add("end"));
        var positions = new List<Vector2>();
        view.ValueChanged.AddListener(positions.Add);

        // Drag the list up by 200 units (reveal lower rows) and let go while moving.
        f.Drag(new Vector2(300, 350), new Vector2(300, 550), steps: 10);
        Assert.Equal(["begin", "end"], events);
        float atRelease = view.ContentPosition.Y;
        // The pointer travels 200 units; the range allows up to 10 of them to be lost before the
        // content follows.
        Assert.InRange(atRelease, 190, 201);
        // The pointer moves 20 units a frame, or 1200 a second, so 100 is a loose lower bound.
        Assert.True(view.Velocity.Y > 100, $"velocity {view.Velocity}");
        f.Step(30);
        Assert.True(view.ContentPosition.Y > atRelease + 20, "keeps moving after release");
        Assert.NotEmpty(positions);
        // The content offset is well above 100 by now, so a Y below 1 shows that the event carries
        // the normalised position.
        Assert.True(positions[^1].Y < 1f);

        // Nothing that the drag started on was clicked.
        Assert.All(content.Transform.Children, c => Assert.False(c.Owner.GetComponent<Button>()!.Pressed));
    }

    [Fact]
    public void Pulled_past_the_top_the_list_resists_and_springs_back()
    {
        var (f, view, _) = List();
        using var __ = f;
        // The button stays down so that the stretched position can be read before the spring pulls
        // it back.
        f.Drag(new Vector2(300, 550), new Vector2(300, 350), steps: 10, release: false);
        float pulled = view.ContentPosition.Y;
        Assert.InRange(pulled, -199, -1); // it moved down, but less than the pointer did
        f.Input.MouseUp();
        f.Step(60);
        Assert.Equal(0f, view.ContentPosition.Y, 1);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_the_ends()
    {
        var (f, view, _) = List();
        using var __ = f;
        // The wheel needs the pointer over the viewport, and this point is inside it.
        f.Input.MousePosition = UiFixture.ToScreen(new Vector2(300, 450));
        f.Input.Scroll(-2);
        f.Step();
        Assert.Equal(2 * view.WheelSensitivity, view.ContentPosition.Y, 2);
        // Ten notches back exceed the two scrolled, so the offset must stop at 0 within one frame,
        // with no overshoot to spring back from.
        f.Input.Scroll(10);
        f.Step();
        Assert.Equal(0f, view.ContentPosition.Y, 2);
        // Reaching the end from 0 takes 906 units, so a hundred notches suffice only while
        // WheelSensitivity is at least about 9.1.
        f.Input.Scroll(-100);
        f.Step();
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_tap_on_a_row_still_clicks_it()
    {
        var (f, view, content) = List();
        using var _ = f;
        int clicked = -1;
        for (int i = 0; i < content.Transform.ChildCount; i++)
        {
            // The loop variable is shared by the lambdas; without this copy a click on any row
            // would report 20.
            int k = i;
            content.Transform.GetChild(i).Owner.GetComponent<Button>()!.Clicked.AddListener(() => clicked = k);
        }
        // Row 1 spans canvas Y from 620-8-60-50 = 502 to 552.
        f.Click(new Vector2(300, 530));
        Assert.Equal(1, clicked);
    }
}

public class ScrollViewGrowthTests
{
    [Fact]
    public void Setting_the_position_right_after_adding_rows_uses_the_new_content_size()
    {
        using var f = new UiFixture();
        var view = Ui.ScrollView(f.Canvas, out var content, spacing: 0);
        view.Rect.PlaceTopLeft(0, 0, 300, 200);
        // Lays out the list while it is empty. No frame runs after the rows are added, so the
        // position setter itself has to bring the content size up to date.
        f.Step();
        for (int i = 0; i < 10; i++) Ui.Panel(content, "Row " + i).Rect.SizeDelta = new Vector2(0, 50);
        // Like a chat list jumping to its newest message in the same frame the message arrived.
        view.VerticalNormalizedPosition = 0;
        Assert.Equal(8 + 500 + 8 - 200, view.ContentPosition.Y, 2);
    }
}
