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
    /// <summary>The lobby change number of this room's latest unflushed change (see <see cref="ServerConnection.LobbySince"/>).</summary>
    public long ChangedAt { get; set; }
    public bool Removed { get; set; }

    public bool IsFull => Members.Count >= MaxPlayers;

    /// <summary>When this room's next tick is due. Rooms tick at spread-out moments, so no tick sends every room's packets at once.</summary>
    public long NextTickMs { get; set; }

    /// <summary>Each view's newest state update since the last room tick, in arrival order of the views.</summary>
    public List<PendingStream> FreshStreams { get; } = [];
    private readonly Dictionary<int, PendingStream> streamsByView = new();

    /// <summary>Keeps a view's newest update for the next tick; an older one not yet sent is replaced.</summary>
    public void QueueStream(int sender, int viewId, ReadOnlySpan<byte> payload)
    {
        if (!streamsByView.TryGetValue(viewId, out var pending))
            streamsByView[viewId] = pending = new PendingStream(viewId);
        if (!pending.Fresh) FreshStreams.Add(pending);
        pending.Set(sender, payload);
    }

    public void ClearFreshStreams()
    {
        foreach (var pending in FreshStreams) pending.Fresh = false;
        FreshStreams.Clear();
    }

    /// <summary>Forgets views that are gone, so their buffers do not outlive them.</summary>
    public void ForgetStreams(IEnumerable<int> viewIds)
    {
        foreach (int id in viewIds)
            if (streamsByView.Remove(id, out var pending) && pending.Fresh) FreshStreams.Remove(pending);
    }

    public void AddToCache(CachedEvent e)
    {
        Cache.Add(e);
        CacheBytes += e.Packet.Length;
    }

    /// <summary>Removes matching events; returns the bytes freed.</summary>
    public long RemoveFromCache(Predicate<CachedEvent> match)
    {
        long before = CacheBytes;
        if (Cache.RemoveAll(match) > 0) CacheBytes = Cache.Sum(e => (long)e.Packet.Length);
        return before - CacheBytes;
    }
}

/// <summary>A replayable event: the packet as members receive it, its sender, and the views it concerns.</summary>
internal sealed record CachedEvent(int Sender, byte[] Packet, int[] ViewIds, bool IsInstantiation);

/// <summary>A view's newest state update waiting for the room tick.</summary>
internal sealed class PendingStream(int viewId)
{
    private readonly byte[] buffer = new byte[Sideways.Clients.Rooms.RoomProtocol.MaxStreamPayloadBytes];

    public int ViewId { get; } = viewId;
    public int Sender { get; private set; }
    public int Length { get; private set; }
    public bool Fresh { get; set; }
    public ReadOnlySpan<byte> Payload => buffer.AsSpan(0, Length);

    public void Set(int sender, ReadOnlySpan<byte> payload)
    {
        Sender = sender;
        payload.CopyTo(buffer);
        Length = payload.Length;
        Fresh = true;
    }
}
