using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The pack and loot-box rows: besides the title and prices, a description and a row of icons for
/// what comes inside, items first, then currencies with their amounts. Icons are reused by position.
/// </summary>
public abstract class BundleRow : StoreRow
{
    private readonly List<SimpleIcon> bundlePool_ = new();

    public Label? Description { get; set; }
    public Transform? BundleRoot { get; set; }
    /// <summary>The icon template of the contents (a compact <see cref="SimpleIcon"/>).</summary>
    public ObjectTemplate? BundleIcon { get; set; }
    protected IReadOnlyList<SimpleIcon> BundlePool => bundlePool_;

    protected void DrawBundle(OrvikBaseItem data, IReadOnlyList<string> itemIds, IReadOnlyDictionary<string, uint> currencies)
    {
        DrawCommon(data, 300);
        if (Description is not null) Description.Text = RichText.Escape(data.Description);
        foreach (var i in bundlePool_) i.SceneObject.SetActive(false);
        int n = 0;
        foreach (var id in itemIds)
        {
            var icon = Take(n++);
            if (icon is null) return;
            DrawContent(icon, id);
        }
        foreach (var (code, amount) in currencies)
        {
            var icon = Take(n++);
            if (icon is null) return;
            icon.DrawCurrency(code);
            icon.DrawValue(amount.ToString("N0", CultureInfo.InvariantCulture));
        }
        DrawPrices(data.ID, data.Prices, forSale: true);
    }

    /// <summary>A catalog entry shows its picture and name; anything else is a random pick from a table.</summary>
    internal static void DrawContent(SimpleIcon icon, string id)
    {
        var entry = OrvikModule.Get<OrvikItems>().GetFromCache(id);
        if (entry is not null) StoreIcons.Ensure(entry);
        else StoreIcons.EnsureRandom(id);
        icon.DrawItem(id);
        StoreIcons.FitValue(icon, RichText.Escape(entry?.DisplayName ?? StoreIcons.TableTitle(id)));
    }

    private SimpleIcon? Take(int index)
    {
        if (index < bundlePool_.Count)
        {
            bundlePool_[index].SceneObject.SetActive(true);
            return bundlePool_[index];
        }
        var template = BundleIcon ?? OrvikScriptable.Get<CommonPrefabs>().SimpleIcon;
        if (template is null) return null;
        var o = Engine.Instantiate(template, BundleRoot ?? Transform);
        var icon = o.GetComponent<SimpleIcon>() ?? o.AddComponent<SimpleIcon>();
        bundlePool_.Add(icon);
        return icon;
    }
}
