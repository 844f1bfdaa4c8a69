namespace Sideways.Clients.Backend.Contracts;

/// <summary>One room process's heartbeat: who it is, where players reach it, and its load now.</summary>
public sealed class RoomProcessHeartbeat
{
    /// <summary>Chosen by the process at its start; a restarted process is a new one.</summary>
    public string ProcessId { get; set; } = "";
    public string Region { get; set; } = "";
    /// <summary>HOST:PORT a player's room client connects to.</summary>
    public string Address { get; set; } = "";
    public int Connections { get; set; }
    public int Capacity { get; set; }
    public int Rooms { get; set; }
}

public sealed class RoomProcessLeave
{
    public string ProcessId { get; set; } = "";
}

public sealed class FindRoomProcessRequest
{
    public string Region { get; set; } = "";
}

/// <summary>A live room process of a region, as the directory last heard from it.</summary>
public sealed class RoomProcessInfo
{
    public string ProcessId { get; set; } = "";
    public string Region { get; set; } = "";
    public string Address { get; set; } = "";
    public int Connections { get; set; }
    public int Capacity { get; set; }
    public int Rooms { get; set; }
    public DateTime LastSeen { get; set; }
}

public sealed class ListRoomProcessesResult
{
    public List<RoomProcessInfo> Processes { get; set; } = new();
}
