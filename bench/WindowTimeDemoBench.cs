using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;
using Sideways.Game.Scenes;

namespace Sideways.Bench;

/// <summary>
/// The time-demo in a real window, against a scene that draws only the sky, in one run: the track as it
/// ships (scenery joined, meshes out of view skipped) and as it was drawn before (one draw call per piece,
/// nothing skipped). Prints each one's frame times as a ratio of the empty scene's, with its draw calls and
/// triangles per frame. Needs a display (DISPLAY=:N under Xvfb).
/// </summary>
public static class WindowTimeDemoBench
{
    public static void Run(string[] args)
    {
        float seconds = 15f;
        int width = 1280, height = 720;
        bool alsoBefore = true;
        foreach (var a in args)
        {
            if (a == "--joined-only") alsoBefore = false;
            if (a.StartsWith("--seconds=", StringComparison.Ordinal) && float.TryParse(a[10..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            if (a.StartsWith("--size=", StringComparison.Ordinal) && a[7..].Split('x') is [var w, var h]) { width = int.Parse(w, CultureInfo.InvariantCulture); height = int.Parse(h, CultureInfo.InvariantCulture); }
        }
        var dataDir = Directory.CreateTempSubdirectory("sideways-bench-window").FullName;
        try
        {
            var renderer = new RaylibRenderer(width, height, vsync: false);
            using var engine = new GameEngine(new EngineOptions { DataFolder = dataDir, Renderer = renderer, Audio = new SilentAudio() });
            engine.Time.TargetFrameRate = -1;
            Console.WriteLine($"window time-demo: {width}x{height}, {seconds:0} simulated seconds per track run");
            TimeDemo.RunEmpty(engine, 60); // warm the window and the compiler
            var (emptyP50, emptyP99) = TimeDemo.RunEmpty(engine, 300);
            Console.WriteLine($"  empty scene          frame p50 {emptyP50,7:F2} ms  p99 {emptyP99,7:F2} ms");
            foreach (var (label, joined) in new[] { ("track, joined+culled", true), ("track, as before", false) })
            {
                if (!joined && !alsoBefore) continue;
                StaticBatch.JoinPieces = joined;
                renderer.CullOutOfView = joined;
                FrameProfile.Enabled = true;
                FrameProfile.Reset();
                var r = TimeDemo.Run(engine, 1, seconds);
                FrameProfile.Enabled = false;
                Console.WriteLine($"  {label,-20} frame p50 {r.FrameP50,7:F2} ms  p99 {r.FrameP99,7:F2} ms  ratio to empty {r.FrameP50 / emptyP50,5:F2}  " +
                                  $"draw calls {r.DrawCalls,6:F1} (max {r.DrawCallsMax})  triangles {r.Triangles,7:F0}");
                Console.WriteLine($"    per frame, ms: {FrameProfile.Summary()}");
            }
        }
        finally
        {
            StaticBatch.JoinPieces = true;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
