namespace Sideways.Clients.Rooms;

/// <summary>How a new room starts out.</summary>
public sealed class RoomOptions
{
    /// <summary>0 means the service's own limit.</summary>
    public byte MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby's room list shows.</summary>
    public List<string> CustomRoomPropertiesForLobby { get; set; } = [];
}
