using Sideways.Game.Driving.Effects;

namespace Sideways.Game.Tests.Driving;

/// <summary>Skid marks wear off over time: full for a while, then fading smoothly, then gone from memory.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SkidMarkWearTests
{
    [Fact]
    public void Marks_keep_their_darkness_then_fade_smoothly_and_are_forgotten_once_worn_away()
    {
        using var f = new GameFixture();
        var dc = f.Car();
        // The slide itself would set how dark the marks are; here the test lays them at full darkness.
        foreach (var skid in dc.GetComponentsInChildren<SkidTrail>()) skid.Enabled = false;
        var marks = dc.GetComponentsInChildren<TrailMarks>()[0];
        marks.FadeSeconds = 3f;
        marks.RateOverDistance = 1f;
        marks.StartColor = Sideways.Engine.Color.White;
        GameFixture.SetMotion(dc, 30f, 25f);
        for (int i = 0; i < 40; i++) { f.Engine.Step(f.Dt); marks.Lay(); }
        marks.RateOverDistance = 0f;
        marks.Lay();
        int laid = marks.PointCount;
        Assert.True(laid > 5, $"{laid} points laid");
        float fresh = marks.OpacityOf(laid - 1);
        Assert.Equal(marks.MaxOpacity, fresh, 2);

        // A third of the way in the newest mark is still as dark as it was laid; past it, it fades.
        f.Engine.RunFor(0.6f);
        Assert.Equal(fresh, marks.OpacityOf(marks.PointCount - 1), 3);
        f.Engine.RunFor(1.2f);
        float fading = marks.OpacityOf(marks.PointCount - 1);
        Assert.InRange(fading, 0.05f, fresh - 0.05f);

        f.Engine.RunFor(2f);
        Assert.Equal(0, marks.PointCount);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void Wear_runs_from_whole_to_nothing_over_the_fade(float shareOfFade, float expected)
    {
        var marks = new TrailMarks { FadeSeconds = 100f };
        Assert.Equal(expected, marks.WearAt(shareOfFade * 100f), 3);
    }
}
