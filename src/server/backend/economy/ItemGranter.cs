using System.Security.Cryptography;
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Economy;

/// <summary>
/// Grants catalog items inside the caller's transaction: a bundle brings its items, its rolled
/// drop tables and its currencies along; a container, when unlocked, its contents. Every draw
/// is made here with a cryptographic generator, so a player cannot predict or steer it.
/// </summary>
public sealed class ItemGranter(EconomyStore economy)
{
    /// <summary>Bundles within bundles and tables within tables stop here: a loop in the catalog must not spin forever.</summary>
    public const int MaxNesting = 4;

    /// <summary>Most instances one grant may create, however the catalog is set up.</summary>
    public const int MaxInstancesPerGrant = 500;

    /// <summary>Grants one item: its own instance first, then what its bundle holds.</summary>
    public async Task<ItemInstance?> GrantAsync(WriteScope w, string playerId, string catalogId, string itemId, long now, GrantOutcome into,
        string? unitCurrency = null, long unitPrice = 0)
    {
        var row = await economy.GetCatalogItemAsync(w, catalogId, itemId)
                  ?? throw new ApiException(BackendErrorCode.ItemNotFound, $"Item {itemId} is not in catalog {catalogId}");
        return await GrantRowAsync(w, playerId, row, now, into, unitCurrency, unitPrice, null, 0);
    }

    public Task<ItemInstance?> GrantAsync(WriteScope w, string playerId, CatalogItemRow row, long now, GrantOutcome into,
        string? unitCurrency = null, long unitPrice = 0) =>
        GrantRowAsync(w, playerId, row, now, into, unitCurrency, unitPrice, null, 0);

    /// <summary>
    /// Opens an owned container once: the container leaves the inventory and its items, drops
    /// and currencies are granted, all in the caller's transaction.
    /// </summary>
    public async Task<UnlockContainerItemResult> UnlockAsync(WriteScope w, string playerId, string instanceId, long now)
    {
        var instance = await economy.GetOwnedInstanceAsync(w, playerId, instanceId, now)
                       ?? throw new ApiException(BackendErrorCode.ItemInstanceNotFound, "You own no such item");
        var row = await economy.GetCatalogItemAsync(w, instance.CatalogId, instance.ItemId)
                  ?? throw new ApiException(BackendErrorCode.ItemNotFound, $"Item {instance.ItemId} is no longer in the catalog");
        var container = Catalogs.Container(row) ?? throw ApiException.InvalidParams($"{row.ItemId} is not a container");
        if (!await economy.RemoveInstanceAsync(w, playerId, instanceId, now))
            throw new ApiException(BackendErrorCode.ItemInstanceNotFound, "This container was already opened");

        // What the box drops is luck, not a purchase: a car or part the player owns already is left out.
        var into = new GrantOutcome { SkipOwnedOnce = true };
        foreach (var id in container.ItemContents ?? [])
            await GrantAsync(w, playerId, row.CatalogId, id, now, into);
        foreach (var entry in container.ResultTableContents ?? [])
        {
            // An entry names a drop table when the catalog has one of that id, an item otherwise.
            var id = await economy.GetDropTableAsync(w, row.CatalogId, entry) is { } nodes
                ? await RollAsync(w, playerId, row.CatalogId, entry, nodes, now, 0)
                : entry;
            if (id is not null)
                await GrantAsync(w, playerId, row.CatalogId, id, now, into);
        }
        foreach (var (code, amount) in container.VirtualCurrencyContents ?? [])
            await CreditAsync(w, playerId, code, amount, now, into);
        return new UnlockContainerItemResult { UnlockedItemInstanceId = instanceId, GrantedItems = into.Items, VirtualCurrency = into.Currencies };
    }

    public async Task CreditAsync(WriteScope w, string playerId, string code, uint amount, long now, GrantOutcome into)
    {
        if (amount == 0)
            return;
        await economy.CreditAsync(w, playerId, code, amount, now);
        into.Currencies[code] = (uint)Math.Min((long)into.Currencies.GetValueOrDefault(code) + amount, uint.MaxValue);
    }

    private async Task<ItemInstance?> GrantRowAsync(WriteScope w, string playerId, CatalogItemRow row, long now, GrantOutcome into,
        string? unitCurrency, long unitPrice, string? bundleParent, int depth)
    {
        if (into.Items.Count >= MaxInstancesPerGrant)
            throw ApiException.InvalidParams($"One grant may create at most {MaxInstancesPerGrant} items");
        // Checked inside the grant's transaction, which the database runs one writer at a time, so
        // two purchases racing for the same car cannot both see it missing.
        if (Catalogs.IsOwnedOnce(row) && await economy.OwnsAsync(w, playerId, row.CatalogId, row.ItemId, now))
        {
            if (into.SkipOwnedOnce)
                return null;
            throw ApiException.InvalidParams($"{row.ItemId} is already owned and can be owned only once");
        }
        var instance = await economy.GrantItemAsync(w, playerId, row, now, unitCurrency, unitPrice, bundleParent);
        into.Items.Add(instance);
        if (Catalogs.Bundle(row) is not { } bundle)
            return instance;
        if (depth >= MaxNesting)
            throw new ApiException(BackendErrorCode.InternalServerError, $"Bundle {row.ItemId} nests too deeply");

        var contents = new List<string>();
        foreach (var id in bundle.BundledItems ?? [])
            contents.Add(await GrantChildAsync(w, playerId, row.CatalogId, id, now, into, instance, depth));
        foreach (var table in bundle.BundledResultTables ?? [])
        {
            var nodes = await economy.GetDropTableAsync(w, row.CatalogId, table)
                        ?? throw new ApiException(BackendErrorCode.InternalServerError, $"Drop table {table} is missing");
            // A draw that finds nothing the player can still own adds nothing; the rest of the bundle stands.
            if (await RollAsync(w, playerId, row.CatalogId, table, nodes, now, 0) is { } drawn)
                contents.Add(await GrantChildAsync(w, playerId, row.CatalogId, drawn, now, into, instance, depth));
        }
        foreach (var (code, amount) in bundle.BundledVirtualCurrencies ?? [])
            await CreditAsync(w, playerId, code, amount, now, into);
        instance.BundleContents = contents;
        return instance;
    }

    private async Task<string> GrantChildAsync(WriteScope w, string playerId, string catalogId, string itemId, long now, GrantOutcome into,
        ItemInstance parent, int depth)
    {
        var row = await economy.GetCatalogItemAsync(w, catalogId, itemId)
                  ?? throw new ApiException(BackendErrorCode.ItemNotFound, $"Item {itemId} is not in catalog {catalogId}");
        await GrantRowAsync(w, playerId, row, now, into, null, 0, parent.ItemInstanceId, depth + 1);
        return itemId;
    }

    /// <summary>
    /// Draws one item id from a drop table by weight, following nested tables. A draw is luck, not
    /// a purchase: an item the player may own only once and owns already (perhaps from earlier in
    /// this same grant) cannot be drawn, so a roll never lands on something it must then refuse.
    /// Null when nothing in the table can still be had.
    /// </summary>
    private async Task<string?> RollAsync(WriteScope w, string playerId, string catalogId, string tableId, string nodesJson, long now, int depth)
    {
        List<DropTableNode> nodes;
        try
        {
            nodes = JsonSerializer.Deserialize<List<DropTableNode>>(nodesJson, WireJson.Options) ?? [];
        }
        catch (JsonException)
        {
            throw new ApiException(BackendErrorCode.InternalServerError, $"Drop table {tableId} is malformed");
        }
        if (nodes.Count == 0 || nodes.All(n => n.Weight <= 0))
            throw new ApiException(BackendErrorCode.InternalServerError, $"Drop table {tableId} has nothing to draw");
        var open = new List<DropTableNode>(nodes.Count);
        foreach (var n in nodes)
        {
            if (n.ResultItemType != DropTableNode.TableType
                && await economy.GetCatalogItemAsync(w, catalogId, n.ResultItem) is { } item
                && Catalogs.IsOwnedOnce(item) && await economy.OwnsAsync(w, playerId, catalogId, n.ResultItem, now))
                continue;
            open.Add(n);
        }
        while (Draw(open, n => n.Weight) is { } node)
        {
            if (node.ResultItemType != DropTableNode.TableType)
                return node.ResultItem;
            if (depth >= MaxNesting)
                throw new ApiException(BackendErrorCode.InternalServerError, $"Drop table {tableId} nests too deeply");
            var inner = await economy.GetDropTableAsync(w, catalogId, node.ResultItem)
                        ?? throw new ApiException(BackendErrorCode.InternalServerError, $"Drop table {node.ResultItem} is missing");
            if (await RollAsync(w, playerId, catalogId, node.ResultItem, inner, now, depth + 1) is { } drawn)
                return drawn;
            // Everything in the inner table is owned already: draw again among the rest.
            open.Remove(node);
        }
        return null;
    }

    /// <summary>A weighted draw; entries of weight 0 or less never win. Null when nothing can win.</summary>
    public static T? Draw<T>(IReadOnlyList<T> entries, Func<T, int> weight) where T : class
    {
        long total = 0;
        foreach (var e in entries)
            total += Math.Max(0, weight(e));
        if (total <= 0)
            return null;
        var pick = RandomNumberGenerator.GetInt32(0, (int)Math.Min(total, int.MaxValue));
        foreach (var e in entries)
        {
            var wgt = Math.Max(0, weight(e));
            if (pick < wgt)
                return e;
            pick -= wgt;
        }
        return null;
    }
}
