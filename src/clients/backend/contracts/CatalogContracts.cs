namespace Sideways.Clients.Backend.Contracts;

/// <summary>Uses and lifetime of a catalog item; absent for an item that is neither used up nor expires.</summary>
public sealed class CatalogItemConsumable
{
    /// <summary>How many times one instance can be used; null for unlimited.</summary>
    public int? UsageCount { get; set; }

    /// <summary>Seconds an instance lives after it is granted; null for forever.</summary>
    public uint? UsagePeriod { get; set; }
}

/// <summary>What granting a bundle item adds besides its own instance.</summary>
public sealed class CatalogItemBundle
{
    public List<string>? BundledItems { get; set; }

    /// <summary>Drop tables rolled once each when the bundle is granted.</summary>
    public List<string>? BundledResultTables { get; set; }

    public Dictionary<string, uint>? BundledVirtualCurrencies { get; set; }
}

/// <summary>What unlocking a container (a loot box) grants.</summary>
public sealed class CatalogItemContainer
{
    /// <summary>Items always granted.</summary>
    public List<string>? ItemContents { get; set; }

    /// <summary>Drop-table ids (each rolled once) or item ids (granted as they stand).</summary>
    public List<string>? ResultTableContents { get; set; }

    public Dictionary<string, uint>? VirtualCurrencyContents { get; set; }
}

/// <summary>One entry of a catalog. <see cref="Tags"/> start with the entry's category.</summary>
public sealed class CatalogItem
{
    public string ItemId { get; set; } = "";
    public string? CatalogVersion { get; set; }
    public string? DisplayName { get; set; }
    public string? Description { get; set; }
    public string? ItemClass { get; set; }
    public List<string> Tags { get; set; } = new();

    /// <summary>The entry's custom data as text: a JSON object for items, the price label for currency packs.</summary>
    public string? CustomData { get; set; }

    public string? ItemImageUrl { get; set; }
    public bool IsStackable { get; set; }
    public bool IsTradable { get; set; }
    public CatalogItemConsumable? Consumable { get; set; }
    public CatalogItemBundle? Bundle { get; set; }
    public CatalogItemContainer? Container { get; set; }

    /// <summary>Price by currency code; an item is sold only for the codes listed here.</summary>
    public Dictionary<string, uint> VirtualCurrencyPrices { get; set; } = new();
}

public sealed class GetCatalogItemsRequest
{
    /// <summary>The catalog: "OrvikItems" or "OrvikCurrency".</summary>
    public string CatalogVersion { get; set; } = "";
}

public sealed class GetCatalogItemsResult
{
    /// <summary>The catalog's entries in the catalog's own order.</summary>
    public List<CatalogItem> Catalog { get; set; } = new();
}
