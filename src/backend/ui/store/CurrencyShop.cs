using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>The shop of currency packs: one card per pack of the currency catalog.</summary>
public sealed class CurrencyShop : Behaviour
{
    private readonly List<CurrencyPackItem> cards_ = new();
    private bool loaded_, loading_;

    public Transform? RootContent { get; set; }
    public IReadOnlyList<CurrencyPackItem> Cards => cards_;

    protected override void OnActivated()
    {
        // The packs are read once; a list that failed to load is asked for again on the next visit.
        if (loaded_ || loading_) return;
        loading_ = true;
        OrvikModule.Get<OrvikCurrency>().GetPacks(r =>
        {
            loading_ = false;
            if (IsDestroyed || !r.IsSuccess || r.Packs is null) return;
            loaded_ = true;
            if (OrvikScriptable.Get<CurrencyPrefabs>().CurrencyPackItem is not { } template) return;
            foreach (var pack in r.Packs)
            {
                var o = Engine.Instantiate(template, RootContent ?? Transform);
                var card = o.GetComponent<CurrencyPackItem>() ?? o.AddComponent<CurrencyPackItem>();
                card.Display(pack);
                cards_.Add(card);
            }
        });
    }

    public void Close() => UIView.Close(SceneObject);
}
