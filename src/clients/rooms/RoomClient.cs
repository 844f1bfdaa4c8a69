using System.Numerics;

namespace Sideways.Clients.Rooms;

/// <summary>
/// Client of the room service. One instance per connection and no shared state, so several can run in
/// one process. Calls are made on the game's thread; incoming messages are queued and handled through the
/// dispatcher (the game's thread) while <see cref="IsMessageQueueRunning"/> is on, so room state and
/// notifications only ever change there.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private readonly RoomClientSettings settings;
    private readonly IReplyDispatcher dispatcher;
    private readonly Action<string> log;
    private readonly List<IRoomCallbacks> callbackTargets = [];
    /// <summary>The socket, its thread and queues.</summary>
    private readonly RoomConnection connection;
    /// <summary>Network views, their streams and remote calls.</summary>
    private readonly ViewRegistry views;
    /// <summary>Connection state, lobby, room and members.</summary>
    private readonly RoomState state = new();

    private bool draining;
    private volatile bool isMessageQueueRunning = true;
    private string nickName = "";

    public RoomClient(RoomClientSettings settings, IReplyDispatcher dispatcher, Action<string>? log = null)
    {
        this.settings = settings;
        this.dispatcher = dispatcher;
        this.log = log ?? (_ => { });
        views = new ViewRegistry(this.log);
        connection = new RoomConnection(settings, dispatcher, this.log, Drain, SerializeViews, () => isMessageQueueRunning);
    }

    // ----- settings and state -----

    /// <summary>Only clients of the same game version meet. Set it before connecting.</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>The name other members see. Changing it while connected tells the service.</summary>
    public string NickName
    {
        get => nickName;
        set
        {
            value ??= "";
            if (value.Length > RoomProtocol.MaxNicknameLength) value = value[..RoomProtocol.MaxNicknameLength];
            if (value == nickName) return;
            nickName = value;
            if (LocalPlayer is not null) LocalPlayer.NickName = value;
            if (IsConnectedAndReady) connection.Send(new PacketWriter().Code(MessageCode.SetNickname).String(value));
        }
    }

    /// <summary>The backend player id, sent when connecting (null when not logged in).</summary>
    public string? UserId { get; set; }

    /// <summary>How many times per second queued messages go out.</summary>
    public int SendRate { get => connection.SendRate; set => connection.SendRate = value; }
    /// <summary>How many times per second owned views write their state streams.</summary>
    public int SerializationRate { get => connection.SerializationRate; set => connection.SerializationRate = value; }
    /// <summary>Members load the scene the room's master client loads.</summary>
    public bool AutomaticallySyncScene { get; set; }
    /// <summary>The scene the game has loaded, as far as this client knows.</summary>
    public string? LoadedScene { get; set; }

    /// <summary>
    /// Incoming-message dispatch. While off, received messages wait (in order) and no notification is
    /// raised; the game turns it off around scene loads so no object arrives in a scene that is going away.
    /// </summary>
    public bool IsMessageQueueRunning
    {
        get => isMessageQueueRunning;
        set
        {
            isMessageQueueRunning = value;
            if (value) connection.PostDrain();
        }
    }

    public ClientState State { get => state.State; private set => state.State = value; }
    /// <summary>True from connecting until disconnected: the client has, or is getting, a connection.</summary>
    public bool IsConnected => State != ClientState.Disconnected;
    /// <summary>True when operations can be sent (connected and accepted by the service).</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.InRoom;
    public bool InLobby => state.InLobby;
    public bool InRoom => state.InRoom;
    public Room? CurrentRoom => state.CurrentRoom;
    public RoomPlayer? LocalPlayer => state.LocalPlayer;
    public bool IsMasterClient => InRoom && LocalPlayer is { IsMasterClient: true };
    public string? CurrentRegion { get; private set; }
    /// <summary>
    /// The lobby's rooms as last reported (removed ones dropped): this process's, then, with a room
    /// directory, those of the region's other processes (a name this process has already is shown once).
    /// </summary>
    public IReadOnlyList<RoomInfo> RoomList => RegionRoomList();
    /// <summary>Round-trip time to the service in milliseconds.</summary>
    public int Ping => connection.Ping;
    /// <summary>Properties of the local player; sent along when joining a room.</summary>
    public IReadOnlyDictionary<string, object?> LocalPlayerProperties => state.LocalProperties;

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!callbackTargets.Contains(target)) callbackTargets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => callbackTargets.Remove(target);

    // ----- connection -----

    /// <summary>Connects to the configured server (or the configured region).</summary>
    public bool ConnectUsingSettings()
    {
        if (string.IsNullOrEmpty(settings.ServerHost)) return ConnectToRegion(settings.FixedRegion);
        CurrentRegion = null;
        return ConnectTo(settings.ServerHost, settings.ServerPort);
    }

    /// <summary>
    /// Connects to a region: with a room directory, to its least-loaded process (asked for first, so the
    /// connection is under way when this returns); otherwise to the region table's address. Unknown regions
    /// report <see cref="DisconnectCause.InvalidRegion"/>.
    /// </summary>
    public bool ConnectToRegion(string region)
    {
        region = (region ?? "").Trim().ToLowerInvariant();
        if (settings.Directory is { } directory) return ConnectThroughDirectory(directory, region);
        if (!settings.Regions.TryGet(region, out var host, out var port))
        {
            log($"rooms: no server for region '{region}'");
            if (State == ClientState.Disconnected) connection.QueueLocalDisconnect(DisconnectCause.InvalidRegion);
            return false;
        }
        if (!ConnectTo(host, port)) return false;
        CurrentRegion = region;
        return true;
    }

    private bool ConnectTo(string host, int port)
    {
        if (!CanStartConnecting()) return false;
        if (!OpenConnection(host, port)) return false;
        State = ClientState.Connecting;
        return true;
    }

    private bool CanStartConnecting()
    {
        if (connection.IsDisposed) throw new ObjectDisposedException(nameof(RoomClient));
        if (State != ClientState.Disconnected) return false;
        if (GameVersion.Length > RoomProtocol.MaxGameVersionLength)
            throw new ArgumentException($"Game versions have at most {RoomProtocol.MaxGameVersionLength} characters.");
        if (UserId is { Length: > RoomProtocol.MaxUserIdLength })
            throw new ArgumentException($"Player ids have at most {RoomProtocol.MaxUserIdLength} characters.");
        return true;
    }

    private bool OpenConnection(string host, int port)
    {
        if (!connection.Open(host, port, new ConnectHello(GameVersion, NickName, UserId).ToBytes())) return false;
        CurrentAddress = new RoomProcess(host, port, 0, 1, 0).Address;
        return true;
    }

    /// <summary>Ends the connection; the left-room (when in a room) and disconnected notifications follow.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        ForgetRegionWork();
        connection.Close();
        bool wasInRoom = ResetToDisconnected();
        if (wasInRoom) connection.QueueLocalMessage([(byte)MessageCode.LeftRoom]);
        connection.QueueLocalDisconnect(DisconnectCause.ClientRequested);
    }

    // ----- lobby and rooms -----

    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster) return false;
        connection.Send(new PacketWriter().Code(MessageCode.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        connection.Send(new PacketWriter().Code(MessageCode.LeaveLobby));
        return true;
    }

    /// <summary>Creates a room and joins it. A null or empty name lets the service choose one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        options ??= new RoomOptions();
        if (name is { Length: > RoomProtocol.MaxRoomNameLength })
            throw new ArgumentException($"Room names have at most {RoomProtocol.MaxRoomNameLength} characters.", nameof(name));
        var w = new PacketWriter().Code(MessageCode.CreateRoom).String(string.IsNullOrEmpty(name) ? null : name)
            .Byte(options.MaxPlayers).Bool(options.IsVisible).Bool(options.IsOpen);
        WireValue.WriteTable(w, options.CustomRoomProperties);
        WireValue.WriteStrings(w, options.CustomRoomPropertiesForLobby, RoomProtocol.MaxPropertyKeyLength);
        WireValue.WriteTable(w, state.LocalProperties);
        connection.Send(w);
        State = ClientState.Joining;
        return true;
    }

    /// <summary>
    /// Joins a room by name. With a room directory, a room another process lists, or a name no lobby lists (a
    /// matchmade room the players are told to meet in) whose home is another process, moves the connection there first.
    /// </summary>
    public bool JoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster || string.IsNullOrEmpty(name) || name.Length > RoomProtocol.MaxRoomNameLength) return false;
        if (!state.Lists(name) && (ProcessListing(name) ?? HomeOf(name)) is { } elsewhere) return MoveTo(elsewhere, () => SendJoinRoom(name));
        SendJoinRoom(name);
        return true;
    }

    private void SendJoinRoom(string name)
    {
        var w = new PacketWriter().Code(MessageCode.JoinRoom).String(name);
        WireValue.WriteTable(w, state.LocalProperties);
        connection.Send(w);
        State = ClientState.Joining;
    }

    /// <summary>
    /// Joins an open, visible, not full room of this game version whose properties match <paramref name="expectedProperties"/>.
    /// With a room directory, when this process has none the region's other processes that have rooms are tried in turn.
    /// </summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, byte expectedMaxPlayers = 0)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        BeginRandomSearch(expectedProperties, expectedMaxPlayers);
        SendJoinRandom(expectedProperties, expectedMaxPlayers);
        return true;
    }

    private void SendJoinRandom(IReadOnlyDictionary<string, object?>? expectedProperties, byte expectedMaxPlayers)
    {
        var w = new PacketWriter().Code(MessageCode.JoinRandomRoom);
        WireValue.WriteTable(w, expectedProperties);
        w.Byte(expectedMaxPlayers);
        WireValue.WriteTable(w, state.LocalProperties);
        connection.Send(w);
        State = ClientState.Joining;
    }

    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom) return false;
        connection.Send(new PacketWriter().Code(MessageCode.LeaveRoom));
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>Changes room properties for every member; a null value removes the key.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!InRoom) return false;
        var w = new PacketWriter().Code(MessageCode.SetRoomProperties);
        WireValue.WriteTable(w, changes);
        connection.Send(w);
        return true;
    }

    /// <summary>
    /// Changes a player's properties for every member. Only the local player's own properties can be set;
    /// outside a room they are kept and sent on joining.
    /// </summary>
    public bool SetPlayerProperties(RoomPlayer? player, IReadOnlyDictionary<string, object?> changes)
    {
        if (player is not null && !player.IsLocal) return false;
        state.SetLocalProperties(changes);
        if (!InRoom) return true;
        var w = new PacketWriter().Code(MessageCode.SetPlayerProperties);
        WireValue.WriteTable(w, changes);
        connection.Send(w);
        return true;
    }

    /// <summary>Opens or closes the room to joiners. Only the master client may (false otherwise).</summary>
    public bool SetRoomOpen(bool open) => SendFlags(open ? (byte)1 : (byte)0, 2);
    /// <summary>Shows or hides the room in the lobby. Only the master client may (false otherwise).</summary>
    public bool SetRoomVisible(bool visible) => SendFlags(2, visible ? (byte)1 : (byte)0);

    private bool SendFlags(byte open, byte visible)
    {
        if (!IsMasterClient) return false;
        connection.Send(new PacketWriter().Code(MessageCode.SetRoomFlags).Byte(open).Byte(visible));
        return true;
    }

    /// <summary>
    /// Loads a scene for the room. Raises <see cref="IRoomCallbacks.OnLoadSceneRequested"/> here; when this
    /// client is the master, every member with automatic scene sync loads it too, and so do later joiners.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        if (IsMasterClient)
        {
            connection.Send(new PacketWriter().Code(MessageCode.LoadScene).String(sceneName));
            CurrentRoom!.SceneName = sceneName;
        }
        RequestSceneLoad(sceneName);
    }

    /// <summary>
    /// Closes another member's connection. Only the master client may; the service checks it too.
    /// </summary>
    public bool CloseConnection(RoomPlayer player)
    {
        if (!IsMasterClient || player.IsLocal) return false;
        connection.Send(new PacketWriter().Code(MessageCode.CloseConnection).Int(player.ActorNumber));
        return true;
    }

    // ----- network objects -----

    /// <summary>
    /// Creates an object on every member from the template at <paramref name="resourceName"/>. Returns the
    /// instantiation with the view ids this client owns (the caller builds the local copy), or null when not
    /// in a room.
    /// </summary>
    public NetworkInstantiation? Instantiate(string resourceName, Vector3 position, Quaternion rotation,
        byte group = 0, IReadOnlyList<object?>? data = null, int viewCount = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourceName);
        if (resourceName.Length > RoomProtocol.MaxResourceNameLength) throw new ArgumentException("Resource name too long.", nameof(resourceName));
        ArgumentOutOfRangeException.ThrowIfLessThan(viewCount, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(viewCount, RoomProtocol.MaxViewsPerInstantiation);
        if (!InRoom || LocalPlayer is null) return null;
        var ids = views.Allocate(LocalPlayer.ActorNumber, viewCount);
        var values = data?.ToArray() ?? [];
        var w = new PacketWriter().Code(MessageCode.Instantiate);
        NetworkInstantiation.WriteBody(w, resourceName, group, position, rotation, ids, values);
        connection.Send(w);
        views.SetOwner(ids, LocalPlayer.ActorNumber);
        return new NetworkInstantiation(LocalPlayer.ActorNumber, resourceName, position, rotation, group, ids, values);
    }

    /// <summary>Removes an object this client instantiated, on every member (the caller removes its own copy).</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !views.IsInstantiatedBy(viewId, LocalPlayer!.ActorNumber)) return false;
        connection.Send(new PacketWriter().Code(MessageCode.Destroy).Int(viewId));
        views.Forget(viewId);
        return true;
    }

    /// <summary>Gives a view id its callbacks: stream writing/reading and RPC handling.</summary>
    public void RegisterView(int viewId, INetworkViewCallbacks callbacks) => views.Register(viewId, callbacks);

    public void UnregisterView(int viewId) => views.Unregister(viewId);

    /// <summary>The owner's actor number; scene views belong to the master client (0 when there is none).</summary>
    public int GetViewOwner(int viewId) => views.OwnerOf(viewId, CurrentRoom);

    /// <summary>True when this client controls the view. Outside a room every view is local.</summary>
    public bool IsViewMine(int viewId) => !InRoom || GetViewOwner(viewId) == LocalPlayer!.ActorNumber;

    /// <summary>
    /// Calls <paramref name="method"/> on the view on the members <paramref name="target"/> names. "All"
    /// runs at once here; "MasterClient" runs here when this client is the master. Outside a room only the
    /// local part runs.
    /// </summary>
    public void Rpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (method.Length > RoomProtocol.MaxMethodNameLength) throw new ArgumentException("Method name too long.", nameof(method));
        args ??= [];
        foreach (var arg in args)
            if (!WireValue.IsSupported(arg)) throw new ArgumentException($"An argument of type {arg!.GetType().Name} cannot be sent.");
        bool runHere = target is RpcTarget.All or RpcTarget.AllBuffered || (target == RpcTarget.MasterClient && (IsMasterClient || !InRoom));
        bool send = InRoom && !(target == RpcTarget.MasterClient && IsMasterClient);
        if (send)
        {
            var w = new PacketWriter().Code(MessageCode.Rpc).Int(viewId).String(method).Byte((byte)target);
            WireValue.WriteList(w, args);
            if (w.Length > RoomProtocol.MaxMessageBytes) throw new ArgumentException("RPC too large.");
            connection.Send(w);
        }
        if (runHere) views.Invoke(viewId, method, args, new RpcInfo(LocalPlayer?.ActorNumber ?? 0, LocalPlayer, viewId));
    }

    // ----- pump -----

    /// <summary>
    /// Call once per frame: receives, dispatches, writes owned views' streams at the serialisation rate and
    /// sends at the send rate. With <see cref="RoomClientSettings.UseNetworkThread"/> a background thread
    /// does this instead (dispatch and stream writing still run through the dispatcher) and this returns at once.
    /// </summary>
    public void Service()
    {
        connection.Service();
        ServiceRegion();
    }

    /// <summary>Messages received and waiting for dispatch (while it is off, for instance).</summary>
    internal int PendingMessages => connection.PendingCount;

    private void SerializeViews()
    {
        if (!InRoom) return;
        views.WriteStreams(LocalPlayer!.ActorNumber, CurrentRoom!, connection.SendStream);
    }

    // ----- dispatch (game thread) -----

    private void Drain()
    {
        if (draining) return;
        draining = true;
        try
        {
            while (isMessageQueueRunning && connection.TryTake(out var item))
            {
                if (!connection.IsCurrent(item)) continue;
                try
                {
                    if (item.Kind == RoomConnection.InboundKind.Disconnected) HandleDisconnected(item.Cause, item.Epoch == RoomConnection.LocalEpoch);
                    else Handle(item.Data!);
                }
                catch (MalformedPacketException e)
                {
                    log($"rooms: dropped a malformed message: {e.Message}");
                }
                catch (Exception e)
                {
                    // A fault in one game handler must not stop the dispatch of everything after it.
                    log($"rooms: a handler failed: {e}");
                }
            }
        }
        finally
        {
            draining = false;
        }
    }

    private void HandleDisconnected(DisconnectCause cause, bool local)
    {
        if (!local)
        {
            ForgetRegionWork();
            connection.Lost();
            if (ResetToDisconnected()) Notify(t => t.OnLeftRoom());
        }
        Notify(t => t.OnDisconnected(cause));
    }

    /// <summary>Back to disconnected; whether the client was in a room then.</summary>
    private bool ResetToDisconnected()
    {
        views.ClearRoom();
        return state.Reset();
    }

    private void ClearRoom()
    {
        state.ClearRoom();
        views.ClearRoom();
    }

    private void Notify(Action<IRoomCallbacks> call)
    {
        foreach (var target in callbackTargets.ToArray())
        {
            try { call(target); }
            catch (Exception e) { log($"rooms: a notification handler failed: {e}"); }
        }
    }

    private void RequestSceneLoad(string sceneName)
    {
        LoadedScene = sceneName;
        // Hold back the room's messages until the new scene is up and says so.
        isMessageQueueRunning = false;
        Notify(t => t.OnLoadSceneRequested(sceneName));
    }

    public void Dispose()
    {
        CloseWatchers();
        connection.Dispose(connected: State != ClientState.Disconnected);
    }
}
