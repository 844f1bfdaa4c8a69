namespace Orvik;

/// <summary>A reward bundle: catalog item ids, loot-box ids and currency amounts by currency code. Any part may be absent.</summary>
public sealed class PrizeObject
{
    public List<string>? BundledItems { get; set; }
    public List<string>? Lootboxes { get; set; }
    public Dictionary<string, uint>? BundledVirtualCurrencies { get; set; }

    public int GetPositionCount() => (BundledItems?.Count ?? 0) + (Lootboxes?.Count ?? 0) + (BundledVirtualCurrencies?.Count ?? 0);
}
