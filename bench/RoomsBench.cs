using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Sideways.Clients.Rooms;
using Sideways.Server.Rooms;

namespace Sideways.Bench;

/// <summary>
/// The room service under quick-play load: rooms of four simulated clients, each streaming one car's state
/// at 10 updates per second. Prints the server's CPU per handled message and the latency an update sees
/// from its sender's send to a receiver's read, at full load and with a single room as the baseline.
/// Arguments: --rooms N (250), --seconds N (10), --drivers N (8).
/// </summary>
public static class RoomsBench
{
    private const int PlayersPerRoom = 4;
    private const int StreamsPerSecond = 10;
    private const int PayloadBytes = 48; // about one car update: three floats, a flag, a position and a rotation

    public static async Task RunAsync(string[] args)
    {
        int rooms = Arg(args, "--rooms", 250);
        int seconds = Arg(args, "--seconds", 10);
        int drivers = Arg(args, "--drivers", 8);
        Console.WriteLine($"rooms bench: {rooms} rooms x {PlayersPerRoom} clients streaming at {StreamsPerSecond}/s, {seconds} s measured");

        var baseline = await Task.Run(() => Measure(1, 3, 1));
        var load = await Task.Run(() => Measure(rooms, seconds, drivers));

        Print("baseline (1 room)", baseline);
        Print($"load ({rooms} rooms)", load);
        double addedP50 = load.P50 - baseline.P50, addedP99 = load.P99 - baseline.P99;
        Console.WriteLine($"added latency under load: p50 {addedP50:F2} ms, p99 {addedP99:F2} ms");
        Console.WriteLine($"ratio load/baseline: p50 {load.P50 / Math.Max(0.001, baseline.P50):F2}x, p99 {load.P99 / Math.Max(0.001, baseline.P99):F2}x");
        Console.WriteLine($"server thread share of one core: {load.CoreShare:P1} for {rooms * PlayersPerRoom} clients");
        Console.WriteLine($"target (1000 clients on one core, p99 added latency below 5 ms): {(load.CoreShare < 1 && addedP99 < 5 ? "met" : "NOT met")}");
    }

    private sealed record Result(int Clients, long MessagesIn, long MessagesOut, double BusySeconds, double WallSeconds,
        long Samples, double P50, double P99, double Max)
    {
        public double CoreShare => BusySeconds / WallSeconds;
    }

    private static void Print(string label, Result r)
    {
        double perMessageUs = r.MessagesIn == 0 ? 0 : r.BusySeconds * 1e6 / r.MessagesIn;
        Console.WriteLine($"{label}: {r.Clients} clients; server handled {r.MessagesIn / r.WallSeconds:F0} msg/s in, " +
            $"{r.MessagesOut / r.WallSeconds:F0} msg/s out; busy {r.CoreShare:P1} of one core; CPU {perMessageUs:F2} µs per message handled");
        Console.WriteLine($"{label}: end-to-end latency over {r.Samples} updates: p50 {r.P50:F2} ms, p99 {r.P99:F2} ms, max {r.Max:F2} ms");
    }

    private static Result Measure(int roomCount, int seconds, int driverCount)
    {
        int clientCount = roomCount * PlayersPerRoom;
        using var server = RoomServer.Start(new RoomServerOptions { Port = 0, MaxConnections = clientCount + 16 });
        var clients = Enumerable.Range(0, clientCount).Select(i => new SimClient(i, server.Port, $"bench-{i / PlayersPerRoom}", i % PlayersPerRoom == 0)).ToArray();
        var groups = Enumerable.Range(0, driverCount).Select(d => clients.Where((_, i) => i % driverCount == d).ToArray()).ToArray();
        using var stop = new CancellationTokenSource();
        var threads = groups.Select(group => new Thread(() => Drive(group, clients, stop.Token)) { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        try
        {
            var setup = Stopwatch.StartNew();
            while (!clients.All(c => c.Streaming))
            {
                if (setup.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"only {clients.Count(c => c.Streaming)} of {clientCount} clients got going");
                Thread.Sleep(20);
            }
            Thread.Sleep(2000); // warm-up
            foreach (var c in clients) c.Measuring = true;
            var before = server.Statistics;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(seconds * 1000);
            var after = server.Statistics;
            double wallSeconds = wall.Elapsed.TotalSeconds;
            foreach (var c in clients) c.Measuring = false;
            Thread.Sleep(50);
            var samples = clients.SelectMany(c => c.TakeLatencies()).ToArray();
            Array.Sort(samples);
            double P(double q) => samples.Length == 0 ? double.NaN : samples[Math.Min(samples.Length - 1, (int)(q * samples.Length))];
            return new Result(clientCount, after.MessagesReceived - before.MessagesReceived, after.MessagesSent - before.MessagesSent,
                (after.BusyTime - before.BusyTime).TotalSeconds, wallSeconds, samples.Length, P(0.5), P(0.99),
                samples.Length == 0 ? double.NaN : samples[^1]);
        }
        finally
        {
            stop.Cancel();
            foreach (var t in threads) t.Join();
            foreach (var c in clients) c.Dispose();
        }
    }

    private static void Drive(SimClient[] group, SimClient[] all, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!stop.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            float elapsed = (float)(now - last);
            last = now;
            foreach (var c in group) c.Step(elapsed, all);
            Thread.Sleep(1);
        }
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    /// <summary>A bare client that speaks the room protocol directly, cheap enough to run a thousand.</summary>
    private sealed class SimClient : IDisposable
    {
        private readonly EventBasedNetListener listener = new();
        private readonly NetManager manager;
        private readonly NetPeer peer;
        private readonly string room;
        private readonly bool creates;
        private readonly List<double> latencies = [];
        private readonly byte[] packet;
        private readonly long interval = Stopwatch.Frequency / StreamsPerSecond;
        private long nextSend;
        private int actor;
        private bool welcomed, joinSent;

        public volatile bool Measuring;
        public volatile bool InRoom;
        public bool Streaming { get; private set; }

        public SimClient(int index, int port, string room, bool creates)
        {
            this.room = room;
            this.creates = creates;
            manager = new NetManager(listener) { ChannelsCount = RoomProtocol.ChannelCount, AutoRecycle = true, DisconnectTimeout = 30_000 };
            listener.NetworkReceiveEvent += OnReceive;
            manager.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0, manualMode: true);
            var hello = new NetDataWriter();
            hello.Put(new ConnectHello("bench", $"sim{index}", null).ToBytes());
            peer = manager.Connect("127.0.0.1", port, hello)!;
            packet = new byte[1 + 2 + 4 + 2 + PayloadBytes];
            // Spread the clients' send moments over the interval, as real players are.
            nextSend = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(interval);
        }

        public void Step(float elapsedMs, SimClient[] all)
        {
            manager.PollEvents();
            if (welcomed && !joinSent && (creates || all.Any(c => c.creates && c.room == room && c.InRoom)))
            {
                var w = new PacketWriter();
                if (creates)
                {
                    w.Code(MessageCode.CreateRoom).String(room).Byte(PlayersPerRoom).Bool(true).Bool(true);
                    WireValue.WriteTable(w, null);
                    WireValue.WriteStrings(w, null, 1);
                    WireValue.WriteTable(w, null);
                }
                else
                {
                    w.Code(MessageCode.JoinRoom).String(room);
                    WireValue.WriteTable(w, null);
                }
                peer.Send(w.ToArray(), RoomProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
                joinSent = true;
            }
            long now = Stopwatch.GetTimestamp();
            if (Streaming && now >= nextSend)
            {
                nextSend += interval;
                BitConverter.TryWriteBytes(packet.AsSpan(9), now);
                peer.Send(packet, RoomProtocol.StreamChannel, DeliveryMethod.Sequenced);
            }
            manager.ManualUpdate(elapsedMs);
        }

        private void OnReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod delivery)
        {
            var r = new PacketReader(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
            switch (r.Code())
            {
                case MessageCode.Welcome:
                    welcomed = true;
                    break;
                case MessageCode.JoinedRoom:
                    r.Bool(); r.String(RoomProtocol.MaxRoomNameLength); r.Byte(); r.Bool(); r.Bool(); r.Int();
                    actor = r.Int();
                    int viewId = actor * RoomProtocol.ViewIdBlock + 1;
                    var w = new PacketWriter().Code(MessageCode.Instantiate);
                    NetworkInstantiation.WriteBody(w, "Cars/Sedan", 0, Vector3.Zero, Quaternion.Identity, [viewId], null);
                    peer.Send(w.ToArray(), RoomProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
                    var p = new PacketWriter().Code(MessageCode.StreamBatch).UShort(1).Int(viewId).Bytes(new byte[PayloadBytes]);
                    p.ToArray().CopyTo(packet, 0);
                    InRoom = true;
                    Streaming = true;
                    break;
                case MessageCode.StreamEvent:
                    {
                        long now = Stopwatch.GetTimestamp();
                        r.Int();
                        int count = r.Count(RoomProtocol.MaxStreamPacketBytes);
                        for (int i = 0; i < count; i++)
                        {
                            r.Int();
                            var payload = r.BytesSpan(RoomProtocol.MaxStreamPayloadBytes);
                            if (!Measuring || payload.Length < 8) continue;
                            long sent = BitConverter.ToInt64(payload);
                            lock (latencies) latencies.Add((now - sent) * 1000.0 / Stopwatch.Frequency);
                        }
                        break;
                    }
            }
        }

        public double[] TakeLatencies()
        {
            lock (latencies) return [.. latencies];
        }

        public void Dispose() => manager.Stop();
    }
}
