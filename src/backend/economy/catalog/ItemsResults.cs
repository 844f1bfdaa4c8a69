namespace Orvik;

// Results of the catalog module: success flag, error, then the payload.

public sealed record FetchAllResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public List<OrvikItem>? Items { get; init; }
    public List<OrvikItemsPack>? Packs { get; init; }
    public List<OrvikLootbox>? Lootboxes { get; init; }
    public string[]? ItemsCategories { get; init; }
    public string[]? PacksCategories { get; init; }
    public string[]? LootboxCategories { get; init; }
}

public sealed record GetCategoriesResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public string[]? Categories { get; init; }
}

public sealed record GetItemsResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public List<OrvikItem>? Items { get; init; }
}

public sealed record GetItemResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public OrvikItem? Item { get; init; }
}

public sealed record GetPacksResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public List<OrvikItemsPack>? Packs { get; init; }
}

public sealed record GetPackResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public OrvikItemsPack? Pack { get; init; }
}

public sealed record GetLootboxesResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public List<OrvikLootbox>? Lootboxes { get; init; }
}

public sealed record GetLootboxResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public OrvikLootbox? Lootbox { get; init; }
}

public sealed record OrvikPurchaseItemResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public OrvikInventoryItem? PurchasedItem { get; init; }
}

public sealed record GrantItemResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public OrvikInventoryItem? GrantItem { get; init; }
}

public sealed record GrantItemsResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public List<OrvikInventoryItem>? GrantItems { get; init; }
}

public sealed record PurchasePackResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public List<OrvikInventoryItem>? GrandedItem { get; init; }
    public Dictionary<string, uint>? GrandedCurrencies { get; init; }
}

public sealed record GrandPackResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public List<OrvikInventoryItem>? GrandedItem { get; init; }
    public Dictionary<string, uint>? GrandedCurrencies { get; init; }
}

public sealed record PurchaseLootboxResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public OrvikInventoryItem? PurchasedItem { get; init; }
}

public sealed record GrandLootboxResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public OrvikInventoryItem? GrandedBox { get; init; }
    public Dictionary<string, uint>? GrandedCurrencies { get; init; }
}
