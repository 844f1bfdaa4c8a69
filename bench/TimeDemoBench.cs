using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;
using Sideways.Game.Scenes;

namespace Sideways.Bench;

/// <summary>
/// The headless time-demo, run several times in one process. The first run pays for compiling the engine,
/// game and physics code; the later ones show what the simulation itself costs. Prints simulated seconds per
/// wall-clock second of each run as a ratio of the 500 the one-car demo should reach.
/// </summary>
public static class TimeDemoBench
{
    private const double Target = 500.0;

    public static void Run(string[] args)
    {
        int runs = 8, cars = 1;
        foreach (var a in args)
        {
            if (a.StartsWith("--runs=", StringComparison.Ordinal) && int.TryParse(a[7..], out var r) && r > 0) runs = r;
            if (a.StartsWith("--cars=", StringComparison.Ordinal) && int.TryParse(a[7..], out var c) && c > 0) cars = c;
        }
        var dataDir = Directory.CreateTempSubdirectory("sideways-bench-td").FullName;
        try
        {
            using var engine = new GameEngine(new EngineOptions
            {
                DataFolder = dataDir,
                Renderer = new HeadlessRenderer(1280, 720),
                Audio = new SilentAudio(),
            });
            Console.WriteLine($"time-demo: {cars} car(s), 60 simulated seconds headless, {runs} runs in one process");
            var warm = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var result = TimeDemo.Run(engine, cars);
                if (i > 0) warm.Add(result.SimPerWall);
                Console.WriteLine($"  run {i + 1} ({(i == 0 ? "cold" : "warm")}): {result.SimPerWall,6:F0} sim s per wall s  " +
                                  $"ratio {result.SimPerWall / Target:F2}  step p50 {result.StepP50:F3} ms p99 {result.StepP99:F3} ms  score {result.Score:F0}");
            }
            if (warm.Count > 0)
            {
                // The later half, clear of whatever the first runs still had to compile.
                var settled = warm.Skip(warm.Count / 2).Order().ToList();
                double median = settled[settled.Count / 2];
                Console.WriteLine($"  settled median ratio {median / Target:F2} (best {warm.Max() / Target:F2})   target >= 1.00   {(median >= Target ? "PASS" : "FAIL")}");
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
