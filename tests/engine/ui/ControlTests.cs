/*
 * Works the on-screen controls through a scripted pointer or from code, and checks their values,
 * their change events and the virtual axes and buttons they feed. A test builds its controls on
 * the fixture's canvas, steps the engine so that they are ready for the pointer, then clicks or
 * drags and reads the result. PlaceTopLeft counts Y down from the top while pointer positions
 * count Y up from the bottom, hence the many "720 minus" sums. Input changes set by hand take
 * effect only after a further Step.
 */
using System.Numerics;
using Sideways.Engine.UI;

namespace Sideways.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_toggle_group_keeps_at_most_one_on()
    {
        using var f = new UiFixture();
        var group = Ui.Node(f.Canvas, "Tabs").SceneObject.AddComponent<ToggleGroup>();
        var tabs = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Ui.Toggle(f.Canvas, "Tab " + i, on: i == 0, group: group, style: ToggleStyle.Tab);
            t.Rect.PlaceTopLeft(100 + i * 150, 100, 140, 44);
            return t;
        }).ToArray();
        var changes = new List<(int, bool)>();
        // The copy k is needed because the listeners outlive the loop pass: capturing i itself
        // would make each of them report 3.
        for (int i = 0; i < 3; i++) { int k = i; tabs[i].ValueChanged.AddListener(v => changes.Add((k, v))); }
        f.Step();

        // The tab's left edge is at 100 + 150 and its centre 70 further on; its middle is 100 + 22
        // = 122 below the top.
        f.Click(new Vector2(100 + 150 + 70, 720 - 122)); // tab 1
        Assert.Equal([false, true, false], tabs.Select(t => t.IsOn));
        // One click raises two events, since the group switches the old tab off through the same
        // ValueChanged path.
        Assert.Contains((1, true), changes);
        Assert.Contains((0, false), changes);

        f.Click(new Vector2(100 + 150 + 70, 720 - 122)); // clicking the one that is on keeps it on
        Assert.Equal([false, true, false], tabs.Select(t => t.IsOn));

        // Setting the value from code goes through the group too, so tab 1 gives way to tab 2.
        tabs[2].IsOn = true;
        Assert.Single(tabs, t => t.IsOn);

        // With AllowSwitchOff set, the last active toggle may be turned off, which leaves the
        // group with none on.
        group.AllowSwitchOff = true;
        tabs[2].IsOn = false;
        Assert.False(group.AnyTogglesOn());
        group.AllowSwitchOff = false;
        tabs[0].IsOn = true;
        // SetAllTogglesOff empties the group even though AllowSwitchOff is false again.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The value is min + fraction · (max - min), rounded if whole and kept in range. For -5 to 5,
    /// a fraction of 0.04 gives -4.6 and snaps to -5, while 1.03 gives 5.3 and is held at 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true, 0.34f, 3f)]
    [InlineData(0f, 10f, true, 0.36f, 4f)]
    [InlineData(0f, 10f, false, 0.36f, 3.6f)]
    [InlineData(100f, 200f, true, 0.5f, 150f)]
    [InlineData(-5f, 5f, true, 0.04f, -5f)]
    [InlineData(-5f, 5f, true, 1.03f, 5f)]
    public void Slider_maps_the_pointer_to_values_and_whole_numbers_snap(float min, float max, bool whole, float fraction, float expected)
    {
        using var f = new UiFixture();
        var s = Ui.Slider(f.Canvas, min, max, min, whole);
        s.Rect.PlaceTopLeft(100, 100, 428, 28); // the track runs from x = 114 to 514
        var seen = new List<float>();
        s.ValueChanged.AddListener(seen.Add);
        f.Step();
        f.Click(new Vector2(114 + 400 * fraction, 720 - 114));
        Assert.Equal(expected, s.Value, 3);
        // The slider starts at min, so a click that lands on min changes nothing and this check is
        // skipped; any other click must raise exactly one event.
        if (expected != min) Assert.Equal([expected], seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Slider_values_from_code_are_clamped_and_rounded()
    {
        using var f = new UiFixture();
        var s = Ui.Slider(f.Canvas, 0, 1, 0);
        s.WholeNumbers = true;
        // The maximum goes up first, so the minimum of 1000 is not set above a maximum of 1.
        // Raising the minimum then pulls the value from 0 up to 1000.
        s.MaxValue = 1500;
        s.MinValue = 1000;
        Assert.Equal(1000f, s.Value);
        s.Value = 1234.5f;
        // A half rounds up here; rounding to the nearest even number would give 1234.
        Assert.Equal(1235f, s.Value);
        s.Value = 99999;
        Assert.Equal(1500f, s.Value);
        Assert.Equal(1f, s.NormalizedValue);
    }

    [Fact]
    public void Dragging_the_slider_follows_the_pointer()
    {
        using var f = new UiFixture();
        var s = Ui.Slider(f.Canvas, 0, 100, 0, wholeNumbers: true);
        s.Rect.PlaceTopLeft(100, 100, 428, 28);
        f.Step();
        // The pointer ends 300 units along the 400-unit track, which is 75 percent of the range.
        f.Drag(new Vector2(114, 606), new Vector2(414, 606));
        Assert.Equal(75f, s.Value);
    }

    public static TheoryData<int, float, float[]> GaugeCases() => new()
    {
        { 6, 0f, [1, 1, 1, 1, 1, 1] },
        { 6, 3f, [1, 1, 1, 0, 0, 0] },
        { 6, 6f, [0, 0, 0, 0, 0, 0] },
        { 6, 2.5f, [1, 1, 1, 0.5f, 0, 0] },
        { 6, -1f, [1, 1, 1, 1, 1, 1] },
        { 6, 9f, [0, 0, 0, 0, 0, 0] },
        { 1, 0.25f, [0.75f] },
        { 1, 1f, [0] },
        { 10, 0.5f, [1, 1, 1, 1, 1, 1, 1, 1, 1, 0.5f] },
    };

    /// <summary>
    /// Segment i is filled by segments - removed - i, held between 0 and 1. With 6 segments and 2.5
    /// removed, 3.5 are left: three full, one half and two empty. Negative or too large removals
    /// act like none or all.
    /// </summary>
    [Theory]
    [MemberData(nameof(GaugeCases))]
    public void Radial_gauge_shows_the_segments_left_after_the_removed_ones(int segments, float removed, float[] fills)
    {
        using var f = new UiFixture();
        var g = Ui.Gauge(f.Canvas, segments, removed);
        Assert.Equal(fills, Enumerable.Range(0, segments).Select(i => MathF.Round(g.SegmentFill(i), 3)));
        // A partly filled segment counts as shown, so 2.5 removed of 6 gives 4.
        Assert.Equal(fills.Count(x => x > 0), g.ShownSegments);
    }

    [Fact]
    public void Joystick_drag_feeds_the_horizontal_and_vertical_axes_and_recentres()
    {
        using var f = new UiFixture();
        var j = Ui.Joystick(f.Canvas);
        j.Rect.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(200, 200), new Vector2(0.5f, 0.5f)); // centre (200, 200), travel 100
        f.Step();
        // The pointer moves 50 of the 100 units of travel, giving 0.5, and stays pressed for the
        // steps below.
        f.Drag(new Vector2(200, 200), new Vector2(250, 200), steps: 5, release: false);
        Assert.Equal(0.5f, f.Engine.Input.Virtual.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, f.Engine.Input.Virtual.GetAxis("Vertical"), 3);
        Assert.True(f.Engine.Input.PointerTakenByUI);

        // The pointer is now far outside the joystick's rectangle, yet the drag that began inside
        // keeps steering it.
        f.Input.MousePosition = UiFixture.ToScreen(new Vector2(200, 500)); // far up: clamped to the rim
        f.Step();
        Assert.Equal(0f, f.Engine.Input.Virtual.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, f.Engine.Input.Virtual.GetAxis("Vertical"), 3);

        // The offset of (-100, -100) is 141 long, so it is shortened to length 1 with its
        // direction kept, and each axis reads -0.707 instead of -1.
        f.Input.MousePosition = UiFixture.ToScreen(new Vector2(100, 100));
        f.Step();
        Assert.Equal(-MathF.Sqrt(0.5f), f.Engine.Input.Virtual.GetAxis("Horizontal"), 3);
        Assert.Equal(-MathF.Sqrt(0.5f), f.Engine.Input.Virtual.GetAxis("Vertical"), 3);

        f.Input.MouseUp();
        f.Step();
        Assert.Equal(Vector2.Zero, j.Value);
        Assert.Equal(0f, f.Engine.Input.Virtual.GetAxis("Horizontal"));
        Assert.Equal(0f, f.Engine.Input.Virtual.GetAxis("Vertical"));
    }

    [Fact]
    public void Look_area_feeds_MX_and_MY_only_while_moving_and_the_screen_button_presses_space()
    {
        using var f = new UiFixture();
        var look = Ui.LookArea(f.Canvas);
        look.Rect.PlaceTopLeft(640, 0, 640, 720);
        look.Sensitivity = 0.1f;
        var brake = Ui.ScreenButton(f.Canvas, "Brake");
        brake.Rect.PlaceTopLeft(20, 500, 110, 110);
        f.Step();

        f.Input.MousePosition = UiFixture.ToScreen(new Vector2(900, 300));
        f.Input.MouseDown();
        f.Step();
        f.Input.MousePosition = UiFixture.ToScreen(new Vector2(940, 300)); // past the drag threshold
        f.Step();
        // This step moves the pointer by (20, -10), and a sensitivity of 0.1 turns that into 2 and
        // -1.
        f.Input.MousePosition = UiFixture.ToScreen(new Vector2(960, 290));
        f.Step();
        Assert.Equal(2f, f.Engine.Input.Virtual.GetAxis("MX"), 3);
        Assert.Equal(-1f, f.Engine.Input.Virtual.GetAxis("MY"), 3);
        // The button is still held but the pointer rests, so the axis falls to zero: it carries
        // the movement of one step, not the distance from the press.
        f.Step();
        Assert.Equal(0f, f.Engine.Input.Virtual.GetAxis("MX"));
        f.Input.MouseUp();
        f.Step();

        // A quick tap on the on-screen button still reads as a press of Space for one frame.
        f.Click(new Vector2(75, 720 - 555));
        // The press of Space is read in the step after Click returns, and has gone again one step
        // later.
        f.Step();
        Assert.True(f.Engine.Input.Virtual.GetButtonDown("Space"));
        Assert.True(f.Engine.Input.GetButton("Space"));
        f.Step();
        Assert.False(f.Engine.Input.GetButton("Space"));
    }
}
