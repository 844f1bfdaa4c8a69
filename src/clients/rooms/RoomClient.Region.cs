namespace Sideways.Clients.Rooms;

/// <summary>
/// A region served by several room processes, found through <see cref="RoomClientSettings.Directory"/>:
/// the client connects to the least-loaded one; in the lobby it watches the others' lobbies too, so the
/// room list is the whole region's and stays as fresh as this process's own; joining a room listed by
/// another process, or a random room only another process has, moves the connection there first.
/// </summary>
public sealed partial class RoomClient
{
    private readonly Dictionary<string, LobbyWatcher> watchers = new(StringComparer.Ordinal);
    /// <summary>Bumped whenever the connection is given up, so a directory answer that comes late is ignored.</summary>
    private int regionGeneration;
    private Action? afterMove;
    private RandomSearch? randomSearch;
    private long nextWatcherRefreshMs = long.MaxValue;
    private bool refreshingWatchers;

    /// <summary>HOST:PORT of the process this client is connected (or connecting) to; null before the first connection.</summary>
    public string? CurrentAddress { get; private set; }

    /// <summary>The region's processes as the directory last listed them, least loaded first (empty without a directory).</summary>
    public IReadOnlyList<RoomProcess> RegionProcesses { get; private set; } = [];

    private bool ConnectThroughDirectory(IRoomDirectory directory, string region)
    {
        if (!CanStartConnecting()) return false;
        State = ClientState.Connecting;
        CurrentRegion = region;
        CurrentAddress = null;
        int generation = ++regionGeneration;
        AskDirectory(directory, region, generation, processes =>
        {
            if (State != ClientState.Connecting) return;
            var target = processes?.FirstOrDefault(p => p.HasRoom);
            if (target is null)
            {
                log(processes is null ? $"rooms: the room directory could not be asked for '{region}'"
                    : processes.Count == 0 ? $"rooms: no room process serves '{region}' now" : $"rooms: every room process of '{region}' is full");
                State = ClientState.Disconnected;
                connection.QueueLocalDisconnect(processes is { Count: > 0 } ? DisconnectCause.ServerFull : DisconnectCause.ConnectionFailed);
                return;
            }
            if (!OpenConnection(target.Host, target.Port)) State = ClientState.Disconnected;
        });
        return true;
    }

    /// <summary>Asks the directory off the game's thread and hands the answer (null when it failed) back on it, unless the connection was given up meanwhile.</summary>
    private void AskDirectory(IRoomDirectory directory, string region, int generation, Action<IReadOnlyList<RoomProcess>?> then)
    {
        _ = Task.Run(async () =>
        {
            IReadOnlyList<RoomProcess>? processes;
            try { processes = await directory.ListAsync(region, CancellationToken.None).ConfigureAwait(false); }
            catch (Exception e)
            {
                log($"rooms: the room directory failed: {e.Message}");
                processes = null;
            }
            dispatcher.Post(() =>
            {
                if (generation != regionGeneration || connection.IsDisposed) return;
                if (processes is not null) RegionProcesses = processes;
                then(processes);
            });
        });
    }

    /// <summary>
    /// Leaves this process for <paramref name="target"/> without telling the game of a new connection;
    /// <paramref name="then"/> runs once the other process has taken it. A refusal there is an ordinary lost connection.
    /// </summary>
    private bool MoveTo(RoomProcess target, Action then)
    {
        log($"rooms: moving to {target.Address}");
        CloseWatchers();
        connection.Close();
        ResetToDisconnected();
        afterMove = null;
        if (!OpenConnection(target.Host, target.Port)) return false;
        State = ClientState.Connecting;
        afterMove = then;
        return true;
    }

    private Action? TakeMove()
    {
        var then = afterMove;
        afterMove = null;
        return then;
    }

    /// <summary>The process whose lobby lists <paramref name="name"/>, when it is not this one.</summary>
    private RoomProcess? ProcessListing(string name) =>
        watchers.Values.FirstOrDefault(w => w.Client.state.Lists(name))?.Process;

    /// <summary>
    /// Where a room no lobby lists lives when it is sought by name: the process its name ranks highest with
    /// (rendezvous hashing), so every player told to meet in it goes to the same process whatever the loads,
    /// and one process coming or going moves only the rooms that were, or become, its own. Null when that is this process.
    /// </summary>
    private RoomProcess? HomeOf(string name)
    {
        if (settings.Directory is null || RegionProcesses.Count < 2) return null;
        var home = RegionProcesses.MaxBy(p => Rank(name, p.Address));
        return home is null || string.Equals(home.Address, CurrentAddress, StringComparison.Ordinal) ? null : home;
    }

    /// <summary>FNV-1a over the name and the address: the same on every player's machine, unlike string hash codes.</summary>
    private static ulong Rank(string name, string address)
    {
        ulong h = 14695981039346656037UL;
        foreach (char ch in name) h = (h ^ ch) * 1099511628211UL;
        h = (h ^ '|') * 1099511628211UL;
        foreach (char ch in address) h = (h ^ ch) * 1099511628211UL;
        // A final mix, so addresses that differ only in the last digits still spread.
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        return h;
    }

    private IReadOnlyList<RoomInfo> RegionRoomList()
    {
        var own = state.RoomList;
        if (watchers.Count == 0) return own;
        var names = new HashSet<string>(own.Select(r => r.Name), StringComparer.Ordinal);
        var all = new List<RoomInfo>(own);
        foreach (var watcher in watchers.Values)
            foreach (var room in watcher.Client.state.RoomList)
                if (names.Add(room.Name)) all.Add(room);
        return all;
    }

    // ----- join random across the region -----

    private void BeginRandomSearch(IReadOnlyDictionary<string, object?>? expected, byte maxPlayers) =>
        randomSearch = settings.Directory is not null && CurrentRegion is not null && CurrentAddress is not null
            ? new RandomSearch(expected, maxPlayers, [CurrentAddress])
            : null;

    /// <summary>
    /// This process had no random room: asks the directory again (rooms open and close all the time) and
    /// tries the least-loaded process not yet tried that has any room. When none is left the game hears of the
    /// failure on the least-loaded process, where the room it then makes belongs. False without a search.
    /// </summary>
    private bool ContinueRandomSearch(int errorCode, string message)
    {
        if (randomSearch is not { } search || settings.Directory is not { } directory || CurrentRegion is not { } region) return false;
        State = ClientState.Joining;
        AskDirectory(directory, region, regionGeneration, processes =>
        {
            if (State != ClientState.Joining || !ReferenceEquals(randomSearch, search)) return;
            State = ClientState.ConnectedToMaster;
            var next = processes?.FirstOrDefault(p => p.HasRoom && p.Rooms > 0 && !search.Tried.Contains(p.Address));
            if (next is null)
            {
                randomSearch = null;
                // The game makes a room of its own next: it belongs on the least-loaded process, not the last one tried.
                var home = processes?.FirstOrDefault(p => p.HasRoom);
                if (home is null || string.Equals(home.Address, CurrentAddress, StringComparison.Ordinal)) Notify(t => t.OnJoinRandomFailed(errorCode, message));
                else MoveTo(home, () => Notify(t => t.OnJoinRandomFailed(errorCode, message)));
                return;
            }
            search.Tried.Add(next.Address);
            MoveTo(next, () => SendJoinRandom(search.Expected, search.MaxPlayers));
        });
        return true;
    }

    private sealed record RandomSearch(IReadOnlyDictionary<string, object?>? Expected, byte MaxPlayers, HashSet<string> Tried);

    // ----- the other processes' lobbies -----

    private void ServiceRegion()
    {
        if (watchers.Count == 0 && !InLobby) return;
        if (!InLobby)
        {
            // Into a room, out of the lobby or disconnected: the other lobbies are no longer wanted.
            CloseWatchers();
            return;
        }
        foreach (var watcher in watchers.Values.ToArray()) watcher.Client.Service();
        if (Environment.TickCount64 >= nextWatcherRefreshMs) RefreshWatchers();
    }

    /// <summary>Asks the directory for the region's processes and watches the lobby of each other one.</summary>
    private void RefreshWatchers()
    {
        if (settings.Directory is not { } directory || CurrentRegion is not { } region || refreshingWatchers) return;
        refreshingWatchers = true;
        nextWatcherRefreshMs = long.MaxValue;
        AskDirectory(directory, region, regionGeneration, processes =>
        {
            refreshingWatchers = false;
            if (!InLobby) return;
            nextWatcherRefreshMs = Environment.TickCount64 + (long)settings.DirectoryRefreshInterval.TotalMilliseconds;
            if (processes is null) return;
            var listed = processes.Where(p => !string.Equals(p.Address, CurrentAddress, StringComparison.Ordinal))
                .ToDictionary(p => p.Address, StringComparer.Ordinal);
            foreach (var gone in watchers.Keys.Where(a => !listed.ContainsKey(a)).ToArray()) DropWatcher(watchers[gone]);
            foreach (var (address, process) in listed)
                if (!watchers.ContainsKey(address)) watchers[address] = new LobbyWatcher(this, process);
        });
    }

    private void ForgetRegionWork()
    {
        regionGeneration++;
        refreshingWatchers = false;
        afterMove = null;
        randomSearch = null;
        CloseWatchers();
    }

    private void CloseWatchers()
    {
        nextWatcherRefreshMs = long.MaxValue;
        foreach (var watcher in watchers.Values) watcher.Dispose();
        watchers.Clear();
    }

    /// <summary>A watched process went away: its rooms leave the list now, not at the next refresh.</summary>
    private void DropWatcher(LobbyWatcher watcher)
    {
        if (!watchers.Remove(watcher.Process.Address)) return;
        var shown = watcher.Shown;
        watcher.Dispose();
        if (shown.Count > 0 && isMessageQueueRunning)
        {
            var removed = shown.Where(r => !state.Lists(r.Name)).Select(r => r with { RemovedFromList = true }).ToList();
            if (removed.Count > 0) Notify(t => t.OnRoomListUpdate(removed));
        }
    }

    private void WatchedListChanged(LobbyWatcher watcher, IReadOnlyList<RoomInfo> changes)
    {
        if (!watchers.ContainsKey(watcher.Process.Address) || !InLobby || !isMessageQueueRunning) return;
        // A name this process lists already is this process's room; the other one is not shown.
        var visible = changes.Where(r => !state.Lists(r.Name)).ToList();
        if (visible.Count > 0) Notify(t => t.OnRoomListUpdate(visible));
    }

    /// <summary>
    /// A lobby-only connection to another process of the region. It carries no player id, so it never takes
    /// the player's seat on that process, and it is closed as soon as the player leaves the lobby.
    /// </summary>
    private sealed class LobbyWatcher : IRoomCallbacks, IDisposable
    {
        private readonly RoomClient owner;

        public LobbyWatcher(RoomClient owner, RoomProcess process)
        {
            this.owner = owner;
            Process = process;
            Client = new RoomClient(new RoomClientSettings
            {
                ServerHost = process.Host,
                ServerPort = process.Port,
                UseNetworkThread = owner.settings.UseNetworkThread,
                DisconnectTimeoutMs = owner.settings.DisconnectTimeoutMs,
            }, owner.dispatcher, owner.log) { GameVersion = owner.GameVersion, NickName = owner.NickName };
            Client.AddCallbackTarget(this);
            Client.ConnectUsingSettings();
        }

        public RoomProcess Process { get; }
        public RoomClient Client { get; }
        /// <summary>What this lobby last listed, kept past a lost connection so its rooms can be taken off.</summary>
        public IReadOnlyList<RoomInfo> Shown { get; private set; } = [];

        public void OnConnectedToMaster() => Client.JoinLobby();

        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
        {
            Shown = Client.state.RoomList;
            owner.WatchedListChanged(this, rooms);
        }

        public void OnDisconnected(DisconnectCause cause)
        {
            if (cause != DisconnectCause.ClientRequested) owner.DropWatcher(this);
        }

        public void Dispose()
        {
            Client.RemoveCallbackTarget(this);
            Client.Dispose();
        }
    }
}
