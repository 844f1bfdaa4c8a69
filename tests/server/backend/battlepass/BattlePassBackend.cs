/*
 * Starts a backend on a local port with its own data directory, seeded with four battle passes
 * whose dates are computed from one fixed moment. xUnit calls InitializeAsync before the first
 * test of the class and DisposeAsync after the last, so the tests of a class share the host, the
 * database and the clock. Each test therefore takes a fresh player from NewPlayerAsync, and one
 * that moves Time must set it back to Now.
 */
using System.Text.Json.Nodes;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Tests.Economy;

namespace Sideways.Server.Backend.Tests.BattlePass;

/// <summary>
/// The real service with a clock that stands still and passes laid around it: one running (three
/// levels), one running with no levels, one yet to start and one that is over. The developer
/// setting is on so a test can add experience through the function.
/// </summary>
public sealed class BattlePassBackend : IAsyncLifetime
{
    /// <summary>
    /// Pass dates, the starting clock and the expected times in the tests are all offsets from this
    /// moment, so they come out exact.
    /// </summary>
    public static readonly DateTimeOffset Now = new(2026, 6, 10, 12, 0, 0, TimeSpan.Zero);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-backend-tests", Guid.NewGuid().ToString("N"));
    public SetTime Time { get; } = new() { Now = Now };
    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var seed = Path.Combine(_dir, "seed");
        Directory.CreateDirectory(seed);
        static string WithDays(string text) => System.Text.RegularExpressions.Regex.Replace(text, @"@day\((-?\d+)\)",
            m => Now.AddDays(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        var passes = JsonNode.Parse(WithDays("""
            {"public": {}, "server": {"OrvikBattlePass": {"Instances": [
              {"ID": "Running", "DisplayName": "Running", "ExpStep": 100, "Duration": {"Start": "@day(-1)", "End": "@day(10)"}, "State": "RELEASE",
               "LevelTree": [
                 {"DefaultReward": {"BundledVirtualCurrencies": {"VM": 10}}, "PremiumReward": {"BundledVirtualCurrencies": {"GM": 1}}},
                 {"DefaultReward": {"BundledVirtualCurrencies": {"VM": 20}}, "PremiumReward": {"BundledVirtualCurrencies": {"GM": 2}}},
                 {"DefaultReward": {"BundledVirtualCurrencies": {"VM": 30}}, "PremiumReward": {"BundledItems": ["NitroBoost"]}}]},
              {"ID": "NoLevels", "DisplayName": "No levels", "ExpStep": 50, "Duration": {"Start": "@day(-1)", "End": "@day(1)"}, "State": "RELEASE", "LevelTree": []},
              {"ID": "Later", "DisplayName": "Later", "ExpStep": 100, "Duration": {"Start": "@day(5)", "End": "@day(30)"}, "State": "RELEASE",
               "LevelTree": [{"DefaultReward": {"BundledVirtualCurrencies": {"VM": 10}}}]},
              {"ID": "Over", "DisplayName": "Over", "ExpStep": 100, "Duration": {"Start": "@day(-30)", "End": "@day(-2)"}, "State": "RELEASE",
               "LevelTree": [{"DefaultReward": {"BundledVirtualCurrencies": {"VM": 10}}}]}
            ]}}}
            """))!;
        // The seed file must exist before the host starts, since SeedDir is handed over in the
        // start options below.
        await File.WriteAllTextAsync(Path.Combine(seed, "title-data.battlepass.json"), passes.ToJsonString());
        // Port 0 lets the system pick a free port, which is why clients read Host.BaseAddress. The
        // session lifetime of 400 days outlasts tests that move the clock by days, and the high
        // limits leave room for the many logins coming from one address.
        Host = await BackendHost.StartAsync(await TestStore.UseAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = _dir, SeedDir = seed, TimeProvider = Time, DeveloperMode = true,
            SessionLifetime = TimeSpan.FromDays(400), LoginFailureLimitPerClient = 10_000, RegistrationLimitPerClient = 10_000,
        }));
    }

    public async Task DisposeAsync()
    {
        // The host goes first so that it no longer holds files in the directory; a file still
        // locked then only leaves the directory behind instead of failing the run.
        await Host.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public async Task<BackendClient> NewPlayerAsync()
    {
        // A random custom id gives each call its own account, so experience and claims of one test
        // don't reach another. The caller disposes the client.
        var client = new BackendClient(new BackendClientOptions { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) });
        (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "pass-" + Guid.NewGuid() })).Require();
        return client;
    }
}
