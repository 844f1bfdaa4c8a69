/*
 * Carries the outcomes of inventory operations to callbacks and events. On failure only the flag
 * and the error are set, so the payload lists and items are null. The request record at the end
 * travels the other way, from the inventory to its adapter.
 */
namespace Orvik;

// Results of the inventory module: success flag, error, then the payload; and its data request.

public sealed record GetInventoryResult : OrvikResult
{
    /// <summary>
    /// The groups below are filtered from this list and overlap: an equipped, tradable item appears
    /// here, in EquippedItems and in TradableItems, as the same object.
    /// </summary>
    public List<OrvikInventoryItem>? AllItems { get; init; }
    public List<OrvikInventoryItem>? EquippedItems { get; init; }
    public List<OrvikInventoryItem>? NonEquippedItems { get; init; }
    public List<OrvikInventoryItem>? EquippableItems { get; init; }
    public List<OrvikInventoryItem>? TradableItems { get; init; }
    public List<OrvikInventoryItem>? ConsumableItems { get; init; }
}

public sealed record GetInventoryLootboxesResult : OrvikResult
{
    public List<OrvikInventoryItem>? Lootboxes { get; init; }
}

public sealed record GetInventoryItemResult : OrvikResult
{
    public OrvikInventoryItem? InventoryItem { get; init; }
}

public sealed record ConsumeInventoryItemResult : OrvikResult
{
    public string? InventoryItemId { get; init; }
    /// <summary>
    /// Also 0 on failure, so check IsSuccess before taking the item as used up.
    /// </summary>
    public int CountLeft { get; init; }
}

public sealed record EquipInventoryItemResult : OrvikResult
{
    public string? InventoryItemId { get; init; }
}

public sealed record SetInventoryDataResult : OrvikResult
{
    public string? InventoryItemId { get; init; }
}

public sealed record InventoryItemGrandResult : OrvikResult
{
    public OrvikInventoryItem? InventoryItem { get; init; }
}

public sealed record InventoryLootboxGrandResult : OrvikResult
{
    public OrvikInventoryItem? InventoryItem { get; init; }
}

public sealed record OpenLootboxResult : OrvikResult
{
    public List<OrvikInventoryItem>? GrantedItems { get; init; }
    /// <summary>
    /// Empty when the opened box gave no currency; null when the opening failed.
    /// </summary>
    public Dictionary<string, uint>? Currencies { get; init; }
}

/// <summary>One per-instance data entry as the inventory hands it to its adapter.</summary>
public sealed record UpdateInventoryCustomDataRequest
{
    public string InventoryItemID { get; init; } = "";
    public string? CharacterID { get; init; }
    public string DataKey { get; init; } = "";
    /// <summary>
    /// Sent as text: "True" or "False" for the equipped flag, JSON for custom data objects.
    /// </summary>
    public string DataValue { get; init; } = "";
}
