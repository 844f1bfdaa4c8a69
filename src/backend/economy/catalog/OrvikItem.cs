using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>A catalog entry with neither bundle nor container: something the player owns and uses.</summary>
public sealed class OrvikItem : OrvikBaseItem
{
    public bool IsConsumable { get; }
    public int UsageCount { get; }
    public bool IsStackable { get; }
    public bool IsTradable { get; }
    public bool HasLifeTime { get; }
    /// <summary>Seconds an instance lives, or 0.</summary>
    public int LifeTime { get; }
    public bool IsEquippable { get; }

    public OrvikItem(CatalogItem entry) : base(entry)
    {
        UsageCount = entry.Consumable?.UsageCount is int count and > 0 ? count : 0;
        IsConsumable = UsageCount > 0;
        IsStackable = entry.IsStackable;
        IsTradable = entry.IsTradable;
        HasLifeTime = entry.Consumable?.UsagePeriod is not null;
        LifeTime = (int)Math.Min(entry.Consumable?.UsagePeriod ?? 0, int.MaxValue);
        var data = GetCustomData<OrvikItemData>();
        IsEquippable = data?.IsEquippable ?? false;
        Type = data?.ItemType ?? ItemType.ITEMS;
    }
}
