using System.Text.Json;
using Orvik.Utils;

namespace Orvik;

/// <summary>
/// The game's own JSON of custom data: public fields and properties, enums as numbers. Text
/// that is empty or is not JSON of the asked shape reads as nothing, so one badly written entry
/// never stops a catalog or an inventory from loading.
/// </summary>
internal static class GameJson
{
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, DeviceStorage.JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, DeviceStorage.JsonOptions);
}
