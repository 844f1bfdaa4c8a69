namespace Sideways.Clients.Backend.Contracts;

// Buying with virtual currency and the instance operations that go straight to the service
// (not through a server function): consume and unlock a container.

public sealed class PurchaseItemRequest
{
    /// <summary>The catalog; empty means "OrvikItems", the only one sold for virtual currency.</summary>
    public string? CatalogVersion { get; set; }
    public string ItemId { get; set; } = "";
    /// <summary>The currency code paid with.</summary>
    public string VirtualCurrency { get; set; } = "";
    /// <summary>The price the player was shown; it must equal the catalog's price in that currency.</summary>
    public int Price { get; set; }
}

public sealed class PurchaseItemResult
{
    /// <summary>The bought item's own instance first, then what its bundle held.</summary>
    public List<ItemInstance> Items { get; set; } = new();
}

public sealed class ConsumeItemRequest
{
    public string ItemInstanceId { get; set; } = "";
    public int ConsumeCount { get; set; } = 1;
}

public sealed class ConsumeItemResult
{
    public string ItemInstanceId { get; set; } = "";
    /// <summary>Uses left; at 0 the instance is gone from the inventory.</summary>
    public int RemainingUses { get; set; }
}

public sealed class UnlockContainerInstanceRequest
{
    public string ContainerItemInstanceId { get; set; } = "";
    /// <summary>Empty means "OrvikItems".</summary>
    public string? CatalogVersion { get; set; }
}

public sealed class UnlockContainerItemResult
{
    /// <summary>The opened container's instance, which is gone from the inventory now.</summary>
    public string UnlockedItemInstanceId { get; set; } = "";
    public List<ItemInstance> GrantedItems { get; set; } = new();
    /// <summary>Currency amounts credited by the container, by code.</summary>
    public Dictionary<string, uint> VirtualCurrency { get; set; } = new();
}
