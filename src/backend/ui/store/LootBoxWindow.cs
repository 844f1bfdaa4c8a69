/*
 * Lists the player's loot boxes, tracks the selected one and opens it. Each activation runs
 * LoadBoxes, whose reply fills CurrentBoxes and has the scroller spawn rows; OnSpawn binds each
 * row to the box at its index and routes its toggle to Select. Open sends the selected box's
 * InventoryID, and on success reloads the list and shows the result window. Box requests are
 * numbered so that only the latest reply is used.
 */
using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The player's loot boxes: pick one, open it, and the result window shows what came out (it is in
/// the inventory and the balances by then). An opening that fails says why.
/// </summary>
public sealed class LootBoxWindow : Behaviour
{
    private IOrvikInventory inventory_ = null!;
    private LootboxPrefabs prefabs_ = null!;
    /// <summary>
    /// Number of the latest list request, raised by each LoadBoxes.
    /// </summary>
    private int request_;

    public SceneObject? OpenBtn { get; set; }
    public BaseScroller? Scroller { get; set; }
    public ToggleGroup? Group { get; set; }
    public SceneObject? EmptyHint { get; set; }
    public List<OrvikInventoryItem> CurrentBoxes { get; private set; } = new();
    public OrvikInventoryItem? SelectedBox { get; private set; }
    /// <summary>True from the press of Open to its reply.</summary>
    public bool Opening { get; private set; }

    protected override void OnCreated()
    {
        inventory_ = OrvikModule.Get<OrvikInventory>();
        prefabs_ = OrvikScriptable.Get<LootboxPrefabs>();
        if (Scroller is not null) Scroller.OnSpawn += OnSpawn;
    }

    protected override void OnActivated() => LoadBoxes();

    private void LoadBoxes()
    {
        Scroller?.Clear();
        // With the old selection dropped, the button stays hidden until Select runs again.
        OpenBtn?.SetActive(false);
        SelectedBox = null;
        EmptyHint?.SetActive(false);
        int asked = ++request_;
        inventory_.GetLootboxes(r =>
        {
            // If request 2 starts before reply 1 arrives, asked is 1 and request_ is 2, so the
            // older list is dropped.
            if (IsDestroyed || asked != request_) return;
            // Must be set before SpawnItems, since OnSpawn reads it by index. A failed reply
            // counts as no boxes.
            CurrentBoxes = r.IsSuccess ? r.Lootboxes ?? new() : new();
            Group?.SetAllTogglesOff(notify: false);
            if (Scroller is not null && prefabs_.LootBoxSlot is { } slot) Scroller.SpawnItems(slot, CurrentBoxes.Count);
            EmptyHint?.SetActive(CurrentBoxes.Count == 0);
        });
    }

    private void OnSpawn(SceneObject row, int index)
    {
        if (index >= CurrentBoxes.Count || row.GetComponent<LootBoxSlot>() is not { } slot) return;
        slot.Configurate(CurrentBoxes[index], Group);
        slot.SelectAction = Select;
        // Selects the first box by default. This comes last because turning the toggle on calls
        // SelectAction with Box, and both must be set by then.
        if (index == 0 && slot.Toggle is not null) slot.Toggle.IsOn = true;
    }

    private void Select(OrvikInventoryItem box)
    {
        SelectedBox = box;
        OpenBtn?.SetActive(true);
    }

    public void Open()
    {
        // Opening blocks a second request while one is pending; the reply clears it on success and
        // failure alike.
        if (SelectedBox is not { } box || Opening) return;
        Opening = true;
        var popups = new PopupViewer();
        popups.ShowLoadingPopup();
        inventory_.OpenLootbox(box.InventoryID, r =>
        {
            Opening = false;
            popups.HideLoadingPopup();
            if (!r.IsSuccess)
            {
                Log.Warning("Failed to open box. " + r.Error.Message);
                popups.ShowFabError(r.Error);
                return;
            }
            // The reload needs this window alive, but the result is shown even if it was destroyed
            // meanwhile.
            if (!IsDestroyed) LoadBoxes();
            if (prefabs_.LootBoxResult is { } template)
                UIView.ShowWindow(template).GetComponentInChildren<LootBoxResult>(true)?.Display(r);
        });
    }

    public void Close() => UIView.Close(SceneObject);

    protected override void OnDestroyed()
    {
        if (Scroller is not null) Scroller.OnSpawn -= OnSpawn;
    }
}
