namespace Sideways.Clients.Backend;

/// <summary>
/// The backend's numeric error codes. The numbers travel on the wire and are stored in
/// result records by the game, so they never change once published; the enum names are the
/// symbolic names shown in logs and in the error's trace text.
/// </summary>
public enum BackendErrorCode
{
    Success = 0,

    // Raised by the client itself: the request never got a usable reply.
    UnknownError = 1,
    ConnectionError = 2,
    RequestTimeout = 3,
    MalformedReply = 4,
    RequestCanceled = 5,
    NotLoggedIn = 6,

    // Raised by the service.
    InvalidParams = 1000,
    AccountNotFound = 1001,
    InvalidEmailAddress = 1005,
    EmailAddressNotAvailable = 1006,
    InvalidPassword = 1007,
    InvalidUsernameOrPassword = 1008,
    InvalidDisplayName = 1009,
    DisplayNameNotAvailable = 1010,
    ItemNotFound = 1047,
    InsufficientFunds = 1059,
    /// <summary>The price sent is not the catalog's price in that currency, or the item is not sold for it.</summary>
    WrongPrice = 1071,
    /// <summary>The caller owns no such item instance (or it is used up, expired or removed).</summary>
    ItemInstanceNotFound = 1072,
    AccessDenied = 1089,
    TooManyRequests = 1199,
    FunctionExecutionError = 1210,
    ProviderNotConfigured = 1290,
    InvalidProviderToken = 1291,
    InvalidSessionToken = 1326,
    SessionExpired = 1327,
    NotFound = 1404,
    InternalServerError = 1500,
    ServiceUnavailable = 1503,
}

public static class BackendErrorCodes
{
    /// <summary>The symbolic name of a code, or "UnknownError" for a number we do not know.</summary>
    public static string NameOf(int code) =>
        Enum.IsDefined(typeof(BackendErrorCode), code) ? ((BackendErrorCode)code).ToString() : nameof(BackendErrorCode.UnknownError);
}
