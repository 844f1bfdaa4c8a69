using Sideways.Clients.Backend;

namespace Sideways.Server.Backend.Errors;

/// <summary>
/// A refusal the caller is meant to see: a code from <see cref="BackendErrorCode"/> and a
/// message safe to show. Anything else that escapes a handler becomes a bare internal error.
/// </summary>
public sealed class ApiException(BackendErrorCode code, string message) : Exception(message)
{
    public BackendErrorCode Code { get; } = code;

    public int HttpStatus => Code switch
    {
        BackendErrorCode.InvalidSessionToken or BackendErrorCode.SessionExpired or BackendErrorCode.NotLoggedIn => 401,
        BackendErrorCode.AccessDenied => 403,
        BackendErrorCode.NotFound or BackendErrorCode.AccountNotFound => 404,
        BackendErrorCode.TooManyRequests => 429,
        BackendErrorCode.InternalServerError => 500,
        BackendErrorCode.ServiceUnavailable => 503,
        _ => 400,
    };

    public static ApiException InvalidParams(string message) => new(BackendErrorCode.InvalidParams, message);
}
