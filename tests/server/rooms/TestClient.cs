/*
 * Wraps one RoomClient for the tests and turns what it reports into lists that assertions can read
 * later. The test's loop calls Pump, which runs the queued directory replies and then services the
 * client, and the callbacks append to the lists. RPCs take another path: the client calls a
 * registered RecordingView, which writes back into its owner's Rpcs and Arrivals. Instantiations
 * go into Arrivals as well, so a test can check the order of the two kinds against each other.
 */
using Sideways.Clients;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

/// <summary>Something the test loop drives each turn.</summary>
internal interface IPumped
{
    void Pump();
}

/// <summary>A room client with a recorder of everything it is told, driven by the test's loop.</summary>
internal sealed class TestClient : IRoomCallbacks, IPumped, IDisposable
{
    public readonly RoomClient Client;
    public readonly List<string> Events = [];
    public readonly List<RoomInfo> RoomUpdates = [];
    public readonly List<NetworkInstantiation> Instantiations = [];
    public readonly List<int> Destroyed = [];
    /// <summary>
    /// The client's log callback adds lines under a lock on this list, so take the same lock to
    /// read it while the client may still be logging.
    /// </summary>
    public readonly List<string> Log = [];
    /// <summary>RPCs and instantiations in arrival order, as "rpc:method:args" / "inst:resource".</summary>
    public readonly List<string> Arrivals = [];
    public readonly List<(string Method, object?[] Args, RpcInfo Info)> Rpcs = [];
    /// <summary>
    /// Null until the first disconnect, then the cause of the latest one.
    /// </summary>
    public DisconnectCause? DisconnectedWith;

    /// <summary>Replies that come from other threads (the room directory's) wait here for the test's loop, as they would for the game's.</summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();
    /// <summary>How many replies were posted so far.</summary>
    public int Posted;

    public TestClient(int port, string version = "1.2", string nick = "player", string? userId = null, bool useThread = false,
        IRoomDirectory? directory = null)
    {
        var settings = new RoomClientSettings
        {
            ServerHost = "127.0.0.1",
            ServerPort = port,
            Regions = RegionTable.AllAt("127.0.0.1", port),
            UseNetworkThread = useThread,
            Directory = directory,
            DirectoryRefreshInterval = TimeSpan.FromMilliseconds(100),
        };
        // The action is queued before Posted is raised, so a test that sees the count go up knows
        // the reply is already in the queue or has been run by Pump. Without a directory nothing
        // is posted and the count stays at zero.
        IReplyDispatcher dispatcher = directory is null ? InlineDispatcher.Instance : new DelegateDispatcher(action => { posted.Enqueue(action); Interlocked.Increment(ref Posted); });
        Client = new RoomClient(settings, dispatcher, line => { lock (Log) Log.Add(line); })
        {
            GameVersion = version,
            NickName = nick,
            UserId = userId,
        };
        // Both registrations happen before the caller gets the object and can connect, so no early
        // event or marker is missed.
        Client.AddCallbackTarget(this);
        Client.RegisterView(MarkerView, new MarkerCounter(this));
    }

    /// <summary>The scene view every test client listens on for markers (see <see cref="RoomTestBase.Settle"/>).</summary>
    public const int MarkerView = 999;
    /// <summary>The highest marker received.</summary>
    public int LastMarker;

    /// <summary>
    /// Markers are kept apart from RecordingView so that they don't turn up in Rpcs or Arrivals and
    /// upset a test's expected sequence.
    /// </summary>
    private sealed class MarkerCounter(TestClient owner) : INetworkViewCallbacks
    {
        public void WriteStream(ViewStreamWriter stream) { }
        public void ReadStream(ViewStreamReader stream, StreamInfo info) { }
        /// <summary>
        /// Taking the maximum means a late marker can't move the value back: after 5, a 3 leaves it
        /// at 5. The first argument must be an int, or the cast throws.
        /// </summary>
        public void InvokeRpc(string method, object?[] args, RpcInfo info) => owner.LastMarker = Math.Max(owner.LastMarker, (int)args[0]!);
    }

    /// <summary>
    /// The queue is drained first, so what a reply changes is in place when the client is serviced
    /// in the same turn. An action that posts another one gets that run here too, because the loop
    /// ends only on an empty queue.
    /// </summary>
    public void Pump()
    {
        while (posted.TryDequeue(out var action)) action();
        Client.Service();
    }

    /// <summary>Registers a view that records the RPCs it receives.</summary>
    public RecordingView View(int viewId)
    {
        // Asking twice for an id gives the same view, registered with the client once. A test can
        // therefore fetch the view before or after the instantiation that also asks for it, and
        // keep its Writer and Streams.
        if (!views.TryGetValue(viewId, out var view))
        {
            views[viewId] = view = new RecordingView(this);
            Client.RegisterView(viewId, view);
        }
        return view;
    }

    /// <summary>
    /// Entries stay after a network destroy, so a test can still read what a destroyed object's
    /// view received.
    /// </summary>
    private readonly Dictionary<int, RecordingView> views = new();

    /// <summary>
    /// Matches the whole entry, so a failure must be asked for with its code: with code 7,
    /// "joinFailed:7" is found and "joinFailed" is not.
    /// </summary>
    public bool Has(string e) => Events.Contains(e);

    void IRoomCallbacks.OnConnectedToMaster() => Events.Add("connected");
    void IRoomCallbacks.OnDisconnected(DisconnectCause cause) { Events.Add($"disconnected:{cause}"); DisconnectedWith = cause; }
    void IRoomCallbacks.OnJoinedLobby() => Events.Add("joinedLobby");
    void IRoomCallbacks.OnLeftLobby() => Events.Add("leftLobby");
    /// <summary>
    /// RoomUpdates piles up the rooms of successive updates, removals included, so one room can
    /// appear several times. For the present state, read the client's RoomList instead.
    /// </summary>
    void IRoomCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { Events.Add("roomList"); RoomUpdates.AddRange(rooms); }
    void IRoomCallbacks.OnCreatedRoom() => Events.Add("created");
    void IRoomCallbacks.OnCreateRoomFailed(int code, string message) => Events.Add($"createFailed:{code}");
    void IRoomCallbacks.OnJoinedRoom() => Events.Add("joined");
    void IRoomCallbacks.OnJoinRoomFailed(int code, string message) => Events.Add($"joinFailed:{code}");
    void IRoomCallbacks.OnJoinRandomFailed(int code, string message) => Events.Add($"randomFailed:{code}");
    void IRoomCallbacks.OnLeftRoom() => Events.Add("left");
    void IRoomCallbacks.OnOperationFailed(MessageCode op, int code, string message) => Events.Add($"failed:{op}:{code}");
    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer p) => Events.Add($"entered:{p.ActorNumber}");
    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer p) => Events.Add($"playerLeft:{p.ActorNumber}");
    void IRoomCallbacks.OnMasterClientSwitched(RoomPlayer p) => Events.Add($"master:{p.ActorNumber}");
    /// <summary>
    /// Just the changed keys are recorded, in the dictionary's own order: changes to "a" and "b"
    /// may read "roomProps:a,b".
    /// </summary>
    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Events.Add($"roomProps:{string.Join(",", changed.Keys)}");
    void IRoomCallbacks.OnPlayerPropertiesUpdate(RoomPlayer p, IReadOnlyDictionary<string, object?> changed) => Events.Add($"playerProps:{p.ActorNumber}:{string.Join(",", changed.Keys)}");
    void IRoomCallbacks.OnLoadSceneRequested(string scene) => Events.Add($"scene:{scene}");
    void IRoomCallbacks.OnNetworkInstantiate(NetworkInstantiation i)
    {
        // As the game does: build the object and register its views before anything else is dispatched.
        Instantiations.Add(i);
        Arrivals.Add($"inst:{i.ResourceName}");
        foreach (int id in i.ViewIds) View(id);
    }
    void IRoomCallbacks.OnNetworkDestroy(int viewId) => Destroyed.Add(viewId);

    public void Dispose() => Client.Dispose();
}

/// <summary>A view that records calls and stream updates.</summary>
internal sealed class RecordingView(TestClient owner) : INetworkViewCallbacks
{
    public readonly List<object?[]> Streams = [];
    public Action<ViewStreamWriter>? Writer { get; set; }

    /// <summary>
    /// With no Writer set the view adds nothing to the stream.
    /// </summary>
    public void WriteStream(ViewStreamWriter stream) => Writer?.Invoke(stream);

    public void ReadStream(ViewStreamReader stream, StreamInfo info)
    {
        // Reads to the end of the stream, so one update becomes one array in Streams, and an
        // update without values becomes an empty array.
        var values = new List<object?>();
        while (stream.HasMore) values.Add(stream.ReceiveNext());
        Streams.Add([.. values]);
    }

    public void InvokeRpc(string method, object?[] args, RpcInfo info)
    {
        owner.Rpcs.Add((method, args, info));
        // A null argument is joined as nothing: "Hit" with 3 and null reads "rpc:Hit:3,". Use Rpcs
        // where the argument values or types matter.
        owner.Arrivals.Add($"rpc:{method}:{string.Join(",", args)}");
    }
}
