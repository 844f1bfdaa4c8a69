namespace Sideways.Clients.Rooms;

/// <summary>The room this client is in. Changed only by the client's dispatch, on the game's thread.</summary>
public sealed class Room
{
    internal readonly Dictionary<string, object?> properties = new(StringComparer.Ordinal);
    internal readonly SortedDictionary<int, RoomPlayer> players = new();

    internal Room(string name) => Name = name;

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int MasterClientId { get; internal set; }
    /// <summary>The scene the master client loaded last; null until it loads one.</summary>
    public string? SceneName { get; internal set; }
    public IReadOnlyList<string> PropertiesListedInLobby { get; internal set; } = [];
    public IReadOnlyDictionary<string, object?> CustomProperties => properties;
    public int PlayerCount => players.Count;

    /// <summary>The members ordered by actor number.</summary>
    public IReadOnlyList<RoomPlayer> Players => players.Values.ToList();

    public RoomPlayer? GetPlayer(int actorNumber) => players.GetValueOrDefault(actorNumber);
}
