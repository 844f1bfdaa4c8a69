/*
 * Shows one currency balance and opens the pack shop from its add button. CurrencyPanel creates
 * the item, calls Display once the code is known, and later sends balance changes through
 * UpdateValue.
 */
using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One balance: the currency's picture and amount, and a "+" that opens the currency-pack shop.</summary>
public sealed class CurrencyItem : Behaviour
{
    public Label? ValueTitle { get; set; }
    public Image? IconImage { get; set; }
    public Button? AddButton { get; set; }
    /// <summary>
    /// CurrencyPanel looks items up by this code, so it must be set before the item can be found.
    /// </summary>
    public string CurrencyCode { get; private set; } = "";
    public int CurrencyValue { get; private set; }

    protected override void OnCreated() => AddButton?.Clicked.AddListener(ShowPacks);

    public void Display(string code, int value)
    {
        CurrencyCode = code;
        StoreIcons.EnsureCurrencies(code);
        if (IconImage is not null) IconImage.Texture = OrvikScriptable.Get<CurrencyIcons>().GetSprite(code);
        SetValue(value);
    }

    /// <summary>Takes the new balance when <paramref name="code"/> is this item's currency.</summary>
    public void UpdateValue(string code, int value)
    {
        // The panel offers each update to all its items; the ones with another code ignore it.
        if (string.Equals(code, CurrencyCode, StringComparison.Ordinal)) SetValue(value);
    }

    private void SetValue(int value)
    {
        CurrencyValue = value;
        // The invariant culture groups digits the same way on every machine: 12500 shows as
        // "12,500".
        if (ValueTitle is not null) ValueTitle.Text = value.ToString("N0", CultureInfo.InvariantCulture);
    }

    public void ShowPacks()
    {
        if (OrvikScriptable.Get<CurrencyPrefabs>().CurrenciesPacks is { } shop) UIView.ShowWindow(shop);
    }

    protected override void OnDestroyed() => AddButton?.Clicked.RemoveListener(ShowPacks);
}
