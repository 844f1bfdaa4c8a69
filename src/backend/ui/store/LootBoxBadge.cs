/*
 * Keeps a badge's number equal to the count of unopened loot boxes. Creation draws the cached
 * count at once, and each activation then subscribes to the inventory's events and asks for a
 * fresh list. Deactivation and destruction both unsubscribe.
 */
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>The number of unopened loot boxes, over the loot-box button of the hub.</summary>
public sealed class LootBoxBadge : BaseBadge
{
    private IOrvikInventory inventory_ = null!;
    private bool subscribed_;

    protected override void OnCreated()
    {
        inventory_ = OrvikModule.Get<OrvikInventory>();
        UpdateCount(inventory_.GetLootboxesFromCache().Lootboxes?.Count ?? 0);
    }

    protected override void OnActivated()
    {
        // The flag keeps a repeated activation from adding the handlers twice, and lets
        // Unsubscribe run twice harmlessly.
        if (!subscribed_)
        {
            inventory_.OnLootboxAdded += OnAdded;
            inventory_.OnLootboxOpen += OnOpened;
            subscribed_ = true;
        }
        Reload();
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        Unsubscribe();
    }

    private void Reload() => inventory_.GetLootboxes(r =>
    {
        // The reply may come after destruction; a failed one leaves the last number standing.
        if (!IsDestroyed && r.IsSuccess) UpdateCount(r.Lootboxes?.Count ?? 0);
    });

    private void OnAdded(InventoryLootboxGrandResult _) => UpdateCount(inventory_.GetLootboxesFromCache().Lootboxes?.Count ?? 0);

    private void OnOpened(OpenLootboxResult _) => Reload();

    private void Unsubscribe()
    {
        if (!subscribed_) return;
        inventory_.OnLootboxAdded -= OnAdded;
        inventory_.OnLootboxOpen -= OnOpened;
        subscribed_ = false;
    }

    protected override void OnDestroyed() => Unsubscribe();
}
