using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>
/// A reward bundle as a row of icons: items, then loot boxes, then currencies with their amounts.
/// Icons are kept and reused by the next reward; the ones it does not need are switched off.
/// </summary>
public class PrizeDrawer : Behaviour
{
    private readonly List<SimpleIcon> pool_ = new();

    public Transform? BundleRoot { get; set; }
    public virtual ObjectTemplate? RewardPrefab { get; set; }
    public IOrvikItems? Items { get; set; }

    /// <summary>Every icon made so far (the active ones show the current reward).</summary>
    public IReadOnlyList<SimpleIcon> Icons => pool_;

    public virtual void Init() => Items ??= OrvikModule.Get<OrvikItems>();

    public void Display(PrizeObject? prize)
    {
        foreach (var icon in pool_) icon.SceneObject.SetActive(false);
        if (prize is null) return;
        Init();
        var ids = new List<string>(prize.BundledItems ?? []);
        ids.AddRange(prize.Lootboxes ?? []);
        for (int i = 0; i < ids.Count; i++)
        {
            int amount = Items?.GetFromCache(ids[i]) is OrvikItem { Type: ItemType.ITEMS } item ? item.UsageCount : 0;
            var icon = Take(i);
            icon.DrawItem(ids[i]);
            if (amount <= 0) icon.HideValue();
            else icon.DrawValue(amount.ToString(CultureInfo.InvariantCulture));
        }
        int j = 0;
        foreach (var (code, amount) in prize.BundledVirtualCurrencies ?? [])
        {
            var icon = Take(ids.Count + j++);
            icon.DrawCurrency(code);
            icon.DrawValue(amount.ToString("N0", CultureInfo.InvariantCulture));
        }
    }

    private SimpleIcon Take(int index)
    {
        if (index < pool_.Count)
        {
            pool_[index].SceneObject.SetActive(true);
            return pool_[index];
        }
        var template = RewardPrefab ?? OrvikScriptable.Get<CommonPrefabs>().SimpleIcon ?? throw new InvalidOperationException("No icon template for rewards");
        var o = Engine.Instantiate(template, BundleRoot ?? Transform);
        var icon = o.GetComponent<SimpleIcon>() ?? o.AddComponent<SimpleIcon>();
        pool_.Add(icon);
        return icon;
    }
}
