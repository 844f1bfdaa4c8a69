/*
 * Drives the engine's input layer from a scripted source and checks what the game reads back
 * through axes, keys, buttons and typed text. Tests change the script and then step the engine,
 * because the values asserted are those of the latest frame. The first class reads input under the
 * bindings a new engine starts with; the second changes bindings at run time and checks which keys
 * then answer.
 */
using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

public class InputTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private ScriptedInput Script => (ScriptedInput)_engine.Input.Source;
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// One frame moves a keyed axis by 3 * 0.05 = 0.15, the unit behind the expected values in this
    /// class.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>
    /// Ten held frames would add up to 1.5, so the expected 1 shows the upper clamp. Two released
    /// frames then take off 0.3 and leave 0.7, and ten stop at 0 without going negative.
    /// </summary>
    [Theory]
    // frames held right, then frames released: expected smoothed value (sensitivity and gravity 3 per second)
    [InlineData(1, 0, 0.15f)]
    [InlineData(3, 0, 0.45f)]
    [InlineData(10, 0, 1f)]
    [InlineData(10, 2, 0.7f)]
    [InlineData(10, 10, 0f)]
    public void Horizontal_axis_rises_with_sensitivity_and_falls_with_gravity(int held, int released, float expected)
    {
        Script.Press(Key.Right);
        _engine.Run(held, Dt);
        Script.Release(Key.Right);
        // With released at 0 no frame runs here, so the release goes unseen and the raw axis still
        // reads 1.
        _engine.Run(released, Dt);
        Assert.Equal(expected, _engine.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(released == 0 ? 1f : 0f, _engine.Input.GetAxisRaw("Horizontal"));
    }

    /// <summary>
    /// The axis stands at 1 when the direction changes. Without the snap, one frame towards A would
    /// leave 0.85; with it, the value drops to 0 and moves 0.15 the other way within the same
    /// frame.
    /// </summary>
    [Fact]
    public void Reversing_snaps_through_zero()
    {
        Script.Press(Key.D);
        _engine.Run(10, Dt);
        Script.Release(Key.D);
        Script.Press(Key.A);
        _engine.Run(1, Dt);
        Assert.Equal(-0.15f, _engine.Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void A_stick_past_its_dead_zone_drives_the_axis_directly()
    {
        Script.SetPadAxis(0, PadAxis.LeftX, 0.1f);
        _engine.Run(1, Dt);
        Assert.Equal(0f, _engine.Input.GetAxis("Horizontal"));
        // One frame is enough for the full -1, where a key would have reached only -0.15.
        Script.SetPadAxis(0, PadAxis.LeftX, -1f);
        Script.SetPadAxis(0, PadAxis.LeftY, -1f); // stick up is negative on pads, positive on the axis
        _engine.Run(1, Dt);
        Assert.Equal(-1f, _engine.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, _engine.Input.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void A_tap_inside_one_frame_still_counts_as_down_held_and_up()
    {
        // Press and release both land before the step, so the frame has to report the edges and
        // not just the final state, which is up. The second step clears them.
        Script.Tap(Key.Space);
        Script.Click();
        _engine.Step(Dt);
        Assert.True(_engine.Input.GetKeyDown(Key.Space));
        Assert.True(_engine.Input.GetKey(Key.Space));
        Assert.True(_engine.Input.GetKeyUp(Key.Space));
        Assert.True(_engine.Input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(_engine.Input.GetMouseButtonUp(MouseButton.Left));
        _engine.Step(Dt);
        Assert.False(_engine.Input.GetKey(Key.Space));
        Assert.False(_engine.Input.GetMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void Keys_held_across_frames_are_down_once_and_up_once()
    {
        Script.Press(Key.W);
        _engine.Step(Dt);
        Assert.True(_engine.Input.GetKeyDown(Key.W));
        _engine.Step(Dt);
        Assert.False(_engine.Input.GetKeyDown(Key.W));
        Assert.True(_engine.Input.GetKey(Key.W));
        Script.Release(Key.W);
        _engine.Step(Dt);
        Assert.True(_engine.Input.GetKeyUp(Key.W));
        Assert.False(_engine.Input.GetKey(Key.W));
    }

    [Fact]
    public void A_focused_text_field_hides_keys_from_the_game_but_not_from_widgets()
    {
        Script.Press(Key.Right);
        _engine.Input.KeyboardTakenByUI = true;
        _engine.Run(3, Dt);
        Assert.Equal(0f, _engine.Input.GetAxis("Horizontal"));
        Assert.False(_engine.Input.GetKey(Key.Right));
        Assert.True(_engine.Input.RawKey(Key.Right));
    }

    [Fact]
    public void Mouse_axes_follow_the_pointer_and_virtual_controls_feed_named_axes_and_buttons()
    {
        // Gives the pointer a known starting position, so that the next step measures a move of
        // (30, -10).
        Script.MousePosition = new(100, 100);
        _engine.Step(Dt);
        Script.MousePosition = new(130, 90);
        _engine.Step(Dt);
        // Pointer movement is scaled by 0.1: 30 becomes 3, and -10 in Y becomes +1 because the
        // axis points the other way.
        Assert.Equal(3f, _engine.Input.GetAxis("Mouse X"), 3);
        Assert.Equal(1f, _engine.Input.GetAxis("Mouse Y"), 3);

        _engine.Input.Virtual.SetAxis("MX", 0.4f);
        _engine.Input.Virtual.PressButton("Space");
        _engine.Input.Virtual.ReleaseButton("Space"); // a tap between frames
        _engine.Step(Dt);
        Assert.Equal(0.4f, _engine.Input.GetAxis("MX"));
        Assert.True(_engine.Input.Virtual.GetButtonDown("Space"));
        Assert.True(_engine.Input.GetButton("Space"));
        _engine.Step(Dt);
        Assert.False(_engine.Input.Virtual.GetButton("Space"));
    }

    [Fact]
    public void Typed_text_arrives_as_utf16_including_cyrillic_and_astral_characters()
    {
        // The car lies outside the basic plane and takes two UTF-16 units, so these 7 visible
        // characters arrive as 8 chars with the pair unbroken.
        Script.Type("Нет, 🚗!");
        _engine.Step(Dt);
        Assert.Equal("Нет, 🚗!", _engine.Input.TypedText);
    }
}

/// <summary>Keys given to axes and buttons at run time, as the Settings screen gives them.</summary>
public class InputRebindingTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private ScriptedInput Script => (ScriptedInput)_engine.Input.Source;
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Reads the axis after one frame with the key down, then runs another with it released so that
    /// the key cannot affect the next reading. The raw axis reaches 1 or -1 at once, without the
    /// ramp.
    /// </summary>
    private float Held(Key key, string axis)
    {
        Script.Press(key);
        _engine.Run(1, 0.05f);
        var v = _engine.Input.GetAxisRaw(axis);
        Script.Release(key);
        _engine.Run(1, 0.05f);
        return v;
    }

    [Fact]
    public void A_rebound_axis_answers_to_its_new_keys_only_and_keeps_its_stick()
    {
        // The first list holds the keys for -1, the second those for +1.
        _engine.Input.RebindAxis("Vertical", [Key.K], [Key.I]);
        Assert.Equal((1f, -1f, 0f, 0f), (Held(Key.I, "Vertical"), Held(Key.K, "Vertical"), Held(Key.Up, "Vertical"), Held(Key.W, "Vertical")));
        Script.SetPadAxis(0, PadAxis.LeftY, -1f);
        _engine.Run(1, 0.05f);
        Assert.Equal(1f, _engine.Input.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void A_key_serves_one_binding_it_is_taken_from_where_it_was()
    {
        // Space moves to the throttle: the handbrake button loses it; Up leaves the throttle for the handbrake.
        _engine.Input.RebindAxis("Vertical", [Key.Down], [Key.Space]);
        _engine.Input.RebindButton("Space", [Key.Up]);
        Assert.Equal(1f, Held(Key.Space, "Vertical"));
        Script.Press(Key.Space);
        _engine.Run(1, 0.05f);
        Assert.False(_engine.Input.GetButton("Space"));
        Script.Release(Key.Space);
        Script.Press(Key.Up);
        _engine.Run(1, 0.05f);
        Assert.True(_engine.Input.GetButton("Space"));
        Assert.True(_engine.Input.GetButtonKey("Space"));
        Assert.Equal(0f, _engine.Input.GetAxisRaw("Vertical"));
        Script.Release(Key.Up);

        // Undoes both rebinds at once: Up drives the axis again and Space is the button's only
        // key.
        _engine.Input.ResetBindings();
        Assert.Equal(1f, Held(Key.Up, "Vertical"));
        Assert.Equal([Key.Space], _engine.Input.ButtonKeys("Space"));
    }

    [Fact]
    public void An_on_screen_button_presses_its_named_button_whatever_its_keys()
    {
        // With no keys bound, only the virtual control can make GetButton true; GetButtonKey looks
        // at keys alone.
        _engine.Input.RebindButton("Space", []);
        _engine.Input.Virtual.SetButton("Space", true);
        _engine.Run(1, 0.05f);
        Assert.True(_engine.Input.GetButton("Space"));
        Assert.False(_engine.Input.GetButtonKey("Space"));
    }
}
