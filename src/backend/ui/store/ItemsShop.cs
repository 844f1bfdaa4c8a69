using System.Numerics;
using Orvik.Core;
using Orvik.Scriptable;
using Orvik.Utils;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The store: a tab per kind of goods (items, packs, loot boxes), the categories of that kind with
/// "All" first, and the entries of the chosen category with a price button per currency.
/// </summary>
public sealed class ItemsShop : Behaviour
{
    private ShopPrefabs prefabs_ = null!;
    private IOrvikItems items_ = null!;
    private IOrvikInventory inventory_ = null!;
    private int request_;

    public List<Toggle> ShopTabs { get; } = new();
    public BaseScroller? CategoryScroller { get; set; }
    public ItemsScroller? ItemsScroller { get; set; }
    public ItemsScroller? PacksScroller { get; set; }
    public ItemsScroller? LootBoxScroller { get; set; }
    public ToggleGroup? CategoryGroup { get; set; }
    /// <summary>Shown over the list while the chosen category has nothing in it.</summary>
    public SceneObject? EmptyHint { get; set; }
    public IShopSection? Section { get; private set; }
    public string[] CurrentCategories { get; private set; } = [];
    /// <summary>The category whose entries are shown (or asked for).</summary>
    public string CurrentCategory { get; private set; } = "";

    /// <summary>The list shown: setting one switches the other two off.</summary>
    public ItemsScroller? ActiveScroller
    {
        get => new[] { ItemsScroller, PacksScroller, LootBoxScroller }.FirstOrDefault(s => s is { SceneObject.ActiveSelf: true }) ?? ItemsScroller;
        set
        {
            foreach (var s in new[] { ItemsScroller, PacksScroller, LootBoxScroller })
            {
                if (s is null) continue;
                s.SceneObject.SetActive(ReferenceEquals(s, value));
                // The bars share one place: the shown list's bar comes back by itself when its list is long.
                s.GetComponent<ListScrollBar>()?.Bar?.SceneObject.SetActive(false);
            }
        }
    }

    protected override void OnCreated()
    {
        prefabs_ = OrvikScriptable.Get<ShopPrefabs>();
        items_ = OrvikModule.Get<OrvikItems>();
        inventory_ = OrvikModule.Get<OrvikInventory>();
        foreach (var t in ShopTabs) t.ValueChanged.AddListener(OnTabChanged);
        if (CategoryScroller is not null) CategoryScroller.OnSpawn += OnCategorySpawn;
    }

    protected override void OnActivated()
    {
        inventory_.OnItemAdded += OnItemAdded;
        // Each visit starts fresh on what the tabs say (the items tab the first time).
        if (ShopTabs.Count > 0 && !ShopTabs.Any(t => t.IsOn)) ShopTabs[0].SetIsOnWithoutNotify(true);
        SelectTab();
        // Ownership marks follow the inventory: re-read it, then redraw the rows with what came back.
        inventory_.GetInventory(_ => { if (!IsDestroyed) RedrawRows(); });
    }

    protected override void OnDeactivated() => inventory_.OnItemAdded -= OnItemAdded;

    /// <summary>Whatever the player gets (here, in the garage, from a box) is marked owned at once.</summary>
    private void OnItemAdded(InventoryItemGrandResult _) => RedrawRows();

    private void OnTabChanged(bool on)
    {
        if (on) SelectTab();
    }

    private void SelectTab()
    {
        var tab = ShopTabs.FirstOrDefault(t => t.IsOn)?.GetComponent<ShopTab>();
        switch (tab?.Tab ?? ItemType.ITEMS)
        {
            case ItemType.LOOT_BOXES:
                Section = new LootBoxSection(items_, prefabs_.ShopLootBox);
                ActiveScroller = LootBoxScroller;
                break;
            case ItemType.PACKS:
                Section = new PacksSection(items_, prefabs_.ShopPack);
                ActiveScroller = PacksScroller;
                break;
            default:
                Section = new ItemsSection(items_, prefabs_.ShopItem);
                ActiveScroller = ItemsScroller;
                break;
        }
        DisplayCategories();
    }

    public void DisplayCategories()
    {
        var section = Section;
        if (section is null) return;
        int asked = ++request_;
        section.GetCategories(categories =>
        {
            // A reply for a tab the player has already left is not drawn.
            if (IsDestroyed || asked != request_) return;
            CurrentCategories = [UIUtils.ALL_MENU_TITLE, .. categories.Where(c => !string.Equals(c, UIUtils.ALL_MENU_TITLE, StringComparison.Ordinal))];
            CategoryGroup?.SetAllTogglesOff(notify: false);
            if (CategoryScroller is not null && prefabs_.CategoryTab is { } tab)
                CategoryScroller.SpawnItems(tab, CurrentCategories.Length);
        });
    }

    private void OnCategorySpawn(SceneObject row, int index)
    {
        if (index >= CurrentCategories.Length) return;
        var tab = row.GetComponent<StringTab>();
        var toggle = row.GetComponent<Toggle>();
        if (tab is null || toggle is null) return;
        CategoryTabs.Size(row, CategoryScroller, CurrentCategories.Length);
        toggle.Group = CategoryGroup;
        toggle.SetIsOnWithoutNotify(false);
        tab.TabObject = CurrentCategories[index];
        row.Name = "Category " + CurrentCategories[index];
        tab.SetSelectAction(OnCategorySelected);
        if (index == 0) toggle.IsOn = true;
    }

    private void OnCategorySelected(string category)
    {
        var section = Section;
        if (section is null) return;
        CurrentCategory = category;
        int asked = ++request_;
        var scroller = ActiveScroller;
        void Show(List<OrvikBaseItem> list)
        {
            if (IsDestroyed || asked != request_ || scroller is null || section.uiPrefab is not { } row) return;
            scroller.Spawn(row, list);
            EmptyHint?.SetActive(list.Count == 0);
        }
        if (string.Equals(category, UIUtils.ALL_MENU_TITLE, StringComparison.Ordinal)) section.GetItems(Show);
        else section.GetItemsByCategory(category, Show);
    }

    /// <summary>Redraws the shown rows in place (after a purchase changed what the player owns).</summary>
    public void RedrawRows()
    {
        if (ActiveScroller is { } s) s.Refresh(s.List.ToList());
    }

    public void Close() => UIView.Close(SceneObject);

    protected override void OnDestroyed()
    {
        inventory_.OnItemAdded -= OnItemAdded;
        foreach (var t in ShopTabs) t.ValueChanged.RemoveListener(OnTabChanged);
        if (CategoryScroller is not null) CategoryScroller.OnSpawn -= OnCategorySpawn;
    }
}

/// <summary>Category tabs share the width of their row equally, up to a comfortable width each.</summary>
internal static class CategoryTabs
{
    public const float MaxWidth = 170f, Gap = 6f;

    public static void Size(SceneObject row, BaseScroller? list, int count)
    {
        if (list?.GetComponent<UIRect>() is not { } strip || count <= 0) return;
        float width = strip.Rect.Width > 0 ? strip.Rect.Width : strip.SizeDelta.X;
        float each = MathF.Min(MaxWidth, (width - Gap * (count - 1)) / count);
        if (row.GetComponent<UIRect>() is { } r) r.SizeDelta = new Vector2(MathF.Floor(each), r.SizeDelta.Y);
    }
}
