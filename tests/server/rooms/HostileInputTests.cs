using System.Numerics;
using LiteNetLib;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

/// <summary>A modified client speaks to a room; the service refuses what it may not do and the room goes on.</summary>
public sealed class HostileInputTests : RoomTestBase
{
    private const int SceneView = 1;

    public HostileInputTests() : base(new RoomServerOptions { MessagesPerSecond = 100, MessageBurst = 200 }) { }

    private (TestClient Host, TestClient Guest, RawPeer Rogue, int RogueActor) Room()
    {
        var host = InNewRoom("host");
        var guest = Joining(host, "guest");
        host.View(SceneView);
        guest.View(SceneView);
        var rogue = Raw("rogue");
        rogue.Send(new PacketWriter().Code(MessageCode.JoinRoom).String(host.Client.CurrentRoom!.Name).UShort(0));
        Loop.Until(() => host.Client.CurrentRoom!.PlayerCount == 3 && guest.Client.CurrentRoom!.PlayerCount == 3, "rogue joins", host, guest, rogue);
        return (host, guest, rogue, 3);
    }

    /// <summary>The room still works: a call from the host reaches the guest.</summary>
    private static void RoomGoesOn(TestClient host, TestClient guest, params IPumped[] others)
    {
        host.Client.Rpc(SceneView, "StillHere", RpcTarget.Others, 42);
        Loop.Until(() => guest.Rpcs.Any(r => r.Method == "StillHere"), "room goes on", [host, guest, .. others]);
        Assert.Equal(1, guest.Rpcs.Single(r => r.Method == "StillHere").Info.SenderActorNumber);
    }

    private static byte[] RpcPacket(int viewId, string method, params object?[] args)
    {
        var w = new PacketWriter().Code(MessageCode.Rpc).Int(viewId).String(method).Byte((byte)RpcTarget.Others);
        WireValue.WriteList(w, args);
        return w.ToArray();
    }

    [Fact]
    public void A_forged_sender_is_refused_and_real_calls_carry_the_connection_they_came_on()
    {
        var (host, guest, rogue, rogueActor) = Room();
        // An RPC event as the service would send it, naming the host as its sender.
        var forged = new PacketWriter().Code(MessageCode.RpcEvent).Int(1).Int(SceneView).String("Forged").Byte(0);
        WireValue.WriteList(forged, [1]);
        rogue.Send(forged);
        // A well-formed call with the host's actor number tacked on where a sender field might be.
        var padded = RpcPacket(SceneView, "Padded", 1).Concat(BitConverter.GetBytes(1)).ToArray();
        rogue.Send(padded);
        rogue.Send(RpcPacket(SceneView, "Honest", 5));
        Loop.Until(() => guest.Rpcs.Any(r => r.Method == "Honest"), "honest call", host, guest, rogue);
        Loop.For(100, host, guest, rogue);

        Assert.DoesNotContain(guest.Rpcs, r => r.Method is "Forged" or "Padded");
        Assert.DoesNotContain(host.Rpcs, r => r.Method is "Forged" or "Padded");
        Assert.Equal(rogueActor, guest.Rpcs.Single(r => r.Method == "Honest").Info.SenderActorNumber);
        Assert.Equal(rogueActor, host.Rpcs.Single(r => r.Method == "Honest").Info.SenderActorNumber);
        RoomGoesOn(host, guest, rogue);
    }

    [Fact]
    public void Only_a_views_owner_streams_it()
    {
        var (host, guest, rogue, rogueActor) = Room();
        // A raw watcher sees exactly what the service relays, without the client's own checks in between.
        var watcher = Raw("watcher");
        watcher.Send(new PacketWriter().Code(MessageCode.JoinRoom).String(host.Client.CurrentRoom!.Name).UShort(0));
        var car = host.Client.Instantiate("Cars/Sedan", Vector3.Zero, Quaternion.Identity)!;
        int viewId = car.ViewIds[0];
        var view = guest.View(viewId);
        Loop.Until(() => guest.Instantiations.Count == 1 && watcher.Codes.Contains(MessageCode.Instantiated), "car seen", host, guest, rogue, watcher);

        foreach (int target in new[] { viewId, SceneView }) // the host's car, and a scene view (the master's)
        {
            var payload = new PacketWriter();
            WireValue.Write(payload, 999f);
            var w = new PacketWriter().Code(MessageCode.StreamBatch).UShort(1).Int(target).Bytes(payload.Span);
            for (int i = 0; i < 5; i++) rogue.Send(w.ToArray(), DeliveryMethod.Sequenced, RoomProtocol.StreamChannel);
        }
        // A view id in the rogue's own block that it never instantiated is no better.
        var own = new PacketWriter().Code(MessageCode.StreamBatch).UShort(1).Int(rogueActor * RoomProtocol.ViewIdBlock + 1).Bytes([0]);
        rogue.Send(own.ToArray(), DeliveryMethod.Sequenced, RoomProtocol.StreamChannel);
        Loop.For(200, host, guest, rogue, watcher);
        Assert.DoesNotContain(watcher.Codes, c => c == MessageCode.StreamEvent);
        Assert.Empty(view.Streams);
        Assert.Empty(guest.View(SceneView).Streams);

        // The owner's own updates do get through.
        host.View(viewId).Writer = s => s.SendNext(1f);
        Loop.Until(() => view.Streams.Count > 0 && watcher.Codes.Contains(MessageCode.StreamEvent), "owner streams", host, guest, rogue, watcher);
        Assert.All(view.Streams, v => Assert.Equal(1f, v[0]));
        Assert.All(watcher.Received.Where(p => p[0] == (byte)MessageCode.StreamEvent), p => Assert.Equal(1, BitConverter.ToInt32(p, 1)));
    }

    [Fact]
    public void A_garbled_update_from_a_views_owner_is_dropped_by_the_reader_and_the_room_goes_on()
    {
        var (host, guest, rogue, rogueActor) = Room();
        int viewId = rogueActor * RoomProtocol.ViewIdBlock + 1;
        var w = new PacketWriter().Code(MessageCode.Instantiate);
        NetworkInstantiation.WriteBody(w, "Cars/Sedan", 0, Vector3.Zero, Quaternion.Identity, [viewId], null);
        rogue.Send(w);
        Loop.Until(() => guest.Instantiations.Count == 1, "rogue car seen", host, guest, rogue);
        var garbled = new PacketWriter().Code(MessageCode.StreamBatch).UShort(1).Int(viewId).Bytes([99, 1, 2]);
        rogue.Send(garbled.ToArray(), DeliveryMethod.Sequenced, RoomProtocol.StreamChannel);
        Loop.Until(() => guest.Log.Any(l => l.Contains($"bad stream update of view {viewId}", StringComparison.Ordinal)), "dropped by the reader", host, guest, rogue);
        Assert.Empty(guest.View(viewId).Streams);
        RoomGoesOn(host, guest, rogue);
    }

    [Fact]
    public void An_oversized_message_is_refused_and_the_room_goes_on()
    {
        var (host, guest, rogue, _) = Room();
        var huge = RpcPacket(SceneView, "Huge", new byte[RoomProtocol.MaxMessageBytes]);
        Assert.True(huge.Length > RoomProtocol.MaxMessageBytes);
        rogue.Send(huge);
        var bigStream = new PacketWriter().Code(MessageCode.StreamBatch).UShort(1).Int(3001).Bytes(new byte[RoomProtocol.MaxStreamPacketBytes]);
        rogue.Send(bigStream.ToArray(), DeliveryMethod.ReliableOrdered, RoomProtocol.StreamChannel);
        // Too long a text inside a message of fine size is refused as well.
        rogue.Send(RpcPacket(SceneView, new string('x', RoomProtocol.MaxMethodNameLength + 1)));
        RoomGoesOn(host, guest, rogue);
        Assert.DoesNotContain(guest.Rpcs, r => r.Method == "Huge" || r.Method.StartsWith("xxx", StringComparison.Ordinal));
        Assert.Equal(3, guest.Client.CurrentRoom!.PlayerCount);
        Assert.Contains(ServerLog.ToArray(), l => l.Contains("refused a message of", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_bytes_are_dropped_and_the_room_goes_on()
    {
        var (host, guest, rogue, _) = Room();
        var random = new Random(1234);
        var valid = RpcPacket(SceneView, "Fuzz", 1, "two", new Vector3(3, 3, 3));
        for (int i = 0; i < 15; i++)
        {
            byte[] junk;
            if (i % 3 == 0) junk = valid[..random.Next(1, valid.Length)];           // truncated
            else if (i % 3 == 1) { junk = (byte[])valid.Clone(); junk[random.Next(1, junk.Length)] ^= 0xFF; } // one byte flipped
            else { junk = new byte[random.Next(1, 200)]; random.NextBytes(junk); } // noise
            rogue.Send(junk);
        }
        RoomGoesOn(host, guest, rogue);
        Assert.Equal(3, host.Client.CurrentRoom!.PlayerCount);
        Assert.True(host.Client.IsMasterClient);
        Assert.Equal(2, guest.Client.CurrentRoom!.Players.Count(p => p.NickName != "rogue"));
    }

    [Fact]
    public void A_flood_ends_that_connection_only()
    {
        var (host, guest, rogue, rogueActor) = Room();
        for (int i = 0; i < 1000; i++) rogue.Send(RpcPacket(SceneView, "Flood", i));
        Loop.Until(() => rogue.Disconnected is not null && guest.Has($"playerLeft:{rogueActor}"), "flooder closed", host, guest, rogue);
        Assert.Equal((byte)DisconnectCause.ProtocolViolation, rogue.Disconnected!.Value.AdditionalData.PeekByte());
        Assert.True(guest.Rpcs.Count(r => r.Method == "Flood") < 1000);
        RoomGoesOn(host, guest);
        Assert.Equal(2, host.Client.CurrentRoom!.PlayerCount);
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("other protocol version")]
    [InlineData("trailing bytes")]
    public void A_bad_hello_is_refused_at_the_door(string kind)
    {
        byte[] hello = kind switch
        {
            "noise" => [1, 2, 3, 4, 5],
            "other protocol version" => new PacketWriter().UInt(RoomProtocol.Magic).UShort(RoomProtocol.Version + 1).String("1.2").String("x").String(null).ToArray(),
            _ => [.. new ConnectHello("1.2", "x", null).ToBytes(), 0],
        };
        var peer = new RawPeer(Server.Port, hello);
        try
        {
            Loop.Until(() => peer.Disconnected is not null, "refused", peer);
            Assert.Equal(DisconnectReason.ConnectionRejected, peer.Disconnected!.Value.Reason);
            Assert.Equal(0, Server.Statistics.Connections);
        }
        finally
        {
            peer.Dispose();
        }
    }
}
