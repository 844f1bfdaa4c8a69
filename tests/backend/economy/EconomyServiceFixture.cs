using System.Text.Json.Nodes;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Orvik.Tests.Economy;

/// <summary>A clock that stands at noon until a test moves it, so the days of the daily bonus are the test's to choose.</summary>
public sealed class SteppedClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 6, 10, 12, 0, 0, TimeSpan.Zero).UtcTicks;
    public void NextDay() => Interlocked.Add(ref _ticks, TimeSpan.FromDays(1).Ticks);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
}

/// <summary>
/// A real service on a fresh SQLite file for one test class, seeded with the shipped economy
/// plus what the client's edge cases need: a catalog entry without tags, one that is both a
/// pack and a loot box, and a roulette whose only winning position pays two currencies.
/// </summary>
public sealed class EconomyServiceFixture : IAsyncLifetime
{
    public const string TaglessItem = "PlainDecal";
    public const string PackAndBox = "MysteryCrate";
    public const string TwoCurrencyPosition = "VMandGM";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-orvik-economy", Guid.NewGuid().ToString("N"));

    public SteppedClock Clock { get; } = new();
    public BackendHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var seed = Path.Combine(_dir, "seed");
        Directory.CreateDirectory(seed);

        var catalog = JsonNode.Parse(EmbeddedFiles.Seed("catalog.json")!)!.AsArray();
        catalog.Add(JsonNode.Parse($$$"""
            {"CatalogId": "OrvikItems", "ItemId": "{{{TaglessItem}}}", "DisplayName": "Plain decal", "ItemClass": "Decal", "Prices": {"VM": 10}}
            """));
        catalog.Add(JsonNode.Parse($$$"""
            {"CatalogId": "OrvikItems", "ItemId": "{{{PackAndBox}}}", "DisplayName": "Mystery crate", "ItemClass": "Crate", "Tags": ["Boxes"],
             "Bundle": {"BundledItems": ["NitroBoost"], "BundledVirtualCurrencies": {"VM": 100}},
             "Container": {"ResultTableContents": ["CommonParts"], "VirtualCurrencyContents": {"VM": 50}},
             "Prices": {"GM": 5}}
            """));
        await File.WriteAllTextAsync(Path.Combine(seed, "catalog.json"), catalog.ToJsonString());

        var title = JsonNode.Parse(EmbeddedFiles.Seed("title-data.json")!)!;
        title["server"]!["OrvikRoulette"] = JsonNode.Parse("""
            {"Positions": [
              {"ID": "VMandGM", "DisplayName": "Money and gems", "Weight": 1, "Prize": {"BundledVirtualCurrencies": {"VM": 300, "GM": 3}}},
              {"ID": "Never", "DisplayName": "Never wins", "Weight": 0, "Prize": {"BundledItems": ["NitroBoost"]}}
            ]}
            """);
        await File.WriteAllTextAsync(Path.Combine(seed, "title-data.json"), title.ToJsonString());

        Host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _dir,
            SeedDir = seed,
            TimeProvider = Clock,
            SessionLifetime = TimeSpan.FromDays(400),
            DeveloperMode = true,
            LoginFailureLimitPerClient = 10_000,
        });
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
