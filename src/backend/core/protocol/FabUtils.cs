using System.Text.Json;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>JSON helpers of the server-function protocol, all in the wire's one JSON dialect.</summary>
public static class FabUtils
{
    /// <summary>The session's authentication context as JSON text, for the "AuthContext" parameters.</summary>
    public static string ToJson(AuthenticationContext? context) =>
        context is null ? "{}" : JsonSerializer.Serialize(context, WireJson.Options);

    /// <summary>
    /// Reads a server-function reply into <typeparamref name="T"/>. An execution error gives code
    /// 1210; a reply with no result gives <paramref name="whenEmpty"/> when the operation defines an
    /// empty reading, or else a failure; JSON that does not fit the payload is a failure too, so
    /// the caller reports it once and changes nothing.
    /// </summary>
    public static bool TryReadResult<T>(ExecuteFunctionResult reply, out T payload, out SimpleError error, Func<T>? whenEmpty = null) where T : class
    {
        payload = null!;
        if (reply.Error is { } execution)
        {
            error = SimpleError.FromTemplate(execution);
            return false;
        }
        return TryDeserialize(reply.ResultText, out payload, out error, whenEmpty, reply.FunctionName);
    }

    /// <summary>Deserialises JSON text; the empty text reads as <paramref name="whenEmpty"/> or fails.</summary>
    public static bool TryDeserialize<T>(string? text, out T payload, out SimpleError error, Func<T>? whenEmpty = null, string? what = null) where T : class
    {
        payload = null!;
        error = SimpleError.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            if (whenEmpty is not null)
            {
                payload = whenEmpty();
                return true;
            }
            error = SimpleError.MalformedReply($"{what ?? typeof(T).Name}: the reply carried no result");
            return false;
        }
        try
        {
            if (JsonSerializer.Deserialize<T>(text, WireJson.Options) is { } value)
            {
                payload = value;
                return true;
            }
            if (whenEmpty is not null)
            {
                payload = whenEmpty();
                return true;
            }
            error = SimpleError.MalformedReply($"{what ?? typeof(T).Name}: the reply carried no result");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = SimpleError.MalformedReply($"{what ?? typeof(T).Name}: the reply could not be read ({e.Message})");
        }
        return false;
    }

    /// <summary>The text form of an optional JSON value; the empty text when absent or null.</summary>
    public static string TextOf(JsonElement? value) =>
        value is { } v && v.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null) ? v.GetRawText() : "";
}
