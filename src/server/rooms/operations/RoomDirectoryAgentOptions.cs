namespace Sideways.Server.Rooms.Operations;

/// <summary>Where a room process announces itself and what it says about itself.</summary>
public sealed class RoomDirectoryAgentOptions
{
    /// <summary>The backend, ending in a slash (http://backend:8080/).</summary>
    public required Uri Backend { get; init; }
    /// <summary>The backend's RoomDirectoryKey; from the environment, never the command line.</summary>
    public required string Key { get; init; }
    public required string Region { get; init; }
    /// <summary>HOST:PORT players connect to (the public one, not the bind address).</summary>
    public required string PublicAddress { get; init; }
    /// <summary>Most connections this process takes (its MaxConnections).</summary>
    public int Capacity { get; init; } = 5000;
    /// <summary>Well under the backend's RoomHeartbeatTimeout (15 s by default), so one lost beat is not a leave.</summary>
    public TimeSpan Interval { get; init; } = TimeSpan.FromSeconds(5);
    public Action<string>? Log { get; init; }
}
