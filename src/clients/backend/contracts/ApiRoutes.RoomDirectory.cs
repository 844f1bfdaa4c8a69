namespace Sideways.Clients.Backend.Contracts;

public static partial class ApiRoutes
{
    /// <summary>A room process says it is alive, where it is and how loaded (trusted servers only).</summary>
    public const string RoomDirectoryHeartbeat = "/rooms/directory/heartbeat";
    /// <summary>A room process that stops takes itself out (trusted servers only).</summary>
    public const string RoomDirectoryLeave = "/rooms/directory/leave";
    /// <summary>A player asks for the room process of a region to connect to.</summary>
    public const string RoomDirectoryFind = "/rooms/directory/find";
    /// <summary>A player lists the live room processes of a region.</summary>
    public const string RoomDirectoryList = "/rooms/directory/list";
}
