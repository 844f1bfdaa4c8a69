/*
 * Translates inventory operations into backend requests and keeps no state of its own. Reading,
 * consuming and unlocking are direct client calls, while custom data and removal run cloud
 * functions. Those two can deliver a refusal inside the reply, so onUpdate and onRemove must look
 * at reply.Error.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabInventory : FabExecuter, IFabInventory
{
    public void GetUserInventory(Action<GetUserInventoryResult> onGet, Action<BackendError> onFailed) =>
        Call<GetUserInventoryResult>((c, r) => c.GetUserInventoryAsync(r), onGet, onFailed);

    public void ConsumeItem(string inventoryItemId, int count, Action<ConsumeItemResult> onConsume, Action<BackendError> onFailed) =>
        Call<ConsumeItemResult>((c, r) => c.ConsumeItemAsync(inventoryItemId, count, r), onConsume, onFailed);

    /// <summary>
    /// The request is copied into a parameter object because the JSON keys differ from the
    /// request's member names; InventoryItemID, for example, is sent as item.
    /// </summary>
    public void UpdateInventoryItemData(UpdateInventoryCustomDataRequest request, Action<ExecuteFunctionResult> onUpdate, Action<BackendError> onFailed) =>
        ExecuteFunction(CloudFunctions.UpdateInventoryItemData, new UpdateDataParameters
        {
            item = request.InventoryItemID,
            characterID = request.CharacterID,
            dataKey = request.DataKey,
            dataValue = request.DataValue,
        }, onUpdate, onFailed);

    public void UnlockContainer(string instanceId, Action<UnlockContainerItemResult> onUnlock, Action<BackendError> onFailed) =>
        Call<UnlockContainerItemResult>((c, r) => c.UnlockContainerInstanceAsync(instanceId, r), onUnlock, onFailed);

    public void RemoveInventoryItem(string inventoryID, Action<ExecuteFunctionResult> onRemove, Action<BackendError> onFailed) =>
        ExecuteFunction(CloudFunctions.RemoveInventoryItemMethod, new RemoveParameters { item = inventoryID }, onRemove, onFailed);

    // Parameter objects: the members are the JSON keys, in this order.
    private sealed class UpdateDataParameters
    {
        public string item { get; init; } = "";
        /// <summary>
        /// OrvikInventory sets no character in its requests, so this is null for them.
        /// </summary>
        public string? characterID { get; init; }
        public string dataKey { get; init; } = "";
        public string dataValue { get; init; } = "";
    }

    private sealed class RemoveParameters
    {
        /// <summary>
        /// Renaming this member would change the key that the removal function receives.
        /// </summary>
        public string item { get; init; } = "";
    }
}
