/*
 * Drives whole runs on the test track without a window and compares the scorer, the session state
 * and the results screen. The constructor loads the track, lets the car settle and disables its
 * drift controller, so that the tests alone write the speed and angle the scorer reads. Hold then
 * advances the engine with fixed values, while Press and Click work the menus through scripted
 * input. Both singletons are static and are reset around each test.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Driving;
using Sideways.Game.Run;
using Sideways.Game.Scenes;
using Sideways.Game.Track;

namespace Sideways.Game.Tests.Run;

/// <summary>A run on the test track, headless: the scorer fed a scripted record, the pause menu, the results' figures.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RunFlowTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private ScriptedInput Input => (ScriptedInput)_engine.Input.Source;
    private readonly DriftScoreManager _scorer;
    private readonly RunSession _run;
    /// <summary>
    /// Frames are run at the length of a physics step, so the number of frames matches the number
    /// of steps.
    /// </summary>
    private float Dt => _engine.Time.FixedDeltaTime;

    public RunFlowTests()
    {
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        // Chosen before the track is loaded.
        DrivingSession.SelectedCar = "Drifter";
        GameScenes.Register(_engine);
        _engine.Scenes.LoadNow(GameScenes.TestTrack);
        _engine.Run(40, Dt);
        // The car stays on its wheels but stops writing the record: the test drives the scorer.
        _engine.FindComponent<DriftController>()!.Enabled = false;
        // Both are taken from the loaded scene, so they exist only after the load above and belong
        // to that scene; a test that reloads the track has to look them up again.
        _scorer = DriftScoreManager.instance!;
        _run = RunSession.Of(_engine)!;
    }

    public void Dispose()
    {
        _engine.Dispose();
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
    }

    /// <summary>Holds the record at one speed and slip angle for <paramref name="seconds"/> of physics steps.</summary>
    private float Hold(float mph, float angle, float seconds)
    {
        _scorer.dEffect.speed = mph;
        _scorer.dEffect.angle = angle;
        // Rounds before converting to int, because a float division can land just under the whole
        // number and a plain cast would then lose a step. With a step of 0.02 s, 4 s becomes 200
        // frames.
        _engine.Run((int)MathF.Round(seconds / Dt), Dt);
        return _scorer.nowScore;
    }

    /// <summary>
    /// One frame is run per key, so two presses in a row are seen as separate ones, which the Esc
    /// sequence relies on.
    /// </summary>
    private void Press(Key key)
    {
        Input.Tap(key);
        _engine.Run(1, Dt);
    }

    /// <summary>
    /// Aims at the element's centre in screen coordinates and runs frames before and after the
    /// click, so the UI first notices the pointer and then has time to act on it.
    /// </summary>
    private void Click(string name)
    {
        var rect = _engine.FindByName(name)!.GetComponent<UIRect>()!;
        var r = rect.Rect;
        Input.MousePosition = rect.Canvas!.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _engine.Run(2, Dt);
        Input.Click();
        _engine.Run(3, Dt);
    }

    [Fact]
    public void The_results_show_the_figures_of_a_scripted_run()
    {
        // The settling frames have already run, so slide points are measured as differences from
        // this value rather than from zero.
        var start = _scorer.nowScore.Value;
        var afterFirst = Hold(60f, 35f, 4f);             // a 4 s slide
        Hold(30f, 2f, 2f);                                // straightening up: no points, the slide ends
        var beforeSecond = _scorer.nowScore.Value;
        var afterSecond = Hold(70f, -48f, 6f);            // a longer, wider one the other way
        Hold(30f, 0f, 1f);
        var total = _scorer.nowScore.Value;
        // The score did not move during the two seconds of straightening up, so the first slide's
        // points end exactly where the second's begin.
        Assert.Equal(beforeSecond, afterFirst);

        Press(Key.Escape);
        Assert.Equal(RunSession.State.Paused, _run.Current);
        Click("Leave");
        var results = _engine.FindComponent<ResultsScreen>()!;
        Assert.True(results.IsOpen);

        var first = afterFirst - start;
        var second = afterSecond - beforeSecond;
        var f = _run.Final!;
        Assert.Equal(2, f.Slides.Count);
        Assert.Equal(total, f.TotalPoints, 3);
        // Slide points are compared more loosely than the total, since the test derives them by
        // subtracting scores while the recorder keeps its own figures.
        Assert.Equal(Math.Max(first, second), f.BestDrift, 1);
        Assert.Equal((first, second), (f.Slides[0].Points, f.Slides[1].Points), new ToleranceComparer(0.05));
        Assert.Equal(6.0, f.LongestSlide, 2);
        // The second slide was held at -48 degrees, so the record keeps the size of the angle
        // without its sign.
        Assert.Equal(48.0, f.LargestAngle, 3);
        Assert.Equal((70.0, 60.0), (f.Slides[1].Speed, f.Slides[0].Speed));

        Assert.Equal(ResultsScreen.Points(total), results.points!.Text);
        Assert.Equal(ResultsScreen.Points(Math.Max(first, second)), results.bestDrift!.Text);
        Assert.Equal("6.0 s", results.longestSlide!.Text);
        Assert.Equal("48°", results.largestAngle!.Text);
        Assert.Equal(ResultsScreen.Clock(f.Duration), results.time!.Text);
        // The four holds add up to 4 + 2 + 6 + 1 = 13 s; the rest of the range leaves room for the
        // settling frames and the steps around the menu.
        Assert.InRange(f.Duration, 13.0, 14.5);
        // No server in this test: the run earns nothing, and says so.
        Assert.Equal("—", results.experience!.Text);
        Assert.Contains("earns nothing", results.levelUp!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Esc_pauses_the_world_and_its_clock_and_steps_back_through_settings()
    {
        Hold(60f, 35f, 1f);
        Press(Key.Escape);
        Assert.True(_engine.FindComponent<PauseMenu>()!.IsOpen);
        var score = _scorer.nowScore.Value;
        var time = _run.recorder!.Duration;
        // Frames still run and the record still describes a scoring slide, so only the pause can
        // keep the score and duration unchanged.
        Hold(60f, 35f, 3f);
        Assert.Equal((score, time), (_scorer.nowScore.Value, _run.recorder.Duration));

        Click("Settings");
        var settings = _engine.FindComponent<SettingsScreen>(includeInactive: true)!;
        Assert.True(settings.IsOpen);
        // The first Esc closes Settings and leaves the run paused; only the second resumes
        // driving.
        Press(Key.Escape);
        Assert.False(settings.IsOpen);
        Assert.Equal(RunSession.State.Paused, _run.Current);
        Press(Key.Escape);
        Assert.Equal(RunSession.State.Driving, _run.Current);
        Assert.False(_engine.FindComponent<PauseMenu>(includeInactive: true)!.IsOpen);
        // Scoring picks up again after the pause, from the score already earned.
        Assert.True(Hold(60f, 35f, 1f) > score);
    }

    [Fact]
    public void Restart_from_the_pause_menu_starts_the_track_over()
    {
        Hold(60f, 35f, 2f);
        Press(Key.Escape);
        Click("Restart");
        // Gives the restart frames in which to load the track again and settle.
        _engine.Run(10, Dt);
        Assert.Equal(GameScenes.TestTrack, _engine.Scenes.ActiveScene.Name);
        // Read through the static instance, because the field still refers to the scorer from
        // before the restart.
        Assert.Equal(0f, DriftScoreManager.instance!.nowScore.Value);
        Assert.Equal(RunSession.State.Driving, RunSession.Of(_engine)!.Current);
        // The restart was chosen while paused, so the new run must not inherit a stopped clock.
        Assert.Equal(1f, _engine.Time.TimeScale);
    }

    /// <summary>
    /// Compares pairs of points item by item, a difference equal to the tolerance still counting as
    /// equal.
    /// </summary>
    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<(double, double)>
    {
        public bool Equals((double, double) a, (double, double) b) => Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Values within a tolerance can't be given matching hashes in general, so a constant keeps
        /// the rule that equal pairs have equal hashes.
        /// </summary>
        public int GetHashCode((double, double) obj) => 0;
    }
}
