using Sideways.Engine;

namespace Orvik;

/// <summary>Raises a module event so that one failing listener neither stops the others nor the caller's report.</summary>
internal static class SafeEvents
{
    public static void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(value);
            }
            catch (Exception e)
            {
                Log.Error($"A listener of {typeof(T).Name} failed: {e}");
            }
        }
    }
}
