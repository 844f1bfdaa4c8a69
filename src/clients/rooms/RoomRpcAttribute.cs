namespace Sideways.Clients.Rooms;

/// <summary>Marks a method that <see cref="RpcMethodTable.AddMethodsOf"/> exposes as a remote procedure call.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RoomRpcAttribute(string? name = null) : Attribute
{
    /// <summary>Wire name; the method's own name when null.</summary>
    public string? Name { get; } = name;
}
