using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>A catalog entry with a container: opened once, it grants drops and currencies.</summary>
public sealed class OrvikLootbox : OrvikBaseItem
{
    /// <summary>Item ids or drop-table ids of the container.</summary>
    public List<string> RandomItemsIDs { get; }
    public Dictionary<string, uint> PackCurrecnies { get; }

    public OrvikLootbox(CatalogItem entry) : base(entry)
    {
        RandomItemsIDs = new List<string>(entry.Container?.ResultTableContents ?? []);
        PackCurrecnies = new Dictionary<string, uint>(entry.Container?.VirtualCurrencyContents ?? new());
        Type = GetCustomData<OrvikItemData>()?.ItemType ?? ItemType.LOOT_BOXES;
    }
}
