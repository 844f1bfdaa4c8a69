using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Functions;

/// <summary>Function results in the wire's JSON conventions.</summary>
public static class FunctionJson
{
    public static JsonNode? ToNode<T>(T value) => JsonSerializer.SerializeToNode(value, WireJson.Options);
}
