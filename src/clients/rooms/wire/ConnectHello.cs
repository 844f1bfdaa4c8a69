namespace Sideways.Clients.Rooms;

/// <summary>What a client says about itself in its connection request.</summary>
public sealed record ConnectHello(string GameVersion, string NickName, string? UserId)
{
    public byte[] ToBytes()
    {
        var w = new PacketWriter(64);
        w.UInt(RoomProtocol.Magic).UShort(RoomProtocol.Version).String(GameVersion).String(NickName).String(UserId);
        return w.ToArray();
    }

    /// <summary>Reads a hello; null when it is not one of ours or speaks another protocol version.</summary>
    public static ConnectHello? TryRead(ReadOnlySpan<byte> data) => TryRead(data, out _);

    /// <summary>
    /// Reads a hello; null when it is not one of ours, with <paramref name="otherVersion"/> set when it is
    /// ours but speaks another protocol version (so the client can be told to update rather than "refused").
    /// </summary>
    public static ConnectHello? TryRead(ReadOnlySpan<byte> data, out bool otherVersion)
    {
        otherVersion = false;
        try
        {
            var r = new PacketReader(data);
            if (r.UInt() != RoomProtocol.Magic) return null;
            if (r.UShort() != RoomProtocol.Version) { otherVersion = true; return null; }
            var hello = new ConnectHello(
                r.String(RoomProtocol.MaxGameVersionLength),
                r.String(RoomProtocol.MaxNicknameLength),
                r.NullableString(RoomProtocol.MaxUserIdLength));
            r.ExpectEnd();
            return hello;
        }
        catch (MalformedPacketException)
        {
            return null;
        }
    }
}
