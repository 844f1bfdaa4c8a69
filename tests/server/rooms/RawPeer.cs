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

    public RawPeer(int port, byte[] hello)
    {
        manager = new NetManager(listener) { ChannelsCount = RoomProtocol.ChannelCount, DisconnectTimeout = 10_000 };
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.PeerDisconnectedEvent += (_, info) => { Disconnected = info; Connected = false; };
        listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Add(reader.GetRemainingBytes());
        manager.Start();
        var data = new NetDataWriter();
        data.Put(hello);
        Peer = manager.Connect("127.0.0.1", port, data);
    }

    public static RawPeer Speaking(int port, string version, string nick) =>
        new(port, new ConnectHello(version, nick, null).ToBytes());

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
