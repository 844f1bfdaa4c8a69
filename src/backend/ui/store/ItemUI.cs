using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// A store row for one item: picture, name, what it is, uses for a consumable, and its prices. An
/// item the player already owns and cannot use up shows "Owned" instead of prices, wherever it was
/// bought (the garage's tuning shop sells from the same inventory).
/// </summary>
public sealed class ItemUI : StoreRow
{
    public const string OwnedText = "Owned";

    public Label? Count { get; set; }
    public Label? Caption { get; set; }
    public SceneObject? OwnedTag { get; set; }
    public OrvikItem? Data { get; private set; }

    public override void Display(OrvikBaseItem data)
    {
        if (data is not OrvikItem item) return;
        Data = item;
        DrawCommon(item, 480);
        if (Count is not null) Count.Text = item.IsConsumable ? item.UsageCount.ToString(CultureInfo.InvariantCulture) + (item.UsageCount == 1 ? " use" : " uses") : "";
        if (Caption is not null) LabelFit.Fit(Caption, RichText.Escape(Describe(item)), 480, 16, 13);
        bool owned = IsOwned(item);
        OwnedTag?.SetActive(owned);
        DrawPrices(item.ID, item.Prices, forSale: !owned);
    }

    /// <summary>Its category and, when it has one, its description.</summary>
    private static string Describe(OrvikItem item)
    {
        var kind = item.Category;
        return item.Description.Length > 0 ? kind + " · " + item.Description : kind;
    }

    /// <summary>Owned for good: a kept instance of an item that is neither used up nor stacked.</summary>
    public static bool IsOwned(OrvikItem item) =>
        !item.IsConsumable && !item.IsStackable
        && OrvikModule.Get<OrvikInventory>().CacheInventory.Any(i => string.Equals(i.ID, item.ID, StringComparison.Ordinal));

    public override void Buy(string code, int price)
    {
        if (Data is not { ID.Length: > 0 } item) return;
        Purchase<OrvikPurchaseItemResult>("item", done => Items.PurchaseItem(item.ID, code, price, done));
    }
}
