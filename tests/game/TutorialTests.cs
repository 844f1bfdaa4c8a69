/*
 * Drives the tutorial overlay along its own clock and checks what is visible at chosen moments.
 * The constructor builds the overlay, and RunTo advances it in steps of 0.013 that it counts as
 * 0.01 on the clock. Tests find the elements by child index: 0 is the dark backing, 1 to 6 the
 * tips, 7 the final element and 8 the skip control. Since RunTo moves only the tutorial and runs
 * no engine frames, tests that look at the presenter's work call Present themselves. A last test
 * covers the track configuration's static instance.
 */
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Driving;
using Sideways.Game.Scenes;
using Sideways.Game.Track;

namespace Sideways.Game.Tests;

[Collection(SingletonCollection.Name)]
public sealed class TutorialTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly TurorialInstructions _tut;

    /// <summary>
    /// One engine frame runs first so that the overlay is live, then the clock goes back to 0 to
    /// take out whatever that frame added. Every time in the tests counts from there.
    /// </summary>
    public TutorialTests()
    {
        _tut = TutorialScene.BuildOverlay(_engine);
        _engine.Run(1);
        _tut.t = 0f;
    }

    public void Dispose() => _engine.Dispose();

    private SceneObject Child(int i) => _tut.Transform.GetChild(i).Owner;
    /// <summary>
    /// Reads the label's alpha if the child has one, otherwise the image's. A child with neither
    /// throws.
    /// </summary>
    private float Alpha(int i) => Child(i).GetComponent<Label>()?.Color.A ?? Child(i).GetComponent<Image>()!.Color.A;

    /// <summary>Runs frames until the tutorial clock reaches <paramref name="t"/>.</summary>
    private void RunTo(float t)
    {
        while (_tut.t + 0.013f / 1.3f <= t + 1e-5f) _tut.Advance(0.013f);
    }

    [Fact]
    public void The_overlay_has_its_nine_children_in_order()
    {
        Assert.Equal(9, _tut.Transform.ChildCount);
        Assert.NotNull(Child(0).GetComponent<Image>());
        for (int i = 1; i <= 6; i++) Assert.Equal(TutorialScene.Lines[i - 1], Child(i).GetComponent<Label>()!.Text);
        Assert.False(Child(7).ActiveSelf);
        // Child 7 is still inactive here, so the search has to include inactive objects to find
        // its button.
        Assert.NotNull(Child(7).GetComponentInChildren<Button>(includeInactive: true));
    }

    /// <summary>
    /// The alpha follows t - 2 from second 2 and stops at 0.6, so 2.3 gives 0.3 and 3.9 still gives
    /// 0.6, before the first tip shows.
    /// </summary>
    [Fact]
    public void The_background_darkens_to_sixty_percent()
    {
        RunTo(2.3f);
        Assert.Equal(0.3f, Alpha(0), 2);
        RunTo(2.6f);
        Assert.Equal(0.6f, Alpha(0), 2);
        RunTo(3.9f);
        Assert.Equal(0.6f, Alpha(0), 2);
        Assert.Equal(0f, Alpha(1));
    }

    /// <summary>
    /// Expected alphas are worked out from the actual clock, because RunTo may stop a little short
    /// of the time asked for. Fades last one second: tip 1 rises from 4 to 5 and leaves from 14 to
    /// 15 together with tip 2, while the last tip and the backing end at 43.
    /// </summary>
    [Fact]
    public void Lines_fade_in_and_out_on_schedule_and_the_final_element_comes_last()
    {
        RunTo(4.5f);
        Assert.Equal(_tut.t - 4f, Alpha(1), 3);
        RunTo(14.5f);
        Assert.Equal(15f - _tut.t, Alpha(1), 3);
        Assert.Equal(15f - _tut.t, Alpha(2), 3);
        RunTo(20.5f);
        Assert.Equal(1f, Alpha(3), 3);
        Assert.Equal(_tut.t - 20f, Alpha(4), 3);
        RunTo(42.5f);
        Assert.Equal(43f - _tut.t, Alpha(6), 3);
        Assert.Equal(43f - _tut.t, Alpha(0), 3);
        Assert.False(Child(7).ActiveSelf);
        RunTo(44.2f);
        Assert.True(Child(7).ActiveSelf);
    }

    [Fact]
    public void Skip_hides_the_lines_and_the_final_element_still_comes()
    {
        RunTo(5f);
        _tut.Skip();
        for (int i = 0; i <= 6; i++) Assert.False(Child(i).ActiveSelf);
        Assert.False(Child(8).ActiveSelf);
        Assert.False(Child(7).ActiveSelf);
        // The clock keeps running after a skip, so this also proves that the later schedule does
        // not bring the hidden lines back.
        RunTo(44.2f);
        Assert.True(Child(7).ActiveSelf);
        for (int i = 0; i <= 6; i++) Assert.False(Child(i).ActiveSelf);
    }

    [Theory]
    [InlineData(DriftController.SpeedType.KPH, "Above 24 km/h", "mph")]
    [InlineData(DriftController.SpeedType.MPH, "Above 15 mph (24 km/h on the dial)", null)]
    public void The_scoring_speed_is_said_in_the_cars_unit(DriftController.SpeedType unit, string says, string? never)
    {
        // Index 4 is the fifth line. 15 mph is 24.1 km/h, hence the 24. The MPH row forbids no
        // word because its text names both units.
        var line = TutorialScene.LinesFor(unit)[4];
        Assert.Contains(says, line, StringComparison.Ordinal);
        if (never is not null) Assert.DoesNotContain(never, line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_screen_is_never_empty_before_the_first_tip_and_the_finish_leaves_no_skip()
    {
        var intro = FindLabel("Intro");
        Present();
        Assert.Equal(1f, intro.Color.A);
        RunTo(3.9f); Present();
        Assert.Equal(1f, intro.Color.A);
        Assert.Equal(0f, Alpha(1));
        // A label without a shadow counts as alpha 0.
        for (int i = 1; i <= 6; i++) Assert.Equal(0f, Child(i).GetComponent<Label>()!.Shadow?.A ?? 0f); // no ghost of a hidden tip
        RunTo(5.2f); Present();
        Assert.Equal(0f, intro.Color.A);
        Assert.Equal(1f, Alpha(1));
        Assert.True(Child(8).ActiveSelf);
        RunTo(44.2f); Present();
        Assert.True(Child(7).ActiveSelf);
        Assert.False(Child(8).ActiveSelf, "Skip still shows after the tutorial has ended");
    }

    [Fact]
    public void Only_the_band_behind_the_tips_darkens_never_the_whole_view()
    {
        var band = Child(0).GetComponent<UIRect>()!;
        var screen = new RectF(0, 0, 1280, 720);
        // A frame of zero length brings the layout up to date without moving time on.
        _engine.Step(0f);
        var r = band.Rect;
        Assert.True(r.Height < screen.Height * 0.3f && r.Width < screen.Width, $"the dark backing covers {r}");
        // r.Y is the band's lower edge measured from the bottom, so 720 - r.Y is its depth from
        // the top. It must stay under 0.46 × 720 = 331 px, and the height under 216 px.
        float bottomFromTop = screen.Height - r.Y; // canvas Y runs up from the bottom
        Assert.True(bottomFromTop < screen.Height * 0.46f, $"the tips reach down to {bottomFromTop} px from the top, over the car");
    }

    /// <summary>
    /// Inactive labels are searched too; a name that is not there makes First throw.
    /// </summary>
    private Label FindLabel(string name) => _tut.SceneObject.GetComponentsInChildren<Label>(true).First(l => l.SceneObject.Name == name);
    private void Present() => _tut.GetComponent<TutorialScene.TutorialPresenter>()!.Present();

    [Fact]
    public void Track_configuration_publishes_itself_with_its_checkpoints()
    {
        // The instance is static: cleared before, so an earlier track cannot satisfy the check,
        // and after, so this one does not reach later tests.
        TrackConfiguration.ResetInstance();
        Content.TrackBuilder.BuildTestTrack(_engine);
        Assert.NotNull(TrackConfiguration.instance);
        Assert.Equal(8, TrackConfiguration.instance!.checkpoints.Count);
        TrackConfiguration.ResetInstance();
    }
}
