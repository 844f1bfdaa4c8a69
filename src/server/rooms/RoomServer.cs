using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms;

/// <summary>
/// The room service. One thread owns every room, lobby and connection: it polls the socket's events and
/// handles them one by one, so no state is ever shared or locked. Start it in-process with
/// <see cref="Start"/> and stop it with <see cref="Dispose"/>.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    /// <summary>Rooms and lobby of one game version: versions never see each other's rooms.</summary>
    private sealed class VersionSpace
    {
        public readonly Dictionary<string, ServerRoom> Rooms = new(StringComparer.Ordinal);
        public readonly HashSet<ServerConnection> Lobby = [];
        public readonly HashSet<ServerRoom> Dirty = [];
    }

    private readonly RoomServerOptions options;
    private readonly Action<string> log;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly Dictionary<int, ServerConnection> connections = new();
    private readonly Dictionary<string, VersionSpace> spaces = new(StringComparer.Ordinal);
    private readonly PacketWriter writer = new(2048);
    private readonly PacketWriter scratch = new(1024);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;
    private volatile bool running = true;
    private long roomOrder;
    private long lastLobbyFlushMs;
    private int roomCount;

    private long messagesReceived, messagesSent, messagesRefused, connectionsDropped, busyTicks;

    private RoomServer(RoomServerOptions options)
    {
        this.options = options;
        log = options.Log ?? (_ => { });
        manager = new NetManager(listener)
        {
            ChannelsCount = RoomProtocol.ChannelCount,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            AutoRecycle = true,
            UpdateTime = 5,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.NetworkReceiveEvent += OnNetworkReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveUnconnectedEvent += (_, _, _) => { };
        var address = IPAddress.Parse(options.BindAddress);
        bool v6 = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        manager.IPv6Enabled = v6;
        bool started = v6 ? manager.Start(IPAddress.Any, address, options.Port) : manager.Start(address, IPAddress.IPv6Any, options.Port);
        if (!started) throw new InvalidOperationException($"The room server could not bind {options.BindAddress}:{options.Port}.");
        Port = manager.LocalPort;
        thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        thread.Start();
    }

    /// <summary>Binds the socket and starts the server thread.</summary>
    public static RoomServer Start(RoomServerOptions? options = null) => new(options ?? new RoomServerOptions());

    /// <summary>The UDP port actually bound.</summary>
    public int Port { get; }

    public RoomServerStatistics Statistics => new(
        Volatile.Read(ref connectionCount), Volatile.Read(ref roomCount),
        Interlocked.Read(ref messagesReceived), Interlocked.Read(ref messagesSent),
        Interlocked.Read(ref messagesRefused), Interlocked.Read(ref connectionsDropped),
        TimeSpan.FromSeconds(Interlocked.Read(ref busyTicks) / (double)Stopwatch.Frequency));

    private int connectionCount;

    private void Run()
    {
        while (running)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                manager.PollEvents();
                long now = clock.ElapsedMilliseconds;
                if (now - lastLobbyFlushMs >= options.LobbyUpdateIntervalMs)
                {
                    lastLobbyFlushMs = now;
                    FlushLobbies();
                }
                manager.TriggerUpdate();
            }
            catch (Exception e)
            {
                // A fault in one message's handling must not take every room down with it.
                log($"rooms server: {e}");
            }
            // Everything but the sleep counts as the server's CPU time.
            Interlocked.Add(ref busyTicks, Stopwatch.GetTimestamp() - start);
            Thread.Sleep(1);
        }
    }

    private long NowMs => clock.ElapsedMilliseconds;

    private VersionSpace Space(string version)
    {
        if (!spaces.TryGetValue(version, out var space)) spaces[version] = space = new VersionSpace();
        return space;
    }

    // ----- socket events (server thread) -----

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (connections.Count >= options.MaxConnections)
        {
            request.Reject([(byte)DisconnectCause.ServerFull]);
            return;
        }
        var hello = ConnectHello.TryRead(request.Data.GetRemainingBytes());
        if (hello is null)
        {
            request.Reject([(byte)DisconnectCause.Refused]);
            return;
        }
        var peer = request.Accept();
        var limiter = new RateLimiter(options.MessagesPerSecond, options.MessageBurst, options.BytesPerSecond, options.ByteBurst);
        var connection = new ServerConnection(peer, hello.GameVersion, hello.NickName, hello.UserId, limiter);
        connections[peer.Id] = connection;
        connectionCount = connections.Count;
        Send(connection, writer.Begin(MessageCode.Welcome).UShort(RoomProtocol.Version));
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!connections.TryGetValue(peer.Id, out var connection) || connection.Peer != peer) return;
        Forget(connection);
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        if (!connections.TryGetValue(peer.Id, out var connection) || connection.Peer != peer || connection.Closed) return;
        Interlocked.Increment(ref messagesReceived);
        var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        if (!connection.Limiter.TryTake(data.Length, NowMs))
        {
            log($"rooms server: {Describe(connection)} floods; closing it");
            Drop(connection, DisconnectCause.ProtocolViolation);
            return;
        }
        int limit = channel == RoomProtocol.StreamChannel ? RoomProtocol.MaxStreamPacketBytes : RoomProtocol.MaxMessageBytes;
        if (data.Length == 0 || data.Length > limit)
        {
            Strike(connection, $"a message of {data.Length} bytes");
            return;
        }
        try
        {
            Handle(connection, data);
        }
        catch (MalformedPacketException e)
        {
            Strike(connection, $"a malformed {(MessageCode)data[0]}: {e.Message}");
        }
    }

    private void Strike(ServerConnection connection, string what)
    {
        Interlocked.Increment(ref messagesRefused);
        log($"rooms server: refused {what} from {Describe(connection)}");
        if (++connection.Strikes > options.MaxStrikes) Drop(connection, DisconnectCause.ProtocolViolation);
    }

    private static string Describe(ServerConnection c) => $"'{c.NickName}' ({c.Peer.Address}:{c.Peer.Port})";

    /// <summary>Closes a connection, telling the client why, and removes it from its room and lobby now.</summary>
    private void Drop(ServerConnection connection, DisconnectCause cause)
    {
        if (connection.Closed) return;
        Interlocked.Increment(ref connectionsDropped);
        Forget(connection);
        manager.DisconnectPeer(connection.Peer, [(byte)cause]);
    }

    private void Forget(ServerConnection connection)
    {
        if (connection.Closed) return;
        connection.Closed = true;
        connections.Remove(connection.Peer.Id);
        connectionCount = connections.Count;
        if (connection.InLobby) Space(connection.GameVersion).Lobby.Remove(connection);
        connection.InLobby = false;
        if (connection.Room is not null) RemoveFromRoom(connection);
    }

    // ----- sending -----

    private void Send(ServerConnection to, PacketWriter w, byte channel = RoomProtocol.ReliableChannel,
        DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
    {
        if (to.Closed) return;
        to.Peer.Send(w.Span, channel, delivery);
        Interlocked.Increment(ref messagesSent);
    }

    private void SendBytes(ServerConnection to, byte[] packet)
    {
        if (to.Closed) return;
        to.Peer.Send(packet, RoomProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        Interlocked.Increment(ref messagesSent);
    }

    private void SendToRoom(ServerRoom room, PacketWriter w, ServerConnection? except = null,
        byte channel = RoomProtocol.ReliableChannel, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
    {
        foreach (var member in room.Members.Values)
            if (member != except) Send(member, w, channel, delivery);
    }

    private void Fail(ServerConnection to, MessageCode operation, int code, string message)
    {
        Interlocked.Increment(ref messagesRefused);
        Send(to, writer.Begin(MessageCode.OperationFailed).Byte((byte)operation).Int(code).String(message));
    }

    // ----- lobby -----

    private void MarkDirty(ServerRoom room) => Space(room.GameVersion).Dirty.Add(room);

    private void FlushLobbies()
    {
        foreach (var space in spaces.Values)
        {
            if (space.Dirty.Count == 0) continue;
            var changes = new List<RoomInfo>();
            foreach (var room in space.Dirty)
            {
                bool show = !room.Removed && room.IsVisible;
                if (show) changes.Add(Info(room, removed: false));
                else if (room.Listed) changes.Add(Info(room, removed: true));
                room.Listed = show;
            }
            space.Dirty.Clear();
            if (changes.Count > 0 && space.Lobby.Count > 0)
                foreach (var member in space.Lobby) SendRoomList(member, changes);
        }
    }

    private void SendRoomList(ServerConnection to, IReadOnlyList<RoomInfo> rooms)
    {
        // Chunks keep each message well under the reliable channel's fragment limit.
        const int chunk = 100;
        for (int start = 0; start < rooms.Count || start == 0; start += chunk)
        {
            int count = Math.Min(chunk, rooms.Count - start);
            var w = writer.Begin(MessageCode.RoomList).UShort((ushort)count);
            for (int i = 0; i < count; i++) RoomInfo.Write(w, rooms[start + i]);
            Send(to, w);
            if (rooms.Count == 0) break;
        }
    }

    private static RoomInfo Info(ServerRoom room, bool removed)
    {
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in room.LobbyKeys)
            if (room.Properties.TryGetValue(key, out var value)) listed[key] = value;
        return new RoomInfo(room.Name, room.Members.Count, room.MaxPlayers, room.IsOpen, room.IsVisible, removed, listed);
    }

    public void Dispose()
    {
        if (!running) return;
        running = false;
        thread.Join();
        manager.Stop(true);
    }
}
