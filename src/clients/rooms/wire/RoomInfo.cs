namespace Sideways.Clients.Rooms;

/// <summary>
/// One entry of the lobby's room list: the room as it is now, or, with <see cref="RemovedFromList"/>,
/// the news that it is gone (closed down, hidden, or emptied).
/// </summary>
public sealed record RoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool RemovedFromList,
    IReadOnlyDictionary<string, object?> CustomProperties)
{
    public static void Write(PacketWriter w, RoomInfo info)
    {
        w.String(info.Name).Byte((byte)info.PlayerCount).Byte((byte)info.MaxPlayers)
            .Bool(info.IsOpen).Bool(info.IsVisible).Bool(info.RemovedFromList);
        WireValue.WriteTable(w, info.CustomProperties);
    }

    public static RoomInfo Read(ref PacketReader r)
    {
        string name = r.String(RoomProtocol.MaxRoomNameLength);
        int count = r.Byte(), max = r.Byte();
        bool open = r.Bool(), visible = r.Bool(), removed = r.Bool();
        return new RoomInfo(name, count, max, open, visible, removed, WireValue.ReadTable(ref r));
    }
}
