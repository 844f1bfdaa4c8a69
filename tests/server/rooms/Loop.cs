using Sideways.Tests.Support;

namespace Sideways.Server.Rooms.Tests;

internal static class Loop
{
    /// <summary>Drives every participant until <paramref name="condition"/> holds; fails with <paramref name="what"/> and what each client heard.</summary>
    public static void Until(Func<bool> condition, string what, params IPumped[] parts) =>
        Poll.Until(condition, what, () => { foreach (var part in parts) part.Pump(); }, detail: () => Describe(parts));

    private static string Describe(IPumped[] parts) => string.Join("\n", parts.OfType<TestClient>().Select((c, i) =>
        $"client {i} ({c.Client.State}): {string.Join(" ", c.Events)} | log: {string.Join(" / ", c.Log.Take(20))}"));
}
