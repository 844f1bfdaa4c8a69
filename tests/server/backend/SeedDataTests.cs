/*
 * Starts the backend on small seed folders, each with one fault, and checks that the start fails
 * with a SeedDataException naming the file, the entry and the problem. The constants hold a
 * minimal valid seed; SeedDir writes it to a new folder and lays one changed or added file over
 * it, and Options points a host at that folder. One test starts the sound seed as a counter-check,
 * and another damages a catalog row in the database between two starts. Everything on disk lives
 * under one temporary root that Dispose deletes.
 */
using Microsoft.Data.Sqlite;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Tests;

/// <summary>Seed and catalog data the service cannot run with stop the start, saying where and what.</summary>
public sealed class SeedDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so every case has its own
    /// root and the default "data" folder is never shared.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("sideways-seed-").FullName;

    public void Dispose()
    {
        // Pooled connections can keep the SQLite file open after the host is gone, which blocks
        // deletion on some systems, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    private const string Currencies = """[{ "Code": "VM", "DisplayName": "Money", "InitialBalance": 0, "MaxBalance": 1000 }]""";

    /// <summary>
    /// The three constants refer to each other: prices to the currency VM, Box to the drop table
    /// Parts, Parts to the item Drifter. BadSeeds changes them by exact text, so spacing matters: a
    /// Replace that finds nothing leaves the seed valid, and its row fails because no exception
    /// comes.
    /// </summary>
    private const string Catalog = """
        [
          { "CatalogId": "OrvikItems", "ItemId": "Drifter", "Prices": { "VM": 5000 } },
          { "CatalogId": "OrvikItems", "ItemId": "Box", "Container": { "ResultTableContents": ["Parts"] }, "Prices": { "VM": 10 } }
        ]
        """;

    private const string DropTables = """
        [{ "CatalogId": "OrvikItems", "TableId": "Parts", "Nodes": [{ "ResultItemType": "ItemId", "ResultItem": "Drifter", "Weight": 1 }] }]
        """;

    /// <summary>
    /// The given file is written last, so it replaces one of the three defaults, or joins them when
    /// the name is new, as with title-data.json.
    /// </summary>
    private string SeedDir(string file, string text)
    {
        var dir = Path.Combine(_root, "seed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "currencies.json"), Currencies);
        File.WriteAllText(Path.Combine(dir, "catalog.json"), Catalog);
        File.WriteAllText(Path.Combine(dir, "drop-tables.json"), DropTables);
        File.WriteAllText(Path.Combine(dir, file), text);
        return dir;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so hosts of parallel tests do not collide.
    /// </summary>
    private BackendOptions Options(string? seedDir, string data = "data") =>
        new() { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(_root, data), SeedDir = seedDir };

    public static TheoryData<string, string, string, string> BadSeeds => new()
    {
        // file, its text, where the fault is, what is said about it
        { "catalog.json", Catalog.Replace("\"VM\": 5000", "\"XM\": 5000", StringComparison.Ordinal), "OrvikItems/Drifter.Prices", "currency \"XM\"" },
        { "catalog.json", Catalog.Replace("\"Prices\": { \"VM\": 5000 }", "\"Prise\": { \"VM\": 5000 }", StringComparison.Ordinal), "$[0].Prise", "could not be mapped" },
        { "catalog.json", Catalog.Replace("5000", "\"5000\"", StringComparison.Ordinal), "$[0].Prices.VM", "could not be converted" },
        { "catalog.json", Catalog.Replace("\"ItemId\": \"Drifter\", ", "", StringComparison.Ordinal), "$", "ItemId" },
        { "catalog.json", Catalog.Replace("\"Drifter\", \"Prices\"", "\"Box\", \"Prices\"", StringComparison.Ordinal), "OrvikItems/Box", "listed twice" },
        { "catalog.json", Catalog.Replace("OrvikItems\", \"ItemId\": \"Drifter", "Shop\", \"ItemId\": \"Drifter", StringComparison.Ordinal), "Shop/Drifter", "not a catalog" },
        { "catalog.json", Catalog.Replace("[\"Parts\"]", "[\"Rare\"]", StringComparison.Ordinal), "OrvikItems/Box.Container.ResultTableContents", "\"Rare\"" },
        { "catalog.json", Catalog[..40], "$", "line 2" },
        { "currencies.json", "null", "$", "is null" },
        { "currencies.json", Currencies.Replace("\"MaxBalance\": 1000", "\"MaxBalance\": -1", StringComparison.Ordinal), "VM", "below InitialBalance" },
        { "drop-tables.json", DropTables.Replace("\"ResultItem\": \"Drifter\"", "\"ResultItem\": \"Ghost\"", StringComparison.Ordinal), "OrvikItems/Parts.Nodes[0]", "\"Ghost\" is not in catalog.json" },
        { "drop-tables.json", DropTables.Replace("\"Weight\": 1", "\"Weight\": 0", StringComparison.Ordinal), "OrvikItems/Parts", "nothing to draw" },
        { "title-data.json", """{ "public": {}, "publik": { "Key": 1 } }""", "publik", "not a section" },
        { "title-data.json", """{ "public": { "Levels": null } }""", "public.Levels", "no value" },
        { "title-data.tasks.json", """{ "server": [1, 2] }""", "server", "must be an object" },
    };

    [Theory]
    [MemberData(nameof(BadSeeds))]
    public async Task Bad_seed_data_stops_the_start_naming_the_file_the_entry_and_the_fault(string file, string text, string key, string problem)
    {
        // ThrowsAsync accepts exactly SeedDataException, so a start that fails for another reason,
        // such as a raw JSON error, does not pass.
        var e = await Assert.ThrowsAsync<SeedDataException>(async () => await BackendHost.StartAsync(await TestStore.UseAsync(Options(SeedDir(file, text)))));
        Assert.Equal(file, e.File);
        Assert.Contains(key, e.Key, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.StartsWith($"{file}: ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Shows that the unchanged constants are accepted, so the failures above come from each row's
    /// own fault.
    /// </summary>
    [Fact]
    public async Task The_small_seed_itself_starts()
    {
        await using var host = await BackendHost.StartAsync(await TestStore.UseAsync(Options(SeedDir("title-data.json", """{ "public": { "Greeting": "hi" }, "server": {} }"""))));
        Assert.NotNull(host.BaseAddress);
    }

    [Fact]
    public async Task A_catalog_entry_broken_in_the_database_stops_the_next_start()
    {
        // Both starts use this same options object, so the second opens the database that the
        // first one filled.
        var options = await TestStore.UseAsync(Options(seedDir: null, data: "stored"));
        await (await BackendHost.StartAsync(options)).DisposeAsync();

        // One changed row proves that the first start stored Drifter and that the edit hit it;
        // with 0 the next start would have nothing to refuse.
        Assert.Equal(1, await TestStore.ExecuteAsync(options, "UPDATE catalog_items SET prices_json = '{\"VM\": -5}' WHERE item_id = 'Drifter'"));

        var e = await Assert.ThrowsAsync<SeedDataException>(() => BackendHost.StartAsync(options));
        Assert.Equal("database", e.File);
        Assert.Equal("OrvikItems/Drifter.prices", e.Key);
    }
}
