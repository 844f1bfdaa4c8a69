/*
 * Turns the JSON text of the seed files into typed records and stops at the first entry that
 * breaks a rule. The methods build on each other, so call order matters: ReadCatalog needs the
 * currency codes, ReadDropTables needs the catalog list, and CheckContents needs both lists. Each
 * reader parses the whole text first and then walks the entries, carrying a key that tells the
 * operator where the problem lies. JSON errors are turned into the same SeedDataException as
 * broken rules. Nothing is kept between calls; the only shared state is the two serializer
 * settings.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// Reads the seed files strictly: a missing required field, a field of the wrong type, an unknown field (a typo
/// would otherwise be dropped without a word), a price in a currency that does not exist or a reference to an
/// item nobody sells all stop the start with a <see cref="SeedDataException"/>.
/// </summary>
internal static class SeedFiles
{
    public const string TitleData = "title-data.json";
    public const string Currencies = "currencies.json";
    public const string Catalog = "catalog.json";
    public const string DropTables = "drop-tables.json";

    /// <summary>
    /// Used for the outer shape of the list files. A record parameter without a default is
    /// required, and null is refused for a parameter that is not nullable. Property names must
    /// match in case too, so "code" in place of "Code" counts as an unknown field.
    /// </summary>
    private static readonly JsonSerializerOptions Strict = new()
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Bundles and containers are written in the wire format, so they need its options plus the
    /// refusal of unknown fields. This is a copy, so WireJson.Options itself stays as it is for its
    /// other users.
    /// </summary>
    private static readonly JsonSerializerOptions StrictWire = new(WireJson.Options)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    // Fields with a default may be left out of a file; the others must be there.
    public sealed record CurrencySeed(string Code, long InitialBalance, string? DisplayName = null, long? MaxBalance = null);

    /// <summary>
    /// Bundle and Container stay raw nodes here, so the Strict options don't look inside them;
    /// ParseWire reads them later with the wire options. Prices are unsigned, so a negative price
    /// already fails in the parse.
    /// </summary>
    public sealed record CatalogSeed(
        string CatalogId, string ItemId, string? DisplayName = null, string? Description = null, string? ItemClass = null,
        List<string>? Tags = null, JsonNode? CustomData = null, string? ImageUrl = null, bool IsStackable = false,
        bool IsTradable = false, long? UsageCount = null, long? UsagePeriodSeconds = null, JsonObject? Bundle = null,
        JsonObject? Container = null, Dictionary<string, uint>? Prices = null);

    /// <summary>
    /// ResultItem holds an item id or a table id; ResultItemType decides which, and ReadDropTables
    /// looks it up accordingly.
    /// </summary>
    public sealed record DropNodeSeed(string ResultItemType, string ResultItem, int Weight);

    public sealed record DropTableSeed(string CatalogId, string TableId, List<DropNodeSeed> Nodes);

    /// <summary>The title data's two sections, each key with the text it is stored as.</summary>
    public static List<(string Key, string Value, bool IsPublic)> ReadTitleData(string file, string text)
    {
        JsonNode? root = ParseNode(file, text);
        // The JSON literal null parses to a null node, so it ends here as well, with the same
        // message as a list or a number.
        if (root is not JsonObject title)
            throw new SeedDataException(file, "$", "must be an object with \"public\" and \"server\" sections");
        var entries = new List<(string, string, bool)>();
        // Only the sections present are visited, so a file may leave one out.
        foreach (var (section, node) in title)
        {
            bool isPublic = section switch
            {
                "public" => true,
                "server" => false,
                _ => throw new SeedDataException(file, section, "is not a section; title data has only \"public\" and \"server\""),
            };
            if (node is not JsonObject values)
                throw new SeedDataException(file, section, "must be an object of keys and values");
            foreach (var (key, value) in values)
            {
                if (value is null)
                    throw new SeedDataException(file, $"{section}.{key}", "has no value (null)");
                // A text value is stored as it stands; anything else as its JSON.
                var stored = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value.ToJsonString();
                // For example, the text "5" and the number 5 are both stored as 5, while the
                // object {"a": 1} is stored as {"a":1}.
                entries.Add((key, stored, isPublic));
            }
        }
        return entries;
    }

    public static List<CurrencySeed> ReadCurrencies(string text)
    {
        var list = Parse<List<CurrencySeed>>(Currencies, text);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // An entry without a code is named by its zero-based position: the third one becomes
            // [2].
            string key = string.IsNullOrEmpty(c.Code) ? $"[{i}]" : c.Code;
            if (string.IsNullOrWhiteSpace(c.Code)) throw new SeedDataException(Currencies, key, "Code is empty");
            // Codes are compared by ordinal value, so two that differ only in case are two
            // currencies.
            if (!seen.Add(c.Code)) throw new SeedDataException(Currencies, key, "the code is listed twice");
            if (c.InitialBalance < 0) throw new SeedDataException(Currencies, key, "InitialBalance is negative");
            // No MaxBalance means no check, and a maximum equal to InitialBalance passes. As
            // InitialBalance is known to be at least 0 by now, this also refuses a negative
            // maximum.
            if (c.MaxBalance is { } max && max < c.InitialBalance)
                throw new SeedDataException(Currencies, key, string.Create(CultureInfo.InvariantCulture, $"MaxBalance {max} is below InitialBalance {c.InitialBalance}"));
        }
        return list;
    }

    /// <summary>
    /// Checks all that can be decided from the catalog text and the currency codes. The items and
    /// tables that bundles and containers name are left to CheckContents, because the drop tables
    /// are read only after the catalog.
    /// </summary>
    public static List<CatalogSeed> ReadCatalog(string text, IReadOnlySet<string> currencies)
    {
        var list = Parse<List<CatalogSeed>>(Catalog, text);
        // An item is identified by catalog and id together, so the same ItemId may appear in two
        // catalogs.
        var seen = new HashSet<(string, string)>();
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            string key = string.IsNullOrEmpty(item.ItemId) ? $"[{i}]" : $"{item.CatalogId}/{item.ItemId}";
            if (!Catalogs.Known.Contains(item.CatalogId))
                throw new SeedDataException(Catalog, key, $"CatalogId \"{item.CatalogId}\" is not a catalog of this game ({string.Join(", ", Catalogs.Known)})");
            CheckId(Catalog, key, "ItemId", item.ItemId);
            if (!seen.Add((item.CatalogId, item.ItemId))) throw new SeedDataException(Catalog, key, "the item is listed twice");
            // A missing count is null, and null < 0 is false, so it passes; so does 0.
            if (item.UsageCount < 0) throw new SeedDataException(Catalog, key, "UsageCount is negative");
            if (item.UsagePeriodSeconds < 0) throw new SeedDataException(Catalog, key, "UsagePeriodSeconds is negative");
            CheckCurrencies(Catalog, key + ".Prices", item.Prices?.Keys, currencies);
            if (item.Bundle is not null)
            {
                // The typed bundle serves only this check; the returned entry keeps the raw node.
                var bundle = ParseWire<CatalogItemBundle>(Catalog, key + ".Bundle", item.Bundle);
                CheckCurrencies(Catalog, key + ".Bundle.BundledVirtualCurrencies", bundle.BundledVirtualCurrencies?.Keys, currencies);
            }
            if (item.Container is not null)
            {
                var container = ParseWire<CatalogItemContainer>(Catalog, key + ".Container", item.Container);
                CheckCurrencies(Catalog, key + ".Container.VirtualCurrencyContents", container.VirtualCurrencyContents?.Keys, currencies);
            }
        }
        return list;
    }

    /// <summary>
    /// Works in two passes. The first checks each table and collects its id, the second checks the
    /// nodes, so a node may name a table that comes later in the file.
    /// </summary>
    public static List<DropTableSeed> ReadDropTables(string text, IReadOnlyList<CatalogSeed> catalog)
    {
        var list = Parse<List<DropTableSeed>>(DropTables, text);
        var items = catalog.Select(c => (c.CatalogId, c.ItemId)).ToHashSet();
        var tables = new HashSet<(string, string)>();
        foreach (var t in list)
        {
            string key = $"{t.CatalogId}/{t.TableId}";
            if (!Catalogs.Known.Contains(t.CatalogId))
                throw new SeedDataException(DropTables, key, $"CatalogId \"{t.CatalogId}\" is not a catalog of this game");
            CheckId(DropTables, key, "TableId", t.TableId);
            if (!tables.Add((t.CatalogId, t.TableId))) throw new SeedDataException(DropTables, key, "the table is listed twice");
            // Weights of 0 and 5 pass; an empty list, or weights that are all 0, are refused here.
            // Weights of -1 and 5 pass this test but fail in the second pass, which refuses every
            // negative weight.
            if (!t.Nodes.Any(n => n.Weight > 0)) throw new SeedDataException(DropTables, key, "has nothing to draw (no node weighs more than 0)");
        }
        foreach (var t in list)
        {
            for (int i = 0; i < t.Nodes.Count; i++)
            {
                var n = t.Nodes[i];
                string key = string.Create(CultureInfo.InvariantCulture, $"{t.CatalogId}/{t.TableId}.Nodes[{i}]");
                if (n.Weight < 0) throw new SeedDataException(DropTables, key, "Weight is negative");
                // The id is looked up in the table's own catalog; an item or table of that id in
                // another catalog does not count.
                bool known = n.ResultItemType switch
                {
                    DropTableNode.ItemType => items.Contains((t.CatalogId, n.ResultItem)),
                    DropTableNode.TableType => tables.Contains((t.CatalogId, n.ResultItem)),
                    _ => throw new SeedDataException(DropTables, key, $"ResultItemType \"{n.ResultItemType}\" is neither \"{DropTableNode.ItemType}\" nor \"{DropTableNode.TableType}\""),
                };
                if (!known)
                    throw new SeedDataException(DropTables, key, $"{n.ResultItemType} \"{n.ResultItem}\" is not in {(n.ResultItemType == DropTableNode.ItemType ? Catalog : DropTables)}");
            }
        }
        return list;
    }

    /// <summary>What a bundle or container names must exist: items in the catalog, tables among the drop tables.</summary>
    public static void CheckContents(IReadOnlyList<CatalogSeed> catalog, IReadOnlyList<DropTableSeed> dropTables)
    {
        var items = catalog.Select(c => (c.CatalogId, c.ItemId)).ToHashSet();
        var tables = dropTables.Select(t => (t.CatalogId, t.TableId)).ToHashSet();
        foreach (var item in catalog)
        {
            string key = $"{item.CatalogId}/{item.ItemId}";
            if (item.Bundle is not null)
            {
                // ReadCatalog did not keep its typed bundle, so the raw node is parsed again. A
                // list left out of the bundle is treated as empty.
                var bundle = ParseWire<CatalogItemBundle>(Catalog, key + ".Bundle", item.Bundle);
                foreach (var id in bundle.BundledItems ?? [])
                    if (!items.Contains((item.CatalogId, id))) throw new SeedDataException(Catalog, key + ".Bundle.BundledItems", $"the item \"{id}\" is not in {Catalog}");
                foreach (var id in bundle.BundledResultTables ?? [])
                    if (!tables.Contains((item.CatalogId, id))) throw new SeedDataException(Catalog, key + ".Bundle.BundledResultTables", $"the table \"{id}\" is not in {DropTables}");
            }
            if (item.Container is not null)
            {
                var container = ParseWire<CatalogItemContainer>(Catalog, key + ".Container", item.Container);
                foreach (var id in container.ItemContents ?? [])
                    if (!items.Contains((item.CatalogId, id))) throw new SeedDataException(Catalog, key + ".Container.ItemContents", $"the item \"{id}\" is not in {Catalog}");
                // Result contents may name a table or, granted as it stands, an item.
                foreach (var id in container.ResultTableContents ?? [])
                    if (!tables.Contains((item.CatalogId, id)) && !items.Contains((item.CatalogId, id)))
                        throw new SeedDataException(Catalog, key + ".Container.ResultTableContents", $"\"{id}\" is neither a table in {DropTables} nor an item in {Catalog}");
            }
        }
    }

    /// <summary>A JSON column of a stored catalog entry must read as <typeparamref name="T"/> (or be empty).</summary>
    public static void CheckStored<T>(string key, string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
            return;
        // The result is dropped; only whether the text can be read matters. This uses the plain
        // wire options, without the refusal of unknown fields that StrictWire adds for seed files.
        try { JsonSerializer.Deserialize<T>(json, WireJson.Options); }
        catch (JsonException e) { throw new SeedDataException("database", key, FirstSentence(e.Message)); }
    }

    private static void CheckId(string file, string key, string field, string id)
    {
        if (string.IsNullOrWhiteSpace(id)) throw new SeedDataException(file, key, $"{field} is empty");
        // An id of exactly MaxIdLength passes; the length is counted in UTF-16 code units.
        if (id.Length > Catalogs.MaxIdLength)
            throw new SeedDataException(file, key, string.Create(CultureInfo.InvariantCulture, $"{field} is longer than {Catalogs.MaxIdLength} characters"));
    }

    /// <summary>
    /// Null codes mean the entry names no currencies, so there is nothing to check. Only the codes
    /// are looked at, not the amounts.
    /// </summary>
    private static void CheckCurrencies(string file, string key, IEnumerable<string>? codes, IReadOnlySet<string> currencies)
    {
        foreach (var code in codes ?? [])
            if (!currencies.Contains(code))
                throw new SeedDataException(file, key, $"the currency \"{code}\" is not in {Currencies}");
    }

    private static JsonNode? ParseNode(string file, string text)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException e) { throw Wrapped(file, e); }
    }

    private static T Parse<T>(string file, string text) where T : class
    {
        try
        {
            // The nullable setting does not cover the root value, so a file holding just null has
            // to be caught here. The catch below takes only JsonException, so this exception
            // passes through unchanged.
            return JsonSerializer.Deserialize<T>(text, Strict)
                   ?? throw new SeedDataException(file, "$", "is null; expected a list of entries");
        }
        catch (JsonException e) { throw Wrapped(file, e); }
    }

    private static T ParseWire<T>(string file, string key, JsonNode node) where T : class
    {
        try
        {
            // On failure the serializer's path is joined to the key without its leading "$":
            // "$.BundledItems[0]" turns a key ending in ".Bundle" into one ending in
            // ".Bundle.BundledItems[0]", and a bare "$" adds nothing. No line is given, since
            // positions inside a node are not positions in the file.
            return node.Deserialize<T>(StrictWire) ?? throw new SeedDataException(file, key, "is null");
        }
        catch (JsonException e) { throw new SeedDataException(file, key + (e.Path is { Length: > 1 } p ? p[1..] : ""), FirstSentence(e.Message)); }
    }

    private static SeedDataException Wrapped(string file, JsonException e)
    {
        string where = e.LineNumber is { } line
            ? string.Create(CultureInfo.InvariantCulture, $" (line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1})")
            : "";
        return new SeedDataException(file, e.Path ?? "$", FirstSentence(e.Message) + where);
    }

    /// <summary>The serializer's message without its own path and position, which we give in our own words.</summary>
    private static string FirstSentence(string message)
    {
        // "Bad value. Path: $[2].Code | LineNumber: 4" becomes "Bad value."; a message without "
        // Path:" is kept whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }
}
