/*
 * Offers two ways to read the inventory: the listings with a callback ask the backend and refresh
 * the cache, while the FromCache methods return at once with what is already held. Changes answer
 * their own callback, and the events tell other listeners about successes.
 */
namespace Orvik;

/// <summary>The player's owned items of the catalog "OrvikItems": listings, use, equipment, per-instance data, loot boxes.</summary>
public interface IOrvikInventory
{
    /// <summary>
    /// Raised only by the ConsumeItem overload that takes a count.
    /// </summary>
    event Action<ConsumeInventoryItemResult>? OnItemConsumed;
    event Action<EquipInventoryItemResult>? OnItemEquiped;
    event Action<EquipInventoryItemResult>? OnItemUnEquiped;
    event Action<InventoryItemGrandResult>? OnItemAdded;
    event Action<InventoryLootboxGrandResult>? OnLootboxAdded;
    event Action<OpenLootboxResult>? OnLootboxOpen;

    void GetInventory(Action<GetInventoryResult>? OnGetResult);
    void GetInventoryByCategory(string category, Action<GetInventoryResult>? OnGetResult);
    /// <summary>
    /// Succeeds with a null item when nothing matches, so check the item as well as the flag.
    /// </summary>
    void GetInventoryItem(string inventoryItemID, Action<GetInventoryItemResult>? result);
    void GetLootboxes(Action<GetInventoryLootboxesResult>? result);
    void GetLootboxesByCategory(string category, Action<GetInventoryLootboxesResult>? result);
    void ConsumeItem(string inventoryItemId, Action<ConsumeInventoryItemResult>? result);
    void ConsumeItem(string inventoryItemId, int count, Action<ConsumeInventoryItemResult>? result);
    void EquipItem(string inventoryId, Action<EquipInventoryItemResult>? result);
    void UnEquipItem(string inventoryId, Action<EquipInventoryItemResult>? result);
    void SetInventoryItemData(string inventoryId, string dataKey, string dataValue, Action<SetInventoryDataResult>? result);
    void UpdateItemCustomData<T>(T data, string inventoryId, Action<SetInventoryDataResult>? result);
    void OpenLootbox(string instanceId, Action<OpenLootboxResult>? result);
    GetInventoryResult GetInventoryFromCache();
    GetInventoryLootboxesResult GetLootboxesFromCache();
    /// <summary>
    /// Searches cached instances of any type, so unlike GetInventoryItem it can also return a loot
    /// box.
    /// </summary>
    OrvikInventoryItem? GetInventoryItemFromCache(string inventoryItemId);
}
