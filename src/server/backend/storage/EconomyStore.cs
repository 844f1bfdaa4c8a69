using System.Text.Json;
using Dapper;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Errors;

namespace Sideways.Server.Backend.Storage;

public sealed record CatalogItemRow(
    string CatalogId, string ItemId, string DisplayName, string? Description, string? ItemClass, string TagsJson,
    string? CustomData, string? ImageUrl, long IsStackable, long IsTradable, long? UsageCount, long? UsagePeriodSeconds,
    string? BundleJson, string? ContainerJson, string PricesJson, long SortOrder);

internal sealed record InstanceRow(
    string InstanceId, string CatalogId, string ItemId, long? RemainingUses, string CustomDataJson, string? UnitCurrency,
    long UnitPrice, string? BundleParent, long AcquiredAt, long? ExpiresAt, string? DisplayName, string? ItemClass);

/// <summary>
/// Currencies, balances, the catalogs, owned item instances and one-time grants. Every change
/// takes the caller's write scope, so a grant of several parts is one transaction.
/// </summary>
public sealed class EconomyStore(IBackendDatabase db)
{
    public async Task<Dictionary<string, int>> GetBalancesAsync(string playerId, WriteScope? w = null)
    {
        const string sql =
            "SELECT c.code AS Code, COALESCE(b.balance, c.initial_balance) AS Balance FROM currencies c " +
            "LEFT JOIN currency_balances b ON b.code = c.code AND b.player_id = @playerId ORDER BY c.code";
        IEnumerable<(string Code, long Balance)> rows;
        if (w is not null)
            rows = await w.Connection.QueryAsync<(string Code, long Balance)>(sql, new { playerId }, w.Transaction);
        else
        {
            await using var c = await db.OpenAsync();
            rows = await c.QueryAsync<(string Code, long Balance)>(sql, new { playerId });
        }
        return rows.ToDictionary(r => r.Code, r => (int)Math.Min(r.Balance, int.MaxValue), StringComparer.Ordinal);
    }

    /// <summary>Adds to a balance; the result must stay within what a balance can hold.</summary>
    public async Task<int> CreditAsync(WriteScope w, string playerId, string code, long amount, long now)
    {
        if (amount < 0)
            throw ApiException.InvalidParams("A credit cannot be negative");
        var current = await EnsureBalanceRowAsync(w, playerId, code, now);
        var cap = await w.Connection.QueryFirstAsync<long?>("SELECT max_balance FROM currencies WHERE code = @code", new { code }, w.Transaction)
                  ?? int.MaxValue;
        var next = current + amount;
        if (next > Math.Min(cap, int.MaxValue))
            throw new ApiException(BackendErrorCode.InvalidParams, $"The balance of {code} would exceed its limit");
        await w.Connection.ExecuteAsync(
            "UPDATE currency_balances SET balance = @next, updated_at = @now WHERE player_id = @playerId AND code = @code",
            new { playerId, code, next, now }, w.Transaction);
        return (int)next;
    }

    /// <summary>Takes from a balance only when it holds enough; a balance never goes below zero.</summary>
    public async Task<int> DebitAsync(WriteScope w, string playerId, string code, long amount, long now)
    {
        if (amount < 0)
            throw ApiException.InvalidParams("A debit cannot be negative");
        // One statement in the usual case, a player who has spent this currency before: the
        // condition and the new balance come from the same row in the same step, so two debits
        // racing for the last coins cannot both pass, and the writer is held for one statement.
        const string debit =
            "UPDATE currency_balances SET balance = balance - @amount, updated_at = @now " +
            "WHERE player_id = @playerId AND code = @code AND balance >= @amount RETURNING balance";
        var left = await w.Connection.QueryFirstOrDefaultAsync<long?>(debit, new { playerId, code, amount, now }, w.Transaction);
        if (left is null)
        {
            // No row yet (the starting balance is still implied) or not enough: make the row, try once more.
            await EnsureBalanceRowAsync(w, playerId, code, now);
            left = await w.Connection.QueryFirstOrDefaultAsync<long?>(debit, new { playerId, code, amount, now }, w.Transaction)
                   ?? throw new ApiException(BackendErrorCode.InsufficientFunds, $"Not enough {code}");
        }
        return (int)left.Value;
    }

    private async Task<long> EnsureBalanceRowAsync(WriteScope w, string playerId, string code, long now)
    {
        var initial = await w.Connection.QueryFirstOrDefaultAsync<long?>(
            "SELECT initial_balance FROM currencies WHERE code = @code", new { code }, w.Transaction);
        if (initial is null)
            throw new ApiException(BackendErrorCode.InvalidParams, $"Unknown currency {code}");
        await w.Connection.ExecuteAsync(
            "INSERT INTO currency_balances (player_id, code, balance, updated_at) VALUES (@playerId, @code, @initial, @now) " +
            "ON CONFLICT (player_id, code) DO NOTHING", new { playerId, code, initial, now }, w.Transaction);
        return await w.Connection.QueryFirstAsync<long>(
            "SELECT balance FROM currency_balances WHERE player_id = @playerId AND code = @code", new { playerId, code }, w.Transaction);
    }

    public Task UpsertCurrencyAsync(WriteScope w, string code, string displayName, long initialBalance, long? maxBalance) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO currencies (code, display_name, initial_balance, max_balance) VALUES (@code, @displayName, @initialBalance, @maxBalance) " +
            "ON CONFLICT (code) DO UPDATE SET display_name = excluded.display_name, initial_balance = excluded.initial_balance, max_balance = excluded.max_balance",
            new { code, displayName, initialBalance, maxBalance }, w.Transaction);

    public Task UpsertCatalogItemAsync(WriteScope w, CatalogItemRow r) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO catalog_items (catalog_id, item_id, display_name, description, item_class, tags_json, custom_data, image_url, " +
            "is_stackable, is_tradable, usage_count, usage_period_seconds, bundle_json, container_json, prices_json, sort_order) VALUES " +
            "(@CatalogId, @ItemId, @DisplayName, @Description, @ItemClass, @TagsJson, @CustomData, @ImageUrl, @IsStackable, @IsTradable, " +
            "@UsageCount, @UsagePeriodSeconds, @BundleJson, @ContainerJson, @PricesJson, @SortOrder) " +
            "ON CONFLICT (catalog_id, item_id) DO UPDATE SET display_name = excluded.display_name, description = excluded.description, " +
            "item_class = excluded.item_class, tags_json = excluded.tags_json, custom_data = excluded.custom_data, image_url = excluded.image_url, " +
            "is_stackable = excluded.is_stackable, is_tradable = excluded.is_tradable, usage_count = excluded.usage_count, " +
            "usage_period_seconds = excluded.usage_period_seconds, bundle_json = excluded.bundle_json, container_json = excluded.container_json, " +
            "prices_json = excluded.prices_json, sort_order = excluded.sort_order", r, w.Transaction);

    private const string CatalogColumns =
        "SELECT catalog_id AS CatalogId, item_id AS ItemId, display_name AS DisplayName, description AS Description, item_class AS ItemClass, " +
        "tags_json AS TagsJson, custom_data AS CustomData, image_url AS ImageUrl, is_stackable AS IsStackable, is_tradable AS IsTradable, " +
        "usage_count AS UsageCount, usage_period_seconds AS UsagePeriodSeconds, bundle_json AS BundleJson, container_json AS ContainerJson, " +
        "prices_json AS PricesJson, sort_order AS SortOrder FROM catalog_items ";

    public Task<CatalogItemRow?> GetCatalogItemAsync(WriteScope w, string catalogId, string itemId) =>
        w.Connection.QuerySingleOrDefaultAsync<CatalogItemRow>(
            CatalogColumns + "WHERE catalog_id = @catalogId AND item_id = @itemId", new { catalogId, itemId }, w.Transaction);

    /// <summary>A whole catalog in its own order.</summary>
    public async Task<List<CatalogItemRow>> GetCatalogAsync(string catalogId)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync<CatalogItemRow>(CatalogColumns + "WHERE catalog_id = @catalogId ORDER BY sort_order, item_id", new { catalogId });
        return rows.ToList();
    }

    public async Task<bool> CurrencyExistsAsync(WriteScope w, string code) =>
        await w.Connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM currencies WHERE code = @code", new { code }, w.Transaction) > 0;

    public Task UpsertDropTableAsync(WriteScope w, string catalogId, string tableId, string nodesJson) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO drop_tables (catalog_id, table_id, nodes_json) VALUES (@catalogId, @tableId, @nodesJson) " +
            "ON CONFLICT (catalog_id, table_id) DO UPDATE SET nodes_json = excluded.nodes_json", new { catalogId, tableId, nodesJson }, w.Transaction);

    /// <summary>The nodes of a drop table as JSON, or null when the catalog has no table of that id.</summary>
    public Task<string?> GetDropTableAsync(WriteScope w, string catalogId, string tableId) =>
        w.Connection.QuerySingleOrDefaultAsync<string?>(
            "SELECT nodes_json FROM drop_tables WHERE catalog_id = @catalogId AND table_id = @tableId", new { catalogId, tableId }, w.Transaction);

    /// <summary>Creates one owned instance of a catalog item, with its uses and lifetime from the catalog.</summary>
    public async Task<ItemInstance> GrantItemAsync(WriteScope w, string playerId, string catalogId, string itemId, long now,
        string? unitCurrency = null, long unitPrice = 0, string? bundleParent = null)
    {
        var item = await GetCatalogItemAsync(w, catalogId, itemId)
                   ?? throw new ApiException(BackendErrorCode.ItemNotFound, $"Item {itemId} is not in catalog {catalogId}");
        return await GrantItemAsync(w, playerId, item, now, unitCurrency, unitPrice, bundleParent);
    }

    /// <summary>Creates one owned instance of a catalog entry already read in this transaction.</summary>
    public async Task<ItemInstance> GrantItemAsync(WriteScope w, string playerId, CatalogItemRow item, long now,
        string? unitCurrency = null, long unitPrice = 0, string? bundleParent = null)
    {
        var (catalogId, itemId) = (item.CatalogId, item.ItemId);
        var instanceId = Ids.NewInstanceId();
        long? expires = item.UsagePeriodSeconds is > 0 ? now + item.UsagePeriodSeconds.Value * 1000 : null;
        long? uses = item.UsageCount is > 0 ? item.UsageCount : null;
        await w.Connection.ExecuteAsync(
            "INSERT INTO item_instances (instance_id, player_id, catalog_id, item_id, remaining_uses, custom_data_json, unit_currency, unit_price, " +
            "bundle_parent, acquired_at, expires_at) VALUES (@instanceId, @playerId, @catalogId, @itemId, @uses, '{}', @unitCurrency, @unitPrice, " +
            "@bundleParent, @now, @expires)",
            new { instanceId, playerId, catalogId, itemId, uses, unitCurrency, unitPrice, bundleParent, now, expires }, w.Transaction);
        return ToInstance(new InstanceRow(instanceId, catalogId, itemId, uses, "{}", unitCurrency, unitPrice, bundleParent, now, expires,
            item.DisplayName, item.ItemClass));
    }

    private const string InstanceColumns =
        "SELECT i.instance_id AS InstanceId, i.catalog_id AS CatalogId, i.item_id AS ItemId, i.remaining_uses AS RemainingUses, " +
        "i.custom_data_json AS CustomDataJson, i.unit_currency AS UnitCurrency, i.unit_price AS UnitPrice, i.bundle_parent AS BundleParent, " +
        "i.acquired_at AS AcquiredAt, i.expires_at AS ExpiresAt, ci.display_name AS DisplayName, ci.item_class AS ItemClass " +
        "FROM item_instances i LEFT JOIN catalog_items ci ON ci.catalog_id = i.catalog_id AND ci.item_id = i.item_id ";

    /// <summary>An instance the player owns now: not removed, not used up, not expired.</summary>
    internal Task<InstanceRow?> GetOwnedInstanceAsync(WriteScope w, string playerId, string instanceId, long now) =>
        w.Connection.QuerySingleOrDefaultAsync<InstanceRow>(
            InstanceColumns + "WHERE i.instance_id = @instanceId AND i.player_id = @playerId AND i.removed_at IS NULL " +
            "AND (i.expires_at IS NULL OR i.expires_at > @now)", new { playerId, instanceId, now }, w.Transaction);

    /// <summary>The player holds a live instance of this item now.</summary>
    public async Task<bool> OwnsAsync(WriteScope w, string playerId, string catalogId, string itemId, long now) =>
        await w.Connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM item_instances WHERE player_id = @playerId AND catalog_id = @catalogId AND item_id = @itemId " +
            "AND removed_at IS NULL AND (expires_at IS NULL OR expires_at > @now)", new { playerId, catalogId, itemId, now }, w.Transaction) > 0;

    /// <summary>Takes an owned instance out of the inventory; false when it was not there (already gone, or someone else's).</summary>
    public async Task<bool> RemoveInstanceAsync(WriteScope w, string playerId, string instanceId, long now) =>
        await w.Connection.ExecuteAsync(
            "UPDATE item_instances SET removed_at = @now WHERE instance_id = @instanceId AND player_id = @playerId AND removed_at IS NULL",
            new { playerId, instanceId, now }, w.Transaction) == 1;

    /// <summary>Uses up <paramref name="count"/> uses if that many are left; an instance at 0 leaves the inventory. Null when refused.</summary>
    public async Task<int?> ConsumeUsesAsync(WriteScope w, string playerId, string instanceId, int count, long now)
    {
        var changed = await w.Connection.ExecuteAsync(
            "UPDATE item_instances SET remaining_uses = remaining_uses - @count, " +
            "removed_at = CASE WHEN remaining_uses - @count = 0 THEN @now ELSE removed_at END " +
            "WHERE instance_id = @instanceId AND player_id = @playerId AND removed_at IS NULL AND remaining_uses >= @count",
            new { playerId, instanceId, count, now }, w.Transaction);
        if (changed != 1)
            return null;
        return (int)await w.Connection.QueryFirstAsync<long>(
            "SELECT remaining_uses FROM item_instances WHERE instance_id = @instanceId", new { instanceId }, w.Transaction);
    }

    public Task SetInstanceCustomDataAsync(WriteScope w, string instanceId, IReadOnlyDictionary<string, string> data) =>
        w.Connection.ExecuteAsync("UPDATE item_instances SET custom_data_json = @json WHERE instance_id = @instanceId",
            new { instanceId, json = JsonSerializer.Serialize(data) }, w.Transaction);

    public async Task<List<ItemInstance>> GetInventoryAsync(string playerId, long now)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync<InstanceRow>(
            "SELECT i.instance_id AS InstanceId, i.catalog_id AS CatalogId, i.item_id AS ItemId, i.remaining_uses AS RemainingUses, " +
            "i.custom_data_json AS CustomDataJson, i.unit_currency AS UnitCurrency, i.unit_price AS UnitPrice, i.bundle_parent AS BundleParent, " +
            "i.acquired_at AS AcquiredAt, i.expires_at AS ExpiresAt, ci.display_name AS DisplayName, ci.item_class AS ItemClass " +
            "FROM item_instances i LEFT JOIN catalog_items ci ON ci.catalog_id = i.catalog_id AND ci.item_id = i.item_id " +
            "WHERE i.player_id = @playerId AND i.removed_at IS NULL AND (i.expires_at IS NULL OR i.expires_at > @now) " +
            "ORDER BY i.acquired_at, i.instance_id", new { playerId, now });
        return rows.Select(ToInstance).ToList();
    }

    /// <summary>
    /// Claims a one-time grant: true exactly once per player and key, however often and however
    /// concurrently it is asked. Runs inside the grant's own transaction, so a grant that fails
    /// later releases the claim with its rollback.
    /// </summary>
    public async Task<bool> TryClaimOnceAsync(WriteScope w, string playerId, string grantKey, long now) =>
        await w.Connection.ExecuteAsync(
            "INSERT INTO one_time_grants (player_id, grant_key, granted_at) VALUES (@playerId, @grantKey, @now) " +
            "ON CONFLICT (player_id, grant_key) DO NOTHING", new { playerId, grantKey, now }, w.Transaction) == 1;

    internal static ItemInstance ToInstance(InstanceRow r) => new()
    {
        ItemId = r.ItemId,
        ItemInstanceId = r.InstanceId,
        CatalogVersion = r.CatalogId,
        ItemClass = r.ItemClass,
        DisplayName = r.DisplayName,
        PurchaseDate = DateTimeOffset.FromUnixTimeMilliseconds(r.AcquiredAt).UtcDateTime,
        Expiration = r.ExpiresAt is { } e ? DateTimeOffset.FromUnixTimeMilliseconds(e).UtcDateTime : null,
        RemainingUses = r.RemainingUses is { } u ? (int)u : null,
        UnitCurrency = r.UnitCurrency,
        UnitPrice = (int)r.UnitPrice,
        BundleParent = r.BundleParent,
        CustomData = JsonSerializer.Deserialize<Dictionary<string, string>>(r.CustomDataJson) is { Count: > 0 } d ? d : null,
    };
}
