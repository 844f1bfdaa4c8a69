/*
 * Shows one inventory item and runs its use, equip or unequip request. Inventory and Equipments
 * call Init for each spawned row; a click then picks a question by the item's kind, and only a yes
 * sends the request. The reply is matched against the current item, because a pooled row may have
 * been given another one meanwhile. On success the slot updates or hides itself, and the lists
 * reload through the inventory module's events.
 */
using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// One owned item: its picture, name and uses left. A click asks first, then uses a consumable,
/// or equips or unequips an equippable item; the slot leaves the list it was in when that worked.
/// </summary>
public sealed class InventorySlot : Behaviour
{
    public const string UseTitle = "Use this item?", UseBody = "Are you sure you want to use this item?";
    public const string EquipTitle = "Equip this item?", EquipBody = "Are you sure you want to equip this item?";
    public const string UnequipTitle = "Unequip this item?", UnequipBody = "Are you sure you want to unequip this item?";

    public Image? Icon { get; set; }
    public SceneObject? CounterBack { get; set; }
    public Label? Counter { get; set; }
    public Label? NameLabel { get; set; }
    public Button? Button { get; set; }
    public OrvikInventoryItem? Item { get; private set; }
    /// <summary>True while the slot's request is on its way: a second click does nothing.</summary>
    public bool Busy { get; private set; }

    private static IOrvikInventory Module => OrvikModule.Get<OrvikInventory>();

    protected override void OnCreated() => Button?.Clicked.AddListener(OnClick);

    public void Init(OrvikInventoryItem item)
    {
        Item = item;
        // A reused row may still be waiting for its previous item's reply; the new item must
        // accept clicks at once.
        Busy = false;
        SceneObject.Name = "Slot " + item.ID;
        StoreIcons.Ensure(item.BaseItem ?? item);
        if (Icon is not null) Icon.Texture = OrvikScriptable.Get<ItemsIcons>().GetSprite(item.ID);
        if (NameLabel is not null) LabelFit.Fit(NameLabel, RichText.Escape(item.DisplayName), NameLabel.Rect.SizeDelta.X, 15, 11);
        ShowCount(item.Count);
    }

    private void ShowCount(int? count)
    {
        // A null count compares as false, so null and 0 both hide the counter, while 3 shows "3".
        bool shown = count is > 0;
        CounterBack?.SetActive(shown);
        if (Counter is not null) Counter.Text = shown ? count!.Value.ToString(CultureInfo.InvariantCulture) : "";
    }

    public void OnClick()
    {
        if (Item is not { } item || Busy) return;
        var popups = new PopupViewer();
        // Consumable is tested first, so an item that is also equippable gets the use question. An
        // item that is neither opens no popup.
        if (item.IsConsumable)
            popups.ShowYesNoPopup(new YesNoPopupRequest(UseTitle, UseBody, () => Use(item), null));
        else if (item.IsEquippable && item.Equipped)
            popups.ShowYesNoPopup(new YesNoPopupRequest(UnequipTitle, UnequipBody, () => SetEquipped(item, false), null));
        else if (item.IsEquippable)
            popups.ShowYesNoPopup(new YesNoPopupRequest(EquipTitle, EquipBody, () => SetEquipped(item, true), null));
    }

    private void Use(OrvikInventoryItem item)
    {
        // Set only after the player agrees, so declining the question leaves the slot clickable.
        Busy = true;
        Module.ConsumeItem(item.InventoryID, r =>
        {
            Busy = false;
            // Compares instances rather than IDs, since two owned items can share a catalog ID.
            // Without it, a late reply could change or hide a slot that now shows something else.
            if (IsDestroyed || !ReferenceEquals(Item, item)) return;
            if (!r.IsSuccess) { new PopupViewer().ShowFabError(r.Error); return; }
            // With 2 uses left the counter shows "2"; at 0 the item is used up and the slot
            // disappears.
            if (r.CountLeft <= 0) SceneObject.SetActive(false);
            else ShowCount(r.CountLeft);
        });
    }

    private void SetEquipped(OrvikInventoryItem item, bool on)
    {
        Busy = true;
        void Done(EquipInventoryItemResult r)
        {
            Busy = false;
            if (IsDestroyed || !ReferenceEquals(Item, item)) return;
            if (!r.IsSuccess) { new PopupViewer().ShowFabError(r.Error); return; }
            // The item now belongs to the other list, so its slot leaves this one without waiting
            // for a reload.
            SceneObject.SetActive(false);
        }
        // Both calls return the same result type, so they share one reply handler.
        if (on) Module.EquipItem(item.InventoryID, Done);
        else Module.UnEquipItem(item.InventoryID, Done);
    }

    protected override void OnDestroyed() => Button?.Clicked.RemoveListener(OnClick);
}
