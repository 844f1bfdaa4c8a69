namespace Sideways.Server.Rooms;

/// <summary>A snapshot of what the server has done since it started.</summary>
public sealed record RoomServerStatistics(
    int Connections,
    int Rooms,
    long MessagesReceived,
    long MessagesSent,
    long MessagesRefused,
    long ConnectionsDropped,
    TimeSpan BusyTime);
