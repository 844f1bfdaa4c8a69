using System.Globalization;

namespace Sideways.Bench;

/// <summary>Prints per-frame costs as shares of a 60 Hz frame, the figure the UI benches are judged by.</summary>
internal static class FrameShare
{
    public const double FrameBudgetMs = 1000.0 / 60.0;

    public static void Report(string name, List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        double mean = ms.Average();
        double p95 = sorted[(int)(sorted.Length * 0.95)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-22} mean {mean,7:0.000} ms  p95 {p95,7:0.000} ms  ratio of 16.7 ms frame: {mean / FrameBudgetMs:0.000} (p95 {p95 / FrameBudgetMs:0.000})"));
    }
}
