using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Economy;

/// <summary>The game's catalogs and the reading of a stored catalog entry into its wire form.</summary>
public static class Catalogs
{
    /// <summary>Items, packs and loot boxes; the only catalog sold for virtual currency.</summary>
    public const string Items = "OrvikItems";

    /// <summary>Currency packs, which reach players only as grants.</summary>
    public const string Currency = "OrvikCurrency";

    public const int MaxIdLength = 64;

    public static readonly IReadOnlySet<string> Known = new HashSet<string>(StringComparer.Ordinal) { Items, Currency };

    /// <summary>The catalog named in a request; empty means <see cref="Items"/>.</summary>
    public static string ItemsOrDefault(string? catalogVersion, string what)
    {
        if (string.IsNullOrEmpty(catalogVersion) || catalogVersion == Items)
            return Items;
        throw ApiException.InvalidParams($"{what} only takes the catalog {Items}");
    }

    /// <summary>
    /// Cars, tuning parts, badges: a plain item that is neither used up, timed nor stacked is owned
    /// or not, so a player holds at most one, whatever it cost (stock parts cost nothing).
    /// </summary>
    public static bool IsOwnedOnce(CatalogItemRow r) =>
        r.CatalogId == Items && r.BundleJson is null && r.ContainerJson is null && r.UsageCount is not > 0
        && r.UsagePeriodSeconds is not > 0 && r.IsStackable == 0;

    public static CatalogItem ToWire(CatalogItemRow r) => new()
    {
        ItemId = r.ItemId,
        CatalogVersion = r.CatalogId,
        DisplayName = r.DisplayName,
        Description = r.Description,
        ItemClass = r.ItemClass,
        Tags = Read<List<string>>(r.TagsJson) ?? [],
        CustomData = r.CustomData,
        ItemImageUrl = r.ImageUrl,
        IsStackable = r.IsStackable != 0,
        IsTradable = r.IsTradable != 0,
        Consumable = r.UsageCount is > 0 || r.UsagePeriodSeconds is > 0
            ? new CatalogItemConsumable
            {
                UsageCount = r.UsageCount is > 0 ? (int)r.UsageCount.Value : null,
                UsagePeriod = r.UsagePeriodSeconds is > 0 ? (uint)Math.Min(r.UsagePeriodSeconds.Value, uint.MaxValue) : null,
            }
            : null,
        Bundle = Bundle(r),
        Container = Container(r),
        VirtualCurrencyPrices = Prices(r),
    };

    public static CatalogItemBundle? Bundle(CatalogItemRow r) => Read<CatalogItemBundle>(r.BundleJson);

    public static CatalogItemContainer? Container(CatalogItemRow r) => Read<CatalogItemContainer>(r.ContainerJson);

    public static Dictionary<string, uint> Prices(CatalogItemRow r) => Read<Dictionary<string, uint>>(r.PricesJson) ?? new();

    private static T? Read<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, WireJson.Options);
        }
        catch (JsonException)
        {
            // A stored entry we cannot read is the operator's fault, never the player's.
            throw new ApiException(BackendErrorCode.InternalServerError, "A catalog entry is malformed");
        }
    }
}
