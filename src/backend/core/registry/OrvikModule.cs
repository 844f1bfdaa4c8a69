namespace Orvik;

/// <summary>
/// Base of the feature modules. The process holds one instance per concrete module class,
/// created on first request; <see cref="Modules"/> lists them in the order their creation
/// finished, so a module that takes others in <see cref="Init"/> comes after them.
/// </summary>
public abstract class OrvikModule
{
    private static readonly ModuleRegistry<OrvikModule> Registry = new();

    protected OrvikModule()
    {
        Init();
    }

    /// <summary>The live modules in creation order. Entries are only ever appended (until a test reset).</summary>
    public static IReadOnlyList<OrvikModule> Modules => Registry.Instances;

    /// <summary>The one instance of exactly <typeparamref name="T"/> (a subclass does not count), created and registered on first use.</summary>
    public static T Get<T>() where T : OrvikModule, new() => Registry.Get<T>();

    /// <summary>
    /// Calls <see cref="OnLogout"/> on every module in registration order. A module that fails
    /// is logged and the walk goes on, so every other module still drops its player's state.
    /// </summary>
    public static void LogoutPrecces()
    {
        foreach (var m in Registry.Instances.ToArray())
        {
            try
            {
                m.OnLogout();
            }
            catch (Exception e)
            {
                Sideways.Engine.Log.Error($"{m.GetType().Name} failed to drop its state at logout: {e}");
            }
        }
    }

    /// <summary>Runs while the instance is being created, before it is registered. Must never ask for its own class.</summary>
    public virtual void Init() { }

    /// <summary>Called after every successful login on the modules the login binds.</summary>
    public virtual void Bind() { }

    /// <summary>Drops the per-player state.</summary>
    public virtual void OnLogout() { }

    /// <summary>Forgets every module, so a test starts from an empty registry.</summary>
    public static void ResetForTests() => Registry.Clear();
}
