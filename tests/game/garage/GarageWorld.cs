using Orvik;
using Orvik.Scriptable;
using Orvik.Utils;
using Sideways.Clients.Backend;
using Sideways.Engine;
using Sideways.Game.Garage;
using Sideways.Game.Scenes;
using Sideways.Game.Track;
using Sideways.Server.Backend.Hosting;
using Sideways.Tests.Support;

namespace Sideways.Game.Tests.Garage;

/// <summary>The real backend service on a free loopback port with a fresh SQLite file, shared by one test class.</summary>
public sealed class GarageService : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-garage-service", Guid.NewGuid().ToString("N"));
    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Host = await BackendHost.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = _dir, LoginFailureLimitPerClient = 10_000, DeveloperMode = true });

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// One player's machine: a headless engine with the game's scenes and a backend client on its main
/// thread. <see cref="Restart"/> keeps the data folder and device, as the next run of the game would.
/// Every start forgets the scene singletons of the previous one.
/// </summary>
public sealed class GarageWorld : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "sideways-garage-world", Guid.NewGuid().ToString("N"));
    private readonly Uri _address;
    private BackendClient _client = null!;

    public GarageWorld(GarageService service, string? deviceId = null)
    {
        _address = service.Host.BaseAddress;
        if (deviceId is not null) DeviceId = deviceId;
        Start();
    }

    public GameEngine Engine { get; private set; } = null!;
    /// <summary>The device this machine logs in as; another world given the same id is the same player on another machine.</summary>
    public string DeviceId { get; } = "garage-" + Guid.NewGuid().ToString("N");

    public static void ResetSingletons()
    {
        GameManager.ResetInstance();
        CarManager.ResetInstance();
        TuningManager.ResetInstance();
        TuningLoad.ResetInstance();
        UI_manager.ResetInstance();
        DriftScoreManager.ResetInstance();
        TrackConfiguration.ResetInstance();
        DrivingSession.SelectedCar = "Drifter";
    }

    private void Start()
    {
        ResetSingletons();
        BackendContext.Reset();
        Engine = new GameEngine(new EngineOptions { DataFolder = _dataDir });
        Engine.Content.Register("Scriptable/Core/AuthData", new AuthData { AutoLogin = false, RandomNamePrefix = "Racer" });
        _client = new BackendClient(new BackendClientOptions { BaseAddress = _address, Timeout = TimeSpan.FromSeconds(30), ReadAttempts = 1 },
            BackendContext.MainThreadDispatcher(Engine));
        BackendContext.Use(_client, Engine);
        Device.OverrideForTests(() => DeviceId);
        GameScenes.Register(Engine);
    }

    public void Restart()
    {
        Stop();
        Start();
    }

    /// <summary>Steps real time (the replies come from another thread) until the condition holds.</summary>
    public void Until(Func<bool> done, string what, float seconds = 20f)
    {
        Poll.Until(done, what, () => Engine.Step(1f / 60f), TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Steps the given simulated seconds (also letting replies in).</summary>
    public void For(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f) { Engine.Step(1f / 60f); Thread.Sleep(1); }
    }

    public T Await<T>(Action<Action<T>> start, string what) where T : class
    {
        T? got = null;
        start(r => got = r);
        Until(() => got is not null, what);
        return got!;
    }

    /// <summary>Logs in by device id as the shell would, without the shell (a returning or new player).</summary>
    public OrvikLoginResult Login() => Await<OrvikLoginResult>(cb => OrvikModule.Get<OrvikAuth>().LoginWithDeviceID(cb), "login");

    public SceneObject? Find(string name) => Engine.Scenes.ActiveScene.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    public int Balance(string code) => OrvikModule.Get<OrvikCurrency>().CacheCurrencies?.GetValueOrDefault(code) ?? -1;

    private void Stop()
    {
        BackendContext.Reset();
        Device.OverrideForTests(null);
        _client.Dispose();
        Engine.Dispose();
        ResetSingletons();
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
