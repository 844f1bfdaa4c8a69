/*
 * Checks which widget receives the pointer when widgets overlap, are masked, disabled or grouped,
 * or lie on different canvases, and how canvas units relate to window pixels. The pointer tests
 * count clicks in local variables through the button callbacks, so a wrong target shows up as a
 * wrong count. Positions are in canvas units with Y up from the bottom left, except where the raw
 * input source is used. Place takes an anchor, an offset and a size, and without a separate pivot
 * the anchor serves as the pivot too.
 */
using System.Numerics;
using Sideways.Engine.UI;

namespace Sideways.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void The_last_sibling_is_on_top_and_takes_the_click()
    {
        using var f = new UiFixture();
        int under = 0, over = 0;
        var a = Ui.Button(f.Canvas, "Under", () => under++);
        // This button covers x 100 to 300 and y 100 to 200, the next one x 200 to 400 and y 150 to
        // 250, so they share a corner region.
        a.Rect.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 100));
        var b = Ui.Button(f.Canvas, "Over", () => over++);
        b.Rect.Place(new Vector2(0, 0), new Vector2(200, 150), new Vector2(200, 100));
        f.Step();

        f.Click(new Vector2(250, 175)); // inside both
        f.Click(new Vector2(120, 120)); // only the lower one
        Assert.Equal((1, 1), (under, over));

        // Reordering the siblings changes which one is on top.
        b.Transform.SetAsFirstSibling();
        f.Click(new Vector2(250, 175));
        Assert.Equal((2, 1), (under, over));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_and_a_non_interactable_one_swallows_it()
    {
        using var f = new UiFixture();
        int clicks = 0;
        var back = Ui.Button(f.Canvas, "Back", () => clicks++);
        back.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 300));
        var overlay = Ui.Panel(f.Canvas, "Overlay");
        overlay.Rect.Place(Vector2.Zero, new Vector2(50, 50), new Vector2(500, 500));
        var group = overlay.SceneObject.AddComponent<CanvasGroup>();
        f.Step();

        // The overlay covers 50 to 550 on both axes and comes later among the siblings, so the
        // button below gets nothing, while the pointer still counts as taken by the UI.
        f.Click(new Vector2(200, 200));
        Assert.Equal(0, clicks); // the overlay panel covers the button
        Assert.True(f.Engine.Input.PointerTakenByUI);

        // BlocksInput off takes the whole group out of the hit test, so the click reaches the
        // button behind.
        group.BlocksInput = false;
        f.Click(new Vector2(200, 200));
        Assert.Equal(1, clicks);

        // A button inside a non-interactable group neither clicks nor lets the click through.
        group.BlocksInput = true;
        group.Interactable = false;
        int inner = 0;
        var innerButton = Ui.Button(overlay, "Inner", () => inner++);
        // The position is relative to the overlay at (50, 50), so the button covers 150 to 350 on
        // the canvas, and (200, 200) lies in it and in "Back".
        innerButton.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        f.Step();
        f.Click(new Vector2(200, 200));
        // Clicks stays at 1 from the earlier pass: the disabled inner button took the pointer and
        // did nothing with it.
        Assert.Equal((1, 0), (clicks, inner));
        Assert.Equal(SelectableState.Disabled, innerButton.State);
    }

    [Fact]
    public void A_mask_clips_the_pointer_to_its_rectangle_and_empty_space_is_left_to_the_game()
    {
        using var f = new UiFixture();
        var view = Ui.Panel(f.Canvas, "View");
        view.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        view.SceneObject.AddComponent<RectMask>();
        int clicks = 0;
        var b = Ui.Button(view, "Long", () => clicks++);
        // The button spans x 100 to 700 on the canvas, but the mask leaves only 100 to 300 open to
        // the pointer.
        b.Rect.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(600, 50)); // sticks out to the right
        f.Step();

        f.Click(new Vector2(450, 125)); // outside the mask, over the button's hidden part
        Assert.Equal(0, clicks);
        // A click on a hidden part belongs to the game, so the UI must not claim the pointer
        // there.
        Assert.False(f.Engine.Input.PointerTakenByUI);
        f.Click(new Vector2(150, 125));
        Assert.Equal(1, clicks);
        Assert.True(f.Engine.Input.PointerTakenByUI);
    }

    [Fact]
    public void A_press_released_elsewhere_is_no_click_and_a_disabled_button_never_clicks()
    {
        using var f = new UiFixture();
        int clicks = 0;
        var b = Ui.Button(f.Canvas, "B", () => clicks++);
        b.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        f.Step();

        f.MoveTo(new Vector2(150, 150));
        Assert.Equal(SelectableState.Hover, b.State);
        f.Input.MouseDown();
        f.Step();
        Assert.Equal(SelectableState.Pressed, b.State);
        // The release happens far from the button; a click needs press and release on the same
        // widget.
        f.MoveTo(new Vector2(700, 600));
        f.Input.MouseUp();
        f.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(SelectableState.Normal, b.State);

        b.Interactable = false;
        f.Click(new Vector2(150, 150));
        // Calling Click from code obeys Interactable as well, so it cannot be used to get round a
        // disabled button.
        b.Click();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_canvas_scales_with_the_window_and_keeps_its_reference_height()
    {
        var renderer = new HeadlessRenderer(2560, 1440);
        using var engine = new GameEngine(new EngineOptions { Renderer = renderer });
        var canvas = Ui.Canvas(engine);
        int clicks = 0;
        var b = Ui.Button(canvas, "B", () => clicks++);
        b.Rect.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100)); // top-right corner
        engine.Step(1f / 60f);
        // The factor is the window height over the reference height, 1440 / 720 = 2, which leaves
        // 2560 / 2 = 1280 units of width.
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1280, 720), canvas.CanvasSize);
        // The corner is at (1280, 720); moving in by 20 and then by the size gives 1280 - 20 - 200
        // = 1060 and 720 - 20 - 100 = 600.
        Assert.Equal(new RectF(1060, 600, 200, 100), b.Rect.Rect);

        var input = (ScriptedInput)engine.Input.Source;
        // Raw input is in window pixels with Y down. Pixel (2460, 100) becomes canvas (1230, 670),
        // which lies inside the button.
        input.MousePosition = new Vector2(2560 - 100, 100); // screen pixels near the top-right corner
        input.Click();
        engine.Step(1f / 60f);
        Assert.Equal(1, clicks);

        // A wider window keeps 720 units of height and gains width.
        renderer.Width = 1920; renderer.Height = 720;
        engine.Step(1f / 60f);
        // The factor drops to 720 / 720 = 1, so the width in units equals the width in pixels.
        Assert.Equal(new Vector2(1920, 720), canvas.CanvasSize);
    }
}

/// <summary>
/// Checks the pointer order between whole canvases, and that a child's local position is measured
/// from its parent's pivot to its own.
/// </summary>
public class CanvasOrderTests
{
    [Fact]
    public void A_higher_canvas_takes_the_pointer_first_and_a_popup_canvas_covers_the_screen_below()
    {
        using var f = new UiFixture();
        int below = 0, popup = 0;
        var b = Ui.Button(f.Canvas, "Below", () => below++);
        b.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 100));

        var top = Ui.Canvas(f.Engine, "Popup Canvas", order: 10);
        var shade = Ui.Image(top, "Shade", new Color(0, 0, 0, 0.5f));
        // The stretched shade fills the popup canvas and takes the pointer wherever "OK" does not,
        // which is what covers the button below.
        shade.Rect.Stretch();
        var ok = Ui.Button(shade, "OK", () => popup++);
        ok.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        f.Step();

        f.Click(new Vector2(150, 150));
        f.Click(new Vector2(640, 360));
        Assert.Equal((0, 1), (below, popup));

        // An inactive canvas drops out of the hit test, so the same click now reaches the button
        // below.
        top.SceneObject.SetActive(false);
        f.Step();
        f.Click(new Vector2(150, 150));
        Assert.Equal((1, 1), (below, popup));
    }

    [Fact]
    public void Local_positions_are_pivot_to_pivot()
    {
        using var f = new UiFixture();
        var parent = Ui.Node(f.Canvas, "Parent");
        parent.PlaceTopLeft(100, 100, 400, 300); // pivot at its top-left corner: canvas (100, 620)
        var child = Ui.Node(parent, "Child");
        child.Place(new Vector2(0.5f, 0.5f), new Vector2(10, -20), new Vector2(50, 50)); // pivot at the centre
        f.Step();
        // From the parent's top-left pivot to its centre is (200, -150), and the child's offset of
        // (10, -20) brings that to (210, -170).
        Assert.Equal(new Vector2(210, -170), child.LocalPosition);
    }
}
