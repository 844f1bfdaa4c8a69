using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// Loads the shipped title data, currencies, catalog and drop tables into a fresh database, once. A
/// database that was seeded before is left alone, so operators' later edits survive restarts.
/// </summary>
public sealed class SeedLoader(IBackendDatabase db, PlayerDataStore data, EconomyStore economy, TimeProvider time)
{
    private const string SeedName = "initial";

    /// <param name="seedDirectory">A folder with replacement seed files; the built-in ones otherwise.</param>
    public async Task LoadOnceAsync(string? seedDirectory)
    {
        await using var w = await db.BeginWriteAsync();
        var applied = (await w.Connection.QueryAsync<string>("SELECT name FROM seed_state", transaction: w.Transaction)).ToHashSet(StringComparer.Ordinal);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();

        string? Read(string file)
        {
            if (seedDirectory is not null)
            {
                var path = Path.Combine(seedDirectory, file);
                if (File.Exists(path))
                    return File.ReadAllText(path);
            }
            return EmbeddedFiles.Seed(file);
        }

        async Task MarkAsync(string name) =>
            await w.Connection.ExecuteAsync("INSERT INTO seed_state (name, applied_at) VALUES (@name, @now)", new { name, now }, w.Transaction);

        if (!applied.Contains(SeedName))
        {
            await LoadBaseAsync(w, Read, now);
            await MarkAsync(SeedName);
        }

        // Each feature brings its title data in a file of its own ("title-data.<feature>.json"), loaded
        // once by name, so a feature added later reaches a database that was seeded before it existed.
        foreach (var file in FeatureTitleFiles(seedDirectory).Where(f => !applied.Contains(f)))
        {
            await LoadTitleDataAsync(w, file, Read(file), now);
            await MarkAsync(file);
        }

        await w.CommitAsync();
        await CheckStoredCatalogsAsync();
    }

    /// <summary>
    /// Every stored catalog entry must read: an entry an operator broke in the database would otherwise fail
    /// each player who opens the store, long after the start.
    /// </summary>
    private async Task CheckStoredCatalogsAsync()
    {
        foreach (var catalog in Catalogs.Known.Order(StringComparer.Ordinal))
            foreach (var row in await economy.GetCatalogAsync(catalog))
            {
                string key = $"{row.CatalogId}/{row.ItemId}";
                SeedFiles.CheckStored<List<string>>(key + ".tags", row.TagsJson);
                SeedFiles.CheckStored<Dictionary<string, uint>>(key + ".prices", row.PricesJson);
                SeedFiles.CheckStored<CatalogItemBundle>(key + ".bundle", row.BundleJson);
                SeedFiles.CheckStored<CatalogItemContainer>(key + ".container", row.ContainerJson);
            }
    }

    private static IEnumerable<string> FeatureTitleFiles(string? seedDirectory)
    {
        var names = EmbeddedFiles.SeedNames().ToHashSet(StringComparer.Ordinal);
        if (seedDirectory is not null && Directory.Exists(seedDirectory))
            names.UnionWith(Directory.EnumerateFiles(seedDirectory, "title-data.*.json").Select(Path.GetFileName).OfType<string>());
        return names.Where(n => n.StartsWith("title-data.", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal) && n != "title-data.json")
            .Order(StringComparer.Ordinal);
    }

    private async Task LoadTitleDataAsync(WriteScope w, string file, string? titleText, long now)
    {
        if (titleText is null)
            return;
        foreach (var (key, value, isPublic) in SeedFiles.ReadTitleData(file, titleText))
            await data.SetTitleValueAsync(w, key, value, isPublic, now);
    }

    private async Task LoadBaseAsync(WriteScope w, Func<string, string?> Read, long now)
    {
        // Everything is read and checked before the first row is written: a bad file stops the start whole.
        var currencies = Read(SeedFiles.Currencies) is { } curText ? SeedFiles.ReadCurrencies(curText) : [];
        var codes = currencies.Select(c => c.Code).ToHashSet(StringComparer.Ordinal);
        var catalog = Read(SeedFiles.Catalog) is { } catText ? SeedFiles.ReadCatalog(catText, codes) : [];
        var dropTables = Read(SeedFiles.DropTables) is { } dropText ? SeedFiles.ReadDropTables(dropText, catalog) : [];
        SeedFiles.CheckContents(catalog, dropTables);

        await LoadTitleDataAsync(w, SeedFiles.TitleData, Read(SeedFiles.TitleData), now);
        foreach (var c in currencies)
            await economy.UpsertCurrencyAsync(w, c.Code, c.DisplayName ?? c.Code, c.InitialBalance, c.MaxBalance);
        var order = 0;
        foreach (var i in catalog)
        {
            await economy.UpsertCatalogItemAsync(w, new CatalogItemRow(
                i.CatalogId, i.ItemId, i.DisplayName ?? i.ItemId, i.Description, i.ItemClass,
                JsonSerializer.Serialize(i.Tags ?? []), CustomDataText(i.CustomData), i.ImageUrl,
                i.IsStackable ? 1 : 0, i.IsTradable ? 1 : 0, i.UsageCount, i.UsagePeriodSeconds,
                i.Bundle?.ToJsonString(), i.Container?.ToJsonString(), JsonSerializer.Serialize(i.Prices ?? []), order++));
        }
        foreach (var t in dropTables)
            await economy.UpsertDropTableAsync(w, t.CatalogId, t.TableId, JsonSerializer.Serialize(t.Nodes));
    }

    /// <summary>Custom data is a JSON object for items and a plain text (the price label) for currency packs.</summary>
    private static string? CustomDataText(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var text) ? text : node?.ToJsonString();
}
