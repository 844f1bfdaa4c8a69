namespace Orvik;

/// <summary>
/// The joints between the login and the feature modules that build on it. Each feature adds
/// itself here: the economy binds currency, items and inventory after the profile, preloads the
/// catalog, and answers the profile's currency refreshes after a level prize.
/// </summary>
public static class ModuleWiring
{
    private static readonly List<Func<OrvikModule>> _bindings = new();
    private static readonly List<Action<Action<SimpleError?>>> _preloads = new();

    static ModuleWiring() => Reset();

    /// <summary>Modules bound after every successful login, in this order; each is created here if it does not exist yet.</summary>
    public static IReadOnlyList<Func<OrvikModule>> LoginBindings => _bindings;

    /// <summary>Requests run after the level preload, in order; each reports null on success or the error that fails the login.</summary>
    public static IReadOnlyList<Action<Action<SimpleError?>>> LoginPreloads => _preloads;

    /// <summary>Re-reads one currency's balance and announces it (the currency module's change request).</summary>
    public static Action<string>? CurrencyChangeRequest { get; set; }

    public static void AddLoginBinding(Func<OrvikModule> get) => _bindings.Add(get);

    public static void AddLoginPreload(Action<Action<SimpleError?>> preload) => _preloads.Add(preload);

    /// <summary>
    /// Back to the built-in wiring: profile, currency, items and inventory are bound in this
    /// order, the catalog is preloaded (a login is reported only once it is loaded), and level
    /// prizes are re-read by the currency module.
    /// </summary>
    public static void Reset()
    {
        _bindings.Clear();
        _preloads.Clear();
        _bindings.Add(() => OrvikModule.Get<OrvikProfile>());
        _bindings.Add(() => OrvikModule.Get<OrvikCurrency>());
        _bindings.Add(() => OrvikModule.Get<OrvikItems>());
        _bindings.Add(() => OrvikModule.Get<OrvikInventory>());
        _preloads.Add(done => OrvikModule.Get<OrvikItems>().FetchAll(r => done(r.IsSuccess ? null : r.Error)));
        CurrencyChangeRequest = code => OrvikModule.Get<OrvikCurrency>().ChangeRequest(code);
    }
}
