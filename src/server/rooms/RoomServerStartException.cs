namespace Sideways.Server.Rooms;

/// <summary>The room service could not start listening; the message says why in words an operator can act on.</summary>
public sealed class RoomServerStartException(string message, Exception? inner = null) : Exception(message, inner);
