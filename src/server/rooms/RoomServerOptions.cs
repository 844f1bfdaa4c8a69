namespace Sideways.Server.Rooms;

/// <summary>How a room server listens and what it allows each connection.</summary>
public sealed class RoomServerOptions
{
    /// <summary>UDP port; 0 takes a free one (see <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; }
    public string BindAddress { get; set; } = "127.0.0.1";
    public int MaxConnections { get; set; } = 5000;

    /// <summary>Sustained messages per second a connection may send; a connection above its burst is closed.</summary>
    public int MessagesPerSecond { get; set; } = 120;
    public int MessageBurst { get; set; } = 240;
    public int BytesPerSecond { get; set; } = 128 * 1024;
    public int ByteBurst { get; set; } = 256 * 1024;
    /// <summary>Malformed, oversized or refused-code packets a connection may send before it is closed.</summary>
    public int MaxStrikes { get; set; } = 20;

    /// <summary>Buffered RPCs and instantiations a room keeps for late joiners.</summary>
    public int MaxCachedEventsPerRoom { get; set; } = 2000;
    public long MaxCachedBytesPerRoom { get; set; } = 1024 * 1024;
    /// <summary>How often room-list changes go out to the lobby, coalesced.</summary>
    public int LobbyUpdateIntervalMs { get; set; } = 100;
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    public Action<string>? Log { get; set; }
}
