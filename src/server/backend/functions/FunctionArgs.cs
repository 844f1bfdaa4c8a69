/*
 * Wraps the JSON object sent with a function call and turns its values into checked texts, whole
 * numbers and booleans. From builds it from the wire element, and the typed readers then look keys
 * up in the one JsonObject it holds. A value of the wrong type or outside its bound throws a
 * FunctionFailure with the reason InvalidParameter, which ends the call.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sideways.Server.Backend.Functions;

/// <summary>
/// A function's parameter object, read by key name. Absent, null and {} are all the empty
/// object. Every read states its bound: texts a length, numbers a range.
/// </summary>
public sealed class FunctionArgs
{
    private readonly JsonObject _obj;

    public FunctionArgs(JsonObject? obj) => _obj = obj ?? new JsonObject();

    public static FunctionArgs From(JsonElement? element)
    {
        if (element is not { } e || e.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined)
            return new FunctionArgs(null);
        // Arrays, texts, numbers and booleans are refused here, so the cast to JsonObject below
        // succeeds.
        if (e.ValueKind != JsonValueKind.Object)
            throw new FunctionFailure("The parameter must be a JSON object", "InvalidParameter");
        // Re-parsed with duplicate keys refused: {"ProfileID": me, "ProfileID": you} must not
        // pass a check with one value and act with the other.
        try
        {
            return new FunctionArgs(JsonNode.Parse(e.GetRawText(), null, new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject);
        }
        catch (JsonException)
        {
            throw new FunctionFailure("The parameter object names a key twice", "InvalidParameter");
        }
    }

    public IEnumerable<string> Keys => _obj.Select(p => p.Key);

    /// <summary>
    /// A key whose value is JSON null counts as absent, as it does in the readers below.
    /// </summary>
    public bool Has(string key) => _obj[key] is not null;

    /// <summary>
    /// Returns null for an absent key but keeps an empty text as it is; a text that is too long is
    /// refused, not cut.
    /// </summary>
    public string? OptionalString(string key, int maxLength)
    {
        var node = _obj[key];
        if (node is null)
            return null;
        if (node is not JsonValue v || !v.TryGetValue<string>(out var s))
            throw new FunctionFailure($"\"{key}\" must be a text", "InvalidParameter");
        if (s.Length > maxLength)
            throw new FunctionFailure($"\"{key}\" is longer than {maxLength} characters", "InvalidParameter");
        return s;
    }

    /// <summary>
    /// Here an empty text counts as missing, unlike in OptionalString.
    /// </summary>
    public string String(string key, int maxLength)
    {
        var s = OptionalString(key, maxLength);
        if (string.IsNullOrEmpty(s))
            throw new FunctionFailure($"\"{key}\" is required", "InvalidParameter");
        return s;
    }

    /// <summary>
    /// The fallback is returned as given, without the range check; with no fallback an absent key
    /// is refused.
    /// </summary>
    public int Int(string key, int min, int max, int? fallback = null)
    {
        var node = _obj[key];
        if (node is null)
            return fallback ?? throw new FunctionFailure($"\"{key}\" is required", "InvalidParameter");
        long value;
        // The forms are tried in turn: 3 reads as a long, 3.0 as a double without a fraction, and
        // "3" as a text. 3.5 and the text "3.0" match none of them and are refused.
        if (node is JsonValue v && v.TryGetValue<long>(out var l))
            value = l;
        else if (node is JsonValue d && d.TryGetValue<double>(out var dbl) && Math.Abs(dbl % 1) < double.Epsilon && dbl is >= long.MinValue and <= long.MaxValue)
            value = (long)dbl;
        else if (node is JsonValue t && t.TryGetValue<string>(out var text) && long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            value = parsed;
        else
            throw new FunctionFailure($"\"{key}\" must be a whole number", "InvalidParameter");
        // Compared as a long before narrowing: 4294967297 would become 1 if it were cast to int
        // first.
        if (value < min || value > max)
            throw new FunctionFailure($"\"{key}\" must be between {min} and {max}", "InvalidParameter");
        return (int)value;
    }

    public bool Bool(string key, bool fallback = false)
    {
        var node = _obj[key];
        if (node is null)
            return fallback;
        if (node is JsonValue v && v.TryGetValue<bool>(out var b))
            return b;
        // The texts "true" and "false" are accepted in any letter case; numbers such as 1 are
        // refused.
        if (node is JsonValue t && t.TryGetValue<string>(out var s) && bool.TryParse(s, out var parsed))
            return parsed;
        throw new FunctionFailure($"\"{key}\" must be true or false", "InvalidParameter");
    }

    /// <summary>The raw value of a key, for parameters that carry their own JSON.</summary>
    public JsonNode? Raw(string key) => _obj[key];
}
