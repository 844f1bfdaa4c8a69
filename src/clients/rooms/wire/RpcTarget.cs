namespace Sideways.Clients.Rooms;

/// <summary>Who runs a remote procedure call. The buffered forms are also kept for members who join later.</summary>
public enum RpcTarget : byte
{
    /// <summary>Everyone; runs at once on the sender.</summary>
    All = 0,
    /// <summary>Everyone but the sender.</summary>
    Others = 1,
    /// <summary>The room's master client only (runs at once when the sender is the master).</summary>
    MasterClient = 2,
    AllBuffered = 3,
    OthersBuffered = 4,
}
