/*
 * Checks that choices made through the settings object or the Settings screen take effect at once
 * and that saved ones return with a new engine. Tests start engines on a private data folder;
 * disposing one and starting another on that folder stands for a restart. Clicks and key taps go
 * through the scripted input, so the screen tests use the same path as a player. A separate class
 * at the end needs no engine and compares the car catalogue with the speed limits in the server's
 * seed data.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Cameras;
using Sideways.Game.Run;
using Sideways.Game.Scenes;
using Sideways.Game.Track;
using Sideways.Server.Backend.Storage;

namespace Sideways.Game.Tests.Run;

/// <summary>The Settings screen's choices: applied at once, kept in the preferences, in force after a restart.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Holds the preferences of one test; engines started in the same test share it, which is what
    /// carries settings across a restart.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sideways-settings").FullName;

    public void Dispose()
    {
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The singletons are static and would otherwise still point into the previous engine's scene,
    /// so they are cleared before the new engine is built.
    /// </summary>
    private GameEngine Start()
    {
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        var engine = new GameEngine(new EngineOptions { DataFolder = _dir });
        GameScenes.Register(engine);
        return engine;
    }

    /// <summary>
    /// Moves the pointer to the element's centre, runs two frames so the UI registers it there,
    /// then clicks and runs two more for the handler's effects to show.
    /// </summary>
    private static void Click(GameEngine engine, string name)
    {
        var input = (ScriptedInput)engine.Input.Source;
        var rect = engine.FindByName(name)!.GetComponent<UIRect>()!;
        var r = rect.Rect;
        input.MousePosition = rect.Canvas!.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        engine.Run(2);
        input.Click();
        engine.Run(2);
    }

    private static void Tap(GameEngine engine, Key key)
    {
        ((ScriptedInput)engine.Input.Source).Tap(key);
        engine.Run(1);
    }

    [Fact]
    public void Every_setting_survives_a_restart_and_applies_from_the_first_frame()
    {
        // The first engine is gone before the second starts, so nothing but the data folder
        // connects them.
        using (var first = Start())
        {
            var s = GameSettings.Of(first);
            s.SetVolume(0.3f);
            s.SetWindow(true, (1600, 900));
            s.SetCamera(1.4f, 2f);
            // Slot 0 held Up and slot 1 holds W, so binding K to slot 0 replaces Up and leaves K
            // and W.
            s.Bind(DrivingAction.Throttle, 0, Key.K);
        }
        using var second = Start();
        Assert.Equal(0.3f, second.Audio.Device.MasterVolume, 3);
        Assert.True(((IWindowModes)second.Renderer).IsFullscreen);
        Assert.Equal((1.4f, 2f), (GameSettings.Of(second).CameraDistance, GameSettings.Of(second).LookSensitivity));
        Assert.Equal([Key.K, Key.W], DrivingActions.Current(second.Input, DrivingAction.Throttle));
        // The hint names the first key of each action, so K appears where the throttle's arrow
        // would be.
        Assert.Equal("K ↓ ← → drive · Space handbrake · Esc pause", RacingHud.KeysHint(second.Input));
        var input = (ScriptedInput)second.Input.Source;
        input.Press(Key.K);
        second.Run(1);
        Assert.Equal(1f, second.Input.GetAxisRaw("Vertical"));
        // K is released before Up is pressed; otherwise K would still hold the axis at 1 and hide
        // whether Up has lost its effect.
        input.Release(Key.K);
        input.Press(Key.Up);
        second.Run(1);
        Assert.Equal(0f, second.Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void A_key_button_takes_the_next_key_Esc_cancels_and_a_key_moves_from_the_action_it_served()
    {
        using var engine = Start();
        engine.Scenes.LoadNow(GameScenes.Menu);
        engine.Run(5);
        Click(engine, "Settings");
        var screen = engine.FindComponent<SettingsScreen>()!;
        Assert.True(screen.IsOpen);

        // The number in the button's name is the key slot, counted from 0.
        Click(engine, "Key Handbrake 0");
        Assert.True(screen.Capturing);
        Tap(engine, Key.Escape);
        // Esc ends the capture without closing the screen and without being bound, so the
        // handbrake keeps Space.
        Assert.Equal((false, true), (screen.Capturing, screen.IsOpen));
        Assert.Equal([Key.Space], DrivingActions.Current(engine.Input, DrivingAction.Handbrake));

        // W drives the throttle; given to the handbrake it leaves the throttle with Up alone.
        Click(engine, "Key Handbrake 1");
        Tap(engine, Key.W);
        Assert.Equal([Key.Space, Key.W], DrivingActions.Current(engine.Input, DrivingAction.Handbrake));
        Assert.Equal([Key.Up], DrivingActions.Current(engine.Input, DrivingAction.Throttle));
        Assert.Equal("W", engine.FindByName("Key Handbrake 1")!.GetComponentInChildren<Label>()!.Text);
        // Losing W leaves the throttle's second slot empty, which its button shows as a dash.
        Assert.Equal("—", engine.FindByName("Key Throttle 1")!.GetComponentInChildren<Label>()!.Text);

        Click(engine, "Fullscreen");
        Assert.True(GameSettings.Of(engine).Fullscreen);
        Assert.True(((IWindowModes)engine.Renderer).IsFullscreen);
        // A second click on Fullscreen changes nothing: the button selects a mode and does not
        // toggle it.
        Click(engine, "Fullscreen");
        Assert.True(GameSettings.Of(engine).Fullscreen);
        Click(engine, "LargerWindow");
        // Picking a larger window also leaves fullscreen, and the renderer takes the new size
        // straight away.
        Assert.Equal((false, (1366, 768)), (((IWindowModes)engine.Renderer).IsFullscreen, (engine.Renderer.Width, engine.Renderer.Height)));
        Click(engine, "Windowed");
        Assert.False(GameSettings.Of(engine).Fullscreen);

        Click(engine, "ResetKeys");
        // The reset gives W back to the throttle, although it had been moved to the handbrake.
        Assert.Equal([Key.Up, Key.W], DrivingActions.Current(engine.Input, DrivingAction.Throttle));
        Tap(engine, Key.Escape);
        // With no capture running, Esc closes the screen, unlike the Esc that cancelled a capture
        // above.
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void The_camera_distance_applies_while_driving()
    {
        using var engine = Start();
        engine.Scenes.LoadNow(GameScenes.TestTrack);
        engine.Run(5);
        var cam = engine.FindComponent<HelicopterCamera>()!;
        var before = cam.distance;
        // The setting is a factor on the camera's own distance: a camera at 6 would move to 9. One
        // frame is enough for it to apply.
        GameSettings.Of(engine).SetCamera(1.5f, 1f);
        engine.Run(1);
        Assert.Equal(before * 1.5f, cam.distance, 3);
    }

    [Fact]
    public void The_look_hint_shows_in_the_first_seconds_of_the_first_run_only()
    {
        using var engine = Start();
        engine.Scenes.LoadNow(GameScenes.TestTrack);
        engine.Run(5);
        var hint = engine.FindComponent<LookHint>()!;
        Assert.True(hint.label!.SceneObject.ActiveSelf);
        // Runs past the full display and the fade, with half a second to spare so the label is
        // surely hidden.
        engine.RunFor(LookHint.ShowSeconds + LookHint.FadeSeconds + 0.5f);
        Assert.False(hint.label.SceneObject.ActiveSelf);

        engine.Scenes.LoadNow(GameScenes.TestTrack);
        engine.Run(3);
        // Loading the track again in the same engine counts as a later run, so the label is
        // already inactive after three frames. The search includes inactive objects so the hint is
        // found even when hidden.
        Assert.False(engine.FindComponent<LookHint>(includeInactive: true)!.label!.SceneObject.ActiveSelf);
    }
}

/// <summary>The server's car limits against the cars the game builds.</summary>
public sealed class RunLimitsTests
{
    [Fact]
    public void The_servers_top_speed_of_every_car_is_not_below_what_the_car_can_do()
    {
        // A car faster than the server believes would have honest runs refused.
        var limits = JsonNode.Parse(EmbeddedFiles.Seed("title-data.runs.json")!)!["server"]!["RunLimits"]!["Cars"]!;
        foreach (var car in CarCatalog.Cars)
        {
            // The limits are in miles per hour, so a car rated in km/h is converted first:
            // 160.9344 km/h becomes 100 mph.
            var mph = car.SpeedType == DriftController.SpeedType.KPH ? car.TopSpeed / 1.609344f : car.TopSpeed;
            // A missing car or field yields null instead of an exception, so the next assertion
            // can name the car that lacks limits.
            var known = limits[car.Name]?["TopSpeedMph"]?.GetValue<double>();
            Assert.True(known is not null, car.Name + " has no limits on the server");
            // The 0.1 mph margin absorbs rounding: for a car of 100 mph a limit of 99.95 passes
            // and 99.8 fails.
            Assert.True(known >= mph - 0.1, $"{car.Name}: {mph:0.0} mph, the server allows {known}");
        }
    }
}
