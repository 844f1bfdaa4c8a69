using System.Collections.Concurrent;
using System.Reflection;

namespace Sideways.Engine;

/// <summary>
/// Finds which per-step hooks a component type overrides, so the loop never calls empty methods on
/// thousands of objects.
/// </summary>
internal static class HookScan
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Scan);

    private static HookMask Scan(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, "OnFrame")) mask |= HookMask.Frame;
        if (Overrides(type, "OnPhysicsStep")) mask |= HookMask.Physics;
        if (Overrides(type, "OnLateFrame")) mask |= HookMask.Late;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
