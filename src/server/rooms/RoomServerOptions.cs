namespace Sideways.Server.Rooms;

/// <summary>How a room server listens and what it allows each connection.</summary>
public sealed class RoomServerOptions
{
    /// <summary>
    /// Templates the game creates over the network: the four cars of quick play and the avatar of the
    /// lobby rooms. The service relays and keeps nothing else, so no member can make the others load a
    /// resource the game never meant to share.
    /// </summary>
    public static readonly IReadOnlyList<string> GameTemplates =
        ["Cars/Drifter", "Cars/Bandit", "Cars/Ronin", "Cars/Vortex", "Players/Player"];

    /// <summary>UDP port; 0 takes a free one (see <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; }
    /// <summary>The address to listen on: loopback unless the service is meant to be reached from elsewhere.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";
    public int MaxConnections { get; set; } = 5000;
    /// <summary>Region pings answered per second, all senders together; the rest are dropped.</summary>
    public int PingRepliesPerSecond { get; set; } = 500;
    /// <summary>Connections one network address may hold at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Sustained messages per second a connection may send; a connection above its burst is closed.</summary>
    public int MessagesPerSecond { get; set; } = 120;
    public int MessageBurst { get; set; } = 240;
    public int BytesPerSecond { get; set; } = 128 * 1024;
    public int ByteBurst { get; set; } = 256 * 1024;
    /// <summary>Malformed, oversized or refused-code packets a connection may send before it is closed.</summary>
    public int MaxStrikes { get; set; } = 20;

    /// <summary>
    /// Bytes per second the service sends to one network address (all its connections together). An
    /// address past its burst gets no state streams and has lobby and room joins refused until it is back
    /// within its budget; room events it must have are still sent.
    /// </summary>
    public int OutboundBytesPerSecondPerAddress { get; set; } = 1024 * 1024;
    public int OutboundByteBurstPerAddress { get; set; } = 4 * 1024 * 1024;

    /// <summary>Buffered RPCs and instantiations a room keeps for late joiners.</summary>
    public int MaxCachedEventsPerRoom { get; set; } = 2000;
    public long MaxCachedBytesPerRoom { get; set; } = 1024 * 1024;
    /// <summary>What every room's replay cache together may hold; an event beyond it is refused.</summary>
    public long MaxCachedBytesTotal { get; set; } = 256L * 1024 * 1024;

    /// <summary>Resource names that may be network-instantiated (compared exactly).</summary>
    public IReadOnlyCollection<string> AllowedTemplates { get; set; } = GameTemplates;

    /// <summary>How often room-list changes go out to the lobby, coalesced.</summary>
    public int LobbyUpdateIntervalMs { get; set; } = 100;
    /// <summary>
    /// The room tick: how often each member gets the state updates that arrived since the last tick, all in
    /// one datagram. 100 ms matches the clients' ten state updates per second, so a member of a room of four
    /// gets one packet per tick with the other three's fresh poses instead of three packets.
    /// </summary>
    public int StreamTickMs { get; set; } = 100;
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>Refused-message lines written per second at most (a burst of ten times that); the rest are counted.</summary>
    public int RefusalLogLinesPerSecond { get; set; } = 5;

    public Action<string>? Log { get; set; }
}
