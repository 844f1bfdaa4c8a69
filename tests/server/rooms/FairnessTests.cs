using System.Numerics;
using LiteNetLib;
using Sideways.Clients.Rooms;

namespace Sideways.Server.Rooms.Tests;

/// <summary>No message one connection sends costs anyone else a message, and what peers send cannot flood the log.</summary>
public sealed class FairnessTests() : RoomTestBase(new RoomServerOptions
{
    MessagesPerSecond = 2000, MessageBurst = 2000, BytesPerSecond = 4 << 20, ByteBurst = 4 << 20, MaxStrikes = 1000,
})
{
    /// <summary>
    /// A stream batch of exactly <paramref name="size"/> bytes for two views: the first update as large as
    /// allowed, the second filling the rest. Each update is one byte-array value, so a member can read it.
    /// </summary>
    private static byte[] Batch(int size, int firstView, int secondView, byte fill)
    {
        const int header = 1 + 2, perEntry = 4 + 2, valueHeader = 1 + 2;
        int first = RoomProtocol.MaxStreamPayloadBytes, second = size - header - 2 * perEntry - first;
        var w = new PacketWriter().Code(MessageCode.StreamBatch).UShort(2);
        foreach (var (view, length) in new[] { (firstView, first), (secondView, second) })
        {
            var payload = new PacketWriter();
            WireValue.Write(payload, Enumerable.Repeat(fill, length - valueHeader).ToArray());
            w.Int(view).Bytes(payload.Span);
        }
        Assert.Equal(size, w.Length);
        return w.ToArray();
    }

    [Fact]
    public void Stream_batches_at_the_size_limit_reach_the_room_and_cost_other_rooms_none_of_their_messages()
    {
        // The limit is what the transport can send unfragmented; a client cannot even send more.
        var host = InNewRoom("host", "big");
        var rogue = Raw("streamer");
        rogue.Send(new PacketWriter().Code(MessageCode.JoinRoom).String("big").UShort(0));
        Loop.Until(() => host.Client.CurrentRoom!.PlayerCount == 2, "streamer joins", host, rogue);
        Assert.Equal(RoomProtocol.MaxStreamPacketBytes, rogue.Peer!.GetMaxSinglePacketSize(DeliveryMethod.Sequenced));
        int v1 = 2 * RoomProtocol.ViewIdBlock + 1, v2 = v1 + 1;
        var inst = new PacketWriter().Code(MessageCode.Instantiate);
        NetworkInstantiation.WriteBody(inst, "Cars/Sedan", 0, Vector3.Zero, Quaternion.Identity, [v1, v2], null);
        rogue.Send(inst);
        Loop.Until(() => host.Instantiations.Count == 1, "streamer's car", host, rogue);

        // Two other rooms, each a pair passing numbered reliable calls the whole time.
        var pairs = Enumerable.Range(0, 2).Select(i =>
        {
            var sender = InNewRoom($"s{i}", $"pair{i}");
            var receiver = Joining(sender, $"r{i}");
            sender.View(1);
            receiver.View(1);
            return (sender, receiver);
        }).ToArray();
        IPumped[] everyone = [host, rogue, .. pairs.SelectMany(p => new IPumped[] { p.sender, p.receiver })];

        const int calls = 300;
        int sent = 0;
        byte fill = 0;
        for (int size = RoomProtocol.MaxStreamPacketBytes - 8; size <= RoomProtocol.MaxStreamPacketBytes; size++)
        {
            fill++;
            var batch = Batch(size, v1, v2, fill);
            bool Arrived(int view) => host.View(view).Streams.Any(s => s[0] is byte[] b && b.Length > 0 && b[0] == fill);
            // Sequenced datagrams may be dropped; send again until both updates of this size have arrived.
            int turn = 0;
            Loop.Until(() =>
            {
                if (turn++ % 10 == 0) rogue.Send(batch, DeliveryMethod.Sequenced, RoomProtocol.StreamChannel);
                for (int k = 0; k < 10 && sent < calls; k++, sent++)
                    foreach (var (sender, _) in pairs) sender.Client.Rpc(1, "Numbered", RpcTarget.Others, sent);
                return Arrived(v1) && Arrived(v2);
            }, $"both updates of a {size}-byte batch", everyone);
        }
        for (; sent < calls; sent++)
            foreach (var (sender, _) in pairs) sender.Client.Rpc(1, "Numbered", RpcTarget.Others, sent);
        foreach (var (sender, _) in pairs) sender.Client.Rpc(1, "Done", RpcTarget.Others);
        Loop.Until(() => pairs.All(p => p.receiver.Rpcs.Any(r => r.Method == "Done")), "every pair's last call", everyone);

        foreach (var (_, receiver) in pairs)
            Assert.Equal(Enumerable.Range(0, calls), receiver.Rpcs.Where(r => r.Method == "Numbered").Select(r => (int)r.Args[0]!));
        Assert.Null(rogue.Disconnected);
        Assert.DoesNotContain(ServerLines(), l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Refusals_are_logged_at_a_bounded_rate_with_the_peers_text_escaped()
    {
        var host = InNewRoom("host");
        var rogue = Raw("evil\n[rooms server] forged line\u202e");
        for (int i = 0; i < 500; i++) rogue.Send([(byte)MessageCode.Welcome, (byte)i]);
        // The service handles one connection's messages in order: the lobby's answer comes after every refusal.
        rogue.Send(new PacketWriter().Code(MessageCode.JoinLobby));
        Loop.Until(() => rogue.Codes.Contains(MessageCode.JoinedLobby), "the service got through the junk", host, rogue);

        var refusals = ServerLines().Where(l => l.Contains("refused", StringComparison.Ordinal)).ToArray();
        Assert.InRange(refusals.Length, 1, 60);
        Assert.All(ServerLines(), l => Assert.DoesNotContain('\n', l));
        Assert.All(ServerLines(), l => Assert.DoesNotContain('\u202e', l));
        Assert.Contains(refusals, l => l.Contains(@"'evil\u000a[rooms server] forged line\u202e'", StringComparison.Ordinal));
        Assert.Null(rogue.Disconnected);
    }

    [Theory]
    [InlineData("Bob", "'Bob'")]
    [InlineData("Вася", "'Вася'")]
    [InlineData("a\r\nb", @"'a\u000d\u000ab'")]
    [InlineData("it's", @"'it\u0027s'")]
    [InlineData("\u200b\u202ex", @"'\u200b\u202ex'")]
    public void A_peers_text_is_quoted_so_it_cannot_forge_a_log_line(string text, string expected) =>
        Assert.Equal(expected, RefusalLog.Quote(text));

    [Fact]
    public void A_long_peer_text_is_cut() =>
        Assert.Equal("'" + new string('x', 64) + "…'", RefusalLog.Quote(new string('x', 500)));
}
