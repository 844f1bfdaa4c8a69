using Orvik.Scriptable;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>One entry of the currency catalog: a bundle of currencies with its price label.</summary>
public sealed class CurrencyPack
{
    public string PackID { get; }
    public string DisplayName { get; }
    public string Description { get; }
    /// <summary>The price label shown to the player.</summary>
    public string PriceTitle { get; }
    public string ExternalURL { get; }
    public Dictionary<string, uint> Currencies { get; }
    public CatalogItem Detail { get; }

    public CurrencyPack(CatalogItem item)
    {
        PackID = item.ItemId;
        DisplayName = item.DisplayName ?? "";
        Description = item.Description ?? "";
        PriceTitle = item.CustomData ?? "";
        ExternalURL = item.ItemImageUrl ?? "";
        Currencies = new Dictionary<string, uint>(item.Bundle?.BundledVirtualCurrencies ?? new());
        Detail = item;
    }

    /// <summary>The first tag, or the empty text.</summary>
    public string Tag => Detail.Tags is { Count: > 0 } tags ? tags[0] : "";

    public Texture? IconSprite => OrvikScriptable.Get<CurrencyIcons>().GetSprite(PackID);
}
