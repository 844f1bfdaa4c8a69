/*
 * Separates OrvikItems from the backend client: its adapter property has this type, and replies
 * arrive through a success or a failure callback instead of a return value.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>Catalogs, purchases with virtual currency and the grant functions.</summary>
public interface IFabItems
{
    void GetCatalogItems(string catalogID, Action<GetCatalogItemsResult> onGet, Action<BackendError> onFailed);
    void PurchaseItem(OrvikPurchaseRequest request, Action<PurchaseItemResult> onPurchase, Action<BackendError> onFailed);
    /// <summary>
    /// The granted instances are inside the function's result and must be read out, whereas a
    /// purchase reply lists them directly.
    /// </summary>
    void GrantItems(List<string> itemsID, string catalogID, Action<ExecuteFunctionResult> onGrant, Action<BackendError> onFailed);
    void GrantBundle(string itemID, string catalogID, Action<ExecuteFunctionResult> onGrant, Action<BackendError> onFailed);
    void GrandRegistrationPrize(string playerID, Action<ExecuteFunctionResult> onGrant, Action<BackendError> onFailed);
}
