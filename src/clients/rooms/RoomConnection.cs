using System.Collections.Concurrent;
using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Sideways.Clients.Rooms;

/// <summary>
/// The room client's link to the service: the socket, its optional thread, the queues in and out, and which
/// connection (epoch) a received message belongs to. It knows nothing of rooms: what arrives waits in
/// <see cref="TryTake"/> until the client's dispatch, on the game's thread, takes it.
/// </summary>
internal sealed class RoomConnection : IDisposable
{
    public enum InboundKind { Message, Disconnected }

    public readonly record struct Inbound(InboundKind Kind, int Epoch, byte[]? Data, DisconnectCause Cause);

    private readonly record struct Outbound(byte[] Data, byte Channel, DeliveryMethod Delivery);

    /// <summary>Epoch of items the client queued itself: always handled, whatever connection came since.</summary>
    public const int LocalEpoch = -1;
    /// <summary>While dispatch is paused, unreliable stream updates beyond this many queued items are dropped.</summary>
    private const int PausedQueueLimit = 4096;

    private readonly RoomClientSettings settings;
    private readonly IReplyDispatcher dispatcher;
    private readonly Action<string> log;
    private readonly Action drain;
    private readonly Action serializeViews;
    private readonly Func<bool> dispatchRunning;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly ConcurrentQueue<Inbound> inbound = new();
    private readonly ConcurrentQueue<Outbound> outbound = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly object socketLock = new();

    private NetPeer? peer;
    private volatile int epoch;
    private int drainPosted;
    private int serializePosted;
    private long lastFlushMs = long.MinValue / 2;
    private long lastSerializeMs = long.MinValue / 2;
    private Thread? networkThread;
    private volatile bool disposed;

    /// <param name="drain">Handles what arrived; posted to the dispatcher.</param>
    /// <param name="serializeViews">Writes owned views' streams; run on the game's thread at the serialisation rate.</param>
    /// <param name="dispatchRunning">Whether the client's dispatch is on (streams are dropped while a long pause piles them up).</param>
    public RoomConnection(RoomClientSettings settings, IReplyDispatcher dispatcher, Action<string> log,
        Action drain, Action serializeViews, Func<bool> dispatchRunning)
    {
        this.settings = settings;
        this.dispatcher = dispatcher;
        this.log = log;
        this.drain = drain;
        this.serializeViews = serializeViews;
        this.dispatchRunning = dispatchRunning;
        manager = new NetManager(listener)
        {
            ChannelsCount = RoomProtocol.ChannelCount,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            AutoRecycle = true,
            UpdateTime = 5,
        };
        listener.NetworkReceiveEvent += OnNetworkReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
    }

    /// <summary>How many times per second queued messages go out.</summary>
    public int SendRate { get; set; } = 20;
    /// <summary>How many times per second owned views write their state streams.</summary>
    public int SerializationRate { get; set; } = 10;

    public int Epoch => epoch;
    public int Ping => peer?.RoundTripTime ?? 0;
    public bool IsDisposed => disposed;

    /// <summary>Whether an item belongs to the current connection (or was queued by the client itself).</summary>
    public bool IsCurrent(in Inbound item) => item.Epoch == LocalEpoch || item.Epoch == epoch;

    /// <summary>Starts connecting with <paramref name="hello"/> as the request's data; false (and a queued failure) when the address is unusable.</summary>
    public bool Open(string host, int port, byte[] hello)
    {
        lock (socketLock)
        {
            if (!manager.IsRunning && !manager.Start()) throw new InvalidOperationException("Could not open a UDP socket.");
            var data = new NetDataWriter();
            data.Put(hello);
            int newEpoch = ++epoch;
            peer = manager.Connect(host, port, data);
            if (peer is null)
            {
                QueueLocalDisconnect(DisconnectCause.ConnectionFailed);
                return false;
            }
            peer.Tag = newEpoch;
        }
        EnsureNetworkThread();
        return true;
    }

    /// <summary>Sends what is queued, then ends the connection; whatever it still delivers is ignored.</summary>
    public void Close()
    {
        lock (socketLock)
        {
            epoch++;
            var old = peer;
            peer = null;
            FlushOutbound(old);
            old?.Disconnect();
            while (outbound.TryDequeue(out _)) { }
        }
    }

    /// <summary>The service ended the connection: forget it and what was waiting to go out.</summary>
    public void Lost()
    {
        lock (socketLock)
        {
            peer = null;
            epoch++;
            while (outbound.TryDequeue(out _)) { }
        }
    }

    public void Send(PacketWriter w, byte channel = RoomProtocol.ReliableChannel, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
        => outbound.Enqueue(new Outbound(w.ToArray(), channel, delivery));

    public void SendStream(byte[] packet) => outbound.Enqueue(new Outbound(packet, RoomProtocol.StreamChannel, DeliveryMethod.Sequenced));

    public bool TryTake(out Inbound item) => inbound.TryDequeue(out item);

    /// <summary>Messages received and not yet dispatched.</summary>
    public int PendingCount => inbound.Count;

    public void QueueLocalDisconnect(DisconnectCause cause)
    {
        inbound.Enqueue(new Inbound(InboundKind.Disconnected, LocalEpoch, null, cause));
        PostDrain();
    }

    public void QueueLocalMessage(byte[] data) => inbound.Enqueue(new Inbound(InboundKind.Message, LocalEpoch, data, DisconnectCause.None));

    public void PostDrain()
    {
        if (Interlocked.Exchange(ref drainPosted, 1) == 0) dispatcher.Post(() => { drainPosted = 0; drain(); });
    }

    // ----- pump -----

    /// <summary>One turn of the game's loop when there is no network thread: receive, write streams, send.</summary>
    public void Service()
    {
        if (disposed || networkThread is not null) return;
        long now = clock.ElapsedMilliseconds;
        PollSocket();
        if (now - lastSerializeMs >= 1000 / Math.Max(1, SerializationRate))
        {
            lastSerializeMs = now;
            serializeViews();
        }
        if (now - lastFlushMs >= 1000 / Math.Max(1, SendRate))
        {
            lastFlushMs = now;
            lock (socketLock) FlushOutbound(peer);
        }
    }

    private void EnsureNetworkThread()
    {
        if (!settings.UseNetworkThread || networkThread is not null) return;
        networkThread = new Thread(NetworkLoop) { IsBackground = true, Name = "room client" };
        networkThread.Start();
    }

    private void NetworkLoop()
    {
        long lastFlush = 0, lastSerialize = 0;
        while (!disposed)
        {
            PollSocket();
            long now = clock.ElapsedMilliseconds;
            if (now - lastSerialize >= 1000 / Math.Max(1, SerializationRate))
            {
                lastSerialize = now;
                // Views read game state, so their writers run on the game's thread.
                if (Interlocked.Exchange(ref serializePosted, 1) == 0)
                    dispatcher.Post(() => { serializePosted = 0; serializeViews(); });
            }
            if (now - lastFlush >= 1000 / Math.Max(1, SendRate))
            {
                lastFlush = now;
                lock (socketLock) FlushOutbound(peer);
            }
            Thread.Sleep(2);
        }
    }

    private void PollSocket()
    {
        lock (socketLock) manager.PollEvents();
        if (!inbound.IsEmpty) PostDrain();
    }

    private void FlushOutbound(NetPeer? target)
    {
        if (target is null || outbound.IsEmpty) return;
        while (outbound.TryDequeue(out var item))
        {
            // Sizes are checked where messages are made; should one still not fit, only it is lost.
            try { target.Send(item.Data, item.Channel, item.Delivery); }
            catch (Exception e) { log($"rooms: could not send a {item.Data.Length}-byte message: {e.Message}"); }
        }
        manager.TriggerUpdate();
    }

    // ----- receiving (network side) -----

    private void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        int fromEpoch = from.Tag is int e ? e : 0;
        var data = reader.GetRemainingBytes();
        bool isStream = channel == RoomProtocol.StreamChannel;
        if (isStream && !dispatchRunning() && inbound.Count > PausedQueueLimit) return;
        inbound.Enqueue(new Inbound(InboundKind.Message, fromEpoch, data, DisconnectCause.None));
    }

    private void OnPeerDisconnected(NetPeer from, DisconnectInfo info)
    {
        int fromEpoch = from.Tag is int e ? e : 0;
        var cause = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequested,
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose =>
                info.AdditionalData.AvailableBytes > 0 && Enum.IsDefined(typeof(DisconnectCause), info.AdditionalData.PeekByte())
                    ? (DisconnectCause)info.AdditionalData.PeekByte()
                    : info.Reason == DisconnectReason.ConnectionRejected ? DisconnectCause.Refused : DisconnectCause.ServerShutdown,
            _ => DisconnectCause.NetworkError,
        };
        inbound.Enqueue(new Inbound(InboundKind.Disconnected, fromEpoch, null, cause));
    }

    /// <summary>Sends what is queued and says goodbye when <paramref name="connected"/>, then stops the socket and its thread.</summary>
    public void Dispose(bool connected)
    {
        if (disposed) return;
        if (connected)
        {
            lock (socketLock)
            {
                FlushOutbound(peer);
                peer?.Disconnect();
            }
        }
        disposed = true;
        networkThread?.Join(1000);
        lock (socketLock) manager.Stop();
    }

    public void Dispose() => Dispose(connected: peer is not null);
}
