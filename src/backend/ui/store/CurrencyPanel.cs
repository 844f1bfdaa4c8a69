using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>
/// The player's balances, one <see cref="CurrencyItem"/> per currency, kept current by the currency
/// module's update event. <see cref="SelectedCurrencies"/> picks the codes for <see cref="DisplayOptions.SELECTED"/>
/// and puts those codes first for <see cref="DisplayOptions.ALL"/>.
/// </summary>
public sealed class CurrencyPanel : Behaviour
{
    private readonly List<CurrencyItem> items_ = new();
    private ICurrency? currency_;
    private bool started_;

    public DisplayOptions DisplayOption { get; set; } = DisplayOptions.ALL;
    public List<string> SelectedCurrencies { get; set; } = new();
    /// <summary>Where the items go; the panel's own object when unset.</summary>
    public Transform? Root { get; set; }
    public IReadOnlyList<CurrencyItem> CurrenciesUI => items_;

    protected override void OnActivated()
    {
        if (started_) return;
        started_ = true;
        currency_ = OrvikModule.Get<OrvikCurrency>();
        currency_.OnCurrencyUpdated += OnCurrencyUpdated;
        // Before the login's balances have arrived there is no cache to show: ask the backend.
        if (OrvikScriptable.Get<AuthData>().PreloadCurrency && currency_.CacheCurrencies is { } cached)
            Show(cached);
        else
            currency_.GetCurrencies(r => { if (!IsDestroyed && r.IsSuccess && r.Currencies is { } c) Show(c); });
    }

    /// <summary>The codes the panel shows for a set of balances, in the order it shows them.</summary>
    public IEnumerable<string> Filter(IEnumerable<string> codes)
    {
        var all = codes.ToList();
        var first = SelectedCurrencies.Where(c => all.Contains(c, StringComparer.Ordinal));
        if (DisplayOption == DisplayOptions.SELECTED) return first.ToList();
        return first.Concat(all.Where(c => !SelectedCurrencies.Contains(c, StringComparer.Ordinal)).Order(StringComparer.Ordinal)).ToList();
    }

    private void Show(IReadOnlyDictionary<string, int> balances)
    {
        foreach (var code in Filter(balances.Keys))
        {
            var item = Find(code) ?? Create(code);
            item?.Display(code, balances[code]);
        }
    }

    private CurrencyItem? Find(string code) => items_.FirstOrDefault(i => string.Equals(i.CurrencyCode, code, StringComparison.Ordinal));

    private CurrencyItem? Create(string code)
    {
        if (OrvikScriptable.Get<CurrencyPrefabs>().CurrencyItem is not { } template) return null;
        var o = Engine.Instantiate(template, Root ?? Transform);
        var item = o.GetComponent<CurrencyItem>() ?? o.AddComponent<CurrencyItem>();
        items_.Add(item);
        return item;
    }

    private void OnCurrencyUpdated(OrvikUpdateCurrencyResult r)
    {
        if (IsDestroyed || r.CurrencyCode is not { } code) return;
        foreach (var item in items_) item.UpdateValue(code, r.CurrentValue);
        // A currency the player just got for the first time joins the panel.
        if (Find(code) is null && Filter([code]).Any()) Create(code)?.Display(code, r.CurrentValue);
    }

    protected override void OnDestroyed()
    {
        if (currency_ is not null) currency_.OnCurrencyUpdated -= OnCurrencyUpdated;
    }
}
