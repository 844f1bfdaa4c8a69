namespace Sideways.Clients.Backend;

/// <summary>
/// The outcome of one backend call: either a value or an error, never both. Server functions
/// that fail while running still arrive as a success whose value carries the execution error,
/// because the request itself reached the function.
/// </summary>
public sealed class BackendResult<T> where T : class
{
    private BackendResult(T? value, BackendError? error)
    {
        Value = value;
        Error = error;
    }

    public bool IsSuccess => Error is null;
    public T? Value { get; }
    public BackendError? Error { get; }

    /// <summary>The value of a successful call; throws when the call failed (for tests and tools).</summary>
    public T Require() => Value ?? throw new InvalidOperationException($"Backend call failed: {Error}");

    public static BackendResult<T> Success(T value) => new(value, null);
    public static BackendResult<T> Failure(BackendError error) => new(null, error);
}
