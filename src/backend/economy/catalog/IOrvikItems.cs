/*
 * Gives the game its access to the catalog without exposing the backend's types. Answers arrive
 * through an optional callback as a result whose IsSuccess must be checked first, and the events
 * repeat successful purchases and grants for other listeners. The Get methods with a callback load
 * the catalog themselves when needed.
 */
namespace Orvik;

/// <summary>The item catalog: items, packs and loot boxes from the cache, purchases and free grants.</summary>
public interface IOrvikItems
{
    event Action<OrvikPurchaseItemResult>? OnItemPurchased;
    event Action<PurchasePackResult>? OnPackPurchased;
    event Action<PurchaseLootboxResult>? OnLootboxPurchased;
    event Action<GrantItemResult>? OnItemGranted;
    event Action<GrandPackResult>? OnPackGranted;
    event Action<GrandLootboxResult>? OnLootboxGranted;

    /// <summary>
    /// Turns true once a FetchAll has got both the catalog and the category lists.
    /// </summary>
    bool IsLoaded { get; }

    void FetchAll(Action<FetchAllResult>? result);
    void GetCategories(ItemType type, Action<GetCategoriesResult>? result);
    void GetItems(Action<GetItemsResult>? result);
    void GetItemsByCategory(string category, Action<GetItemsResult>? result);
    /// <summary>
    /// An unknown id is a success with a null Item, so check both.
    /// </summary>
    void GetItemByID(string itemID, Action<GetItemResult>? result);
    void GetPacks(Action<GetPacksResult>? result);
    void GetPacksByCategory(string category, Action<GetPacksResult>? result);
    void GetPackByID(string packID, Action<GetPackResult>? result);
    void GetLootboxes(Action<GetLootboxesResult>? result);
    void GetLootboxesByCategory(string category, Action<GetLootboxesResult>? result);
    void GetLootboxByID(string lootboxID, Action<GetLootboxResult>? result);
    void PurchaseItem(string itemID, string currencyCode, int currencyValue, Action<OrvikPurchaseItemResult>? result);
    void PurchasePack(string packID, string currencyCode, int currencyValue, Action<PurchasePackResult>? result);
    void PurchaseLootbox(string lootboxID, string currencyCode, int currencyValue, Action<PurchaseLootboxResult>? result);
    void GrantItem(string itemID, Action<GrantItemResult>? result);
    void GrantItems(List<string> itemsID, Action<GrantItemsResult>? result);
    void GrantPack(string packID, Action<GrandPackResult>? result);
    void GrantLootbox(string lootboxID, Action<GrandLootboxResult>? result);
    /// <summary>
    /// Answers at once and does not fetch; null when the id is not in the cache.
    /// </summary>
    OrvikBaseItem? GetFromCache(string itemID);
}
