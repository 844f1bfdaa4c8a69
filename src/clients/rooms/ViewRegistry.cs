namespace Sideways.Clients.Rooms;

/// <summary>
/// The room client's network views: their callbacks, who owns each instantiated one, the view ids this
/// player hands out, the state streams written and read, and the remote calls delivered to them. Game's
/// thread only.
/// </summary>
internal sealed class ViewRegistry(Action<string> log)
{
    private readonly Dictionary<int, INetworkViewCallbacks> views = new();
    /// <summary>Instantiated views known in the current room and their owners.</summary>
    private readonly Dictionary<int, int> instantiatedViews = new();
    private readonly ViewStreamWriter streamWriter = new();
    private readonly PacketWriter streamPacket = new(RoomProtocol.MaxStreamPacketBytes + 64);
    private int nextViewSlot = 1;

    public int Count => views.Count;

    public void Register(int viewId, INetworkViewCallbacks callbacks)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(viewId);
        views[viewId] = callbacks;
    }

    public void Unregister(int viewId) => views.Remove(viewId);

    /// <summary>The owner's actor number; scene views belong to the master client (0 when there is none).</summary>
    public int OwnerOf(int viewId, Room? room)
    {
        if (RoomProtocol.IsSceneViewId(viewId)) return room?.MasterClientId ?? 0;
        return instantiatedViews.TryGetValue(viewId, out int owner) ? owner : RoomProtocol.OwnerBlockOf(viewId);
    }

    public void SetOwner(IEnumerable<int> viewIds, int owner)
    {
        foreach (int id in viewIds) instantiatedViews[id] = owner;
    }

    public bool IsInstantiatedBy(int viewId, int actor) => instantiatedViews.TryGetValue(viewId, out int owner) && owner == actor;

    /// <summary>Forgets an instantiated view; true when it was known.</summary>
    public bool Forget(int viewId) => instantiatedViews.Remove(viewId);

    /// <summary>A room was left: no instantiated view of it stays, and id allocation starts again.</summary>
    public void ClearRoom()
    {
        instantiatedViews.Clear();
        nextViewSlot = 1;
    }

    /// <summary>Free view ids in <paramref name="actor"/>'s block.</summary>
    public int[] Allocate(int actor, int count)
    {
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

    /// <summary>
    /// Has every view <paramref name="actor"/> owns write its stream, and hands the batches to
    /// <paramref name="send"/>, each within the stream packet limit.
    /// </summary>
    public void WriteStreams(int actor, Room room, Action<byte[]> send)
    {
        if (views.Count == 0) return;
        int count = 0, countPosition = 0;
        foreach (var (viewId, callbacks) in views.ToArray())
        {
            if (OwnerOf(viewId, room) != actor) continue;
            streamWriter.Reset();
            try { callbacks.WriteStream(streamWriter); }
            catch (Exception e) { log($"rooms: stream writer of view {viewId} failed: {e.Message}"); continue; }
            if (streamWriter.Count == 0) continue;
            var data = streamWriter.Data;
            // An entry is the view id, the payload's count and the payload.
            if (count > 0 && streamPacket.Length + 6 + data.Length > RoomProtocol.MaxStreamPacketBytes)
            {
                Finish(countPosition, count, send);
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
        if (count > 0) Finish(countPosition, count, send);
    }

    private void Finish(int countPosition, int count, Action<byte[]> send)
    {
        streamPacket.PatchUShort(countPosition, (ushort)count);
        send(streamPacket.ToArray());
    }

    /// <summary>Reads one room tick's stream updates; each entry names its sender, as the service saw it.</summary>
    public void ReadStreams(ref PacketReader r, Room? room, int localActor)
    {
        int count = r.Count(RoomProtocol.MaxStreamPacketBytes);
        for (int i = 0; i < count; i++)
        {
            int sender = r.Int();
            int viewId = r.Int();
            var payload = r.Bytes(RoomProtocol.MaxStreamPayloadBytes);
            if (room is null || OwnerOf(viewId, room) != sender || sender == localActor) continue;
            if (!views.TryGetValue(viewId, out var callbacks)) continue;
            try { callbacks.ReadStream(new ViewStreamReader(payload), new StreamInfo(sender, viewId)); }
            catch (MalformedPacketException e) { log($"rooms: dropped a bad stream update of view {viewId}: {e.Message}"); }
        }
    }

    public void Invoke(int viewId, string method, object?[] args, RpcInfo info)
    {
        if (!views.TryGetValue(viewId, out var callbacks))
        {
            log($"rooms: RPC '{method}' for view {viewId}, which is not here");
            return;
        }
        try { callbacks.InvokeRpc(method, args, info); }
        catch (Exception e) { log($"rooms: RPC '{method}' on view {viewId} failed: {e}"); }
    }
}
