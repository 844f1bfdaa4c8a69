using LiteNetLib;
using LiteNetLib.Utils;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

/// <summary>
/// A hand-driven connection that sends whatever bytes a test gives it: the stand-in for a modified or
/// hostile client.
/// </summary>
internal sealed class RawPeer : IPumped, IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    public readonly List<byte[]> Received = [];
    public NetPeer? Peer;
    public bool Connected;
    public DisconnectInfo? Disconnected;

    /// <param name="from">The loopback address to send from (127.0.0.x), so a test can stand for another machine.</param>
    /// <param name="resendMs">How soon the transport resends its connect request while unanswered.</param>
    public RawPeer(int port, byte[] hello, string? from = null, int resendMs = 500)
    {
        manager = new NetManager(listener) { ChannelsCount = RoomProtocol.ChannelCount, DisconnectTimeout = 10_000, ReconnectDelay = resendMs };
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.PeerDisconnectedEvent += (_, info) => { Disconnected = info; Connected = false; };
        listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Add(reader.GetRemainingBytes());
        if (from is null) manager.Start();
        else manager.Start(System.Net.IPAddress.Parse(from), System.Net.IPAddress.IPv6Loopback, 0);
        var data = new NetDataWriter();
        data.Put(hello);
        Peer = manager.Connect("127.0.0.1", port, data);
    }

    public static RawPeer Speaking(int port, string version, string nick, string? from = null, string? userId = null) =>
        new(port, new ConnectHello(version, nick, userId).ToBytes(), from);

    /// <summary>The messages received with this code, each read past its code.</summary>
    public IEnumerable<byte[]> Of(MessageCode code) => Received.Where(b => b.Length > 0 && b[0] == (byte)code);

    /// <summary>The refusals received, as (operation, error code).</summary>
    public IEnumerable<(MessageCode Operation, int Code)> Refusals => Of(MessageCode.OperationFailed).Select(b =>
    {
        var r = new PacketReader(b);
        r.Code();
        return ((MessageCode)r.Byte(), r.Int());
    }).ToList();

    /// <summary>The cause byte the service closed or refused this connection with.</summary>
    public DisconnectCause? Cause => Disconnected is { } info && info.AdditionalData.AvailableBytes > 0
        ? (DisconnectCause)info.AdditionalData.PeekByte() : null;

    public void Pump()
    {
        manager.PollEvents();
    }

    public void Send(byte[] bytes, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered, byte channel = RoomProtocol.ReliableChannel)
    {
        Peer!.Send(bytes, channel, delivery);
        manager.TriggerUpdate();
    }

    public void Send(PacketWriter w) => Send(w.ToArray());

    public IEnumerable<MessageCode> Codes => Received.Select(b => (MessageCode)b[0]);

    public void Dispose() => manager.Stop();
}
