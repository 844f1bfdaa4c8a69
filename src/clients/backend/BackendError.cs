namespace Sideways.Clients.Backend;

/// <summary>
/// A failed backend call as the client reports it: the numeric code, its symbolic name and
/// the service's (or the client's) message.
/// </summary>
public sealed record BackendError(int Code, string Name, string Message)
{
    public static BackendError Of(BackendErrorCode code, string message) => new((int)code, code.ToString(), message);

    public BackendErrorCode Known => Enum.IsDefined(typeof(BackendErrorCode), Code) ? (BackendErrorCode)Code : BackendErrorCode.UnknownError;

    public override string ToString() => $"{Name} ({Code}): {Message}";
}
