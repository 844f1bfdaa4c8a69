namespace Sideways.Clients.Rooms;

/// <summary>A network view's callbacks made of delegates and an RPC table, for views that are not classes of their own.</summary>
public sealed class NetworkViewHandlers : INetworkViewCallbacks
{
    public Action<ViewStreamWriter>? Write { get; set; }
    public Action<ViewStreamReader, StreamInfo>? Read { get; set; }
    public RpcMethodTable Rpcs { get; } = new();
    /// <summary>Told about calls that no handler in <see cref="Rpcs"/> accepted.</summary>
    public Action<string>? RefusedRpc { get; set; }

    void INetworkViewCallbacks.WriteStream(ViewStreamWriter stream) => Write?.Invoke(stream);
    void INetworkViewCallbacks.ReadStream(ViewStreamReader stream, StreamInfo info) => Read?.Invoke(stream, info);

    void INetworkViewCallbacks.InvokeRpc(string method, object?[] args, RpcInfo info)
    {
        if (!Rpcs.TryInvoke(method, args, info, out var error)) RefusedRpc?.Invoke(error!);
    }
}
