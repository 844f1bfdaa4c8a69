using Orvik.Fab;
using Orvik.Scriptable;
using Sideways.Clients;
using Sideways.Clients.Backend;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// What the backend modules run on: the one backend client and the engine whose main thread
/// receives its replies. The app sets it up once at start; a test sets up its own and resets
/// it (together with the registries) afterwards.
/// </summary>
public static class BackendContext
{
    private static BackendClient? _client;
    private static GameEngine? _engine;
    private static bool _ownsClient;

    public static BackendClient? Client => _client;

    /// <summary>The engine of the backend layer: its data folder, content and main thread.</summary>
    public static GameEngine? Engine => _engine ?? GameEngine.Current;

    /// <summary>A dispatcher that puts replies on the engine's main thread.</summary>
    public static IReplyDispatcher MainThreadDispatcher(GameEngine engine) => new DelegateDispatcher(engine.MainThread.Post);

    /// <summary>Creates the client for <paramref name="baseAddress"/>, its replies posted to the engine's main thread.</summary>
    public static BackendClient Start(GameEngine engine, Uri baseAddress, string? titleId = null)
    {
        var client = new BackendClient(new BackendClientOptions { BaseAddress = baseAddress, TitleId = titleId }, MainThreadDispatcher(engine));
        Use(client, engine);
        _ownsClient = true;
        return client;
    }

    /// <summary>Uses a client made elsewhere; it should deliver its replies on <paramref name="engine"/>'s main thread.</summary>
    public static void Use(BackendClient client, GameEngine engine)
    {
        DisposeOwnedClient();
        _client = client;
        _engine = engine;
        _ownsClient = false;
    }

    /// <summary>Runs work on the main thread at the next frame, or now when there is no engine.</summary>
    internal static void Post(Action action)
    {
        if (Engine is { } e) e.MainThread.Post(action);
        else action();
    }

    /// <summary>Forgets the client, the engine, every module, adapter and asset, and the login wiring.</summary>
    public static void Reset()
    {
        DisposeOwnedClient();
        _client = null;
        _engine = null;
        OrvikModule.ResetForTests();
        FabExecuter.ResetForTests();
        OrvikScriptable.ResetForTests();
        ModuleWiring.Reset();
        OrvikProfile.AuthenticationContex = null;
        Utils.Device.ResetForTests();
    }

    private static void DisposeOwnedClient()
    {
        if (_ownsClient) _client?.Dispose();
        _ownsClient = false;
    }
}
