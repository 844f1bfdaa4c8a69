using System.Net;
using System.Net.Sockets;
using Sideways.Clients.Rooms;
using Sideways.Tests.Support;

namespace Sideways.Server.Rooms.Tests;

/// <summary>The unconnected ping the lobby's region panel measures regions with.</summary>
public sealed class RegionPingTests : RoomTestBase
{
    [Fact]
    public void A_ping_is_answered_with_as_many_bytes_as_it_had_and_anything_else_unconnected_is_ignored()
    {
        using var pinger = new RegionPinger();
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, Server.Port);

        // Datagrams that are not pings: a wrong kind (a reply, which must not be echoed), a wrong size, noise.
        var reply = new byte[RegionPinger.PacketBytes];
        BitConverter.TryWriteBytes(reply, RegionPinger.Magic);
        reply[4] = RegionPinger.ReplyKind;
        foreach (var junk in new[] { reply, new byte[] { 1, 2, 3 }, new byte[64] })
            raw.Send(junk, junk.Length, server);

        Assert.True(pinger.Ping("eu", "127.0.0.1", Server.Port));
        Poll.Until(() => pinger.PingOf("eu") is not null, "the ping is answered", pinger.Service);
        Assert.InRange(pinger.PingOf("eu")!.Value, 0, 2000);
        Assert.False(pinger.TimedOut("eu"));

        // The room service keeps serving connections as before.
        var player = Connected("after pings");
        Assert.True(player.Client.IsConnectedAndReady);
    }

    [Fact]
    public void A_region_nobody_answers_for_times_out()
    {
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        using var pinger = new RegionPinger { TimeoutMs = 200 };
        Assert.True(pinger.Ping("sa", "127.0.0.1", port));
        Poll.Until(() => pinger.TimedOut("sa"), "the silent region times out", pinger.Service);
        Assert.Null(pinger.PingOf("sa"));
    }
}
