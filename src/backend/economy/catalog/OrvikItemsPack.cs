/*
 * Copies the bundle of a catalog entry into its own list and map, both empty when the entry has no
 * bundle, and takes the type from custom data, falling back to PACKS.
 */
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>A catalog entry with a bundle: items and currencies granted together.</summary>
public sealed class OrvikItemsPack : OrvikBaseItem
{
    public List<string> PackItemsIDs { get; }
    public Dictionary<string, uint> PackCurrecnies { get; }

    public OrvikItemsPack(CatalogItem entry) : base(entry)
    {
        PackItemsIDs = new List<string>(entry.Bundle?.BundledItems ?? []);
        PackCurrecnies = new Dictionary<string, uint>(entry.Bundle?.BundledVirtualCurrencies ?? new());
        Type = GetCustomData<OrvikItemData>()?.ItemType ?? ItemType.PACKS;
    }
}
