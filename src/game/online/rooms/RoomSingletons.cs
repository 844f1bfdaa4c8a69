using System.Runtime.CompilerServices;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// The lobby's and the room's single components, one of each per engine. Each class also keeps the
/// process-wide <c>Instance</c> the game's own code reads; components find their engine's own here, so
/// several players can share one test process.
/// </summary>
public static class RoomSingletons
{
    private static readonly ConditionalWeakTable<GameEngine, Dictionary<Type, Component>> ByEngine = new();

    /// <summary>Makes <paramref name="component"/> its engine's one; returns the earlier one of that engine, if any.</summary>
    public static T? Claim<T>(T component) where T : Component
    {
        var table = ByEngine.GetOrCreateValue(component.Engine);
        lock (table)
        {
            var earlier = table.GetValueOrDefault(typeof(T)) as T;
            table[typeof(T)] = component;
            return earlier is not null && earlier != component && !earlier.IsDestroyed ? earlier : null;
        }
    }

    public static void Release<T>(T component) where T : Component
    {
        if (!ByEngine.TryGetValue(component.Engine, out var table)) return;
        lock (table)
            if (table.GetValueOrDefault(typeof(T)) == component) table.Remove(typeof(T));
    }

    /// <summary>The engine's live <typeparamref name="T"/>, if it has one.</summary>
    public static T? Of<T>(GameEngine? engine) where T : Component
    {
        if (engine is null || !ByEngine.TryGetValue(engine, out var table)) return null;
        lock (table) return table.GetValueOrDefault(typeof(T)) is T c && !c.IsDestroyed ? c : null;
    }
}
