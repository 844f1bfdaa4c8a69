using Sideways.App.Scenes;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;

namespace Sideways.App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(AppOptions.Usage); return 0; }

        // The time-demo's standard output is its JSON line alone: the log and whatever native libraries
        // print go to standard error (and the log file).
        TextWriter? result = null;
        if (options.TimeDemo)
        {
            Log.ConsoleToStandardError = true;
            result = StandardOutput.ReserveForResult();
        }
        var dataDir = DataFolder.Ensure(options.DataDir ?? DataFolder.Default());
        Log.OpenFile(Path.Combine(dataDir, "sideways.log"));
        Log.Info($"Sideways starting; data folder {dataDir}.");
        try
        {
            return Run(options, dataDir, result);
        }
        catch (Exception e)
        {
            Log.Error($"Sideways stopped on an unexpected failure: {e}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int Run(AppOptions options, string dataDir, TextWriter? result)
    {
        // Smooth edges are chosen when the window opens, so the player's choice is read before there is an engine.
        bool? msaa = Sideways.Game.Run.GameSettings.MsaaAtStart(new Preferences(Path.Combine(dataDir, "preferences.json")));
        if (options.Quality is { } forced) msaa = forced != QualityLevel.Low;
        IRenderer renderer = options.Headless ? new HeadlessRenderer(options.Width, options.Height) : new RaylibRenderer(options.Width, options.Height, msaa: msaa);
        // The time-demo measures frames: it plays no sound and talks to no service.
        IAudioDevice audio = options.Headless || options.TimeDemo ? new SilentAudio() : RaylibAudio.OpenOrSilent();
        using var engine = new GameEngine(new EngineOptions
        {
            DataFolder = dataDir,
            Renderer = renderer,
            Audio = audio,
            ContentRoots = [Path.Combine(AppContext.BaseDirectory, "content")],
            Theme = Sideways.Game.Content.GameTheme.Value,
        });
        if (options.TimeOfDay is { } when) Sideways.Game.Scenes.DrivingSession.Lighting = LightingDescription.Named(when);
        var settings = Sideways.Game.Run.GameSettings.Of(engine);
        settings.ForQualityThisRun(options.Quality);
        if (renderer is RaylibRenderer rr)
            Log.Info($"Graphics: {Sideways.Game.Run.GameSettings.FormatQuality(engine.RenderSet.Quality.Level)} quality{(settings.QualityChosen || options.Quality is not null ? "" : rr.IsSoftwareRenderer ? " (software renderer found)" : " (picked for this GPU)")}.");
        if (options.TimeDemo)
        {
            if (!options.Headless) engine.Time.TargetFrameRate = -1;
            var figures = Sideways.Game.Scenes.TimeDemo.Run(engine, options.Cars);
            (result ?? Console.Out).WriteLine(figures.ToJson());
            (result ?? Console.Out).Flush();
            Log.Info("Time-demo finished.");
            return 0;
        }

        // A window without a working vertical sync (a virtual display, some drivers) would otherwise draw
        // as fast as it can and keep every core busy.
        if (renderer.HasWindow) engine.Time.TargetFrameRate = 60;
        using var services = EmbeddedServices.Start(engine, options, dataDir);
        // Ctrl+C and a service manager's stop end the game the way Quit does, so the loop returns and the
        // embedded services are stopped and the preferences saved instead of the process dying mid-write.
        using var stopSignals = QuitSignals.Listen(engine);
        SceneCatalog.RegisterAll(engine, options.Dev);

        var start = options.Scene ?? "0";
        if (engine.Scenes.FindByNameOrIndex(start) is null)
        {
            Log.Error($"No scene '{start}'. Scenes: {string.Join(", ", engine.Scenes.Definitions.Select(d => $"{d.BuildIndex}:{d.Name}"))}");
            return 2;
        }
        engine.Scenes.LoadNow(start);
        ScriptedRun? script = null;
        if (options.Script is { } scriptFile)
        {
            var runner = engine.CreateObject("ScriptedRun");
            engine.Scenes.KeepAcrossLoads(runner);
            script = runner.AddComponent<ScriptedRun>(r => { r.lines = File.ReadAllLines(scriptFile); r.renderer = renderer; });
        }

        if (options.Screenshot is not null && options.Headless)
            Log.Warning("--screenshot needs a window; nothing is saved in a headless run.");

        long frames = 0;
        bool shotTaken = false;
        engine.FrameEnded += () =>
        {
            frames++;
            // Ask during the frame before the last so the picture is of the last frame drawn.
            if (options.Screenshot is not null && options.Frames > 0 && frames == options.Frames - 1 && !shotTaken)
            {
                shotTaken = true;
                renderer.RequestScreenshot(options.Screenshot);
            }
            if (options.Frames > 0 && frames >= options.Frames) engine.Quit();
        };
        if (options.Screenshot is not null && options.Frames == 1) { shotTaken = true; renderer.RequestScreenshot(options.Screenshot); }

        if (options.Headless && options.Frames > 0) engine.Run(options.Frames, engine.Time.FixedDeltaTime);
        else engine.RunRealtime(options.Frames, options.FixedStep ? 1f / 60f : 0f);

        if (options.Screenshot is not null && !shotTaken && renderer.HasWindow)
        {
            renderer.RequestScreenshot(options.Screenshot);
            engine.Step(1f / 60f);
        }
        engine.Preferences.Save();
        Log.Info($"Sideways quit after {frames} frames.");
        return script?.ExitCode ?? 0;
    }
}
