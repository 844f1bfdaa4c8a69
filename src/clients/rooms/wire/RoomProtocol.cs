namespace Sideways.Clients.Rooms;

/// <summary>
/// Constants both ends of the room protocol agree on. Bump <see cref="Version"/> whenever a message
/// layout changes: the server refuses a client that speaks another version instead of misreading it.
/// </summary>
public static class RoomProtocol
{
    /// <summary>First four bytes of every connection request ("SWRM"), so stray traffic is turned away.</summary>
    public const uint Magic = 0x4D525753;
    public const ushort Version = 2;

    /// <summary>Reliable, ordered channel: operations, events, RPCs.</summary>
    public const byte ReliableChannel = 0;
    /// <summary>Unreliable, sequenced channel: state streams (a late packet is dropped, never replayed out of order).</summary>
    public const byte StreamChannel = 1;
    public const int ChannelCount = 2;

    // Limits. The server enforces all of them; the client checks them too so a caller gets a clear error
    // instead of a silently dropped message.
    public const int MaxMessageBytes = 16 * 1024;
    /// <summary>
    /// The largest stream packet either end may send: the transport's largest unfragmented datagram on the
    /// sequenced channel (its 1024-byte packet less its 4-byte header). A larger one cannot be sent at all.
    /// </summary>
    public const int MaxStreamPacketBytes = 1020;
    public const int MaxStreamPayloadBytes = 512;
    public const int MaxNicknameLength = 32;
    public const int MaxUserIdLength = 64;
    public const int MaxGameVersionLength = 32;
    public const int MaxRoomNameLength = 64;
    public const int MaxSceneNameLength = 128;
    public const int MaxResourceNameLength = 128;
    public const int MaxMethodNameLength = 64;
    public const int MaxPropertyCount = 32;
    public const int MaxPropertyKeyLength = 32;
    public const int MaxTextLength = 1024;
    public const int MaxArrayLength = 1024;
    public const int MaxRpcArguments = 32;
    public const int MaxViewsPerInstantiation = 16;
    public const int MaxPlayersPerRoom = 64;
    /// <summary>Encoded size of one room's or one player's whole property table.</summary>
    public const int MaxPropertyTableBytes = 8 * 1024;

    /// <summary>
    /// View ids below this belong to objects placed in a scene (owned by the room's master client).
    /// Instantiated objects get ids in the block of their owner: actor number × this + 1 … + 999.
    /// </summary>
    public const int ViewIdBlock = 1000;

    public static bool IsSceneViewId(int viewId) => viewId > 0 && viewId < ViewIdBlock;

    /// <summary>The actor whose block holds the view id; 0 for scene views and for invalid ids.</summary>
    public static int OwnerBlockOf(int viewId) => viewId >= ViewIdBlock ? viewId / ViewIdBlock : 0;
}
