using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Sideways.Clients;
using Sideways.Clients.Rooms;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// The game's connection to the room service: one <see cref="RoomClient"/>, pumped once per frame on the
/// engine's main thread, whose notifications reach the components registered with
/// <see cref="AddCallbackTarget"/> (see <see cref="RoomBehaviour"/>) while the dispatch is on. It also
/// builds network-instantiated objects, follows the room's scene and gets a dropped connection back.
/// The game has one (<see cref="Instance"/>); each engine can have its own, so several players can share
/// one test process.
/// </summary>
public sealed partial class RoomNetwork : IDisposable
{
    private static readonly ConditionalWeakTable<GameEngine, RoomNetwork> byEngine = new();
    private static readonly object registryLock = new();
    private static RoomNetwork? processWide;

    private readonly GameEngine engine;
    private readonly RoomClient client;
    private readonly Hooks hooks;
    private readonly Func<TimeSpan> clock;
    private readonly ReconnectSchedule schedule = new();
    private readonly SceneObject pumpObject;
    private bool disposed;

    // Reconnecting: what the game last connected to, and whether it still wants to be connected.
    private string? lastRegion;
    private bool keepConnected;
    private TimeSpan? nextAttemptAt;
    private string? sceneAtDrop;
    private string? pendingSceneLoad;

    private RoomNetwork(GameEngine engine, RoomClientSettings settings, Func<TimeSpan>? clock)
    {
        this.engine = engine;
        Settings = settings;
        var watch = Stopwatch.StartNew();
        this.clock = clock ?? (() => watch.Elapsed);
        client = new RoomClient(settings, new DelegateDispatcher(engine.MainThread.Post), line => Log.Info(line));
        hooks = new Hooks(this);
        // The connection's own bookkeeping runs before any game component hears of a change.
        client.AddCallbackTarget(hooks);
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        client.LoadedScene = engine.Scenes.ActiveScene.Name;
        using (engine.MakeCurrent())
        {
            pumpObject = engine.CreateObject("RoomNetwork");
            pumpObject.AddComponent<RoomNetworkPump>(p => p.Network = this);
            engine.KeepAcrossLoads(pumpObject);
        }
    }

    // ----- one per game, one per engine -----

    /// <summary>
    /// The connection of the engine running on this thread, or the game's one. Components prefer
    /// <see cref="Of"/> with their own engine.
    /// </summary>
    public static RoomNetwork? Instance
    {
        get
        {
            if (GameEngine.Current is { } current && Of(current) is { } own) return own;
            lock (registryLock) return processWide;
        }
    }

    /// <summary>The connection that belongs to <paramref name="engine"/>, if any.</summary>
    public static RoomNetwork? Of(GameEngine engine)
    {
        lock (registryLock) return byEngine.TryGetValue(engine, out var network) ? network : null;
    }

    /// <summary>
    /// Creates the connection for <paramref name="engine"/> (replacing one it had) and makes it the game's
    /// <see cref="Instance"/>. <paramref name="clock"/> gives the time reconnect waits are measured in
    /// (real time when null).
    /// </summary>
    public static RoomNetwork Start(GameEngine engine, RoomClientSettings settings, Func<TimeSpan>? clock = null)
    {
        Of(engine)?.Dispose();
        var network = new RoomNetwork(engine, settings, clock);
        lock (registryLock)
        {
            byEngine.AddOrUpdate(engine, network);
            processWide = network;
        }
        return network;
    }

    /// <summary>Stops every connection started here (tests).</summary>
    public static void ResetForTests()
    {
        List<RoomNetwork> all;
        lock (registryLock) all = byEngine.Select(kv => kv.Value).ToList();
        foreach (var network in all) network.Dispose();
    }

    // ----- settings and state -----

    public GameEngine Engine => engine;
    public RoomClient Client => client;
    public RoomClientSettings Settings { get; }

    /// <summary>Only clients of the same game version meet. Set it before connecting.</summary>
    public string GameVersion { get => client.GameVersion; set => client.GameVersion = value ?? ""; }
    public string NickName { get => client.NickName; set => client.NickName = value; }
    public string? UserId { get => client.UserId; set => client.UserId = value; }
    public int SendRate { get => client.SendRate; set => client.SendRate = value; }
    public int SerializationRate { get => client.SerializationRate; set => client.SerializationRate = value; }
    /// <summary>Members load the scene the room's master loads, and late joiners the room's current one.</summary>
    public bool AutomaticallySyncScene { get => client.AutomaticallySyncScene; set => client.AutomaticallySyncScene = value; }

    /// <summary>The incoming-message dispatch: while off, messages wait in order and no notification is raised.</summary>
    public bool IsMessageQueueRunning { get => client.IsMessageQueueRunning; set => client.IsMessageQueueRunning = value; }

    /// <summary>
    /// Playing alone: nothing connects, objects are created locally and every view is this player's.
    /// </summary>
    public bool OfflineMode { get; set; }

    /// <summary>Whether a dropped connection is retried (with back-off) until it is back or the scene changes.</summary>
    public bool ReconnectOnDrop { get; set; } = true;

    public ClientState State => client.State;
    public bool IsConnected => client.IsConnected;
    public bool IsConnectedAndReady => client.IsConnectedAndReady;
    public bool InLobby => client.InLobby;
    public bool InRoom => client.InRoom;
    public bool IsMasterClient => client.IsMasterClient;
    public Room? CurrentRoom => client.CurrentRoom;
    public RoomPlayer? LocalPlayer => client.LocalPlayer;
    public IReadOnlyList<RoomPlayer> PlayerList => client.CurrentRoom?.Players ?? [];
    public IReadOnlyList<RoomInfo> RoomList => client.RoomList;
    public string? CurrentRegion => client.CurrentRegion;
    /// <summary>Round-trip time to the service in milliseconds.</summary>
    public int Ping => client.Ping;

    /// <summary>True while a dropped connection waits for its next attempt.</summary>
    public bool ReconnectPending => nextAttemptAt is not null;
    /// <summary>When the next reconnect attempt is due, on the reconnect clock.</summary>
    public TimeSpan? NextReconnectAt => nextAttemptAt;
    /// <summary>Reconnect attempts scheduled since the connection was last good.</summary>
    public int ReconnectAttempts => schedule.Attempts;

    public void AddCallbackTarget(IRoomCallbacks target) => client.AddCallbackTarget(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => client.RemoveCallbackTarget(target);

    // ----- connection -----

    /// <summary>Connects to the configured server (or region).</summary>
    public bool ConnectUsingSettings()
    {
        if (!CanConnect()) return false;
        lastRegion = null;
        return BeginConnection(() => client.ConnectUsingSettings());
    }

    /// <summary>Connects to a region ("eu", "us", "ru", "sa"; any case).</summary>
    public bool ConnectToRegion(string region)
    {
        if (!CanConnect()) return false;
        lastRegion = (region ?? "").Trim().ToLowerInvariant();
        return BeginConnection(() => client.ConnectToRegion(lastRegion));
    }

    private bool CanConnect()
    {
        if (disposed) throw new ObjectDisposedException(nameof(RoomNetwork));
        if (!OfflineMode) return true;
        Log.Info("rooms: offline mode, not connecting");
        return false;
    }

    private bool BeginConnection(Func<bool> connect)
    {
        keepConnected = true;
        nextAttemptAt = null;
        return connect();
    }

    /// <summary>Ends the connection on purpose: it is not retried.</summary>
    public void Disconnect()
    {
        StopReconnecting();
        client.Disconnect();
    }

    private void StopReconnecting()
    {
        keepConnected = false;
        nextAttemptAt = null;
        schedule.Reset();
    }

    public bool JoinLobby() => client.JoinLobby();
    public bool LeaveLobby() => client.LeaveLobby();
    public bool CreateRoom(string? name, RoomOptions? options = null) => client.CreateRoom(name, options);
    public bool JoinRoom(string name) => client.JoinRoom(name);
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, byte expectedMaxPlayers = 0)
        => client.JoinRandomRoom(expectedProperties, expectedMaxPlayers);
    public bool LeaveRoom() => client.LeaveRoom();
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes) => client.SetRoomProperties(changes);
    public bool SetPlayerProperties(RoomPlayer? player, IReadOnlyDictionary<string, object?> changes) => client.SetPlayerProperties(player, changes);
    public bool CloseConnection(RoomPlayer player) => client.CloseConnection(player);

    /// <summary>
    /// Loads a scene for the room: here at once and, when this player is the master, on every member
    /// (and on members who join later). Outside a room it is an ordinary scene load.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        if (!InRoom)
        {
            engine.Scenes.LoadScene(sceneName);
            return;
        }
        client.LoadScene(sceneName);
    }

    // ----- the pump -----

    /// <summary>Called once per frame by the persistent pump object.</summary>
    internal void Service()
    {
        if (disposed) return;
        client.Service();
        if (nextAttemptAt is { } due && clock() >= due && client.State == ClientState.Disconnected)
        {
            nextAttemptAt = null;
            Log.Info($"rooms: reconnecting (attempt {schedule.Attempts})");
            bool started = lastRegion is null ? client.ConnectUsingSettings() : client.ConnectToRegion(lastRegion);
            if (!started) Log.Warning("rooms: the reconnect attempt could not start");
        }
    }

    private void OnDropped(DisconnectCause cause)
    {
        // The game's own disconnect (also the first half of a region change) says nothing about the next connection.
        if (cause == DisconnectCause.ClientRequested || !keepConnected || !ReconnectOnDrop || OfflineMode) return;
        if (!IsWorthRetrying(cause))
        {
            Log.Info($"rooms: connection ended ({cause}); not reconnecting");
            StopReconnecting();
            return;
        }
        if (nextAttemptAt is null && schedule.Attempts == 0) sceneAtDrop = engine.Scenes.ActiveScene.Name;
        var delay = schedule.NextDelay();
        nextAttemptAt = clock() + delay;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"rooms: connection lost ({cause}); trying again in {delay.TotalSeconds:0} s"));
    }

    /// <summary>Causes that another attempt cannot mend, or that someone chose, end the connection for good.</summary>
    /// <remarks>A seat taken by a newer sign-in of the same player is not taken back: two copies of the game would
    /// otherwise take it from each other for ever. Another protocol version needs an update, not a retry.</remarks>
    private static bool IsWorthRetrying(DisconnectCause cause) => cause is not (
        DisconnectCause.ClosedByMaster or DisconnectCause.Refused or DisconnectCause.InvalidRegion
        or DisconnectCause.SignedInElsewhere or DisconnectCause.VersionMismatch);

    private void OnConnected()
    {
        nextAttemptAt = null;
        schedule.Reset();
        sceneAtDrop = null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        client.LoadedScene = scene.Name;
        // A player who left the scene the connection dropped in has stopped wanting it back.
        if (keepConnected && (nextAttemptAt is not null || schedule.Attempts > 0) && sceneAtDrop is not null && scene.Name != sceneAtDrop)
        {
            Log.Info("rooms: left the scene; no more reconnect attempts");
            StopReconnecting();
        }
        if (pendingSceneLoad is not null)
        {
            pendingSceneLoad = null;
            // The room's objects held back for the load may come in now.
            client.IsMessageQueueRunning = true;
        }
    }

    /// <summary>
    /// Decides which scenes a room may make this game load (null: any scene the game has). A refused name is
    /// not loaded; the filter itself says what happens next (leave the room, tell the player).
    /// </summary>
    public Func<string, bool>? RoomSceneFilter { get; set; }

    private void OnLoadSceneRequested(string sceneName)
    {
        if (RoomSceneFilter is { } filter && !filter(sceneName))
        {
            Log.Warning($"rooms: the room's scene '{sceneName}' is not one this part of the game plays; not loading it");
            client.IsMessageQueueRunning = true;
            return;
        }
        if (engine.Scenes.Find(sceneName) is null)
        {
            Log.Error($"rooms: the room's scene '{sceneName}' is not in this game; staying in '{engine.Scenes.ActiveScene.Name}'");
            client.IsMessageQueueRunning = true;
            return;
        }
        pendingSceneLoad = sceneName;
        engine.Scenes.LoadScene(sceneName);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (registryLock)
        {
            if (byEngine.TryGetValue(engine, out var current) && current == this) byEngine.Remove(engine);
            if (processWide == this) processWide = null;
        }
        engine.Scenes.SceneLoaded -= OnSceneLoaded;
        client.RemoveCallbackTarget(hooks);
        client.Dispose();
        networkObjects.Clear();
        registeredViews.Clear();
        if (EngineObject.Exists(pumpObject)) engine.Destroy(pumpObject);
    }

    /// <summary>The connection's own notifications, kept off its public surface.</summary>
    private sealed class Hooks(RoomNetwork owner) : IRoomCallbacks
    {
        public void OnConnectedToMaster() => owner.OnConnected();
        public void OnDisconnected(DisconnectCause cause) => owner.OnDropped(cause);
        public void OnLeftRoom() => owner.RemoveAllNetworkObjects();
        public void OnLoadSceneRequested(string sceneName) => owner.OnLoadSceneRequested(sceneName);
        public void OnNetworkInstantiate(NetworkInstantiation instantiation) => owner.BuildRemote(instantiation);
        public void OnNetworkDestroy(int viewId) => owner.RemoveNetworkObject(viewId);
    }
}
