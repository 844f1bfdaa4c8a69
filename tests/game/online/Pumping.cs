using Sideways.Tests.Support;

namespace Sideways.Game.Tests.Online;

/// <summary>Something a test steps by hand: one frame of its engine per call.</summary>
internal interface IPumped
{
    void Pump();
}

/// <summary>Steps several engines together in real time, so their network traffic can flow between them.</summary>
internal static class Pumping
{
    public static void Until(Func<bool> condition, string what, TimeSpan timeout, int sleepMs, IReadOnlyList<IPumped> pumped) =>
        Poll.Until(condition, what, () => { foreach (var p in pumped) p.Pump(); }, timeout, sleepMs,
            () => string.Join(", ", pumped.Select(p => p.ToString())));

}
