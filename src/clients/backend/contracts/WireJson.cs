using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sideways.Clients.Backend.Contracts;

/// <summary>
/// The one JSON dialect of the wire: member names as declared (the game's payload classes
/// match JSON keys to member names), enums as names, nulls left out.
/// </summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = Create();

    public static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            NumberHandling = JsonNumberHandling.Strict,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        return o;
    }
}
