using System.Text.Json;

namespace Sideways.Clients.Backend.Contracts;

// Named objects on an entity (a player or a group): small JSON values under a name.

public sealed class EntityDataObject
{
    public string ObjectName { get; set; } = "";
    public JsonElement? DataObject { get; set; }
}

public sealed class GetEntityObjectsRequest
{
    public EntityKey Entity { get; set; } = new();
}

public sealed class GetEntityObjectsResult
{
    public EntityKey Entity { get; set; } = new();
    public Dictionary<string, EntityDataObject> Objects { get; set; } = new();
}

public sealed class SetEntityObject
{
    public string ObjectName { get; set; } = "";
    public JsonElement? DataObject { get; set; }
    /// <summary>Removes the object instead of writing it.</summary>
    public bool DeleteObject { get; set; }
}

public sealed class SetEntityObjectsRequest
{
    public EntityKey Entity { get; set; } = new();
    public List<SetEntityObject> Objects { get; set; } = new();
}

public sealed class SetEntityObjectsResult
{
    public int SetCount { get; set; }
}
