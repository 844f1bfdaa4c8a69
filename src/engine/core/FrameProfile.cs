using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sideways.Engine;

/// <summary>
/// Where a frame's time goes, by section, summed over the frames since the last <see cref="Reset"/>. Off
/// unless switched on (SIDEWAYS_FRAME_PROFILE=1, or by a bench); when off each mark is one branch.
/// </summary>
public static class FrameProfile
{
    public enum Section { Logic, Physics, Meshes, Drawers3D, Overlays, Present, Count }

    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable("SIDEWAYS_FRAME_PROFILE") is "1";

    private static readonly long[] Ticks = new long[(int)Section.Count];
    private static int _frames;

    /// <summary>A timestamp to hand back to <see cref="End"/>, or 0 when off.</summary>
    public static long Begin() => Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void End(Section s, long started)
    {
        if (started != 0) Ticks[(int)s] += Stopwatch.GetTimestamp() - started;
    }

    public static void FrameDone() { if (Enabled) _frames++; }

    public static void Reset() { Array.Clear(Ticks); _frames = 0; }

    /// <summary>Mean milliseconds per frame of each section, e.g. "logic 1.20  meshes 8.31 ...".</summary>
    public static string Summary()
    {
        var sb = new StringBuilder();
        double n = Math.Max(1, _frames);
        for (int i = 0; i < (int)Section.Count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{((Section)i).ToString().ToLowerInvariant()} {Ticks[i] * 1000.0 / Stopwatch.Frequency / n:F2}  ");
        return sb.ToString().TrimEnd();
    }
}
