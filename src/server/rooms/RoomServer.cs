using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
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
    private readonly Dictionary<string, ServerConnection> byUserId = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, AddressBudget> addresses = new();
    private readonly HashSet<string> allowedTemplates;
    private readonly HashSet<ServerRoom> streamingRooms = [];
    private readonly RefusalLog refusals;
    private readonly Dictionary<string, VersionSpace> spaces = new(StringComparer.Ordinal);
    private readonly PacketWriter writer = new(2048);
    private readonly PacketWriter scratch = new(1024);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;
    private volatile bool running = true;
    private long roomOrder;
    private long lastLobbyFlushMs;
    private long lastTickMs;
    private int roomCount;
    private long cachedBytesTotal;
    /// <summary>Something went out since the transport last ran: run it at the end of this slot rather than at its next update.</summary>
    private bool sentSinceUpdate;

    private long messagesReceived, messagesSent, messagesRefused, connectionsDropped, busyTicks;

    private RoomServer(RoomServerOptions options)
    {
        this.options = options;
        log = options.Log ?? (_ => { });
        refusals = new RefusalLog(log, options.RefusalLogLinesPerSecond);
        allowedTemplates = new HashSet<string>(options.AllowedTemplates, StringComparer.Ordinal);
        manager = new NetManager(listener)
        {
            ChannelsCount = RoomProtocol.ChannelCount,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            AutoRecycle = true,
            // The transport's own work (acks, resends, pings) runs at this pace when nothing is sent; what the
            // rooms send is pushed out at the end of each slot of the room tick.
            UpdateTime = 50,
            // Region pings come as unconnected datagrams.
            UnconnectedMessagesEnabled = true,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.NetworkReceiveEvent += OnNetworkReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        var address = ResolveBindAddress(options.BindAddress);
        bool v6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        manager.IPv6Enabled = v6;
        bool started;
        try
        {
            started = v6 ? manager.Start(IPAddress.Any, address, options.Port) : manager.Start(address, IPAddress.IPv6Any, options.Port);
        }
        catch (SocketException e)
        {
            throw new RoomServerStartException(BindFailure(options, e.SocketErrorCode), e);
        }
        if (!started) throw new RoomServerStartException(BindFailure(options, ProbeBind(address, options.Port)));
        Port = manager.LocalPort;
        thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        thread.Start();
    }

    private static IPAddress ResolveBindAddress(string text)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(text, out var address)) return address;
        throw new RoomServerStartException($"'{text}' is not an IP address to listen on (use 127.0.0.1, 0.0.0.0, ::1 or an address of this machine).");
    }

    /// <summary>The transport only says that it could not start; binding a socket the same way says why.</summary>
    private static SocketError ProbeBind(IPAddress address, int port)
    {
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
            return SocketError.SocketError;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode;
        }
    }

    private static string BindFailure(RoomServerOptions options, SocketError error) => error switch
    {
        SocketError.AddressAlreadyInUse => $"UDP port {options.Port} on {options.BindAddress} is already in use: stop the other room service or pick another port with --port.",
        SocketError.AddressNotAvailable => $"{options.BindAddress} is not an address of this machine: pick another with --bind.",
        SocketError.AccessDenied => $"Not allowed to listen on UDP port {options.Port} on {options.BindAddress}: pick a port above 1023.",
        _ => $"Could not listen on UDP {options.BindAddress}:{options.Port} ({error}).",
    };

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
            Volatile.Write(ref lastLoopTimestamp, start);
            try
            {
                manager.PollEvents();
                long now = clock.ElapsedMilliseconds;
                if (now - lastLobbyFlushMs >= options.LobbyUpdateIntervalMs)
                {
                    lastLobbyFlushMs = now;
                    FlushLobbies();
                }
                // The transport sends only when it runs its update, and each update visits every connection: so it
                // runs once per slot of the room tick, when something is waiting, rather than after every message.
                if (now - lastTickMs >= slotMs)
                {
                    lastTickMs = now;
                    TickStreams(now);
                    if (sentSinceUpdate)
                    {
                        sentSinceUpdate = false;
                        manager.TriggerUpdate();
                    }
                }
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
        try
        {
            Admit(request);
        }
        catch (Exception e)
        {
            log($"rooms server: admitting {request.RemoteEndPoint} failed: {e}");
            Refuse(request, DisconnectCause.Refused);
        }
    }

    private void Admit(ConnectionRequest request)
    {
        if (connections.Count >= options.MaxConnections)
        {
            Refuse(request, DisconnectCause.ServerFull);
            return;
        }
        var hello = ConnectHello.TryRead(request.Data.GetRemainingBytes(), out bool otherVersion);
        if (hello is null)
        {
            Refuse(request, otherVersion ? DisconnectCause.VersionMismatch : DisconnectCause.Refused);
            return;
        }
        var ip = request.RemoteEndPoint.Address;
        if (!addresses.TryGetValue(ip, out var budget))
            budget = new AddressBudget(options.OutboundBytesPerSecondPerAddress, options.OutboundByteBurstPerAddress);
        if (budget.Connections >= options.MaxConnectionsPerAddress)
        {
            refusals.Write($"rooms server: refused another connection from {ip}: it holds {budget.Connections}", NowMs);
            Refuse(request, DisconnectCause.TooManyFromAddress);
            return;
        }
        var peer = request.Accept();
        addresses[ip] = budget;
        budget.Connections++;
        var limiter = new RateLimiter(options.MessagesPerSecond, options.MessageBurst, options.BytesPerSecond, options.ByteBurst);
        var connection = new ServerConnection(peer, hello.GameVersion, hello.NickName, hello.UserId, limiter, budget);
        // One live connection per player id: the newest is the player's, an older one is a stale or stolen seat.
        if (hello.UserId is { Length: > 0 } userId)
        {
            if (byUserId.TryGetValue(userId, out var older))
            {
                refusals.Write($"rooms server: {Describe(older)} replaced by a newer connection of the same player", NowMs);
                Drop(older, DisconnectCause.SignedInElsewhere);
            }
            byUserId[userId] = connection;
        }
        connections[peer.Id] = connection;
        connectionCount = connections.Count;
        Send(connection, writer.Begin(MessageCode.Welcome).UShort(RoomProtocol.Version));
    }

    /// <summary>
    /// A region ping: answered with the same number of bytes (so the service amplifies nothing), and no more
    /// than <see cref="RoomServerOptions.PingRepliesPerSecond"/> a second in all, so it cannot be made to
    /// flood an address it is asked to answer.
    /// </summary>
    private void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        if (data.Length != RegionPinger.PacketBytes || System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data) != RegionPinger.Magic
            || data[4] != RegionPinger.RequestKind) return;
        long now = NowMs;
        if (now - pingWindowStartMs >= 1000) { pingWindowStartMs = now; pingRepliesInWindow = 0; }
        if (++pingRepliesInWindow > options.PingRepliesPerSecond) return;
        var reply = data.ToArray();
        reply[4] = RegionPinger.ReplyKind;
        manager.SendUnconnectedMessage(reply, from);
    }

    private long pingWindowStartMs;
    private int pingRepliesInWindow;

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
        Interlocked.Add(ref bytesReceived, data.Length);
        if (!connection.Limiter.TryTake(data.Length, NowMs))
        {
            refusals.Write($"rooms server: {Describe(connection)} floods; closing it", NowMs);
            Drop(connection, DisconnectCause.ProtocolViolation);
            return;
        }
        int limit = channel == RoomProtocol.StreamChannel ? RoomProtocol.MaxStreamPacketBytes : RoomProtocol.MaxMessageBytes;
        if (data.Length == 0 || data.Length > limit)
        {
            Strike(connection, string.Create(CultureInfo.InvariantCulture, $"a message of {data.Length} bytes on channel {channel}"));
            return;
        }
        // Each message is handled on its own: whatever goes wrong with one, the transport's other events of
        // this poll (other rooms' reliable messages among them, already acknowledged) are still handled.
        try
        {
            Handle(connection, data);
        }
        catch (MalformedPacketException e)
        {
            Strike(connection, $"a malformed {CodeName(data[0])}: {RefusalLog.Quote(e.Message, 120)}");
        }
        catch (ArgumentException e)
        {
            // Values that read fine but cannot be passed on (a text too long to re-encode and the like) are the sender's doing.
            Strike(connection, $"a {CodeName(data[0])} that cannot be passed on: {RefusalLog.Quote(e.Message, 120)}");
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref messagesRefused);
            log($"rooms server: handling a {CodeName(data[0])} from {Describe(connection)} failed: {e}");
        }
    }

    private static string CodeName(byte code) =>
        Enum.IsDefined((MessageCode)code) ? ((MessageCode)code).ToString() : string.Create(CultureInfo.InvariantCulture, $"message of code {code}");

    private void Strike(ServerConnection connection, string what)
    {
        Interlocked.Increment(ref messagesRefused);
        refusals.Write($"rooms server: refused {what} from {Describe(connection)}", NowMs);
        if (++connection.Strikes > options.MaxStrikes) Drop(connection, DisconnectCause.ProtocolViolation);
    }

    private static string Describe(ServerConnection c) =>
        string.Create(CultureInfo.InvariantCulture, $"{RefusalLog.Quote(c.NickName)} ({c.Peer.Address}:{c.Peer.Port})");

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
        if (connection.UserId is { } userId && byUserId.TryGetValue(userId, out var holder) && holder == connection)
            byUserId.Remove(userId);
        if (--connection.Address.Connections <= 0) addresses.Remove(connection.Peer.Address);
        if (connection.InLobby) Space(connection.GameVersion).Lobby.Remove(connection);
        connection.InLobby = false;
        if (connection.Room is not null) RemoveFromRoom(connection);
    }

    // ----- sending -----

    private void Send(ServerConnection to, PacketWriter w, byte channel = RoomProtocol.ReliableChannel,
        DeliveryMethod delivery = DeliveryMethod.ReliableOrdered) => SendSpan(to, w.Span, channel, delivery);

    private void SendBytes(ServerConnection to, byte[] packet) =>
        SendSpan(to, packet, RoomProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);

    private void SendSpan(ServerConnection to, ReadOnlySpan<byte> data, byte channel, DeliveryMethod delivery)
    {
        if (to.Closed) return;
        to.Peer.Send(data, channel, delivery);
        to.Address.Spend(data.Length, NowMs);
        sentSinceUpdate = true;
        Interlocked.Increment(ref messagesSent);
        Interlocked.Add(ref bytesSent, data.Length);
    }

    /// <summary>
    /// The room tick: each member gets, in as few datagrams as fit, the newest update of every view other
    /// members streamed since the last tick. Rooms of four streaming at 10 Hz send a member one packet per
    /// tick instead of one per update.
    /// </summary>
    private readonly List<ServerRoom> dueRooms = [];
    /// <summary>Rooms tick at spread-out moments, in slots of a fifth of the tick (20 ms by default).</summary>
    private int slotMs => Math.Max(5, options.StreamTickMs / 5);

    private void TickStreams(long now)
    {
        if (streamingRooms.Count == 0) return;
        dueRooms.Clear();
        foreach (var room in streamingRooms)
            if (now >= room.NextTickMs) dueRooms.Add(room);
        foreach (var room in dueRooms)
        {
            streamingRooms.Remove(room);
            // Keep the room's phase; after a quiet spell start again from now.
            room.NextTickMs = now - room.NextTickMs < options.StreamTickMs ? room.NextTickMs + options.StreamTickMs : now + options.StreamTickMs;
            SendFreshStreams(room, now);
        }
    }

    private void SendFreshStreams(ServerRoom room, long now)
    {
        foreach (var member in room.Members.Values)
        {
            if (member.Closed || member.Address.IsOverBudget(now)) continue;
            int count = 0, countPosition = 0;
            foreach (var pending in room.FreshStreams)
            {
                if (pending.Sender == member.ActorNumber) continue;
                int entry = 4 + 4 + 2 + pending.Length;
                if (count > 0 && writer.Length + entry > RoomProtocol.MaxStreamPacketBytes)
                {
                    FinishStreamPacket(member, countPosition, count);
                    count = 0;
                }
                if (count == 0)
                {
                    writer.Begin(MessageCode.StreamEvent);
                    countPosition = writer.Length;
                    writer.UShort(0);
                }
                writer.Int(pending.Sender).Int(pending.ViewId).Bytes(pending.Payload);
                count++;
            }
            if (count > 0) FinishStreamPacket(member, countPosition, count);
        }
        room.ClearFreshStreams();
    }

    private void FinishStreamPacket(ServerConnection to, int countPosition, int count)
    {
        writer.PatchUShort(countPosition, (ushort)count);
        SendSpan(to, writer.Span, RoomProtocol.StreamChannel, DeliveryMethod.Sequenced);
    }

    private void SendToRoom(ServerRoom room, PacketWriter w, ServerConnection? except = null,
        byte channel = RoomProtocol.ReliableChannel, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
    {
        foreach (var member in room.Members.Values)
            if (member != except) Send(member, w, channel, delivery);
    }

    /// <summary>Refuses a request whose answer would go to an address that is already past its outgoing budget.</summary>
    private bool RefuseIfOverBudget(ServerConnection c, MessageCode operation)
    {
        if (!c.Address.IsOverBudget(NowMs)) return false;
        Fail(c, operation, RoomErrorCode.RateLimited, "Too much traffic to your address; try again in a moment.");
        return true;
    }

    private void Fail(ServerConnection to, MessageCode operation, int code, string message)
    {
        Interlocked.Increment(ref messagesRefused);
        Send(to, writer.Begin(MessageCode.OperationFailed).Byte((byte)operation).Int(code).String(message));
    }

    // ----- lobby -----

    /// <summary>Counts lobby changes, so a member who joined between a change and its flush is not sent it twice.</summary>
    private long lobbyChanges;

    private void MarkDirty(ServerRoom room)
    {
        room.ChangedAt = ++lobbyChanges;
        Space(room.GameVersion).Dirty.Add(room);
    }

    private void FlushLobbies()
    {
        foreach (var space in spaces.Values)
        {
            if (space.Dirty.Count == 0) continue;
            var changes = new List<(RoomInfo Info, long At)>();
            foreach (var room in space.Dirty)
            {
                bool show = !room.Removed && room.IsVisible;
                if (show) changes.Add((Info(room, removed: false), room.ChangedAt));
                else if (room.Listed) changes.Add((Info(room, removed: true), room.ChangedAt));
                room.Listed = show;
            }
            space.Dirty.Clear();
            if (changes.Count == 0 || space.Lobby.Count == 0) continue;
            var all = changes.ConvertAll(change => change.Info);
            long earliest = changes.Min(change => change.At);
            foreach (var member in space.Lobby)
            {
                if (member.LobbySince < earliest) { SendRoomList(member, all); continue; }
                // Joined after some of these changes: its first list had them already.
                var fresh = changes.Where(change => change.At > member.LobbySince).Select(change => change.Info).ToList();
                if (fresh.Count > 0) SendRoomList(member, fresh);
            }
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

    /// <summary>Bytes every room's replay cache holds together (server thread; tests read it once the server is quiet).</summary>
    internal long CachedBytesTotal => Interlocked.Read(ref cachedBytesTotal);

    public void Dispose()
    {
        if (!running) return;
        running = false;
        thread.Join();
        manager.Stop(true);
    }
}
