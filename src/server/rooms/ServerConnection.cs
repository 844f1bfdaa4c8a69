using LiteNetLib;

namespace Sideways.Server.Rooms;

/// <summary>One connected client, as the server thread sees it.</summary>
internal sealed class ServerConnection(NetPeer peer, string gameVersion, string nickName, string? userId, RateLimiter limiter, AddressBudget address)
{
    public NetPeer Peer { get; } = peer;
    public string GameVersion { get; } = gameVersion;
    public string NickName { get; set; } = nickName;
    public string? UserId { get; } = userId;
    public RateLimiter Limiter { get; } = limiter;
    /// <summary>What the connection's network address may still be sent; shared by its connections.</summary>
    public AddressBudget Address { get; } = address;
    public int Strikes { get; set; }
    public bool InLobby { get; set; }
    /// <summary>
    /// The lobby change number when this member joined the lobby: its first list already holds every change
    /// up to it, so the next flush sends it only what changed after.
    /// </summary>
    public long LobbySince { get; set; }
    public ServerRoom? Room { get; set; }
    public int ActorNumber { get; set; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public bool Closed { get; set; }
}
