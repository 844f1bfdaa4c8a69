namespace Sideways.Engine.UI;

/// <summary>
/// A widget event with listeners that can be added, removed and cleared (screens unhook their
/// listeners when they are destroyed). A listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"A widget listener failed: {e}"); }
        }
    }
}

/// <summary>A widget event carrying a value (a new toggle state, slider value, text, scroll position).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"A widget listener failed: {e}"); }
        }
    }
}
