using Sideways.Clients.Rooms;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// Makes a scene object part of the room: a view id the room knows it by, an owner, the state stream of
/// its observed components and remote calls to its behaviours. Objects placed in a scene set
/// <see cref="SceneViewId"/> (1–999, owned by the room's master); network-instantiated ones get their id
/// from the room. A view without an id (offline, or never registered) is this player's.
/// </summary>
public sealed class NetworkView : Behaviour, INetworkViewCallbacks
{
    private RoomNetwork? network;
    private RpcMethodTable? rpcs;
    private IStreamedState[]? observed;

    /// <summary>Id of a view placed in a scene, the same on every member (1–999); 0 for instantiated objects.</summary>
    public int SceneViewId { get; set; }

    /// <summary>The id the room knows this view by; 0 while unregistered.</summary>
    public int ViewId { get; private set; }

    /// <summary>How this object was network-instantiated (owner, template, data); null for scene and local objects.</summary>
    public NetworkInstantiation? Instantiation { get; private set; }

    public IReadOnlyList<object?> InstantiationData => Instantiation?.Data ?? [];

    /// <summary>
    /// The components whose state is streamed, in stream order. When none are given, every component of
    /// this object that implements <see cref="IStreamedState"/>, in component order.
    /// </summary>
    public List<IStreamedState> ObservedComponents { get; } = [];

    private RoomNetwork? Network => network ?? RoomNetwork.Of(Engine);

    /// <summary>
    /// Known to a room this player is in. The room counts until the client has really left it, so remote
    /// objects do not turn into this player's while a leave is on its way.
    /// </summary>
    private bool Registered => ViewId != 0 && Network is { CurrentRoom: not null, LocalPlayer: not null };

    /// <summary>The owner's actor number: the local player's for an unregistered view (0 outside a room).</summary>
    public int OwnerActorNumber => Registered ? Network!.Client.GetViewOwner(ViewId) : Network?.LocalPlayer?.ActorNumber ?? 0;

    /// <summary>The owning member, when in a room.</summary>
    public RoomPlayer? Owner => Network?.CurrentRoom?.GetPlayer(OwnerActorNumber);

    /// <summary>True when this player controls the object: always offline, when not connected, or unregistered.</summary>
    public bool IsMine => !Registered || Network!.Client.GetViewOwner(ViewId) == Network.LocalPlayer!.ActorNumber;

    protected override void OnCreated()
    {
        if (ViewId == 0 && SceneViewId > 0)
        {
            if (!RoomProtocol.IsSceneViewId(SceneViewId))
            {
                Log.Error($"rooms: scene view id {SceneViewId} of '{Name}' is outside 1-{RoomProtocol.ViewIdBlock - 1}");
                return;
            }
            network = RoomNetwork.Of(Engine);
            if (network is null) return;
            ViewId = SceneViewId;
            network.RegisterView(ViewId, this);
        }
    }

    protected override void OnDestroyed()
    {
        if (ViewId != 0) network?.ForgetView(ViewId, this);
    }

    internal void AssignNetworkId(RoomNetwork owner, int viewId, NetworkInstantiation instantiation)
    {
        network = owner;
        ViewId = viewId;
        Instantiation = instantiation;
        owner.RegisterView(viewId, this);
    }

    /// <summary>
    /// Calls <paramref name="method"/> on this object's behaviours on the members <paramref name="target"/>
    /// names ("All" and the master's own calls run here at once; buffered calls reach later joiners too).
    /// Offline the call runs here when it would run on this player.
    /// </summary>
    public void Rpc(string method, RpcTarget target, params object?[] args)
    {
        args ??= [];
        if (Registered)
        {
            Network!.Client.Rpc(ViewId, method, target, args);
            return;
        }
        // Alone, this player is everyone and the master; "others" are nobody.
        if (target is RpcTarget.Others or RpcTarget.OthersBuffered) return;
        var local = Network?.LocalPlayer;
        ((INetworkViewCallbacks)this).InvokeRpc(method, args, new RpcInfo(local?.ActorNumber ?? 0, local, ViewId));
    }

    void INetworkViewCallbacks.InvokeRpc(string method, object?[] args, RpcInfo info)
    {
        if (IsDestroyed) return;
        rpcs ??= BuildRpcTable();
        if (!rpcs.TryInvoke(method, args, info, out var error))
            Log.Warning($"rooms: refused RPC '{method}' on '{Name}' (view {ViewId}) from #{info.SenderActorNumber}: {error}");
    }

    /// <summary>Only methods marked <see cref="RoomRpcAttribute"/> can be called from the network.</summary>
    private RpcMethodTable BuildRpcTable()
    {
        var table = new RpcMethodTable();
        foreach (var component in SceneObject.Components)
            if (component != this) table.AddMethodsOf(component);
        return table;
    }

    /// <summary>Call after adding behaviours with remote calls to an object whose view already ran one.</summary>
    public void RefreshRpcMethods() => rpcs = null;

    private IStreamedState[] Observed => observed ??= ObservedComponents.Count > 0
        ? ObservedComponents.ToArray()
        : SceneObject.GetComponents<IStreamedState>();

    void INetworkViewCallbacks.WriteStream(ViewStreamWriter stream)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        foreach (var state in Observed) state.WriteState(stream);
    }

    void INetworkViewCallbacks.ReadStream(ViewStreamReader stream, StreamInfo info)
    {
        if (IsDestroyed) return;
        foreach (var state in Observed) state.ReadState(stream, info);
    }
}
