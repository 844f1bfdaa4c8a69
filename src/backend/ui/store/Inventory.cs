/*
 * Shows the unequipped items of a chosen category. Activation asks for the categories,
 * OnCategories spawns a tab for each, and switching the first tab on leads to SelectCategory,
 * which requests the items and spawns their slots. Both scrollers report rows by index only, so
 * CurrentCategories and CurrentItems must be filled before SpawnItems is called. The scroller
 * handlers last for the object's lifetime, while the unequip handler is attached only during
 * activation.
 */
using Orvik.Core;
using Orvik.Scriptable;
using Orvik.Utils;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The player's items by category ("All" first), without the equipped ones (they are in the
/// equipment list beside it). A slot is used, equipped or unequipped from its question popup.
/// </summary>
public sealed class Inventory : Behaviour
{
    private IOrvikInventory inventory_ = null!;
    private IOrvikItems items_ = null!;
    private InventoryPrefabs prefabs_ = null!;
    private ShopPrefabs shopPrefabs_ = null!;
    private int request_;

    public ToggleGroup? CategoryGroup { get; set; }
    public BaseScroller? CategoryScroller { get; set; }
    public BaseScroller? ItemsScroller { get; set; }
    public SceneObject? EmptyHint { get; set; }
    public string[] CurrentCategories { get; private set; } = [];
    public List<OrvikInventoryItem> CurrentItems { get; private set; } = new();
    public string CurrentCategory { get; private set; } = UIUtils.ALL_MENU_TITLE;

    protected override void OnCreated()
    {
        inventory_ = OrvikModule.Get<OrvikInventory>();
        items_ = OrvikModule.Get<OrvikItems>();
        prefabs_ = OrvikScriptable.Get<InventoryPrefabs>();
        shopPrefabs_ = OrvikScriptable.Get<ShopPrefabs>();
        if (CategoryScroller is not null) CategoryScroller.OnSpawn += OnCategorySpawn;
        if (ItemsScroller is not null) ItemsScroller.OnSpawn += OnItemSpawn;
    }

    protected override void OnActivated()
    {
        inventory_.OnItemUnEquiped += OnUnequipped;
        // Asked on each activation; the first tab then requests the items again, which picks up
        // changes made while this was inactive.
        items_.GetCategories(ItemType.ITEMS, OnCategories);
    }

    protected override void OnDeactivated() => inventory_.OnItemUnEquiped -= OnUnequipped;

    private void OnCategories(GetCategoriesResult result)
    {
        if (IsDestroyed) return;
        CategoryGroup?.SetAllTogglesOff(notify: false);
        // If the categories fail to load, the "All" tab is still made and the items stay
        // reachable.
        var categories = result.IsSuccess ? result.Categories ?? [] : [];
        // "All" is put first and removed from the rest, so "Food", "All" becomes "All", "Food"
        // without a duplicate.
        CurrentCategories = [UIUtils.ALL_MENU_TITLE, .. categories.Where(c => !string.Equals(c, UIUtils.ALL_MENU_TITLE, StringComparison.Ordinal))];
        if (CategoryScroller is not null && shopPrefabs_.CategoryTab is { } tab)
            CategoryScroller.SpawnItems(tab, CurrentCategories.Length);
    }

    private void OnCategorySpawn(SceneObject row, int index)
    {
        if (index >= CurrentCategories.Length || row.GetComponent<StringTab>() is not { } tab || row.GetComponent<Toggle>() is not { } toggle) return;
        CategoryTabs.Size(row, CategoryScroller, CurrentCategories.Length);
        toggle.Group = CategoryGroup;
        // Pooled rows may keep their old state. Resetting without notice makes switching the first
        // tab on below a real change and triggers no selection here.
        toggle.SetIsOnWithoutNotify(false);
        tab.TabObject = CurrentCategories[index];
        row.Name = "Category " + CurrentCategories[index];
        tab.SetSelectAction(SelectCategory);
        // Comes last because switching on runs the select action, which needs TabObject to be set.
        if (index == 0) toggle.IsOn = true;
    }

    public void SelectCategory(string category)
    {
        CurrentCategory = category;
        ItemsScroller?.Clear();
        // Stays hidden until a reply shows the category is empty; after a failed request neither
        // rows nor hint appear.
        EmptyHint?.SetActive(false);
        int asked = ++request_;
        void Show(GetInventoryResult r)
        {
            // Only the latest request draws: a slow reply for a tab already left is dropped.
            if (IsDestroyed || asked != request_ || !r.IsSuccess) return;
            CurrentItems = r.NonEquippedItems ?? new();
            if (ItemsScroller is not null && prefabs_.InventorySlot is { } slot) ItemsScroller.SpawnItems(slot, CurrentItems.Count);
            EmptyHint?.SetActive(CurrentItems.Count == 0);
        }
        if (string.Equals(category, UIUtils.ALL_MENU_TITLE, StringComparison.Ordinal)) inventory_.GetInventory(Show);
        else inventory_.GetInventoryByCategory(category, Show);
    }

    private void OnItemSpawn(SceneObject row, int index)
    {
        if (index < CurrentItems.Count) row.GetComponent<InventorySlot>()?.Init(CurrentItems[index]);
    }

    /// <summary>
    /// An equipped item's slot hides itself, but an unequipped item has no slot here yet, so the
    /// current category is requested again.
    /// </summary>
    private void OnUnequipped(EquipInventoryItemResult _) => SelectCategory(CurrentCategory);

    public void Close() => UIView.Close(SceneObject);

    protected override void OnDestroyed()
    {
        inventory_.OnItemUnEquiped -= OnUnequipped;
        if (CategoryScroller is not null) CategoryScroller.OnSpawn -= OnCategorySpawn;
        if (ItemsScroller is not null) ItemsScroller.OnSpawn -= OnItemSpawn;
    }
}
