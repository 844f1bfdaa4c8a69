/*
 * Lists the equipped items and reloads them on activation and after each equip event. Refresh
 * stores the reply in CurrentItems and asks the scroller for that many rows; the scroller's spawn
 * event then fills each row by index. Both event handlers are attached only while the object is
 * active.
 */
using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>The items the player has equipped; a slot here unequips. Redrawn whenever something is equipped.</summary>
public sealed class Equipments : Behaviour
{
    private IOrvikInventory inventory_ = null!;
    private int request_;

    public BaseScroller? ItemsScroller { get; set; }
    public SceneObject? EmptyHint { get; set; }
    public List<OrvikInventoryItem> CurrentItems { get; private set; } = new();

    protected override void OnCreated() => inventory_ = OrvikModule.Get<OrvikInventory>();

    protected override void OnActivated()
    {
        if (ItemsScroller is not null) ItemsScroller.OnSpawn += OnSpawn;
        inventory_.OnItemEquiped += OnEquipped;
        Refresh();
    }

    protected override void OnDeactivated()
    {
        if (ItemsScroller is not null) ItemsScroller.OnSpawn -= OnSpawn;
        inventory_.OnItemEquiped -= OnEquipped;
    }

    public void Refresh()
    {
        // Two quick refreshes take numbers 1 and 2; reply 1 then finds request_ at 2 and is
        // dropped, so an older reply cannot overwrite a newer one.
        int asked = ++request_;
        inventory_.GetInventory(r =>
        {
            if (IsDestroyed || asked != request_ || !r.IsSuccess) return;
            // Must be set before SpawnItems, because OnSpawn reads it.
            CurrentItems = r.EquippedItems ?? new();
            if (ItemsScroller is not null && OrvikScriptable.Get<InventoryPrefabs>().InventorySlot is { } slot)
                ItemsScroller.SpawnItems(slot, CurrentItems.Count);
            EmptyHint?.SetActive(CurrentItems.Count == 0);
        });
    }

    private void OnSpawn(SceneObject row, int index)
    {
        if (index < CurrentItems.Count) row.GetComponent<InventorySlot>()?.Init(CurrentItems[index]);
    }

    private void OnEquipped(EquipInventoryItemResult _) => Refresh();

    protected override void OnDestroyed() => inventory_.OnItemEquiped -= OnEquipped;
}
