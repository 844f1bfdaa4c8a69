/*
 * Draws one currency pack as a card and handles its purchase. CurrencyShop creates the card and
 * calls Display, which stores the pack that Buy later sends to the currency module. The currency
 * slots are kept in a pool and reused by position when Display runs again.
 */
using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// One currency pack: name, description, picture, price label and the currencies it gives. Buy asks
/// the backend to grant it; the backend decides, and a refusal shows as an error, never a success.
/// </summary>
public sealed class CurrencyPackItem : Behaviour
{
    private readonly List<SimpleIcon> slots_ = new();

    public Label? Title { get; set; }
    public Label? Description { get; set; }
    public Image? Icon { get; set; }
    public Label? Price { get; set; }
    public Transform? CurrencySlots { get; set; }
    public Button? BuyButton { get; set; }
    public CurrencyPack? Pack { get; private set; }
    /// <summary>
    /// True from the request until its reply, so that a second click cannot send the same grant
    /// twice.
    /// </summary>
    public bool Buying { get; private set; }

    protected override void OnCreated() => BuyButton?.Clicked.AddListener(Buy);

    public void Display(CurrencyPack pack)
    {
        Pack = pack;
        if (BuyButton is not null) BuyButton.SceneObject.Name = "Buy " + pack.PackID;
        if (Title is not null) LabelFit.Fit(Title, RichText.Escape(pack.DisplayName), Title.Rect.SizeDelta.X, 22, 15);
        if (Description is not null) Description.Text = RichText.Escape(pack.Description);
        // The first currency's picture stands in when the pack has no sprite of its own.
        var firstCode = pack.Currencies.Keys.FirstOrDefault() ?? "";
        StoreIcons.EnsureCurrencies([.. pack.Currencies.Keys]);
        if (Icon is not null) Icon.Texture = pack.IconSprite ?? OrvikScriptable.Get<CurrencyIcons>().GetSprite(firstCode);
        if (Price is not null) Price.Text = RichText.Escape(pack.PriceTitle);
        // Hides the whole pool first, so a pack with fewer currencies than the last one leaves no
        // old slots showing.
        foreach (var s in slots_) s.SceneObject.SetActive(false);
        int n = 0;
        foreach (var (code, amount) in pack.Currencies)
        {
            // With two pooled slots and three currencies, n = 0 and 1 reuse slots, and n = 2
            // equals the count, so NewSlot adds a third.
            var slot = n < slots_.Count ? slots_[n] : NewSlot();
            n++;
            // Without a slot template no further slot can be made, so the remaining currencies are
            // left out.
            if (slot is null) break;
            slot.SceneObject.SetActive(true);
            slot.DrawCurrency(code);
            slot.DrawValue(amount.ToString("N0", CultureInfo.InvariantCulture));
        }
    }

    private SimpleIcon? NewSlot()
    {
        if (OrvikScriptable.Get<CurrencyPrefabs>().CurrencySlot is not { } template) return null;
        var o = Engine.Instantiate(template, CurrencySlots ?? Transform);
        var s = o.GetComponent<SimpleIcon>() ?? o.AddComponent<SimpleIcon>();
        slots_.Add(s);
        return s;
    }

    public void Buy()
    {
        if (Pack is not { } pack || Buying) return;
        Buying = true;
        var popups = new PopupViewer();
        popups.ShowLoadingPopup();
        OrvikModule.Get<OrvikCurrency>().GrantPack(pack.PackID, r =>
        {
            // Cleared before the result is looked at, so the player can try again after a refusal.
            Buying = false;
            popups.HideLoadingPopup();
            if (r.IsSuccess)
            {
                popups.ShowSimplePopup(new PopupRequest(StoreRow.SuccessTitle, StoreRow.SuccessBody));
                return;
            }
            Log.Warning("Failed to grand pack " + pack.PackID + ": " + r.Error.Message);
            popups.ShowFabError(r.Error);
        });
    }

    protected override void OnDestroyed() => BuyButton?.Clicked.RemoveListener(Buy);
}
