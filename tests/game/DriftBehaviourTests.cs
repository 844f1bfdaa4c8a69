using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;
using Sideways.Game.Track;
using Xunit.Abstractions;

namespace Sideways.Game.Tests;

/// <summary>
/// The car really drifts: a driver script works the game pad (stick and handbrake button) the way a player
/// would, round a circle, and the car holds a slide of more than 20° above 15 mph and scores.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class DriftBehaviourTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>The pad stick value that reads as <paramref name="v"/> past the axis dead zone.</summary>
    private static float Stick(float v) => v == 0f ? 0f : MathF.Sign(v) * (0.19f + 0.81f * MathF.Min(1f, MathF.Abs(v)));

    [Theory]
    [InlineData("Drifter")]
    public void Scripted_pad_input_holds_a_drift_and_scores(string name)
    {
        var scorer = _f.Engine.CreateObject("Score").AddComponent<DriftScoreManager>();
        var centre = new Vector3(0, 0, 39);
        var car = _f.Car(name, new Vector3(44, 0.55f, -8), 180f, settleFrames: 5);
        var driver = _f.Engine.CreateObject("Driver").AddComponent<DriftAutopilot>(a => { a.centre = centre; a.radius = 44f; });
        float held = 0f, longest = 0f, maxSlip = 0f;
        bool down = false;
        for (int frame = 0; frame < 1500; frame++)
        {
            driver.Decide(car, out float steer, out float throttle, out bool handbrake);
            _f.Input.SetPadAxis(0, PadAxis.LeftX, Stick(steer));
            _f.Input.SetPadAxis(0, PadAxis.LeftY, -Stick(throttle));
            if (handbrake != down) { if (handbrake) _f.Input.PadDown(0, PadButton.South); else _f.Input.PadUp(0, PadButton.South); down = handbrake; }
            _f.Engine.Step(_f.Dt);
            float slip = MathF.Abs(car.rotateRelative);
            bool sliding = slip > 20f && car.CurrentSpeed > 15f;
            held = sliding ? held + _f.Dt : 0f;
            longest = MathF.Max(longest, held);
            if (car.CurrentSpeed > 15f) maxSlip = MathF.Max(maxSlip, slip);
        }
        output.WriteLine($"{name}: longest slide {longest:0.00} s, largest slip {maxSlip:0}°, score {scorer.nowScore.Value:0}");
        Assert.True(longest >= 2f, $"longest slide above 20° was {longest:0.00} s");
        Assert.True(scorer.nowScore.Value > 0f);
    }
}
