/*
 * Checks how a stored choice, the kind of renderer and a one-run override decide the graphics
 * quality and edge smoothing. Each test gets its own data folder, and starting a second engine on
 * that folder plays the part of a restart: whatever the second engine knows must have come from
 * disk. A fake renderer reports itself as software or hardware, so the default can be tested
 * without a window or a GPU. The singletons are static, so they are reset before each engine
 * starts and again after each test.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Run;
using Sideways.Game.Scenes;
using Sideways.Game.Track;

namespace Sideways.Game.Tests.Run;

/// <summary>The graphics quality: guessed from the GPU until the player picks one, kept, and read before the window opens.</summary>
[Collection(SingletonCollection.Name)]
public sealed class GraphicsQualityTests : IDisposable
{
    /// <summary>
    /// Shared by all engines of one test. xUnit builds a new instance of the class per test case,
    /// so no stored choice leaks into the next case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sideways-quality").FullName;

    public void Dispose()
    {
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        // A file still held open must not fail a test that has already passed, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A window-less renderer that says it is (or is not) a software renderer.</summary>
    private sealed class GpuLike(bool software) : IRenderer
    {
        private readonly HeadlessRenderer _inner = new();
        public bool IsSoftwareRenderer => software;
        public bool HasWindow => false;
        public bool CloseRequested => false;
        public int Width => _inner.Width;
        public int Height => _inner.Height;
        public IInputSource? WindowInput => null;
        public void Render(GameEngine engine) => _inner.Render(engine);
        /// <summary>
        /// Answers false at once, so a caller waiting for the screenshot is told that none was made
        /// instead of waiting forever.
        /// </summary>
        public void RequestScreenshot(string path, Action<bool>? done = null) => done?.Invoke(false);
        public void ApplyTargetFrameRate(int framesPerSecond) { }
        public void Dispose() { }
    }

    /// <summary>
    /// Starts an engine on the test's folder with the chosen kind of renderer. The previous engine
    /// has to be disposed first, as the singletons reset here are shared by the whole process.
    /// </summary>
    private GameEngine Start(bool software)
    {
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        var engine = new GameEngine(new EngineOptions { DataFolder = _dir, Renderer = new GpuLike(software) });
        GameScenes.Register(engine);
        return engine;
    }

    /// <summary>
    /// With nothing stored, a software renderer gives Low and any other gives Medium. A stored
    /// "high" beats the software renderer's Low, and a stored "low" beats the Medium of a GPU.
    /// </summary>
    [Theory]
    [InlineData(null, true, QualityLevel.Low)]
    [InlineData(null, false, QualityLevel.Medium)]
    [InlineData("high", true, QualityLevel.High)]
    [InlineData("low", false, QualityLevel.Low)]
    [InlineData("ultra", false, QualityLevel.Medium)] // an unknown word in the file is no choice at all
    public void The_player_s_choice_wins_and_without_one_the_gpu_decides(string? stored, bool software, QualityLevel expected)
    {
        if (stored is not null)
        {
            // Written before the engine starts, into the folder the engine is given, so the choice
            // is found at startup as one from an earlier session would be.
            var prefs = new Preferences(Path.Combine(_dir, "preferences.json"));
            prefs.SetString(GameSettings.QualityKey, stored);
            prefs.Save();
        }
        using var engine = Start(software);
        Assert.Equal(expected, GameSettings.Of(engine).Quality);
        // The setting and the renderer's own quality are checked separately, since a right setting
        // that is never applied would pass the first assertion alone.
        Assert.Equal(expected, engine.RenderSet.Quality.Level);
    }

    /// <summary>
    /// A stored edge-smoothing value wins over the quality: "low" with 1 gives true, "high" with 0
    /// gives false. Without one the quality decides, and with neither the answer is null, which
    /// leaves the decision to the GPU.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("low", null, false)]
    [InlineData("medium", null, true)]
    [InlineData("low", 1, true)]
    [InlineData("high", 0, false)]
    public void Smooth_edges_at_start_follow_the_player_then_the_quality_then_the_gpu(string? quality, int? msaa, bool? expected)
    {
        var prefs = new Preferences(Path.Combine(_dir, "preferences.json"));
        if (quality is not null) prefs.SetString(GameSettings.QualityKey, quality);
        // A stored 0 is a choice of "off" and differs from no entry, so the key is written only
        // when the case supplies a number.
        if (msaa is { } m) prefs.SetInt(GameSettings.MsaaKey, m);
        Assert.Equal(expected, GameSettings.MsaaAtStart(prefs));
    }

    [Fact]
    public void A_quality_picked_on_the_settings_screen_applies_at_once_and_is_there_after_a_restart()
    {
        // The block disposes the first engine before the second one starts on the same folder.
        using (var engine = Start(software: true))
        {
            engine.Scenes.LoadNow(GameScenes.Menu);
            engine.Run(5);
            Click(engine, "Settings");
            Click(engine, "Quality High");
            Assert.Equal(QualityLevel.High, engine.RenderSet.Quality.Level);
            Assert.True(engine.RenderSet.Quality.Shadows);
            // Turning smoothing off must leave High selected; the button looks below show that the
            // two choices are independent.
            Click(engine, "MsaaOff");
            Assert.Equal(SelectableLooks.Accent, engine.FindByName("Quality High")!.GetComponent<Button>()!.Looks);
            Assert.Equal(SelectableLooks.Quiet, engine.FindByName("Quality Low")!.GetComponent<Button>()!.Looks);
        }
        using var again = Start(software: true);
        // The software renderer alone would give Low, so High here can only come from the saved
        // choice.
        Assert.Equal((QualityLevel.High, true, false), (GameSettings.Of(again).Quality, GameSettings.Of(again).QualityChosen, GameSettings.Of(again).MsaaNextStart));
        Assert.False(GameSettings.MsaaAtStart(again.Preferences));
    }

    [Fact]
    public void A_quality_for_one_run_is_not_saved_as_the_players_choice()
    {
        using (var engine = Start(software: true))
        {
            GameSettings.Of(engine).ForQualityThisRun(QualityLevel.High);
            Assert.Equal(QualityLevel.High, engine.RenderSet.Quality.Level);
            // Saving explicitly makes the test meaningful: even a forced write of the preferences
            // must not carry the one-run quality along.
            engine.Preferences.Save();
        }
        using var again = Start(software: true);
        Assert.Equal((QualityLevel.Low, false), (GameSettings.Of(again).Quality, GameSettings.Of(again).QualityChosen));
    }

    /// <summary>
    /// Clicks the centre of the named element through the scripted mouse, converting from canvas to
    /// screen coordinates. The frames between moving and clicking let the UI see the pointer over
    /// the element first, and those after let it handle the click.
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
}
