namespace Sideways.Clients.Rooms;

/// <summary>Where the room client stands with the service.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and not in a room (possibly in the lobby).</summary>
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,
}
