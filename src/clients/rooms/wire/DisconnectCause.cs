namespace Sideways.Clients.Rooms;

/// <summary>Why the client lost (or never got) its connection to the room service.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>The game called Disconnect.</summary>
    ClientRequested = 1,
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed = 2,
    /// <summary>The connection went silent.</summary>
    Timeout = 3,
    /// <summary>The server refused the connection: the hello was not one of ours or was malformed.</summary>
    Refused = 4,
    /// <summary>The server is at its connection limit.</summary>
    ServerFull = 5,
    /// <summary>The room's master client closed this connection.</summary>
    ClosedByMaster = 6,
    /// <summary>Too many messages, too large or malformed ones.</summary>
    ProtocolViolation = 7,
    /// <summary>The server shut down.</summary>
    ServerShutdown = 8,
    /// <summary>The region asked for is not in the region table.</summary>
    InvalidRegion = 9,
    NetworkError = 10,
    /// <summary>The client speaks another protocol version than the server: update the game.</summary>
    VersionMismatch = 11,
    /// <summary>A newer connection signed in with the same player id; this older one was closed.</summary>
    SignedInElsewhere = 12,
    /// <summary>The client's network address already has as many connections as the server allows.</summary>
    TooManyFromAddress = 13,
    Unknown = 255,
}
