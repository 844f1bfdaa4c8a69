using Sideways.Tests.Support;

namespace Sideways.Server.Rooms.Tests;

internal static class Loop
{
    /// <summary>Drives every participant until <paramref name="condition"/> holds; fails with <paramref name="what"/> after a while.</summary>
    public static void Until(Func<bool> condition, string what, params IPumped[] parts) =>
        Poll.Until(condition, what, () => { foreach (var part in parts) part.Pump(); }, TimeSpan.FromSeconds(10), detail: () => "\n" + Describe(parts));

    private static string Describe(IPumped[] parts) => string.Join("\n", parts.OfType<TestClient>().Select((c, i) =>
        $"client {i} ({c.Client.State}): {string.Join(" ", c.Events)} | log: {string.Join(" / ", c.Log)}"));
}
