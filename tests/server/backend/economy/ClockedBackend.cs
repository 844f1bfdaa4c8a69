using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Server.Backend.Tests.Economy;

/// <summary>A clock that stands still until a test sets it, so a test can stand at a chosen time of day.</summary>
public sealed class SetTime : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero).UtcTicks;
    public DateTimeOffset Now { get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero); set => Interlocked.Exchange(ref _ticks, value.UtcTicks); }
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The real service on a fresh SQLite file with a settable clock and sessions that outlive the test's days.</summary>
public sealed class ClockedBackend : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-backend-tests", Guid.NewGuid().ToString("N"));
    public SetTime Time { get; } = new();
    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Host = await BackendHost.StartAsync(await TestStore.UseAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = _dir, TimeProvider = Time, SessionLifetime = TimeSpan.FromDays(400), LoginFailureLimitPerClient = 10_000,
        }));

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public async Task<BackendClient> NewPlayerAsync()
    {
        var client = new BackendClient(new BackendClientOptions { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) });
        (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "clocked-" + Guid.NewGuid() })).Require();
        return client;
    }
}
