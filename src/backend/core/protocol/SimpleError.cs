using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>The error value of every backend result; the empty error (code 0, no texts) on success.</summary>
public sealed record SimpleError
{
    /// <summary>The backend's error code for a server function that failed while it ran.</summary>
    public const int FunctionExecutionErrorCode = (int)BackendErrorCode.FunctionExecutionError;
    public const int ItemNotFoundCode = (int)BackendErrorCode.ItemNotFound;
    public const int InvalidSessionTokenCode = (int)BackendErrorCode.InvalidSessionToken;
    /// <summary>Our own code for a reply that does not fit what the operation reads.</summary>
    public const int MalformedReplyCode = (int)BackendErrorCode.MalformedReply;

    public int ErrorCode { get; init; }
    public string Message { get; init; } = "";
    public string Stack { get; init; } = "";

    public static SimpleError Empty { get; } = new();

    public bool IsEmpty => ErrorCode == 0 && Message.Length == 0 && Stack.Length == 0;

    /// <summary>A failure the backend client reported: the call did not reach the function, or the service refused it.</summary>
    public static SimpleError FromTemplate(BackendError error) =>
        new() { ErrorCode = error.Code, Message = error.Message, Stack = error.Name };

    /// <summary>A server function that failed while it ran: code 1210 with its message and trace.</summary>
    public static SimpleError FromTemplate(FunctionExecutionError error) =>
        new() { ErrorCode = FunctionExecutionErrorCode, Message = error.Message, Stack = error.StackTrace };

    public static SimpleError FailedToGrandPack() => new() { ErrorCode = ItemNotFoundCode, Message = "Failed to grand currency pack" };

    public static SimpleError CredentialNotFound() => new() { ErrorCode = InvalidSessionTokenCode, Message = "Credential Not Found" };

    /// <summary>A reply whose JSON does not fit the payload, or that is missing where a result is needed.</summary>
    public static SimpleError MalformedReply(string message) => new() { ErrorCode = MalformedReplyCode, Message = message };

    public override string ToString() => IsEmpty ? "no error" : $"{ErrorCode} {Message} {Stack}".TrimEnd();
}

/// <summary>What every backend result starts with: whether it succeeded, and the error when it did not.</summary>
public abstract record OrvikResult
{
    public bool IsSuccess { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
}
