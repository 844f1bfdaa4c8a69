/*
 * Loads whole scenes into a headless engine and plays them through scripted keys and mouse clicks,
 * from a driven track to the tutorial's results and the time-demo. GameScenes.Register must run
 * before a scene is loaded, which the constructor sees to. The chosen car and the scene singletons
 * are static, so they are reset both before and after each test. Click turns a button's name into
 * a real pointer press, so layout and hit testing take part.
 */
using System.Numerics;
using System.Text.Json;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Driving;
using Sideways.Game.Scenes;
using Sideways.Game.Track;

namespace Sideways.Game.Tests;

/// <summary>The menu, the two tracks and the time-demo, run headless as the app runs them.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SceneFlowTests : IDisposable
{
    /// <summary>
    /// A bare engine instead of GameFixture: the fixture's flat ground would lie in the scenes as
    /// well.
    /// </summary>
    private readonly GameEngine _engine = new();
    private ScriptedInput Input => (ScriptedInput)_engine.Input.Source;

    public SceneFlowTests()
    {
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        DrivingSession.SelectedCar = "Drifter";
        GameScenes.Register(_engine);
    }

    public void Dispose()
    {
        _engine.Dispose();
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        // One test picks another car, and this static choice would otherwise carry over into later
        // test classes.
        DrivingSession.SelectedCar = "Drifter";
    }

    /// <summary>Clicks the named button where it is drawn on the screen.</summary>
    private void Click(string name)
    {
        var rect = _engine.FindByName(name)!.GetComponent<UIRect>()!;
        var canvas = rect.Canvas!;
        var r = rect.Rect;
        // The middle of the button in canvas units is converted to screen units, which is what the
        // mouse position is given in.
        Input.MousePosition = canvas.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        // The pointer rests there for two frames before the press, and three more let the button's
        // action run.
        _engine.Run(2);
        Input.Click();
        _engine.Run(3);
    }

    [Fact]
    public void The_test_track_spawns_the_chosen_car_under_keyboard_control()
    {
        // The garage (tests/game/garage) picks the car; the track reads it from the session.
        DrivingSession.SelectedCar = "Ronin";
        _engine.Scenes.LoadNow(GameScenes.TestTrack);
        _engine.Run(5);
        Assert.Equal(GameScenes.TestTrack, _engine.Scenes.ActiveScene.Name);
        var car = _engine.FindComponent<DriftController>()!;
        Assert.Equal(DriftController.CarDriveType.FourWheelDrive, car.m_CarDriveType);
        Assert.IsType<LocalCarInput>(car.Controls);
        Assert.NotNull(UI_manager.instance);
        // Wheel 2 is one of the rear pair; the score manager must watch the wheel of the car just
        // spawned.
        Assert.Same(car.m_WheelColliders[2], DriftScoreManager.instance!.dEffect.rr);

        // Keyboard throttle gets it moving.
        Input.Press(Key.W);
        _engine.Run(120);
        Assert.True(car.CurrentSpeed > 10f);
    }

    [Fact]
    public void The_tutorial_ends_in_its_results_and_from_there_goes_back_to_the_menu()
    {
        _engine.Scenes.LoadNow(GameScenes.Tutorial);
        var tut = _engine.FindComponent<TurorialInstructions>()!;
        Click("Skip");
        // Moves the tutorial's clock forward instead of playing it through; the 35 s run after it,
        // in steps of 0.1 s, reaches the end.
        tut.t = 44.5f;
        _engine.RunFor(35f, 0.1f);
        Assert.True(_engine.FindByName("Final")!.ActiveSelf);
        // The tutorial's time is up with its last element: the results show by themselves.
        Assert.True(_engine.FindComponent<Sideways.Game.Run.ResultsScreen>()!.IsOpen);
        Assert.Equal("Time's up!", _engine.FindComponent<Sideways.Game.Run.ResultsScreen>()!.title!.Text);
        Click("Garage");
        _engine.Run(5);
        Assert.Equal(GameScenes.Menu, _engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_time_demo_drifts_and_reports_one_json_line()
    {
        var result = TimeDemo.Run(_engine, 2, seconds: 25f);
        Assert.True(result.Score > 0);
        Assert.True(result.MaxSlip > 20);
        Assert.True(result.LongestSlide > 2);
        // Parsing throws on malformed output, so this checks the format before the keys are looked
        // up.
        using var json = JsonDocument.Parse(result.ToJson());
        foreach (var key in new[] { "frames", "frame_ms_p50", "frame_ms_p99", "physics_step_ms_p50", "physics_step_ms_p99", "sim_seconds_per_wall_second", "drift_score", "max_slip_angle", "longest_slide_s" })
            Assert.True(json.RootElement.TryGetProperty(key, out _), key);
        Assert.Equal(2, _engine.FindComponents<DriftController>().Length);
        // Of the two cars exactly one is local, and the score manager and camera must both follow
        // that one.
        var mine = Assert.Single(_engine.FindComponents<DriftController>(), c => c.isMyCar());
        Assert.Same(mine.m_WheelColliders[2], DriftScoreManager.instance!.dEffect.rr);
        Assert.Same(mine, _engine.FindComponent<Sideways.Game.Driving.Cameras.HelicopterCamera>()!.dc);
    }
}
