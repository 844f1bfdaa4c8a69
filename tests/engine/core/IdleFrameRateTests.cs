/*
 * Steps an engine by hand in frames of 0.1 s and watches how IdleFrameRate changes the engine's
 * target rate. The checks build on one another: each quiet spell is counted from the input before
 * it, so the frame counts matter.
 */
using System.Numerics;
using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

public sealed class IdleFrameRateTests : IDisposable
{
    private readonly GameEngine _engine = new();
    /// <summary>
    /// The cast relies on a new engine starting with scripted input, and throws otherwise.
    /// </summary>
    private ScriptedInput Input => (ScriptedInput)_engine.Input.Source;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void It_drops_the_rate_after_a_quiet_spell_and_further_after_a_long_one_and_any_input_restores_it_and_leaving_gives_the_old_rate_back()
    {
        _engine.Time.TargetFrameRate = 144;
        var o = _engine.CreateObject("Idle");
        var idle = o.AddComponent<IdleFrameRate>(i => { i.activeRate = 60; i.idleRate = 20; i.idleAfter = 2f; i.deepIdleRate = 4; i.deepIdleAfter = 10f; });
        _engine.Run(1, 0.1f);
        Assert.Equal(60, _engine.Time.TargetFrameRate);
        // 25 frames make 2.5 s, past the idle limit of 2 s.
        _engine.Run(25, 0.1f);
        Assert.True(idle.Idle);
        Assert.Equal(20, _engine.Time.TargetFrameRate);
        // A long quiet spell drops it further, and one touch still brings the full rate back.
        _engine.Run(80, 0.1f);
        // By now over 10 s have passed without input.
        Assert.Equal(4, _engine.Time.TargetFrameRate);

        Input.MousePosition = new Vector2(300, 200);
        _engine.Run(1, 0.1f);
        // Moves the pointer 10 units from the position of the frame before, so this frame sees a
        // movement.
        Input.MousePosition = new Vector2(310, 200);
        _engine.Run(1, 0.1f);
        Assert.False(idle.Idle);
        Assert.Equal(60, _engine.Time.TargetFrameRate);

        // Lets it go idle again, so that the key press must be what restores the rate.
        _engine.Run(25, 0.1f);
        Input.Press(Key.Space);
        _engine.Run(1, 0.1f);
        Assert.Equal(60, _engine.Time.TargetFrameRate);

        o.SetActive(false);
        _engine.Run(1, 0.1f);
        Assert.Equal(144, _engine.Time.TargetFrameRate);
    }
}
