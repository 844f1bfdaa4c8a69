/*
 * Addresses owned items by instance id, not by catalog id, and answers through callbacks. The two
 * operations that return ExecuteFunctionResult can report a refusal in a reply handed to the
 * success callback, so its Error needs checking there.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>The player's inventory and the operations on owned instances.</summary>
public interface IFabInventory
{
    void GetUserInventory(Action<GetUserInventoryResult> onGet, Action<BackendError> onFailed);
    void ConsumeItem(string inventoryItemId, int count, Action<ConsumeItemResult> onConsume, Action<BackendError> onFailed);
    void UpdateInventoryItemData(UpdateInventoryCustomDataRequest request, Action<ExecuteFunctionResult> onUpdate, Action<BackendError> onFailed);
    void UnlockContainer(string instanceId, Action<UnlockContainerItemResult> onUnlock, Action<BackendError> onFailed);
    void RemoveInventoryItem(string inventoryID, Action<ExecuteFunctionResult> onRemove, Action<BackendError> onFailed);
}
