/*
 * Feeds the engine's virtual controls and its scripted keyboard and pad, then reads the result
 * through LocalCarInput. Input is set first and the engine run afterwards, so the new state is
 * picked up before it is read.
 */
using Sideways.Engine;
using Sideways.Game.Driving;

namespace Sideways.Game.Tests;

[Collection(SingletonCollection.Name)]
public sealed class CarInputTests : IDisposable
{
    private readonly GameFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void On_screen_joystick_keyboard_and_pad_all_steer()
    {
        var input = _f.Engine.Input;
        input.Virtual.SetAxis("Horizontal", -0.3f);
        _f.Engine.Run(1, _f.Dt);
        Assert.Equal(-0.3f, LocalCarInput.Axis(input, "Horizontal"), 4);

        // Centres the joystick so that the next reading can come only from the key.
        input.Virtual.SetAxis("Horizontal", 0f);
        _f.Input.Press(Key.D);
        // The keyboard gets 30 steps, where the joystick needed one, to bring the axis above 0.9.
        _f.Engine.Run(30, _f.Dt);
        Assert.True(LocalCarInput.Axis(input, "Horizontal") > 0.9f);
        _f.Input.Release(Key.D);
        _f.Engine.Run(60, _f.Dt);

        _f.Input.SetPadAxis(0, PadAxis.LeftY, -1f);     // stick pushed forward
        _f.Engine.Run(1, _f.Dt);
        Assert.Equal(1f, LocalCarInput.Axis(input, "Vertical"), 3);
    }

    [Fact]
    public void Space_comes_from_the_screen_button_the_keyboard_or_the_pad()
    {
        var input = _f.Engine.Input;
        Assert.False(LocalCarInput.Space(input));
        input.Virtual.SetButton("Space", true);
        _f.Engine.Run(1, _f.Dt);
        Assert.True(LocalCarInput.Space(input));
        // Lets go of the screen button so the pad alone must account for the next true.
        input.Virtual.SetButton("Space", false);
        _f.Input.PadDown(0, PadButton.South);
        _f.Engine.Run(1, _f.Dt);
        Assert.True(LocalCarInput.Space(input));
        // Only the keyboard's Space feeds the drift reserve.
        var car = _f.Car();
        // The pad button is still held here, which shows that the assist ignores it.
        Assert.False(LocalCarInput.Instance.AssistSpace(car));
        _f.Input.Press(Key.Space);
        _f.Engine.Run(1, _f.Dt);
        Assert.True(LocalCarInput.Instance.AssistSpace(car));
    }
}
