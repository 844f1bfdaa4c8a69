using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Content;
using Sideways.Game.Driving;
using Sideways.Game.Track;

namespace Sideways.Game.Scenes;

/// <summary>
/// Drives the test track with autopilot cars for a fixed stretch of simulated time and measures the frames
/// and the physics steps. The first car is the scored one; the others drive as remote cars would.
/// </summary>
public static class TimeDemo
{
    /// <summary>
    /// One run's figures. Draw calls and triangles are the renderer's own count per drawn frame (mean and
    /// most); a headless run draws nothing and reports 0.
    /// </summary>
    public sealed record Result(int Frames, double FrameP50, double FrameP99, double StepP50, double StepP99,
        double SimPerWall, double Score, double MaxSlip, double LongestSlide,
        double DrawCalls = 0, int DrawCallsMax = 0, double Triangles = 0, int TrianglesMax = 0)
    {
        public string ToJson() => string.Create(CultureInfo.InvariantCulture,
            $"{{\"frames\":{Frames},\"frame_ms_p50\":{FrameP50:0.###},\"frame_ms_p99\":{FrameP99:0.###},\"physics_step_ms_p50\":{StepP50:0.###},\"physics_step_ms_p99\":{StepP99:0.###},\"sim_seconds_per_wall_second\":{SimPerWall:0.#},\"drift_score\":{Score:0.#},\"max_slip_angle\":{MaxSlip:0.#},\"longest_slide_s\":{LongestSlide:0.##},\"draw_calls_per_frame\":{DrawCalls:0.#},\"draw_calls_max\":{DrawCallsMax},\"triangles_per_frame\":{Triangles:0},\"triangles_max\":{TrianglesMax}}}");
    }

    /// <summary>Times each physics step from the first component's step to the end of the world's step.</summary>
    private sealed class StepTimer : Behaviour
    {
        public readonly List<double> Samples = new(4096);
        private long _start;

        protected override void OnStart() => StartRoutine(Ends());
        protected override void OnPhysicsStep() => _start = Stopwatch.GetTimestamp();

        private System.Collections.IEnumerator Ends()
        {
            while (true)
            {
                yield return WaitPhysicsStep.Instance;
                if (_start != 0) Samples.Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
            }
        }
    }

    public const string SceneName = "TimeDemo";
    /// <summary>Above every game and developer scene, so the demo never replaces one.</summary>
    public const int SceneIndex = 99;

    /// <summary>Builds the time-demo scene with <paramref name="cars"/> autopilot cars.</summary>
    public static List<DriftController> BuildScene(Scene scene, int cars, string car = "Drifter")
    {
        var engine = scene.Engine;
        engine.CreateObject("StepTimer").AddComponent<StepTimer>();
        var parts = TrackScene.Build(scene, car, hud: engine.Renderer.HasWindow, autopilot: true);
        engine.CreateObject("MenuKey").AddComponent<TrackScene.BackToMenu>();
        var list = new List<DriftController> { parts.Car };
        for (int i = 1; i < cars; i++)
        {
            bool second = i % 2 == 1;
            var centre = second ? TrackBuilder.SecondCircle : TrackBuilder.CircleCentre;
            float side = i >= 2 ? -1f : 1f;
            var pos = centre + new Vector3(side * TrackBuilder.CircleRadius, 0.55f, -34f * side);
            var dc = CarCatalog.Spawn(engine, CarCatalog.Cars[i % CarCatalog.Cars.Length].Name, pos, side > 0 ? 0f : 180f);
            dc.SceneObject.Tag = "Untagged";
            var ap = dc.SceneObject.AddComponent<DriftAutopilot>(a => { a.centre = centre; a.radius = TrackBuilder.CircleRadius; a.asRemote = true; a.clockwise = side > 0; });
            // Linked before the car starts, so it never takes the camera or the scorer from the player's car.
            dc.mp_my_car = ap;
            list.Add(dc);
        }
        return list;
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of simulated time in frames of 1/60 s with a window, or of five physics
    /// steps (0.1 s) headless, where there is nothing to draw between them. The scene is built and started
    /// before the clock runs.
    /// </summary>
    public static Result Run(GameEngine engine, int cars, float seconds = 60f)
    {
        cars = Math.Clamp(cars, 1, 8);
        engine.Scenes.Register(SceneIndex, SceneName, s => BuildScene(s, cars));
        engine.Scenes.LoadNow(SceneName);
        var timer = engine.FindComponent<StepTimer>()!;
        var car = engine.FindComponent<DriftController>()!;
        foreach (var dc in engine.FindComponents<DriftController>())
            if (dc.isMyCar()) car = dc;

        // Loading ends with one frame of no length, which starts the scene's objects; the clock covers only
        // the frames that advance simulated time.
        engine.Step(0f);

        float dt = engine.Renderer.HasWindow ? 1f / 60f : 5f * engine.Time.FixedDeltaTime;
        int frames = (int)MathF.Round(seconds / dt);
        var frameMs = new List<double>(frames);
        float maxSlip = 0f, slide = 0f, longest = 0f;
        long calls = 0, triangles = 0;
        int callsMax = 0, trianglesMax = 0;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames && !engine.QuitRequested; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(dt);
            frameMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            var drawn = engine.Renderer.LastFrameStats;
            calls += drawn.DrawCalls; triangles += drawn.Triangles;
            callsMax = Math.Max(callsMax, drawn.DrawCalls); trianglesMax = Math.Max(trianglesMax, drawn.Triangles);
            if (!EngineObject.Exists(car)) continue;
            float slip = MathF.Abs(car.rotateRelative);
            bool sliding = car.CurrentSpeed > 15f && slip > 10f && !car.reverse;
            if (car.CurrentSpeed > 15f) maxSlip = MathF.Max(maxSlip, slip);
            slide = sliding ? slide + dt : 0f;
            longest = MathF.Max(longest, slide);
        }
        double wallS = wall.Elapsed.TotalSeconds;
        var score = DriftScoreManager.instance?.nowScore.Value ?? 0f;
        int n = Math.Max(1, frameMs.Count);
        return new Result(frameMs.Count, Pct(frameMs, 50), Pct(frameMs, 99), Pct(timer.Samples, 50), Pct(timer.Samples, 99),
            frameMs.Count * dt / Math.Max(1e-9, wallS), score, maxSlip, longest,
            calls / (double)n, callsMax, triangles / (double)n, trianglesMax);
    }

    public const string EmptySceneName = "TimeDemoEmpty";

    /// <summary>
    /// The floor the time-demo's frames stand on: <paramref name="frames"/> frames of a scene with only a
    /// camera and the sky, so a bench can say how much dearer the track is than drawing nothing.
    /// </summary>
    public static (double P50, double P99) RunEmpty(GameEngine engine, int frames = 300)
    {
        engine.Scenes.Register(98, EmptySceneName, s => s.Engine.CreateObject("Camera").AddComponent<Camera>());
        engine.Scenes.LoadNow(EmptySceneName);
        engine.Step(0f);
        var ms = new List<double>(frames);
        for (int i = 0; i < frames && !engine.QuitRequested; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(1f / 60f);
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return (Pct(ms, 50), Pct(ms, 99));
    }

    private static double Pct(List<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        var s = xs.ToArray();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(p / 100.0 * s.Length) - 1, 0, s.Length - 1)];
    }
}
