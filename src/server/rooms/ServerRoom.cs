namespace Sideways.Server.Rooms;

/// <summary>A room's state. Touched only by the server thread.</summary>
internal sealed class ServerRoom(string name, string gameVersion, long order)
{
    public string Name { get; } = name;
    public string GameVersion { get; } = gameVersion;
    /// <summary>Creation order, so random joins fill the oldest room first.</summary>
    public long Order { get; } = order;
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public string[] LobbyKeys { get; set; } = [];
    public SortedDictionary<int, ServerConnection> Members { get; } = new();
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    public string? SceneName { get; set; }
    /// <summary>Instantiations and buffered RPCs in the order they happened, replayed to each joiner.</summary>
    public List<CachedEvent> Cache { get; } = [];
    public long CacheBytes { get; private set; }
    /// <summary>Instantiated view ids and their owners.</summary>
    public Dictionary<int, int> Views { get; } = new();
    /// <summary>Whether the lobby currently lists this room (so hiding it sends a removal).</summary>
    public bool Listed { get; set; }
    public bool Removed { get; set; }

    public bool IsFull => Members.Count >= MaxPlayers;

    public void AddToCache(CachedEvent e)
    {
        Cache.Add(e);
        CacheBytes += e.Packet.Length;
    }

    public void RemoveFromCache(Predicate<CachedEvent> match)
    {
        if (Cache.RemoveAll(match) > 0) CacheBytes = Cache.Sum(e => (long)e.Packet.Length);
    }
}

/// <summary>A replayable event: the packet as members receive it, its sender, and the views it concerns.</summary>
internal sealed record CachedEvent(int Sender, byte[] Packet, int[] ViewIds, bool IsInstantiation);
