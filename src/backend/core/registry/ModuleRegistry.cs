namespace Orvik;

/// <summary>
/// One instance per concrete class deriving from <typeparamref name="TBase"/>, created on first request and
/// listed in the order its creation finished: a class that asks for others while it is being built comes after
/// them. Both the feature modules and the backend adapters keep their instances here.
/// </summary>
public sealed class ModuleRegistry<TBase> where TBase : class
{
    private readonly List<TBase> _instances = [];

    /// <summary>The live instances in creation order. Entries are only ever appended (until <see cref="Clear"/>).</summary>
    public IReadOnlyList<TBase> Instances => _instances;

    /// <summary>The one instance of exactly <typeparamref name="T"/> (a subclass does not count), created and registered on first use.</summary>
    public T Get<T>() where T : TBase, new()
    {
        foreach (var instance in _instances)
            if (instance.GetType() == typeof(T))
                return (T)instance;
        // The constructor may ask for the instances this one takes; those register first.
        var created = new T();
        _instances.Add(created);
        return created;
    }

    /// <summary>Forgets every instance, so a test starts from an empty registry.</summary>
    public void Clear() => _instances.Clear();
}
