using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Economy;

/// <summary>
/// The calls the game makes straight to the service for its catalog and inventory: read a
/// catalog, buy with virtual currency, consume, unlock a container. Each change is one write
/// transaction; a refusal anywhere in it rolls the whole change back.
/// </summary>
public sealed class StoreService(IBackendDatabase db, EconomyStore economy, ItemGranter granter, TimeProvider time)
{
    /// <summary>Most uses one consume call may take; more than any item of the game has.</summary>
    public const int MaxConsumeCount = 100_000;

    public async Task<GetCatalogItemsResult> GetCatalogAsync(GetCatalogItemsRequest request)
    {
        var catalog = InputRules.Bounded(request.CatalogVersion, "The catalog", Catalogs.MaxIdLength);
        var rows = await economy.GetCatalogAsync(catalog);
        if (rows.Count == 0 && !Catalogs.Known.Contains(catalog))
            throw ApiException.InvalidParams($"There is no catalog {catalog}");
        return new GetCatalogItemsResult { Catalog = rows.Select(Catalogs.ToWire).ToList() };
    }

    public async Task<PurchaseItemResult> PurchaseAsync(Caller caller, PurchaseItemRequest request)
    {
        var catalog = Catalogs.ItemsOrDefault(request.CatalogVersion, "A purchase");
        var itemId = InputRules.Bounded(request.ItemId, "The item id", Catalogs.MaxIdLength);
        var code = InputRules.Bounded(request.VirtualCurrency, "The currency code", 16);
        if (request.Price < 0)
            throw ApiException.InvalidParams("A price cannot be negative");
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();

        // Everything a purchase writes and checks is the buyer's own (balance, items), beside the
        // catalog: so it runs beside other players' purchases where the database allows.
        await using var w = await db.BeginWriteAsync(WriteKeys.Player(caller.PlayerId));
        if (!await economy.CurrencyExistsAsync(w, code))
            throw ApiException.InvalidParams($"Unknown currency {code}");
        var row = await economy.GetCatalogItemAsync(w, catalog, itemId)
                  ?? throw new ApiException(BackendErrorCode.ItemNotFound, $"Item {itemId} is not in catalog {catalog}");
        if (!Catalogs.Prices(row).TryGetValue(code, out var price))
            throw new ApiException(BackendErrorCode.WrongPrice, $"{itemId} is not sold for {code}");
        if (price != request.Price)
            throw new ApiException(BackendErrorCode.WrongPrice, $"The price of {itemId} in {code} is {price}");

        // The conditional debit and the grant share this transaction: two purchases racing
        // for the last coins cannot both pass, and a grant that fails returns the money.
        await economy.DebitAsync(w, caller.PlayerId, code, price, now);
        var into = new GrantOutcome();
        await granter.GrantAsync(w, caller.PlayerId, row, now, into, code, price);
        await w.CommitAsync();
        return new PurchaseItemResult { Items = into.Items };
    }

    public async Task<ConsumeItemResult> ConsumeAsync(Caller caller, ConsumeItemRequest request)
    {
        var instanceId = InputRules.Bounded(request.ItemInstanceId, "The item instance id", Catalogs.MaxIdLength);
        if (request.ConsumeCount < 1 || request.ConsumeCount > MaxConsumeCount)
            throw ApiException.InvalidParams($"The count must be between 1 and {MaxConsumeCount}");
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();

        await using var w = await db.BeginWriteAsync();
        var instance = await economy.GetOwnedInstanceAsync(w, caller.PlayerId, instanceId, now)
                       ?? throw new ApiException(BackendErrorCode.ItemInstanceNotFound, "You own no such item");
        if (instance.RemainingUses is not { } left)
            throw ApiException.InvalidParams($"{instance.ItemId} is not consumable");
        if (request.ConsumeCount > left)
            throw ApiException.InvalidParams($"Only {left} uses are left");
        var remaining = await economy.ConsumeUsesAsync(w, caller.PlayerId, instanceId, request.ConsumeCount, now)
                        ?? throw ApiException.InvalidParams($"Only {left} uses are left");
        await w.CommitAsync();
        return new ConsumeItemResult { ItemInstanceId = instanceId, RemainingUses = remaining };
    }

    public async Task<UnlockContainerItemResult> UnlockContainerAsync(Caller caller, UnlockContainerInstanceRequest request)
    {
        Catalogs.ItemsOrDefault(request.CatalogVersion, "Unlocking a container");
        var instanceId = InputRules.Bounded(request.ContainerItemInstanceId, "The container instance id", Catalogs.MaxIdLength);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var w = await db.BeginWriteAsync();
        var result = await granter.UnlockAsync(w, caller.PlayerId, instanceId, now);
        await w.CommitAsync();
        return result;
    }
}
