using Orvik.Scriptable;
using Orvik.Utils;
using Sideways.Clients.Backend;
using Sideways.Engine;

namespace Orvik.Tests;

/// <summary>
/// A headless engine and a backend client whose replies land on the engine's main thread,
/// installed as the backend context with empty registries. <see cref="Restart"/> keeps the data
/// folder and starts over as the next run of the game would.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "sideways-orvik-world", Guid.NewGuid().ToString("N"));
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly Uri _baseAddress;

    public TestWorld(BackendServiceFixture service, AuthData? auth = null, Uri? baseAddress = null)
    {
        _baseAddress = baseAddress ?? service.Host.BaseAddress;
        Auth = auth ?? new AuthData { AutoLogin = true, RandomNamePrefix = "Racer" };
        Engine = null!;
        Client = null!;
        Start();
    }

    public GameEngine Engine { get; private set; }
    public BackendClient Client { get; private set; }
    public AuthData Auth { get; private set; }
    public string DeviceId { get; set; } = "device-" + Guid.NewGuid().ToString("N");

    public string CredentialPath => Path.Combine(Engine.DataPath, "Credential.json");

    private void Start()
    {
        BackendContext.Reset();
        Engine = new GameEngine(new EngineOptions { DataFolder = _dataDir });
        Engine.Content.Register("Scriptable/Core/AuthData", Auth);
        Client = new BackendClient(new BackendClientOptions { BaseAddress = _baseAddress, Timeout = TimeSpan.FromSeconds(30), ReadAttempts = 1 },
            BackendContext.MainThreadDispatcher(Engine));
        BackendContext.Use(Client, Engine);
        Device.OverrideForTests(() => DeviceId);
    }

    /// <summary>As if the game were quit and started again on this machine: same data folder, fresh modules and session.</summary>
    public void Restart(AuthData? auth = null)
    {
        Stop();
        if (auth is not null) Auth = auth;
        Start();
    }

    /// <summary>
    /// Starts an operation and steps the engine until its callback ran (at most
    /// <paramref name="maxFrames"/> frames), then returns what it reported. The callback must
    /// run on the main thread, exactly once.
    /// </summary>
    public T Await<T>(Action<Action<T>> start, int maxFrames = 3000) where T : class
    {
        T? got = null;
        var calls = 0;
        var offMainThread = false;
        start(r =>
        {
            // Asserting here would be swallowed by the reply handler; note it and check below.
            offMainThread |= Environment.CurrentManagedThreadId != _mainThread;
            calls++;
            got = r;
        });
        for (var i = 0; i < maxFrames && got is null; i++)
        {
            Engine.Step(1f / 60f);
            if (got is null) Thread.Sleep(5);
        }
        Assert.True(got is not null, $"No {typeof(T).Name} within {maxFrames} frames");
        // A few more frames: a second report would show here.
        Engine.Run(3);
        Assert.Equal(1, calls);
        Assert.False(offMainThread, "The callback ran off the main thread");
        return got!;
    }

    /// <summary>
    /// Waits for a direct call of the client. Its reply is delivered on the main thread, so the
    /// engine is stepped meanwhile; blocking on the task alone would never let it finish.
    /// </summary>
    public T Wait<T>(Task<T> task, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !task.IsCompleted; i++)
        {
            Engine.Step(1f / 60f);
            if (!task.IsCompleted) Thread.Sleep(5);
        }
        Assert.True(task.IsCompleted, $"The call did not finish within {maxFrames} frames");
        return task.Result;
    }

    /// <summary>Steps a few frames so that anything posted to the main thread has run.</summary>
    public void Settle(int frames = 5) => Engine.Run(frames);

    private void Stop()
    {
        BackendContext.Reset();
        Client.Dispose();
        Engine.Dispose();
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
