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
        // The service handles one connection's messages in order: what it had relayed of the first two would be here by now.
        Loop.Until(() => guest.Rpcs.Any(r => r.Method == "Honest") && host.Rpcs.Any(r => r.Method == "Honest"), "honest call", host, guest, rogue);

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

        long refusedBefore = Server.Statistics.MessagesRefused;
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
        // Each forged entry is counted as it is dropped, so the count says the service has seen them all.
        Loop.Until(() => Server.Statistics.MessagesRefused >= refusedBefore + 11, "forged updates dropped", host, guest, rogue, watcher);
        Assert.DoesNotContain(watcher.Codes, c => c == MessageCode.StreamEvent);
        Assert.Empty(view.Streams);
        Assert.Empty(guest.View(SceneView).Streams);

        // The owner's own updates do get through.
        host.View(viewId).Writer = s => s.SendNext(1f);
        Loop.Until(() => view.Streams.Count > 0 && watcher.Codes.Contains(MessageCode.StreamEvent), "owner streams", host, guest, rogue, watcher);
        Assert.All(view.Streams, v => Assert.Equal(1f, v[0]));
        Assert.All(watcher.Received.Where(p => p[0] == (byte)MessageCode.StreamEvent), p => Assert.Equal(1, BitConverter.ToInt32(p, 3))); // the first entry's sender, after the count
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
            // A client of another protocol version is told so, not just refused, so it can say "update the game".
            Assert.Equal(kind == "other protocol version" ? DisconnectCause.VersionMismatch : DisconnectCause.Refused, peer.Cause);
            Assert.Equal(0, Server.Statistics.Connections);
        }
        finally
        {
            peer.Dispose();
        }
    }

    [Fact]
    public void Only_the_master_opens_closes_shows_or_hides_the_room()
    {
        var (host, guest, rogue, _) = Room();
        var browser = Connected("browser");
        browser.Client.JoinLobby();
        Loop.Until(() => browser.Client.RoomList.Count == 1, "room listed", browser, host);

        // The client refuses locally for a non-master, and the service refuses a modified client that asks anyway.
        Assert.False(guest.Client.SetRoomOpen(false));
        rogue.Send(new PacketWriter().Code(MessageCode.SetRoomFlags).Byte(0).Byte(0));
        rogue.Send(new PacketWriter().Code(MessageCode.SetRoomFlags).Byte(2).Byte(0));
        Loop.Until(() => rogue.Refusals.Count() == 2, "refusals", host, guest, rogue, browser);
        Assert.All(rogue.Refusals, r => Assert.Equal((MessageCode.SetRoomFlags, RoomErrorCode.NotMasterClient), r));
        Assert.True(host.Client.CurrentRoom!.IsOpen && host.Client.CurrentRoom.IsVisible);

        // The master's own change goes through, and a newcomer finds the room closed.
        Assert.True(host.Client.SetRoomOpen(false));
        Loop.Until(() => !browser.Client.RoomList.Single().IsOpen && !guest.Client.CurrentRoom!.IsOpen, "closed", host, guest, rogue, browser);
        browser.Client.JoinRoom(host.Client.CurrentRoom!.Name);
        Loop.Until(() => browser.Has($"joinFailed:{RoomErrorCode.RoomClosed}"), "newcomer refused", browser, host);
    }

    [Theory]
    [InlineData("Admin/SpawnAnything")]
    [InlineData("../../etc/passwd")]
    [InlineData("cars/drifter")]
    public void A_template_off_the_services_list_is_neither_relayed_nor_kept(string resource)
    {
        var (host, guest, rogue, rogueActor) = Room();
        var w = new PacketWriter().Code(MessageCode.Instantiate);
        NetworkInstantiation.WriteBody(w, resource, 0, Vector3.Zero, Quaternion.Identity, [rogueActor * RoomProtocol.ViewIdBlock + 1], null);
        rogue.Send(w);
        var car = new PacketWriter().Code(MessageCode.Instantiate);
        NetworkInstantiation.WriteBody(car, "Cars/Drifter", 0, Vector3.Zero, Quaternion.Identity, [rogueActor * RoomProtocol.ViewIdBlock + 2], null);
        rogue.Send(car);
        // The allowed car comes after the refused name on the same connection: once it is here, the other was handled.
        Loop.Until(() => guest.Instantiations.Count == 1 && host.Instantiations.Count == 1 && rogue.Refusals.Any(), "the car arrives", host, guest, rogue);
        Assert.Equal([(MessageCode.Instantiate, RoomErrorCode.TemplateNotAllowed)], rogue.Refusals);
        Assert.Equal("Cars/Drifter", guest.Instantiations.Single().ResourceName);

        var late = Joining(host, "late", guest, rogue);
        late.Client.Rpc(SceneView, "Marker", RpcTarget.Others);
        Loop.Until(() => host.Rpcs.Any(r => r.Method == "Marker"), "late is settled", host, late, guest, rogue);
        Assert.Equal(["inst:Cars/Drifter"], late.Arrivals);
    }

    [Fact]
    public void A_call_to_the_master_from_the_master_runs_once()
    {
        var (host, guest, rogue, _) = Room();
        host.Client.Rpc(SceneView, "ToMaster", RpcTarget.MasterClient, 1);
        guest.Client.Rpc(SceneView, "FromGuest", RpcTarget.MasterClient, 2);
        // A room-property change is echoed to its sender: once the host has it, its own call would have come back before.
        host.Client.SetRoomProperties(new Dictionary<string, object?> { ["marker"] = 1 });
        Loop.Until(() => host.Has("roomProps:marker") && host.Rpcs.Any(r => r.Method == "FromGuest") && guest.Has("roomProps:marker"),
            "marker and the guest's call", host, guest, rogue);

        Assert.Single(host.Rpcs, r => r.Method == "ToMaster");
        Assert.Single(host.Rpcs, r => r.Method == "FromGuest");
        Assert.DoesNotContain(guest.Rpcs, r => r.Method is "ToMaster" or "FromGuest");

        // A hand-made client that is the master and sends the call anyway does not get it back either.
        var master = Raw("raw master");
        master.Send(new PacketWriter().Code(MessageCode.CreateRoom).String("raw").Byte(4).Bool(true).Bool(true).UShort(0).UShort(0).UShort(0));
        Loop.Until(() => master.Codes.Contains(MessageCode.JoinedRoom), "raw master in its room", master);
        var call = new PacketWriter().Code(MessageCode.Rpc).Int(SceneView).String("Self").Byte((byte)RpcTarget.MasterClient);
        WireValue.WriteList(call, [1]);
        master.Send(call);
        var props = new PacketWriter().Code(MessageCode.SetRoomProperties);
        WireValue.WriteTable(props, new Dictionary<string, object?> { ["marker"] = 1 });
        master.Send(props);
        Loop.Until(() => master.Codes.Contains(MessageCode.RoomPropertiesChanged), "raw master's marker", master);
        Assert.DoesNotContain(MessageCode.RpcEvent, master.Codes);
    }
}
