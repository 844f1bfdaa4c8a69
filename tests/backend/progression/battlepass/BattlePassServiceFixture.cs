/*
 * Seeds a fresh temp directory with two battle passes and starts a real backend on it, so tests
 * get a service whose passes are already running. xUnit awaits InitializeAsync before the tests
 * that share the fixture and DisposeAsync after them. Host is null until startup has finished.
 */
using System.Globalization;
using Sideways.Server.Backend.Hosting;

namespace Orvik.Tests.Progression;

/// <summary>
/// A real service on a fresh SQLite file with two running passes: "Season" (two levels, the
/// second's default reward an item only) and "Sprint" (one level). Developer setting on, so the
/// module's experience call goes through.
/// </summary>
public sealed class BattlePassServiceFixture : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives this fixture its own directory, so no run sees another's database or seed.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-orvik-battlepass", Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var seed = Path.Combine(_dir, "seed");
        Directory.CreateDirectory(seed);
        // From yesterday to thirty days ahead, so both passes are running whatever the date of the
        // run.
        var start = DateTimeOffset.UtcNow.AddDays(-1).ToString("O", CultureInfo.InvariantCulture);
        var end = DateTimeOffset.UtcNow.AddDays(30).ToString("O", CultureInfo.InvariantCulture);
        await File.WriteAllTextAsync(Path.Combine(seed, "title-data.battlepass.json"), """
            {"public": {}, "server": {"OrvikBattlePass": {"Instances": [
              {"ID": "Season", "DisplayName": "Season", "ExpStep": 100, "Duration": {"Start": "@start", "End": "@end"}, "State": "RELEASE",
               "CustomRawData": "{\"Tag\": \"winter\"}",
               "LevelTree": [
                 {"DefaultReward": {"BundledVirtualCurrencies": {"VM": 40}}, "PremiumReward": {"BundledVirtualCurrencies": {"GM": 1}}},
                 {"DefaultReward": {"BundledItems": ["NitroBoost"]}, "PremiumReward": {"BundledVirtualCurrencies": {"GM": 2}}}]},
              {"ID": "Sprint", "DisplayName": "Sprint", "ExpStep": 10, "Duration": {"Start": "@start", "End": "@end"}, "State": "RELEASE",
               "LevelTree": [{"DefaultReward": {"BundledVirtualCurrencies": {"VM": 5}}}]}
            ]}}}
            """.Replace("@start", start, StringComparison.Ordinal).Replace("@end", end, StringComparison.Ordinal));
        // Started after the seed is on disk. Port 0 lets the system pick a free port.
        Host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = _dir, SeedDir = seed, DeveloperMode = true,
            LoginFailureLimitPerClient = 10_000, RegistrationLimitPerClient = 10_000,
        });
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        // The host is stopped first so its files are closed. A file still held must not fail the
        // run.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
