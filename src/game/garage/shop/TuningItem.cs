using Orvik;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Effects;

namespace Sideways.Game.Garage;

/// <summary>One part slot of the tuning shop: slot 0 is "none", slot k fits part number k of the opened kind.</summary>
public sealed class TuningItem : Behaviour
{
    public Label? name;
    public Label? price;
    public Image? iconItem;
    public Button? button;
    public int indexPart;
    public OrvikInventoryItem? InventoryItem;
    public OrvikItem? Item;
    public bool Purchased;
    public DriftController? dc;
    public WheelTransform? wt;

    protected override void OnStart() => button?.Clicked.AddListener(buttonClick);

    public void buttonClick()
    {
        var shop = TuningManager.instance;
        if (shop is null) return;
        if (Purchased) shop.SelectItemClick(this);
        else shop.OpenPurchase(this);
    }

    public void SetPurchased(bool purchased)
    {
        Purchased = purchased;
        if (purchased && price is not null) price.Text = "";
    }

    /// <summary>The price in the game's money format, unless the slot's part is owned.</summary>
    public void SetPrice(ulong value)
    {
        if (Purchased || price is null) return;
        price.Text = Money.Format((long)Math.Min(value, long.MaxValue));
    }
}
