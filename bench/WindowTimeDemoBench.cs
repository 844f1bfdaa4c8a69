using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;
using Sideways.Game.Scenes;

namespace Sideways.Bench;

/// <summary>
/// The time-demo in a real window at each graphics quality, against a scene that draws only the sky, in one
/// run: prints each level's frame times as a ratio of the empty scene's and of low quality's, with its draw
/// calls and triangles per frame. "--unjoined" adds the track drawn one piece at a time with nothing skipped
/// (how it was drawn before its scenery was joined). Needs a display (DISPLAY=:N under Xvfb).
/// </summary>
public static class WindowTimeDemoBench
{
    public static void Run(string[] args)
    {
        float seconds = 15f;
        int width = 1280, height = 720;
        bool unjoined = false, night = false, plain = false;
        bool? msaa = null;
        var levels = new List<QualityLevel> { QualityLevel.Low, QualityLevel.Medium, QualityLevel.High };
        foreach (var a in args)
        {
            if (a == "--unjoined") unjoined = true;
            if (a == "--night") night = true;
            if (a == "--plain") plain = true;
            if (a == "--msaa=on") msaa = true;
            if (a == "--msaa=off") msaa = false;
            if (a.StartsWith("--seconds=", StringComparison.Ordinal) && float.TryParse(a[10..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            if (a.StartsWith("--size=", StringComparison.Ordinal) && a[7..].Split('x') is [var w, var h]) { width = int.Parse(w, CultureInfo.InvariantCulture); height = int.Parse(h, CultureInfo.InvariantCulture); }
            if (a.StartsWith("--levels=", StringComparison.Ordinal))
                levels = a[9..].Split(',').Select(Sideways.Game.Run.GameSettings.ParseQuality).OfType<QualityLevel>().ToList();
        }
        var dataDir = Directory.CreateTempSubdirectory("sideways-bench-window").FullName;
        try
        {
            // Smooth edges as the game would choose them for this GPU unless told: off on a software renderer.
            var renderer = new RaylibRenderer(width, height, vsync: false, msaa: msaa);
            using var engine = new GameEngine(new EngineOptions { DataFolder = dataDir, Renderer = renderer, Audio = new SilentAudio() });
            engine.Time.TargetFrameRate = -1;
            DrivingSession.Lighting = night ? LightingDescription.Night : LightingDescription.Day;
            Console.WriteLine($"window time-demo: {width}x{height} on {renderer.GpuName}, {(renderer.Multisampled ? "4x MSAA" : "no MSAA")}, " +
                              $"{(night ? "night" : "day")}, {seconds:0} simulated seconds per track run");
            TimeDemo.RunEmpty(engine, 60); // warm the window and the compiler
            var (emptyP50, emptyP99) = TimeDemo.RunEmpty(engine, 300);
            Console.WriteLine($"  {"empty scene",-22} frame p50 {emptyP50,7:F2} ms  p99 {emptyP99,7:F2} ms");
            var runs = levels.Select(l => (label: Sideways.Game.Run.GameSettings.FormatQuality(l) + " quality", level: l, joined: true, gloss: true)).ToList();
            if (unjoined) runs.Add(("low, as before", QualityLevel.Low, false, true));
            if (plain) runs.Add(("low, no gloss", QualityLevel.Low, true, false));
            double? lowP50 = null;
            foreach (var (label, level, joined, gloss) in runs)
            {
                renderer.GlossySurfaces = gloss;
                engine.RenderSet.Quality = QualityProfile.For(level);
                StaticBatch.JoinPieces = joined;
                renderer.CullOutOfView = joined;
                FrameProfile.Enabled = true;
                FrameProfile.Reset();
                var r = TimeDemo.Run(engine, 1, seconds);
                FrameProfile.Enabled = false;
                if (level == QualityLevel.Low && joined && gloss) lowP50 = r.FrameP50;
                string toLow = lowP50 is { } low ? $"  to low {r.FrameP50 / low,5:F2}" : "";
                Console.WriteLine($"  {label,-22} frame p50 {r.FrameP50,7:F2} ms  p99 {r.FrameP99,7:F2} ms  to empty {r.FrameP50 / emptyP50,5:F2}{toLow}  " +
                                  $"draw calls {r.DrawCalls,6:F1} (max {r.DrawCallsMax})  triangles {r.Triangles,7:F0} (max {r.TrianglesMax})");
                Console.WriteLine($"    per frame, ms: {FrameProfile.Summary()}");
            }
        }
        finally
        {
            StaticBatch.JoinPieces = true;
            DrivingSession.Lighting = LightingDescription.Day;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
