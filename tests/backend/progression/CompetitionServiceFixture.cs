using Dapper;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Orvik.Tests.Progression;

/// <summary>A clock that stands still until a test sets or moves it.</summary>
public sealed class TestClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 6, 10, 12, 0, 0, TimeSpan.Zero).UtcTicks;
    public DateTimeOffset Now { get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero); set => Interlocked.Exchange(ref _ticks, value.UtcTicks); }
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The real service as players meet it (no developer setting) with the shipped seed, on a fresh
/// SQLite file per test class, a clock the tests move, and a way to seed many players at once.
/// </summary>
public sealed class CompetitionServiceFixture : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-orvik-competition", Guid.NewGuid().ToString("N"));

    public TestClock Clock { get; } = new();
    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _dir,
            TimeProvider = Clock,
            SessionLifetime = TimeSpan.FromDays(4000),
            LoginFailureLimitPerClient = 10_000,
            RegistrationLimitPerClient = 10_000,
        });

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public IBackendDatabase Database => (IBackendDatabase)Host.Services.GetService(typeof(IBackendDatabase))!;

    /// <summary>Players straight into the database: (id, statistic value, when it was reached).</summary>
    public async Task SeedPlayersAsync(string statistic, IEnumerable<(string Id, long Value, long At)> players)
    {
        await using var w = await Database.BeginWriteAsync();
        foreach (var (id, value, at) in players)
        {
            await w.Connection.ExecuteAsync(
                "INSERT INTO players (id, entity_id, display_name, display_name_key, created_at) VALUES (@id, @entity, @name, @key, 0)",
                new { id, entity = "E" + id, name = "Seed " + id, key = ("SEED " + id).ToUpperInvariant() }, w.Transaction);
            await w.Connection.ExecuteAsync(
                "INSERT INTO player_statistics (player_id, name, value, version, updated_at) VALUES (@id, @statistic, @value, 0, @at)",
                new { id, statistic, value, at }, w.Transaction);
        }
        await w.CommitAsync();
    }

    /// <summary>Sets a statistic behind the functions' back, as server code that checked it would.</summary>
    public async Task SetStatisticAsync(string playerId, string statistic, long value, long at)
    {
        await using var w = await Database.BeginWriteAsync();
        await w.Connection.ExecuteAsync(
            "INSERT INTO player_statistics (player_id, name, value, version, updated_at) VALUES (@playerId, @statistic, @value, 0, @at) " +
            "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            new { playerId, statistic, value, at }, w.Transaction);
        await w.CommitAsync();
    }

    /// <summary>Every row of a statistic, for checking a board against the plain data.</summary>
    public async Task<List<(string Id, long Value, long At)>> AllAsync(string statistic)
    {
        await using var c = await Database.OpenAsync();
        return (await c.QueryAsync<(string, long, long)>(
            "SELECT player_id, value, updated_at FROM player_statistics WHERE name = @statistic", new { statistic })).ToList();
    }

    /// <summary>A second player on a client of its own, outside the modules.</summary>
    public async Task<(BackendClient Client, LoginResult Login)> NewPlayerAsync()
    {
        var client = new BackendClient(new BackendClientOptions { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(30), ReadAttempts = 1 });
        var login = (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "rival-" + Guid.NewGuid() })).Require();
        return (client, login);
    }
}
