/*
 * Writes and reads the named data objects attached to an entity, each through one client call made
 * by Call.
 */
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabEntity : FabExecuter, IFabEntity
{
    /// <summary>
    /// The text is stored as a JSON string, so {"a":1} remains text and isn't turned into an
    /// object; null is stored as an empty string.
    /// </summary>
    public void SetObject(EntityKey entity, string key, string value, Action<SetEntityObjectsResult> OnSet, Action<BackendError> OnFailed) =>
        Call<SetEntityObjectsResult>((c, reply) => c.SetEntityObjectsAsync(new SetEntityObjectsRequest
        {
            Entity = entity,
            Objects = [new SetEntityObject { ObjectName = key, DataObject = JsonSerializer.SerializeToElement(value ?? "") }],
        }, reply), OnSet, OnFailed);

    public void GetObjects(EntityKey entity, Action<GetEntityObjectsResult> OnGet, Action<BackendError> OnFailed) =>
        Call<GetEntityObjectsResult>((c, reply) => c.GetEntityObjectsAsync(new GetEntityObjectsRequest { Entity = entity }, reply), OnGet, OnFailed);
}
