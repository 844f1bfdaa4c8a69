/*
 * Describes owned item instances and the inventory reply, which pairs them with currency amounts
 * by code.
 */
namespace Sideways.Clients.Backend.Contracts;

/// <summary>One owned item instance, as inventory, purchase and grant replies carry it.</summary>
public class ItemInstance
{
    public string ItemId { get; set; } = "";
    public string ItemInstanceId { get; set; } = "";
    public string? ItemClass { get; set; }
    public string? CatalogVersion { get; set; }
    public string? DisplayName { get; set; }
    public DateTime? PurchaseDate { get; set; }
    public DateTime? Expiration { get; set; }
    public int? RemainingUses { get; set; }
    public string? UnitCurrency { get; set; }
    public int UnitPrice { get; set; }
    public string? BundleParent { get; set; }
    public List<string>? BundleContents { get; set; }
    /// <summary>
    /// GrantedItemInstance.From copies this class property by property, so one added here must be
    /// added there too or grant replies lose it. Lists and dictionaries are copied by reference, so
    /// both objects share them.
    /// </summary>
    public Dictionary<string, string>? CustomData { get; set; }
}

public sealed class GetUserInventoryRequest
{
}

public sealed class GetUserInventoryResult
{
    public List<ItemInstance> Inventory { get; set; } = new();
    public Dictionary<string, int> VirtualCurrency { get; set; } = new();
}
