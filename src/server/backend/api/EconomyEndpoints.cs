using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;

namespace Sideways.Server.Backend.Api;

/// <summary>The catalog and inventory calls that go straight to the service rather than through a server function.</summary>
public static class EconomyEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(ApiRoutes.GetCatalogItems, (HttpContext h, ApiHandler api, StoreService store) =>
            api.RunAsync<GetCatalogItemsRequest, GetCatalogItemsResult>(h, true, (_, r) => store.GetCatalogAsync(r)));
        app.MapPost(ApiRoutes.PurchaseItem, (HttpContext h, ApiHandler api, StoreService store) =>
            api.RunAsync<PurchaseItemRequest, PurchaseItemResult>(h, true, (c, r) => store.PurchaseAsync(c!, r)));
        app.MapPost(ApiRoutes.ConsumeItem, (HttpContext h, ApiHandler api, StoreService store) =>
            api.RunAsync<ConsumeItemRequest, ConsumeItemResult>(h, true, (c, r) => store.ConsumeAsync(c!, r)));
        app.MapPost(ApiRoutes.UnlockContainerInstance, (HttpContext h, ApiHandler api, StoreService store) =>
            api.RunAsync<UnlockContainerInstanceRequest, UnlockContainerItemResult>(h, true, (c, r) => store.UnlockContainerAsync(c!, r)));
    }
}
