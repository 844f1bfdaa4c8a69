using System.Diagnostics;

namespace Sideways.Server.Rooms.Tests;

internal static class Loop
{
    /// <summary>Drives every participant until <paramref name="condition"/> holds; fails with <paramref name="what"/> after a while.</summary>
    public static void Until(Func<bool> condition, string what, params IPumped[] parts)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new Xunit.Sdk.XunitException($"Timed out waiting for: {what}\n{Describe(parts)}");
            foreach (var part in parts) part.Pump();
            Thread.Sleep(2);
        }
    }

    private static string Describe(IPumped[] parts) => string.Join("\n", parts.OfType<TestClient>().Select((c, i) =>
        $"client {i} ({c.Client.State}): {string.Join(" ", c.Events)} | log: {string.Join(" / ", c.Log)}"));
}
