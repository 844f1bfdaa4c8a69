/*
 * Carries the outcome of each catalog operation from OrvikItems to its caller and to the event
 * listeners. OrvikItems fills the payload on success and leaves it null on failure, where Error is
 * set instead.
 */
namespace Orvik;

// Results of the catalog module: success flag, error, then the payload.

public sealed record FetchAllResult : OrvikResult
{
    /// <summary>
    /// These are the cache's own lists and arrays, so a receiver should only read them.
    /// </summary>
    public List<OrvikItem>? Items { get; init; }
    public List<OrvikItemsPack>? Packs { get; init; }
    public List<OrvikLootbox>? Lootboxes { get; init; }
    public string[]? ItemsCategories { get; init; }
    public string[]? PacksCategories { get; init; }
    public string[]? LootboxCategories { get; init; }
}

public sealed record GetCategoriesResult : OrvikResult
{
    public string[]? Categories { get; init; }
}

public sealed record GetItemsResult : OrvikResult
{
    public List<OrvikItem>? Items { get; init; }
}

public sealed record GetItemResult : OrvikResult
{
    /// <summary>
    /// Null on success too, when no plain item has the id.
    /// </summary>
    public OrvikItem? Item { get; init; }
}

public sealed record GetPacksResult : OrvikResult
{
    public List<OrvikItemsPack>? Packs { get; init; }
}

public sealed record GetPackResult : OrvikResult
{
    public OrvikItemsPack? Pack { get; init; }
}

public sealed record GetLootboxesResult : OrvikResult
{
    public List<OrvikLootbox>? Lootboxes { get; init; }
}

public sealed record GetLootboxResult : OrvikResult
{
    public OrvikLootbox? Lootbox { get; init; }
}

public sealed record OrvikPurchaseItemResult : OrvikResult
{
    public OrvikInventoryItem? PurchasedItem { get; init; }
}

public sealed record GrantItemResult : OrvikResult
{
    public OrvikInventoryItem? GrantItem { get; init; }
}

public sealed record GrantItemsResult : OrvikResult
{
    /// <summary>
    /// Holds one entry per granted instance, in reply order; empty when the reply listed none.
    /// </summary>
    public List<OrvikInventoryItem>? GrantItems { get; init; }
}

public sealed record PurchasePackResult : OrvikResult
{
    /// <summary>
    /// The contents only; the pack's own instance is left out.
    /// </summary>
    public List<OrvikInventoryItem>? GrandedItem { get; init; }
    /// <summary>
    /// A copy of the pack's currencies, empty when the pack is not in the catalog or the catalog
    /// could not be read.
    /// </summary>
    public Dictionary<string, uint>? GrandedCurrencies { get; init; }
}

public sealed record GrandPackResult : OrvikResult
{
    public List<OrvikInventoryItem>? GrandedItem { get; init; }
    public Dictionary<string, uint>? GrandedCurrencies { get; init; }
}

public sealed record PurchaseLootboxResult : OrvikResult
{
    public OrvikInventoryItem? PurchasedItem { get; init; }
}

public sealed record GrandLootboxResult : OrvikResult
{
    public OrvikInventoryItem? GrandedBox { get; init; }
    /// <summary>
    /// A copy of what the catalog lists for the box, empty when the box is unknown there.
    /// </summary>
    public Dictionary<string, uint>? GrandedCurrencies { get; init; }
}
