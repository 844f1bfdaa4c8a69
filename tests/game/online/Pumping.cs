using System.Diagnostics;

namespace Sideways.Game.Tests.Online;

/// <summary>Something a test steps by hand: one frame of its engine per call.</summary>
internal interface IPumped
{
    void Pump();
}

/// <summary>Steps several engines together in real time, so their network traffic can flow between them.</summary>
internal static class Pumping
{
    public static void Until(Func<bool> condition, string what, TimeSpan timeout, int sleepMs, IReadOnlyList<IPumped> pumped)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout)
                throw new Xunit.Sdk.XunitException($"Timed out waiting for: {what} ({string.Join(", ", pumped.Select(p => p.ToString()))})");
            foreach (var p in pumped) p.Pump();
            Thread.Sleep(sleepMs);
        }
    }

    public static void For(int milliseconds, int sleepMs, IReadOnlyList<IPumped> pumped)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            foreach (var p in pumped) p.Pump();
            Thread.Sleep(sleepMs);
        }
    }
}
