using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// What the three store rows share: the picture, the title, one price button per currency (kept and
/// reused by the next entry the row shows), and the purchase bracketed by the busy spinner with its
/// success or error popup.
/// </summary>
public abstract class StoreRow : Behaviour, IScrollableItem<OrvikBaseItem>
{
    public const string SuccessTitle = "Success Purchase";
    public const string SuccessBody = "Congratulations! you have successfully purchased an item.";

    /// <summary>The title's size before a long name makes it smaller.</summary>
    public const float TitleSize = 22;

    private readonly List<PurchaseButton> currencyPool_ = new();

    public Label? Title { get; set; }
    public Image? Icon { get; set; }
    public Transform? CurrencyRoot { get; set; }
    public IReadOnlyList<PurchaseButton> CurrencyPool => currencyPool_;
    /// <summary>Set while this row's purchase is on its way, so a second press buys nothing.</summary>
    public bool Buying { get; private set; }

    protected IOrvikItems Items => OrvikModule.Get<OrvikItems>();

    public abstract void Display(OrvikBaseItem data);

    protected void DrawCommon(OrvikBaseItem data, float titleWidth)
    {
        SceneObject.Name = "Row " + data.ID;
        StoreIcons.Ensure(data);
        if (Icon is not null)
        {
            Icon.Texture = OrvikScriptable.Get<ItemsIcons>().GetSprite(data.ID);
            Icon.Color = Color.White;
        }
        if (Title is not null) LabelFit.Fit(Title, RichText.Escape(data.DisplayName), titleWidth, TitleSize, 15);
    }

    /// <summary>One price button per (currency, price), in the entry's order; the rest are switched off.</summary>
    protected void DrawPrices(string id, IReadOnlyDictionary<string, uint> prices, bool forSale)
    {
        foreach (var b in currencyPool_) b.SceneObject.SetActive(false);
        if (!forSale) return;
        int i = 0;
        foreach (var (code, price) in prices)
        {
            if (price > int.MaxValue) continue;
            var button = i < currencyPool_.Count ? currencyPool_[i] : NewButton();
            if (button is null) return;
            // Named after what it buys, so a walk-through can press the right one.
            button.SceneObject.Name = "Buy " + id + " " + code;
            button.SceneObject.SetActive(true);
            button.Display(code, (int)price, Buy);
            i++;
        }
    }

    private PurchaseButton? NewButton()
    {
        if (OrvikScriptable.Get<CommonPrefabs>().PurchaseButton is not { } template) return null;
        var o = Engine.Instantiate(template, CurrencyRoot ?? Transform);
        var b = o.GetComponent<PurchaseButton>() ?? o.AddComponent<PurchaseButton>();
        currencyPool_.Add(b);
        return b;
    }

    /// <summary>The price button's press: buys the shown entry with that currency.</summary>
    public abstract void Buy(string code, int price);

    /// <summary>Runs <paramref name="purchase"/> under the spinner and shows how it ended.</summary>
    protected void Purchase<T>(string what, Action<Action<T>> purchase) where T : OrvikResult
    {
        if (Buying) return;
        Buying = true;
        var popups = new PopupViewer();
        popups.ShowLoadingPopup();
        purchase(result =>
        {
            Buying = false;
            popups.HideLoadingPopup();
            if (result.IsSuccess)
            {
                popups.ShowSimplePopup(new PopupRequest(SuccessTitle, SuccessBody));
            }
            else
            {
                Log.Warning($"Failed to purchase {what}. " + result.Error.Message);
                popups.ShowFabError(result.Error);
            }
        });
    }
}
