/*
 * Each handler here checks its arguments, opens one write scope, does its reads and changes
 * through it, and commits as the last step before building the reply. Any exception before that
 * point leaves the work uncommitted, so a call takes effect whole or not at all. Balances and
 * instances are changed through EconomyStore, while grants go through ItemGranter, which records
 * what it created in a GrantOutcome that the reply is built from. The player is taken from the
 * call context and never from an argument. Refusals found here are thrown as FunctionFailure with
 * a short code next to the message.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Economy;

/// <summary>
/// The economy's server functions the game calls for itself: currency changes, free grants and
/// the per-instance operations. Each acts on the caller's own balances and items only; the free
/// grants ("AddVirtualCurrency", "GrandItem", "GrandBundle") are developer tools, which a player
/// may call only on a service run with the developer setting.
/// </summary>
public static class EconomyFunctions
{
    /// <summary>Most one currency call may add or take; the game's own amounts are far smaller.</summary>
    public const int MaxCurrencyPerCall = 100_000_000;

    /// <summary>Most ids one "GrandItem" call may name.</summary>
    public const int MaxItemsPerGrant = 20;

    /// <summary>
    /// These three bound what one instance can store through "UpdateInvertoryItemData": 16 entries,
    /// with keys up to 64 and values up to 4096 long.
    /// </summary>
    public const int MaxItemDataKey = 64;
    public const int MaxItemDataValue = 4096;
    public const int MaxItemDataEntries = 16;

    /// <summary>
    /// The sign is fixed here by the registered name, not read from the arguments, so a player
    /// allowed to call the decrease cannot turn it into a credit.
    /// </summary>
    public static ServerFunctionRegistry AddEconomy(this ServerFunctionRegistry registry) => registry
        .Register("AddVirtualCurrency", FunctionAccess.Grant, (ctx, args) => ChangeCurrencyAsync(ctx, args, +1))
        .Register("DecreaseVirtualCurrency", FunctionAccess.Player, (ctx, args) => ChangeCurrencyAsync(ctx, args, -1))
        .Register("GrandItem", FunctionAccess.Grant, GrandItemAsync)
        .Register("GrandBundle", FunctionAccess.Grant, GrandBundleAsync)
        .Register("UpdateInvertoryItemData", FunctionAccess.Player, UpdateItemDataAsync)
        .Register("RemoveInvertoryItem", FunctionAccess.Player, RemoveItemAsync);

    /// <summary>
    /// Serves both currency functions: sign is +1 to credit and -1 to debit, and amount itself
    /// stays positive.
    /// </summary>
    private static async Task<JsonNode?> ChangeCurrencyAsync(FunctionContext ctx, FunctionArgs args, int sign)
    {
        var code = args.String("Currency", 16);
        // The lower bound of 1 matters as much as the upper one: a negative amount would reverse
        // the direction chosen by sign.
        var amount = args.Int("Amount", 1, MaxCurrencyPerCall);
        var economy = ctx.Get<EconomyStore>();
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        if (!await economy.CurrencyExistsAsync(w, code))
            throw new FunctionFailure($"Unknown currency {code}", "UnknownCurrency");
        int balance;
        try
        {
            balance = sign > 0
                ? await economy.CreditAsync(w, ctx.Caller.PlayerId, code, amount, ctx.NowMs)
                : await economy.DebitAsync(w, ctx.Caller.PlayerId, code, amount, ctx.NowMs);
        }
        catch (ApiException e) when (e.Code == BackendErrorCode.InsufficientFunds)
        {
            // Only a shortage of funds is translated into a refusal the game can recognise by its
            // code; any other ApiException passes through unchanged.
            throw new FunctionFailure($"Not enough {code}: a balance cannot go below zero", "InsufficientFunds");
        }
        await w.CommitAsync(ctx.Cancellation);
        // The change is reported signed: taking 50 gives BalanceChange -50. The product fits an
        // int because amount is at most 100,000,000.
        return FunctionJson.ToNode(new ModifyCurrencyResult { Currency = code, BalanceChange = sign * amount, Balance = balance });
    }

    /// <summary>
    /// Grants the named items in order, all or none. One outcome is shared by the whole loop, so
    /// ItemGranter's instance limit counts the items of every id together, bundle contents
    /// included.
    /// </summary>
    private static async Task<JsonNode?> GrandItemAsync(FunctionContext ctx, FunctionArgs args)
    {
        var catalog = args.String("catalogID", Catalogs.MaxIdLength);
        if (catalog != Catalogs.Items)
            throw new FunctionFailure($"Items are granted from {Catalogs.Items} only", "InvalidParameter");
        var ids = ItemIds(args.Raw("items"));
        var granter = ctx.Get<ItemGranter>();
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        // SkipOwnedOnce stays false, so naming an item that can be owned only once and is owned
        // already fails the entire call.
        var into = new GrantOutcome();
        foreach (var id in ids)
            await granter.GrantAsync(w, ctx.Caller.PlayerId, catalog, id, ctx.NowMs, into);
        await w.CommitAsync(ctx.Cancellation);
        return Granted(into);
    }

    /// <summary>
    /// Unlike "GrandItem", this takes either known catalog, but the entry must be a bundle.
    /// </summary>
    private static async Task<JsonNode?> GrandBundleAsync(FunctionContext ctx, FunctionArgs args)
    {
        var id = args.String("item", Catalogs.MaxIdLength);
        var catalog = args.String("catalogID", Catalogs.MaxIdLength);
        if (!Catalogs.Known.Contains(catalog))
            throw new FunctionFailure($"There is no catalog {catalog}", "InvalidParameter");
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var row = await ctx.Get<EconomyStore>().GetCatalogItemAsync(w, catalog, id)
                  ?? throw new FunctionFailure($"Item {id} is not in catalog {catalog}", "ItemNotFound");
        if (Catalogs.Bundle(row) is null)
            throw new FunctionFailure($"{id} is not a bundle", "InvalidParameter");
        var into = new GrantOutcome();
        // Passing the row already read grants exactly the entry that was checked, without a second
        // lookup.
        await ctx.Get<ItemGranter>().GrantAsync(w, ctx.Caller.PlayerId, row, ctx.NowMs, into);
        await w.CommitAsync(ctx.Cancellation);
        return Granted(into);
    }

    private static async Task<JsonNode?> UpdateItemDataAsync(FunctionContext ctx, FunctionArgs args)
    {
        var instanceId = args.String("item", Catalogs.MaxIdLength);
        // Instances belong to the player, not to characters: a character id would name nothing.
        if (!string.IsNullOrEmpty(args.OptionalString("characterID", 64)))
            throw new FunctionFailure("Items are not held by characters; \"characterID\" must be empty", "InvalidParameter");
        var key = args.String("dataKey", MaxItemDataKey);
        var value = args.OptionalString("dataValue", MaxItemDataValue);

        var economy = ctx.Get<EconomyStore>();
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        // This lookup is the ownership check: SetInstanceCustomDataAsync below is given only the
        // instance id, not the player.
        var instance = await economy.GetOwnedInstanceAsync(w, ctx.Caller.PlayerId, instanceId, ctx.NowMs)
                       ?? throw new FunctionFailure("You own no such item", "ItemInstanceNotFound");
        var data = JsonSerializer.Deserialize<Dictionary<string, string>>(instance.CustomDataJson) ?? new();
        // A missing value deletes the key, and deleting a key that is not there changes nothing.
        if (value is null)
            data.Remove(key);
        else
            data[key] = value;
        // Counted after the change, so an item with 16 entries can still have one overwritten or
        // removed; only a 17th key is refused.
        if (data.Count > MaxItemDataEntries)
            throw new FunctionFailure($"An item holds at most {MaxItemDataEntries} data entries", "InvalidParameter");
        await economy.SetInstanceCustomDataAsync(w, instanceId, data);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new { ItemInstanceId = instanceId, CustomData = data });
    }

    private static async Task<JsonNode?> RemoveItemAsync(FunctionContext ctx, FunctionArgs args)
    {
        var instanceId = args.String("item", Catalogs.MaxIdLength);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        if (!await ctx.Get<EconomyStore>().RemoveInstanceAsync(w, ctx.Caller.PlayerId, instanceId, ctx.NowMs))
            throw new FunctionFailure("You own no such item", "ItemInstanceNotFound");
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new { ItemInstanceId = instanceId });
    }

    /// <summary>"items" is a text holding a JSON array of ids (the game's form); a plain array is taken too.</summary>
    private static List<string> ItemIds(JsonNode? raw)
    {
        JsonArray? array = raw as JsonArray;
        if (raw is JsonValue v && v.TryGetValue<string>(out var text))
        {
            // Checked before parsing to bound the work: 20 * (64 + 8) = 1440 characters, which
            // leaves each id 8 for quotes, commas and spacing.
            if (text.Length > MaxItemsPerGrant * (Catalogs.MaxIdLength + 8))
                throw new FunctionFailure("\"items\" is too long", "InvalidParameter");
            try
            {
                // Valid JSON of another kind, such as an object, becomes null here and is refused
                // below with the same message as unparsable text.
                array = JsonNode.Parse(text) as JsonArray;
            }
            catch (JsonException)
            {
                throw new FunctionFailure("\"items\" must be a JSON array of item ids", "InvalidParameter");
            }
        }
        if (array is null)
            throw new FunctionFailure("\"items\" must be a JSON array of item ids", "InvalidParameter");
        if (array.Count is 0 or > MaxItemsPerGrant)
            throw new FunctionFailure($"\"items\" must name 1 to {MaxItemsPerGrant} items", "InvalidParameter");
        var ids = new List<string>(array.Count);
        foreach (var node in array)
        {
            // A JSON null or a number fails this test too. Repeated ids are kept, so an id listed
            // twice is granted twice.
            if (node is not JsonValue e || !e.TryGetValue<string>(out var id) || id.Length is 0 or > Catalogs.MaxIdLength)
                throw new FunctionFailure("Every entry of \"items\" must be an item id", "InvalidParameter");
            ids.Add(id);
        }
        return ids;
    }

    /// <summary>
    /// Lists only the created instances; currencies a bundle credited are not part of this reply.
    /// </summary>
    private static JsonNode? Granted(GrantOutcome into) =>
        FunctionJson.ToNode(new GrantItemsToUserResult { ItemGrantResults = into.Items.Select(i => GrantedItemInstance.From(i)).ToList() });
}
