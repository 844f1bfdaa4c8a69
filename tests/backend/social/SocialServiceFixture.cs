/*
 * Starts the backend in a new temporary folder and stops it when the test class is done. The seed
 * file must be written before the host starts, because it carries the member limit.
 */
using Sideways.Server.Backend.Hosting;

namespace Orvik.Tests.Social;

/// <summary>A real service on a fresh SQLite file for one test class, with clans of at most three members.</summary>
public sealed class SocialServiceFixture : IAsyncLifetime
{
    /// <summary>
    /// ClanTests fills a clan with exactly this many players.
    /// </summary>
    public const int MaxClanMembers = 3;
    public const string MasterKey = "social-tests-master-key";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-orvik-social", Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var seed = Path.Combine(_dir, "seed");
        Directory.CreateDirectory(seed);
        // With three dollar signs, single braces are plain JSON and triple braces insert the
        // value, giving "3" as a string.
        await File.WriteAllTextAsync(Path.Combine(seed, "title-data.social.json"),
            $$$"""{"public": {}, "server": {"OrvikMaxClanMembers": "{{{MaxClanMembers}}}"}}""");
        Host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _dir,
            SeedDir = seed,
            FunctionsMasterKey = MasterKey,
            LoginFailureLimitPerClient = 10_000,
            RegistrationLimitPerClient = 10_000,
        });
    }

    /// <summary>
    /// The host is stopped before its folder is deleted; a file still in use does not fail the
    /// tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
