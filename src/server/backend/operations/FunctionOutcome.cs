namespace Sideways.Server.Backend.Operations;

/// <summary>How a server function call ended, as the metrics count it.</summary>
public enum FunctionOutcome
{
    Ok,
    Refused,
    Error,
}
