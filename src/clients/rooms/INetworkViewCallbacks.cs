namespace Sideways.Clients.Rooms;

/// <summary>
/// What a network view on a scene object gives the room client, registered under its view id with
/// <see cref="RoomClient.RegisterView"/>. All calls come on the game's thread.
/// </summary>
public interface INetworkViewCallbacks
{
    /// <summary>Called at the serialisation rate on the owner's side; write nothing to send nothing.</summary>
    void WriteStream(ViewStreamWriter stream) { }

    /// <summary>Called on every other member for each update, in the order the owner wrote them.</summary>
    void ReadStream(ViewStreamReader stream, StreamInfo info) { }

    /// <summary>A remote procedure call for this view.</summary>
    void InvokeRpc(string method, object?[] args, RpcInfo info) { }
}
