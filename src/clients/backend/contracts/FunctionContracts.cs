using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sideways.Clients.Backend.Contracts;

public sealed class ExecuteFunctionRequest
{
    public string FunctionName { get; set; } = "";
    /// <summary>The parameter object; absent, null and {} all mean an empty object.</summary>
    public JsonElement? FunctionParameter { get; set; }
}

/// <summary>
/// A function failed while it ran. <see cref="StackTrace"/> is a short trace naming the
/// function and the failure, never a server stack.
/// </summary>
public sealed class FunctionExecutionError
{
    public string Error { get; set; } = "";
    public string Message { get; set; } = "";
    public string StackTrace { get; set; } = "";
}

public sealed class ExecuteFunctionResult
{
    public string FunctionName { get; set; } = "";
    public JsonElement? FunctionResult { get; set; }
    public FunctionExecutionError? Error { get; set; }

    /// <summary>The result's JSON text, or the empty text when the function returned nothing.</summary>
    [JsonIgnore]
    public string ResultText =>
        FunctionResult is { } r && r.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null) ? r.GetRawText() : "";
}
