using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Sideways.Clients.Rooms;

/// <summary>
/// Client of the room service. One instance per connection and no shared state, so several can run in
/// one process. Calls are made on the game's thread; incoming messages are queued and handled through the
/// dispatcher (the game's thread) while <see cref="IsMessageQueueRunning"/> is on, so room state and
/// notifications only ever change there.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private enum InboundKind { Message, Disconnected }

    private readonly record struct Inbound(InboundKind Kind, int Epoch, byte[]? Data, bool IsStream, DisconnectCause Cause);

    private readonly record struct Outbound(byte[] Data, byte Channel, DeliveryMethod Delivery);

    /// <summary>Epoch of items the client queued itself: always handled, whatever connection came since.</summary>
    private const int LocalEpoch = -1;
    /// <summary>While dispatch is paused, unreliable stream updates beyond this many queued items are dropped.</summary>
    private const int PausedQueueLimit = 4096;

    private readonly RoomClientSettings settings;
    private readonly IReplyDispatcher dispatcher;
    private readonly Action<string> log;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly ConcurrentQueue<Inbound> inbound = new();
    private readonly ConcurrentQueue<Outbound> outbound = new();
    private readonly List<IRoomCallbacks> callbackTargets = [];
    private readonly Dictionary<int, INetworkViewCallbacks> views = new();
    /// <summary>Instantiated views known in the current room and their owners.</summary>
    private readonly Dictionary<int, int> instantiatedViews = new();
    private readonly Dictionary<string, RoomInfo> roomList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> localProperties = new(StringComparer.Ordinal);
    private readonly ViewStreamWriter streamWriter = new();
    private readonly PacketWriter streamPacket = new(RoomProtocol.MaxStreamPacketBytes + 64);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly object socketLock = new();

    private NetPeer? peer;
    private volatile int epoch;
    private int drainPosted;
    private int serializePosted;
    private bool draining;
    private volatile bool isMessageQueueRunning = true;
    private long lastFlushMs = long.MinValue / 2;
    private long lastSerializeMs = long.MinValue / 2;
    private int nextViewSlot = 1;
    private string nickName = "";
    private Thread? networkThread;
    private volatile bool disposed;

    public RoomClient(RoomClientSettings settings, IReplyDispatcher dispatcher, Action<string>? log = null)
    {
        this.settings = settings;
        this.dispatcher = dispatcher;
        this.log = log ?? (_ => { });
        manager = new NetManager(listener)
        {
            ChannelsCount = RoomProtocol.ChannelCount,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            AutoRecycle = true,
            UpdateTime = 5,
        };
        listener.NetworkReceiveEvent += OnNetworkReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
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
            if (IsConnectedAndReady) Send(new PacketWriter().Code(MessageCode.SetNickname).String(value));
        }
    }

    /// <summary>The backend player id, sent when connecting (null when not logged in).</summary>
    public string? UserId { get; set; }

    /// <summary>How many times per second queued messages go out.</summary>
    public int SendRate { get; set; } = 20;
    /// <summary>How many times per second owned views write their state streams.</summary>
    public int SerializationRate { get; set; } = 10;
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
            if (value) PostDrain();
        }
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;
    /// <summary>True from connecting until disconnected: the client has, or is getting, a connection.</summary>
    public bool IsConnected => State != ClientState.Disconnected;
    /// <summary>True when operations can be sent (connected and accepted by the service).</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.InRoom;
    public bool InLobby { get; private set; }
    public bool InRoom => State == ClientState.InRoom && CurrentRoom is not null;
    public Room? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    public bool IsMasterClient => InRoom && LocalPlayer is { IsMasterClient: true };
    public string? CurrentRegion { get; private set; }
    /// <summary>The lobby's rooms as last reported (removed ones dropped).</summary>
    public IReadOnlyList<RoomInfo> RoomList => roomList.Values.ToList();
    /// <summary>Round-trip time to the service in milliseconds.</summary>
    public int Ping => peer?.RoundTripTime ?? 0;
    /// <summary>Properties of the local player; sent along when joining a room.</summary>
    public IReadOnlyDictionary<string, object?> LocalPlayerProperties => localProperties;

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

    /// <summary>Connects to a region of the region table ("eu", "us", "ru", "sa"). Unknown regions report <see cref="DisconnectCause.InvalidRegion"/>.</summary>
    public bool ConnectToRegion(string region)
    {
        region = (region ?? "").Trim().ToLowerInvariant();
        if (!settings.Regions.TryGet(region, out var host, out var port))
        {
            log($"rooms: no server for region '{region}'");
            if (State == ClientState.Disconnected) QueueLocal(DisconnectCause.InvalidRegion);
            return false;
        }
        if (!ConnectTo(host, port)) return false;
        CurrentRegion = region;
        return true;
    }

    private bool ConnectTo(string host, int port)
    {
        if (disposed) throw new ObjectDisposedException(nameof(RoomClient));
        if (State != ClientState.Disconnected) return false;
        if (GameVersion.Length > RoomProtocol.MaxGameVersionLength)
            throw new ArgumentException($"Game versions have at most {RoomProtocol.MaxGameVersionLength} characters.");
        if (UserId is { Length: > RoomProtocol.MaxUserIdLength })
            throw new ArgumentException($"Player ids have at most {RoomProtocol.MaxUserIdLength} characters.");
        lock (socketLock)
        {
            if (!manager.IsRunning && !manager.Start()) throw new InvalidOperationException("Could not open a UDP socket.");
            var data = new NetDataWriter();
            data.Put(new ConnectHello(GameVersion, NickName, UserId).ToBytes());
            int newEpoch = ++epoch;
            peer = manager.Connect(host, port, data);
            if (peer is null)
            {
                QueueLocal(DisconnectCause.ConnectionFailed);
                return false;
            }
            peer.Tag = newEpoch;
        }
        State = ClientState.Connecting;
        EnsureNetworkThread();
        return true;
    }

    /// <summary>Ends the connection; the left-room (when in a room) and disconnected notifications follow.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        lock (socketLock)
        {
            epoch++;
            var old = peer;
            peer = null;
            FlushOutbound(old);
            old?.Disconnect();
            while (outbound.TryDequeue(out _)) { }
        }
        ResetToDisconnected(out bool wasInRoom);
        if (wasInRoom) QueueLocalLeftRoom();
        QueueLocal(DisconnectCause.ClientRequested);
    }

    // ----- lobby and rooms -----

    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster) return false;
        Send(new PacketWriter().Code(MessageCode.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        Send(new PacketWriter().Code(MessageCode.LeaveLobby));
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
        WireValue.WriteTable(w, localProperties);
        Send(w);
        State = ClientState.Joining;
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster || string.IsNullOrEmpty(name) || name.Length > RoomProtocol.MaxRoomNameLength) return false;
        var w = new PacketWriter().Code(MessageCode.JoinRoom).String(name);
        WireValue.WriteTable(w, localProperties);
        Send(w);
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Joins an open, visible, not full room of this game version whose properties match <paramref name="expectedProperties"/>.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, byte expectedMaxPlayers = 0)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        var w = new PacketWriter().Code(MessageCode.JoinRandomRoom);
        WireValue.WriteTable(w, expectedProperties);
        w.Byte(expectedMaxPlayers);
        WireValue.WriteTable(w, localProperties);
        Send(w);
        State = ClientState.Joining;
        return true;
    }

    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom) return false;
        Send(new PacketWriter().Code(MessageCode.LeaveRoom));
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>Changes room properties for every member; a null value removes the key.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!InRoom) return false;
        var w = new PacketWriter().Code(MessageCode.SetRoomProperties);
        WireValue.WriteTable(w, changes);
        Send(w);
        return true;
    }

    /// <summary>
    /// Changes a player's properties for every member. Only the local player's own properties can be set;
    /// outside a room they are kept and sent on joining.
    /// </summary>
    public bool SetPlayerProperties(RoomPlayer? player, IReadOnlyDictionary<string, object?> changes)
    {
        if (player is not null && !player.IsLocal) return false;
        foreach (var (key, value) in changes)
            if (value is null) localProperties.Remove(key); else localProperties[key] = value;
        if (!InRoom) return true;
        var w = new PacketWriter().Code(MessageCode.SetPlayerProperties);
        WireValue.WriteTable(w, changes);
        Send(w);
        return true;
    }

    /// <summary>Opens or closes the room to joiners. Only the master client may (false otherwise).</summary>
    public bool SetRoomOpen(bool open) => SendFlags(open ? (byte)1 : (byte)0, 2);
    /// <summary>Shows or hides the room in the lobby. Only the master client may (false otherwise).</summary>
    public bool SetRoomVisible(bool visible) => SendFlags(2, visible ? (byte)1 : (byte)0);

    private bool SendFlags(byte open, byte visible)
    {
        if (!IsMasterClient) return false;
        Send(new PacketWriter().Code(MessageCode.SetRoomFlags).Byte(open).Byte(visible));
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
            Send(new PacketWriter().Code(MessageCode.LoadScene).String(sceneName));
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
        Send(new PacketWriter().Code(MessageCode.CloseConnection).Int(player.ActorNumber));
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
        var ids = AllocateViewIds(viewCount);
        var values = data?.ToArray() ?? [];
        var w = new PacketWriter().Code(MessageCode.Instantiate);
        NetworkInstantiation.WriteBody(w, resourceName, group, position, rotation, ids, values);
        Send(w);
        foreach (int id in ids) instantiatedViews[id] = LocalPlayer.ActorNumber;
        return new NetworkInstantiation(LocalPlayer.ActorNumber, resourceName, position, rotation, group, ids, values);
    }

    private int[] AllocateViewIds(int count)
    {
        int actor = LocalPlayer!.ActorNumber;
        var ids = new int[count];
        for (int i = 0; i < count; i++)
        {
            for (int tries = 0; ; tries++)
            {
                if (tries >= RoomProtocol.ViewIdBlock) throw new InvalidOperationException("No free view ids left for this player.");
                int id = actor * RoomProtocol.ViewIdBlock + nextViewSlot;
                nextViewSlot = nextViewSlot % (RoomProtocol.ViewIdBlock - 1) + 1;
                if (!instantiatedViews.ContainsKey(id) && Array.IndexOf(ids, id, 0, i) < 0) { ids[i] = id; break; }
            }
        }
        return ids;
    }

    /// <summary>Removes an object this client instantiated, on every member (the caller removes its own copy).</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !instantiatedViews.TryGetValue(viewId, out int owner) || owner != LocalPlayer!.ActorNumber) return false;
        Send(new PacketWriter().Code(MessageCode.Destroy).Int(viewId));
        instantiatedViews.Remove(viewId);
        return true;
    }

    /// <summary>Gives a view id its callbacks: stream writing/reading and RPC handling.</summary>
    public void RegisterView(int viewId, INetworkViewCallbacks callbacks)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(viewId);
        views[viewId] = callbacks;
    }

    public void UnregisterView(int viewId) => views.Remove(viewId);

    /// <summary>The owner's actor number; scene views belong to the master client (0 when there is none).</summary>
    public int GetViewOwner(int viewId)
    {
        if (RoomProtocol.IsSceneViewId(viewId)) return CurrentRoom?.MasterClientId ?? 0;
        return instantiatedViews.TryGetValue(viewId, out int owner) ? owner : RoomProtocol.OwnerBlockOf(viewId);
    }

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
            Send(w);
        }
        if (runHere) InvokeView(viewId, method, args, new RpcInfo(LocalPlayer?.ActorNumber ?? 0, LocalPlayer, viewId));
    }

    // ----- pump -----

    /// <summary>
    /// Call once per frame: receives, dispatches, writes owned views' streams at the serialisation rate and
    /// sends at the send rate. With <see cref="RoomClientSettings.UseNetworkThread"/> a background thread
    /// does this instead (dispatch and stream writing still run through the dispatcher) and this returns at once.
    /// </summary>
    public void Service()
    {
        // The network thread does all of this itself, posting the stream writing to the dispatcher.
        if (disposed || networkThread is not null) return;
        long now = clock.ElapsedMilliseconds;
        PollSocket();
        if (now - lastSerializeMs >= 1000 / Math.Max(1, SerializationRate))
        {
            lastSerializeMs = now;
            SerializeViews();
        }
        if (now - lastFlushMs >= 1000 / Math.Max(1, SendRate))
        {
            lastFlushMs = now;
            lock (socketLock) FlushOutbound(peer);
        }
    }

    private void EnsureNetworkThread()
    {
        if (!settings.UseNetworkThread || networkThread is not null) return;
        networkThread = new Thread(NetworkLoop) { IsBackground = true, Name = "room client" };
        networkThread.Start();
    }

    private void NetworkLoop()
    {
        long lastFlush = 0, lastSerialize = 0;
        while (!disposed)
        {
            PollSocket();
            long now = clock.ElapsedMilliseconds;
            if (now - lastSerialize >= 1000 / Math.Max(1, SerializationRate))
            {
                lastSerialize = now;
                // Views read game state, so their writers run on the game's thread.
                if (Interlocked.Exchange(ref serializePosted, 1) == 0)
                    dispatcher.Post(() => { serializePosted = 0; SerializeViews(); });
            }
            if (now - lastFlush >= 1000 / Math.Max(1, SendRate))
            {
                lastFlush = now;
                lock (socketLock) FlushOutbound(peer);
            }
            Thread.Sleep(2);
        }
    }

    private void PollSocket()
    {
        lock (socketLock) manager.PollEvents();
        if (!inbound.IsEmpty) PostDrain();
    }

    private void Send(PacketWriter w, byte channel = RoomProtocol.ReliableChannel, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
        => outbound.Enqueue(new Outbound(w.ToArray(), channel, delivery));

    private void FlushOutbound(NetPeer? target)
    {
        if (target is null || outbound.IsEmpty) return;
        while (outbound.TryDequeue(out var item))
        {
            // Sizes are checked where messages are made; should one still not fit, only it is lost.
            try { target.Send(item.Data, item.Channel, item.Delivery); }
            catch (Exception e) { log($"rooms: could not send a {item.Data.Length}-byte message: {e.Message}"); }
        }
        manager.TriggerUpdate();
    }

    private void SerializeViews()
    {
        if (!InRoom || views.Count == 0) return;
        int actor = LocalPlayer!.ActorNumber;
        int count = 0, countPosition = 0;
        foreach (var (viewId, callbacks) in views.ToArray())
        {
            if (GetViewOwner(viewId) != actor) continue;
            streamWriter.Reset();
            try { callbacks.WriteStream(streamWriter); }
            catch (Exception e) { log($"rooms: stream writer of view {viewId} failed: {e.Message}"); continue; }
            if (streamWriter.Count == 0) continue;
            var data = streamWriter.Data;
            if (count > 0 && streamPacket.Length + 6 + data.Length > RoomProtocol.MaxStreamPacketBytes)
            {
                SendStreamPacket(countPosition, count);
                count = 0;
            }
            if (count == 0)
            {
                streamPacket.Reset();
                streamPacket.Code(MessageCode.StreamBatch);
                countPosition = streamPacket.Length;
                streamPacket.UShort(0);
            }
            streamPacket.Int(viewId).Bytes(data);
            count++;
        }
        if (count > 0) SendStreamPacket(countPosition, count);
    }

    private void SendStreamPacket(int countPosition, int count)
    {
        streamPacket.PatchUShort(countPosition, (ushort)count);
        outbound.Enqueue(new Outbound(streamPacket.ToArray(), RoomProtocol.StreamChannel, DeliveryMethod.Sequenced));
    }

    // ----- receiving (network side) -----

    private void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        int fromEpoch = from.Tag is int e ? e : 0;
        var data = reader.GetRemainingBytes();
        bool isStream = channel == RoomProtocol.StreamChannel;
        if (isStream && !isMessageQueueRunning && inbound.Count > PausedQueueLimit) return;
        inbound.Enqueue(new Inbound(InboundKind.Message, fromEpoch, data, isStream, DisconnectCause.None));
    }

    private void OnPeerDisconnected(NetPeer from, DisconnectInfo info)
    {
        int fromEpoch = from.Tag is int e ? e : 0;
        var cause = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequested,
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose =>
                info.AdditionalData.AvailableBytes > 0 && Enum.IsDefined(typeof(DisconnectCause), info.AdditionalData.PeekByte())
                    ? (DisconnectCause)info.AdditionalData.PeekByte()
                    : info.Reason == DisconnectReason.ConnectionRejected ? DisconnectCause.Refused : DisconnectCause.ServerShutdown,
            _ => DisconnectCause.NetworkError,
        };
        inbound.Enqueue(new Inbound(InboundKind.Disconnected, fromEpoch, null, false, cause));
    }

    private void QueueLocal(DisconnectCause cause)
    {
        inbound.Enqueue(new Inbound(InboundKind.Disconnected, LocalEpoch, null, false, cause));
        PostDrain();
    }

    private void QueueLocalLeftRoom()
    {
        inbound.Enqueue(new Inbound(InboundKind.Message, LocalEpoch, [(byte)MessageCode.LeftRoom], false, DisconnectCause.None));
    }

    private void PostDrain()
    {
        if (Interlocked.Exchange(ref drainPosted, 1) == 0) dispatcher.Post(Drain);
    }

    // ----- dispatch (game thread) -----

    private void Drain()
    {
        drainPosted = 0;
        if (draining) return;
        draining = true;
        try
        {
            while (isMessageQueueRunning && inbound.TryDequeue(out var item))
            {
                if (item.Epoch != LocalEpoch && item.Epoch != epoch) continue;
                try
                {
                    if (item.Kind == InboundKind.Disconnected) HandleDisconnected(item.Cause, item.Epoch == LocalEpoch);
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
            lock (socketLock)
            {
                peer = null;
                epoch++;
                while (outbound.TryDequeue(out _)) { }
            }
            ResetToDisconnected(out bool wasInRoom);
            if (wasInRoom) Notify(t => t.OnLeftRoom());
        }
        Notify(t => t.OnDisconnected(cause));
    }

    private void ResetToDisconnected(out bool wasInRoom)
    {
        wasInRoom = CurrentRoom is not null;
        State = ClientState.Disconnected;
        InLobby = false;
        roomList.Clear();
        ClearRoom();
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer = null;
        instantiatedViews.Clear();
        nextViewSlot = 1;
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

    private void InvokeView(int viewId, string method, object?[] args, RpcInfo info)
    {
        if (!views.TryGetValue(viewId, out var callbacks))
        {
            log($"rooms: RPC '{method}' for view {viewId}, which is not here");
            return;
        }
        try { callbacks.InvokeRpc(method, args, info); }
        catch (Exception e) { log($"rooms: RPC '{method}' on view {viewId} failed: {e}"); }
    }

    public void Dispose()
    {
        if (disposed) return;
        if (State != ClientState.Disconnected)
        {
            lock (socketLock)
            {
                FlushOutbound(peer);
                peer?.Disconnect();
            }
        }
        disposed = true;
        networkThread?.Join(1000);
        lock (socketLock) manager.Stop();
    }
}
