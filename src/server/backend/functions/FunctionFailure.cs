namespace Sideways.Server.Backend.Functions;

/// <summary>
/// A server function refusing or failing on purpose. Its message goes to the player as the
/// execution error's message; <see cref="Reason"/> is the short failure name in the trace.
/// </summary>
public sealed class FunctionFailure(string message, string reason = "Refused") : Exception(message)
{
    public string Reason { get; } = reason;
}
