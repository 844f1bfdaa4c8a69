using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;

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
            await LoadTitleDataAsync(w, Read(file), now);
            await MarkAsync(file);
        }

        await w.CommitAsync();
    }

    private static IEnumerable<string> FeatureTitleFiles(string? seedDirectory)
    {
        var names = EmbeddedFiles.SeedNames().ToHashSet(StringComparer.Ordinal);
        if (seedDirectory is not null && Directory.Exists(seedDirectory))
            names.UnionWith(Directory.EnumerateFiles(seedDirectory, "title-data.*.json").Select(Path.GetFileName).OfType<string>());
        return names.Where(n => n.StartsWith("title-data.", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal) && n != "title-data.json")
            .Order(StringComparer.Ordinal);
    }

    private async Task LoadTitleDataAsync(WriteScope w, string? titleText, long now)
    {
        if (titleText is null || JsonNode.Parse(titleText) is not JsonObject title)
            return;
        foreach (var (section, isPublic) in new[] { ("public", true), ("server", false) })
        {
            if (title[section] is not JsonObject entries)
                continue;
            foreach (var (key, value) in entries)
            {
                // A text value is stored as it stands; anything else as its JSON.
                var stored = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value?.ToJsonString() ?? "";
                await data.SetTitleValueAsync(w, key, stored, isPublic, now);
            }
        }
    }

    private async Task LoadBaseAsync(WriteScope w, Func<string, string?> Read, long now)
    {
        await LoadTitleDataAsync(w, Read("title-data.json"), now);

        if (Read("currencies.json") is { } curText)
        {
            foreach (var c in JsonSerializer.Deserialize<List<CurrencySeed>>(curText) ?? [])
                await economy.UpsertCurrencyAsync(w, c.Code, c.DisplayName ?? c.Code, c.InitialBalance, c.MaxBalance);
        }

        if (Read("catalog.json") is { } catText)
        {
            var order = 0;
            foreach (var i in JsonSerializer.Deserialize<List<CatalogSeed>>(catText) ?? [])
            {
                await economy.UpsertCatalogItemAsync(w, new CatalogItemRow(
                    i.CatalogId, i.ItemId, i.DisplayName ?? i.ItemId, i.Description, i.ItemClass,
                    JsonSerializer.Serialize(i.Tags ?? []), CustomDataText(i.CustomData), i.ImageUrl,
                    i.IsStackable ? 1 : 0, i.IsTradable ? 1 : 0, i.UsageCount, i.UsagePeriodSeconds,
                    i.Bundle?.ToJsonString(), i.Container?.ToJsonString(), i.Prices?.ToJsonString() ?? "{}", order++));
            }
        }

        if (Read("drop-tables.json") is { } dropText)
        {
            foreach (var t in JsonSerializer.Deserialize<List<DropTableSeed>>(dropText) ?? [])
                await economy.UpsertDropTableAsync(w, t.CatalogId, t.TableId, t.Nodes?.ToJsonString() ?? "[]");
        }
    }

    /// <summary>Custom data is a JSON object for items and a plain text (the price label) for currency packs.</summary>
    private static string? CustomDataText(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var text) ? text : node?.ToJsonString();

    private sealed record DropTableSeed(string CatalogId, string TableId, JsonArray? Nodes);

    private sealed record CurrencySeed(string Code, string? DisplayName, long InitialBalance, long? MaxBalance);

    private sealed record CatalogSeed(
        string CatalogId, string ItemId, string? DisplayName, string? Description, string? ItemClass, List<string>? Tags,
        JsonNode? CustomData, string? ImageUrl, bool IsStackable, bool IsTradable, long? UsageCount, long? UsagePeriodSeconds,
        JsonObject? Bundle, JsonObject? Container, JsonObject? Prices);
}
