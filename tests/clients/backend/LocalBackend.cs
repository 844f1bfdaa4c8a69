using Sideways.Clients.Backend;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Clients.Tests.Backend;

/// <summary>The real backend service for a test class: Kestrel on a free loopback port, SQLite in a folder of its own.</summary>
public sealed class LocalBackend : IAsyncLifetime
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("sideways-client-tests-").FullName;
    private BackendHost _host = null!;

    public async Task InitializeAsync() =>
        _host = await BackendHost.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = _dataDir, LoginFailureLimitPerClient = 10_000 });

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    public BackendClient NewClient(IReplyDispatcher? dispatcher = null) =>
        new(new BackendClientOptions { BaseAddress = _host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) }, dispatcher);
}
