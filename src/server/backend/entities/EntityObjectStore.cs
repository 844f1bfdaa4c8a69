/*
 * Keeps named JSON objects in the table entity_objects, one row per entity type, entity id and
 * name. GetAllAsync opens its own connection and reads outside any write; the static methods run
 * on the caller's WriteScope, so their changes stand or fall with that transaction.
 */
using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Entities;

public sealed record EntityObjectRow(string Name, string DataJson);

/// <summary>Named JSON objects on an entity (a player or a group). Who may write them is the caller's rule.</summary>
public sealed class EntityObjectStore(IBackendDatabase db)
{
    /// <summary>
    /// No method here applies these three limits, so the caller checks them before SetAsync.
    /// </summary>
    public const int MaxObjects = 16;
    public const int MaxNameLength = 64;
    public const int MaxDataLength = 4096;

    /// <summary>
    /// Gives an empty list, not null, for an entity without objects; the order by name keeps
    /// repeated reads stable.
    /// </summary>
    public async Task<IReadOnlyList<EntityObjectRow>> GetAllAsync(string entityType, string entityId)
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<EntityObjectRow>(
            "SELECT name AS Name, data_json AS DataJson FROM entity_objects WHERE entity_type = @entityType AND entity_id = @entityId ORDER BY name",
            new { entityType, entityId })).ToList();
    }

    /// <summary>
    /// Counts inside the caller's transaction, so objects it has already set or deleted there are
    /// reflected.
    /// </summary>
    public static Task<long> CountAsync(WriteScope w, string entityType, string entityId) =>
        w.Connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM entity_objects WHERE entity_type = @entityType AND entity_id = @entityId",
            new { entityType, entityId }, w.Transaction);

    /// <summary>
    /// An existing name has its whole JSON replaced, not merged, and the count stays the same.
    /// </summary>
    public static Task SetAsync(WriteScope w, string entityType, string entityId, string name, string dataJson, long now) =>
        w.Connection.ExecuteAsync(
            """
            INSERT INTO entity_objects (entity_type, entity_id, name, data_json, updated_at) VALUES (@entityType, @entityId, @name, @dataJson, @now)
            ON CONFLICT (entity_type, entity_id, name) DO UPDATE SET data_json = excluded.data_json, updated_at = excluded.updated_at
            """, new { entityType, entityId, name, dataJson, now }, w.Transaction);

    /// <summary>
    /// Deleting a name that does not exist changes nothing and raises no error.
    /// </summary>
    public static Task DeleteAsync(WriteScope w, string entityType, string entityId, string name) =>
        w.Connection.ExecuteAsync("DELETE FROM entity_objects WHERE entity_type = @entityType AND entity_id = @entityId AND name = @name",
            new { entityType, entityId, name }, w.Transaction);

    public static Task DeleteAllAsync(WriteScope w, string entityType, string entityId) =>
        w.Connection.ExecuteAsync("DELETE FROM entity_objects WHERE entity_type = @entityType AND entity_id = @entityId",
            new { entityType, entityId }, w.Transaction);
}
