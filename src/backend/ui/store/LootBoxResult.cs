/*
 * Shows the contents of an opened loot box as two rows of icons, items first and currencies
 * second. Display hides what the previous result left, then asks Take for one icon per entry,
 * which reuses pooled icons by position and instantiates more only when the pool runs out. The
 * pools only grow, so an icon beyond the current result stays in them, inactive.
 */
using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>What came out of an opened box: the items with their names, then the currencies with their amounts.</summary>
public sealed class LootBoxResult : Behaviour
{
    private readonly List<SimpleIcon> lootPool_ = new();
    private readonly List<SimpleIcon> currencyPool_ = new();

    public Transform? CurrencyRoot { get; set; }
    public Transform? BundleRoot { get; set; }
    public SceneObject? NothingHint { get; set; }
    public IReadOnlyList<SimpleIcon> LootPool => lootPool_;
    public IReadOnlyList<SimpleIcon> CurrencyPool => currencyPool_;

    public void Display(OpenLootboxResult result)
    {
        foreach (var i in lootPool_) i.SceneObject.SetActive(false);
        foreach (var i in currencyPool_) i.SceneObject.SetActive(false);
        var items = result.GrantedItems ?? new();
        for (int n = 0; n < items.Count; n++)
        {
            var icon = Take(lootPool_, n, BundleRoot);
            if (icon is null) return;
            // Ensure must run before DrawItem: it fills the icon table for an ID that has no
            // shipped picture.
            StoreIcons.Ensure(items[n].BaseItem ?? items[n]);
            icon.DrawItem(items[n].ID);
            StoreIcons.FitValue(icon, RichText.Escape(items[n].DisplayName));
        }
        int c = 0;
        foreach (var (code, amount) in result.Currencies ?? new())
        {
            var icon = Take(currencyPool_, c++, CurrencyRoot);
            if (icon is null) return;
            icon.DrawCurrency(code);
            // The invariant culture fixes the separators whatever the player's locale: 1500 reads
            // "+1,500".
            icon.DrawValue("+" + amount.ToString("N0", CultureInfo.InvariantCulture));
        }
        NothingHint?.SetActive(items.Count == 0 && c == 0);
    }

    /// <summary>
    /// Callers count index up from 0, so it never exceeds pool.Count and a new icon lands exactly
    /// at its index. Returns null when no icon template is set.
    /// </summary>
    private SimpleIcon? Take(List<SimpleIcon> pool, int index, Transform? root)
    {
        if (index < pool.Count)
        {
            pool[index].SceneObject.SetActive(true);
            return pool[index];
        }
        if (OrvikScriptable.Get<CommonPrefabs>().SimpleIcon is not { } template) return null;
        var o = Engine.Instantiate(template, root ?? Transform);
        var icon = o.GetComponent<SimpleIcon>() ?? o.AddComponent<SimpleIcon>();
        pool.Add(icon);
        return icon;
    }

    public void Close() => UIView.Close(SceneObject);
}
