/*
 * Sends the catalog module's requests to the backend by way of the base class FabExecuter. Catalog
 * reads and purchases go through Call as direct client requests, while the grants go through
 * ExecuteFunction, which names a cloud function and passes a parameter object. Nothing is cached
 * or interpreted here: replies and errors go to the caller's two callbacks, and OrvikItems unpacks
 * them.
 */
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabItems : FabExecuter, IFabItems
{
    public void GetCatalogItems(string catalogID, Action<GetCatalogItemsResult> onGet, Action<BackendError> onFailed) =>
        Call<GetCatalogItemsResult>((c, r) => c.GetCatalogItemsAsync(catalogID, r), onGet, onFailed);

    /// <summary>
    /// Translates the game's own request record into the backend's contract, so the field names of
    /// that contract stay out of the catalog module.
    /// </summary>
    public void PurchaseItem(OrvikPurchaseRequest request, Action<PurchaseItemResult> onPurchase, Action<BackendError> onFailed) =>
        Call<PurchaseItemResult>((c, r) => c.PurchaseItemAsync(new PurchaseItemRequest
        {
            CatalogVersion = request.Catalog,
            ItemId = request.ItemID,
            VirtualCurrency = request.CurrencyCode,
            Price = request.CurrencyValue,
        }, r), onPurchase, onFailed);

    /// <summary>"items" travels as a text holding the JSON array of the ids.</summary>
    public void GrantItems(List<string> itemsID, string catalogID, Action<ExecuteFunctionResult> onGrant, Action<BackendError> onFailed) =>
        ExecuteFunction(CloudFunctions.GrantItemMethod, new GrantItemsParameters
        {
            items = JsonSerializer.Serialize(itemsID, WireJson.Options),
            catalogID = catalogID,
        }, onGrant, onFailed);

    /// <summary>
    /// Takes one id as plain text, unlike GrantItems, whose ids are serialised first.
    /// </summary>
    public void GrantBundle(string itemID, string catalogID, Action<ExecuteFunctionResult> onGrant, Action<BackendError> onFailed) =>
        ExecuteFunction(CloudFunctions.GrantBundleMethod, new GrantBundleParameters { item = itemID, catalogID = catalogID }, onGrant, onFailed);

    /// <summary>
    /// Names the player explicitly and sends the level title key as the group id.
    /// </summary>
    public void GrandRegistrationPrize(string playerID, Action<ExecuteFunctionResult> onGrant, Action<BackendError> onFailed) =>
        ExecuteFunction(CloudFunctions.GrantRegistrationPrizeMethod,
            new RegistrationPrizeParameters { playerID = playerID, levelGroupId = OrvikConstants.LevelTitleKey }, onGrant, onFailed);

    // Parameter objects: the members are the JSON keys, in this order.
    private sealed class GrantItemsParameters
    {
        /// <summary>
        /// With the ids a and b this holds the text ["a","b"]; the default is an empty array, so it
        /// stays valid JSON.
        /// </summary>
        public string items { get; init; } = "[]";
        public string catalogID { get; init; } = "";
    }

    private sealed class GrantBundleParameters
    {
        public string item { get; init; } = "";
        public string catalogID { get; init; } = "";
    }

    private sealed class RegistrationPrizeParameters
    {
        public string playerID { get; init; } = "";
        public string levelGroupId { get; init; } = "";
    }
}
