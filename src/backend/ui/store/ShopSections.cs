/*
 * Gives the store one common way to read three kinds of catalog entry: items, packs and loot
 * boxes. Each section forwards the calls to the matching IOrvikItems methods and hands the reply
 * to the callback as plain arrays or lists, never null. They keep no state beyond the catalog and
 * the row template they are built with.
 */
using Sideways.Engine;

namespace Orvik.UI;

// The three sections of the store. A failed reply reads as an empty list: the store then shows
// "nothing here" rather than an error for something the player did not ask for.

public sealed class ItemsSection(IOrvikItems items, ObjectTemplate? row) : IShopSection
{
    public ItemType Type => ItemType.ITEMS;
    /// <summary>
    /// Passed through as given, so it may be null.
    /// </summary>
    public ObjectTemplate? uiPrefab => row;
    public void GetCategories(Action<string[]> callback) => items.GetCategories(Type, r => callback(r.IsSuccess ? r.Categories ?? [] : []));
    /// <summary>
    /// The spread builds a new list of the base type, so changing that list leaves the reply's own
    /// collection alone.
    /// </summary>
    public void GetItems(Action<List<OrvikBaseItem>> callback) => items.GetItems(r => callback(r.IsSuccess ? [.. r.Items ?? []] : []));
    public void GetItemsByCategory(string category, Action<List<OrvikBaseItem>> callback) =>
        items.GetItemsByCategory(category, r => callback(r.IsSuccess ? [.. r.Items ?? []] : []));
}

/// <summary>
/// Type selects the pack categories in the shared GetCategories call, while the entries come from
/// pack-specific methods.
/// </summary>
public sealed class PacksSection(IOrvikItems items, ObjectTemplate? row) : IShopSection
{
    public ItemType Type => ItemType.PACKS;
    public ObjectTemplate? uiPrefab => row;
    public void GetCategories(Action<string[]> callback) => items.GetCategories(Type, r => callback(r.IsSuccess ? r.Categories ?? [] : []));
    public void GetItems(Action<List<OrvikBaseItem>> callback) => items.GetPacks(r => callback(r.IsSuccess ? [.. r.Packs ?? []] : []));
    public void GetItemsByCategory(string category, Action<List<OrvikBaseItem>> callback) =>
        items.GetPacksByCategory(category, r => callback(r.IsSuccess ? [.. r.Packs ?? []] : []));
}

/// <summary>
/// GetLootboxes here asks the catalog for boxes on sale; the boxes a player owns come from the
/// inventory's method of the same name.
/// </summary>
public sealed class LootBoxSection(IOrvikItems items, ObjectTemplate? row) : IShopSection
{
    public ItemType Type => ItemType.LOOT_BOXES;
    public ObjectTemplate? uiPrefab => row;
    public void GetCategories(Action<string[]> callback) => items.GetCategories(Type, r => callback(r.IsSuccess ? r.Categories ?? [] : []));
    public void GetItems(Action<List<OrvikBaseItem>> callback) => items.GetLootboxes(r => callback(r.IsSuccess ? [.. r.Lootboxes ?? []] : []));
    public void GetItemsByCategory(string category, Action<List<OrvikBaseItem>> callback) =>
        items.GetLootboxesByCategory(category, r => callback(r.IsSuccess ? [.. r.Lootboxes ?? []] : []));
}
