namespace Sideways.Clients.Rooms;

/// <summary>Where and how the room client connects.</summary>
public sealed class RoomClientSettings
{
    /// <summary>Server for the connect-by-settings call; when empty, <see cref="FixedRegion"/> is looked up in <see cref="Regions"/>.</summary>
    public string ServerHost { get; set; } = "127.0.0.1";
    public int ServerPort { get; set; } = 5055;
    /// <summary>Region used by the connect-by-settings call when <see cref="ServerHost"/> is empty.</summary>
    public string FixedRegion { get; set; } = DefaultRegion;
    public const string DefaultRegion = "eu";
    public RegionTable Regions { get; set; } = RegionTable.AllAt("127.0.0.1", 5055);
    /// <summary>
    /// Where a region's processes are when it has several (null: <see cref="Regions"/> alone, as with the
    /// app's own room service). Connecting to a region then asks it.
    /// </summary>
    public IRoomDirectory? Directory { get; set; }
    /// <summary>How often, while in the lobby, the directory is asked again for processes that came or went.</summary>
    public TimeSpan DirectoryRefreshInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Run the socket work on a background thread instead of in <see cref="RoomClient.Service"/>.</summary>
    public bool UseNetworkThread { get; set; }
    /// <summary>How long a silent connection lasts before it counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;
}
