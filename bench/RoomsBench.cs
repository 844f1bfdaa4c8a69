/*
 * Runs each server kind twice, first with 40 clients and then under the full load, and compares
 * the figures. For every run Measure starts a ChildServer, which launches this same program again
 * so that Serve hosts either the room service or BareRelay, and then steps the SimClients on a few
 * driver threads. A client writes its send time into each pose; roommates read it back on arrival,
 * which works because all clients share one process and one clock. A run has to go in order: child
 * ready, all clients streaming, warm-up, counters read, timed wait, counters read again, threads
 * joined, clients and child disposed. The Result records then feed the table and the final ratios.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Sideways.Clients.Rooms;
using Sideways.Server.Rooms;

namespace Sideways.Bench;

/// <summary>
/// The room service under quick-play load, side by side with a bare relay in the same run: rooms of four
/// simulated clients, each streaming one car's 52-byte pose at 10 updates per second. The server under test
/// runs in a child process pinned to one core (taskset); the clients run in this process on the other cores.
/// For each server it prints the share of its core, the latency an update sees from its sender's send to a
/// receiver's read (with 40 clients as the baseline and under full load), and then the service's figures
/// as ratios of the relay's. Added latency is a server's p99 under load less its own baseline p99, so the
/// room tick's wait (up to one tick, by design) counts as the baseline's and load adds only queueing.
/// The figures are only as steady as the machine: other busy processes on the pinned core show as latency.
/// Arguments: --clients N (2000), --seconds N (10), --core N (the last core), --drivers N (12), --tick MS (the service's default).
/// </summary>
public static class RoomsBench
{
    private const int PlayersPerRoom = 4;
    private const int StreamsPerSecond = 10;
    private const int PayloadBytes = 52; // one car update: three inputs, a position and a rotation
    private const double LatencyBudgetMs = 5;
    /// <summary>A light load whose updates still fall at every point of the room tick, so its latency is the tick's own.</summary>
    private const int BaselineClients = 40;

    public static async Task RunAsync(string[] args)
    {
        // Integer division drops a partly filled room, so 2003 clients become 2003 / 4 * 4 = 2000.
        int clients = BenchArgs.Int(args, "--clients", 2000, min: 1) / PlayersPerRoom * PlayersPerRoom;
        int seconds = BenchArgs.Int(args, "--seconds", 10, min: 1);
        int drivers = BenchArgs.Int(args, "--drivers", 12, min: 1);
        int core = BenchArgs.Int(args, "--core", Environment.ProcessorCount - 1, min: 0);
        // The default is read from a fresh options object, so the bench follows the service when
        // its own default tick changes.
        int tick = BenchArgs.Int(args, "--tick", new RoomServerOptions().StreamTickMs, min: 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rooms bench: {clients} clients in rooms of {PlayersPerRoom}, {PayloadBytes}-byte poses at {StreamsPerSecond}/s, {seconds} s measured; server pinned to core {core}; room tick {tick} ms"));

        // The simulated clients keep off the server's core, so the server has it to itself (other machines' work aside).
        if (OperatingSystem.IsLinux() && Environment.ProcessorCount is > 1 and < 64)
            Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Environment.ProcessorCount) - 1) & ~(1L << core));
        var results = new Dictionary<string, (Result Baseline, Result Load)>(StringComparer.Ordinal);
        // The two servers run one after the other, so they never compete for the pinned core.
        foreach (var kind in new[] { "relay", "service" })
        {
            // Measure blocks its thread for the whole run, hence Task.Run. The baseline gets 4
            // seconds and 2 driver threads whatever the arguments say.
            var baseline = await Task.Run(() => Measure(kind, core, tick, BaselineClients, 4, 2));
            var load = await Task.Run(() => Measure(kind, core, tick, clients, seconds, drivers));
            results[kind] = (baseline, load);
            Print(kind, "baseline", baseline);
            Print(kind, "load", load);
        }
        Console.WriteLine();
        Console.WriteLine("server   clients  core share  clients/core  p50 ms  p99 ms  added p99 ms  datagrams out/s  goal");
        foreach (var (kind, (baseline, load)) in results)
        {
            // Load's p99 less the baseline's: 16 ms idle and 19 ms loaded count as 3 ms added,
            // within the 5 ms budget. A run without samples gives NaN, which fails the comparison
            // below and so prints as not met.
            double added = load.P99 - baseline.P99;
            // The goal is tied to 2000 clients, so a run with a smaller --clients reports "not
            // met" however fast the server was.
            bool met = load.CoreShare < 1 && added <= LatencyBudgetMs && load.Clients >= 2000;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind,-8} {load.Clients,7}  {load.CoreShare,10:P1}  {load.ClientsPerCore,12:F0}  {load.P50,6:F2}  {load.P99,6:F2}  {added,12:F2}  {load.DatagramsOut / load.WallSeconds,15:F0}  {(met ? "met" : "not met")}"));
        }
        var (relayBase, relay) = results["relay"];
        var (serviceBase, service) = results["service"];
        // The Math.Max floors keep a relay figure of zero, such as CPU time too short to register,
        // from dividing by zero.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"service / relay: core share {service.CoreShare / Math.Max(1e-6, relay.CoreShare):F2}x, clients per core {service.ClientsPerCore / Math.Max(1e-6, relay.ClientsPerCore):F2}x, " +
            $"datagrams out {service.DatagramsOut / (double)Math.Max(1, relay.DatagramsOut):F2}x, added p99 {service.P99 - serviceBase.P99:F2} ms vs {relay.P99 - relayBase.P99:F2} ms"));
        // The same three conditions as in the table, but judged for the service alone; the relay
        // is only a yardstick.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"goal (2000 streaming clients on one core at {StreamsPerSecond} Hz, p99 added latency <= {LatencyBudgetMs} ms): " +
            $"{(service.Clients >= 2000 && service.CoreShare < 1 && service.P99 - serviceBase.P99 <= LatencyBudgetMs ? "met" : "NOT met")}"));
    }

    /// <summary>
    /// One run's raw figures. CpuSeconds is the child's, while DatagramsOut is counted on the
    /// clients' side as stream events received, so a datagram lost on the way is not in it. The
    /// latencies are in milliseconds.
    /// </summary>
    private sealed record Result(int Clients, double CpuSeconds, double WallSeconds, long DatagramsOut, long Samples, double P50, double P99, double Max)
    {
        /// <summary>
        /// 4 CPU seconds over 10 wall seconds is a share of 0.4; a value near 1 means the pinned
        /// core is full.
        /// </summary>
        public double CoreShare => CpuSeconds / WallSeconds;
        /// <summary>
        /// A straight-line projection: 2000 clients at a share of 0.4 give 5000 per core. Zero CPU
        /// time gives infinity instead of a division by zero.
        /// </summary>
        public double ClientsPerCore => CoreShare <= 0 ? double.PositiveInfinity : Clients / CoreShare;
    }

    private static void Print(string kind, string label, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{kind} {label}: {r.Clients} clients; {r.CoreShare:P1} of its core; {r.DatagramsOut / r.WallSeconds:F0} datagrams out/s; " +
        $"latency over {r.Samples} updates: p50 {r.P50:F2} ms, p99 {r.P99:F2} ms, max {r.Max:F2} ms"));

    // ----- the server under test, in its own pinned process -----

    /// <summary>The child process: "rooms-serve service|relay CLIENTS TICK" prints "ready PORT" and serves until stdin closes.</summary>
    public static int Serve(string[] args)
    {
        // The arguments start at the kind, so the command word "rooms-serve" has to be removed
        // before this call.
        string kind = args[0];
        int clients = int.Parse(args[1], CultureInfo.InvariantCulture);
        int tick = int.Parse(args[2], CultureInfo.InvariantCulture);
        IDisposable server;
        int port;
        // The relay has no room tick, so the tick argument affects only the service branch.
        if (kind == "relay")
        {
            var relay = new BareRelay();
            (server, port) = (relay, relay.Port);
        }
        else
        {
            // Port 0 lets the system choose a free port, which is read back from the running
            // server. The connection limits follow the client count with 16 to spare, because a
            // limit below it would keep Measure waiting until its timeout.
            var rooms = RoomServer.Start(new RoomServerOptions
            {
                Port = 0,
                MaxConnections = clients + 16,
                // Every simulated client comes from 127.0.0.1: this address stands for two thousand players.
                MaxConnectionsPerAddress = clients + 16,
                OutboundBytesPerSecondPerAddress = int.MaxValue / 2,
                OutboundByteBurstPerAddress = int.MaxValue / 2,
                AllowedTemplates = ["Cars/Drifter"],
                StreamTickMs = tick,
                DisconnectTimeoutMs = 30_000,
            });
            (server, port) = (rooms, rooms.Port);
        }
        using (server)
        {
            // This line is the handshake: ChildServer blocks on it and takes the port from it. It
            // must be the first line on standard output and come after the server has started.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ready {port}"));
            Console.Out.Flush();
            // Blocks until the parent closes the pipe, which also happens when the parent dies, so
            // the child does not outlive it. Leaving the block then disposes the server.
            Console.In.ReadToEnd();
        }
        return 0;
    }

    /// <summary>
    /// Owns the pinned server process: the constructor returns only once the server listens, and
    /// Dispose ends it through the closed input pipe.
    /// </summary>
    private sealed class ChildServer : IDisposable
    {
        private readonly Process process;
        public int Port { get; }

        public ChildServer(string kind, int core, int clients, int tick)
        {
            string self = Environment.ProcessPath!;
            // Both pipes are needed: standard output brings the port, and closing standard input
            // is the signal to stop.
            var start = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-c", core.ToString(CultureInfo.InvariantCulture), self }) start.ArgumentList.Add(a);
            // When the program runs through the dotnet host, the process path is the host itself,
            // so the assembly must follow as its first argument. An apphost needs no such
            // argument.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(RoomsBench).Assembly.Location);
            foreach (var a in new[] { "rooms-serve", kind, clients.ToString(CultureInfo.InvariantCulture), tick.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            process = Process.Start(start)!;
            // Waits for the handshake line; null means the child closed its output, usually by
            // exiting, before it was ready.
            string? line = process.StandardOutput.ReadLine();
            if (line is null || !line.StartsWith("ready ", StringComparison.Ordinal)) throw new InvalidOperationException($"the {kind} did not start: {line}");
            // Skips the six characters of "ready ", so "ready 40123" gives 40123.
            Port = int.Parse(line[6..], CultureInfo.InvariantCulture);
        }

        /// <summary>User and system CPU seconds the child has used (taskset execs the server, so the pid is the server's).</summary>
        public double CpuSeconds
        {
            get
            {
                string stat = File.ReadAllText($"/proc/{process.Id}/stat");
                // The process name stands in parentheses and may itself hold spaces or a
                // parenthesis, so the split starts two characters after the last one. Index 0 is
                // then field 3, and field n sits at index n - 3: 14 becomes 11.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // After the name: state is field 3, utime and stime are fields 14 and 15 of the whole line.
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                // Takes a tick as a hundredth of a second: 250 ticks are 2.5 s, and the figure
                // moves in steps of 10 ms.
                return ticks / 100.0;
            }
        }

        public void Dispose()
        {
            // Closing the input ends the child's ReadToEnd and lets it shut down by itself; it is
            // killed only if that takes over 5 seconds.
            process.StandardInput.Close();
            if (!process.WaitForExit(5000)) process.Kill();
            process.Dispose();
        }
    }

    /// <summary>
    /// Performs one complete run against a fresh server and returns its figures. The server is
    /// declared before the try block, so it is disposed after the finally block has stopped the
    /// clients.
    /// </summary>
    private static Result Measure(string kind, int core, int tick, int clientCount, int seconds, int driverCount)
    {
        using var server = new ChildServer(kind, core, clientCount, tick);
        // Consecutive indexes share a room and the first of each four creates it: client 5 joins
        // "bench-1", which client 4 creates.
        var clients = Enumerable.Range(0, clientCount).Select(i => new SimClient(i, server.Port, $"bench-{i / PlayersPerRoom}", i % PlayersPerRoom == 0)).ToArray();
        // Deals the clients out in turn, so with 12 drivers group 0 holds clients 0, 12, 24 and so
        // on. Each client belongs to one group and is stepped by one thread only.
        var groups = Enumerable.Range(0, driverCount).Select(d => clients.Where((_, i) => i % driverCount == d).ToArray()).ToArray();
        using var stop = new CancellationTokenSource();
        var threads = groups.Select(group => new Thread(() => Drive(group, clients, stop.Token)) { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        try
        {
            var setup = Stopwatch.StartNew();
            // Measuring starts only when every client is in its room and sending; otherwise the
            // load would still be growing during the timed part.
            while (!clients.All(c => c.Streaming))
            {
                if (setup.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException($"only {clients.Count(c => c.Streaming)} of {clientCount} clients got going");
                Thread.Sleep(20);
            }
            Thread.Sleep(2000); // warm-up
            foreach (var c in clients) c.Measuring = true;
            // The CPU time and datagram count are cumulative since the start, so both are read
            // before and after the wait, and the differences exclude setup and warm-up.
            double cpuBefore = server.CpuSeconds;
            long receivedBefore = clients.Sum(c => c.DatagramsReceived);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(seconds * 1000);
            double cpu = server.CpuSeconds - cpuBefore;
            long received = clients.Sum(c => c.DatagramsReceived) - receivedBefore;
            double wallSeconds = wall.Elapsed.TotalSeconds;
            foreach (var c in clients) c.Measuring = false;
            // Gives callbacks that saw Measuring as true time to add their last sample before the
            // lists are copied.
            Thread.Sleep(50);
            var samples = clients.SelectMany(c => c.TakeLatencies()).ToArray();
            Array.Sort(samples);
            // Picks from the sorted samples by rank: with 1000 of them p99 is index 990. Math.Min
            // keeps q = 1 inside the array, and an empty run gives NaN.
            double P(double q) => samples.Length == 0 ? double.NaN : samples[Math.Min(samples.Length - 1, (int)(q * samples.Length))];
            return new Result(clientCount, cpu, wallSeconds, received, samples.Length, P(0.5), P(0.99), samples.Length == 0 ? double.NaN : samples[^1]);
        }
        finally
        {
            // The order matters: the threads must have left Step before the clients' managers are
            // stopped.
            stop.Cancel();
            foreach (var t in threads) t.Join();
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// One driver thread's loop. It steps its clients in turn and tells them the milliseconds since
    /// the previous pass. Updates are read during a step, so a slow pass shows up as latency; more
    /// drivers mean shorter passes.
    /// </summary>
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

    /// <summary>
    /// The least a relay can do: the same hello, welcome and join answers, and every stream packet passed at
    /// once to the sender's roommates. Its cost is the transport's; the service's figures are read against it.
    /// </summary>
    private sealed class BareRelay : IDisposable
    {
        private readonly EventBasedNetListener listener = new();
        private readonly NetManager manager;
        private readonly Dictionary<string, List<NetPeer>> rooms = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by peer id: the sender's room and its actor number, found without searching the
        /// rooms for each packet.
        /// </summary>
        private readonly Dictionary<int, (List<NetPeer> Room, int Actor)> seats = new();
        /// <summary>
        /// One buffer serves every reply. That works because both event handlers run inside
        /// PollEvents on the relay's single thread and each message is sent before the next Begin.
        /// </summary>
        private readonly PacketWriter writer = new(2048);
        private readonly Thread thread;
        /// <summary>
        /// Volatile because Dispose clears it on another thread while the loop reads it.
        /// </summary>
        private volatile bool running = true;
        private bool sent;

        public int Port => manager.LocalPort;

        public BareRelay()
        {
            manager = new NetManager(listener) { ChannelsCount = RoomProtocol.ChannelCount, AutoRecycle = true, UpdateTime = 5, DisconnectTimeout = 30_000 };
            // Every connection is accepted without looking at the hello, and the welcome follows
            // at once, since the clients wait for it before they join.
            listener.ConnectionRequestEvent += request =>
            {
                var peer = request.Accept();
                peer.Send(writer.Begin(MessageCode.Welcome).UShort(RoomProtocol.Version).Span, RoomProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
            };
            listener.NetworkReceiveEvent += OnReceive;
            manager.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0);
            thread = new Thread(() =>
            {
                while (running)
                {
                    manager.PollEvents();
                    // Sent packets wait for the manager's next update, up to 5 ms away. One
                    // trigger after each poll flushes everything queued in it, instead of one
                    // trigger per packet.
                    if (sent) { sent = false; manager.TriggerUpdate(); }
                    Thread.Sleep(1);
                }
            }) { IsBackground = true };
            thread.Start();
        }

        private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
        {
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            var r = new PacketReader(data);
            switch (r.Code())
            {
                // Creating and joining do the same here: whoever comes first makes the room, and
                // the rest are added to it.
                case MessageCode.CreateRoom:
                case MessageCode.JoinRoom:
                    {
                        string name = r.String(RoomProtocol.MaxRoomNameLength);
                        if (!rooms.TryGetValue(name, out var room)) rooms[name] = room = [];
                        room.Add(peer);
                        // The count after adding is the actor number, so a room's members get 1,
                        // 2, 3 and 4 in order of arrival.
                        seats[peer.Id] = (room, room.Count);
                        // The fields must stay in the order SimClient.OnReceive reads them, with
                        // the actor number last.
                        var w = writer.Begin(MessageCode.JoinedRoom).Bool(room.Count == 1).String(name).Byte(PlayersPerRoom).Bool(true).Bool(true).Int(1).Int(room.Count);
                        peer.Send(w.Span, RoomProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
                        sent = true;
                        break;
                    }
                // Stream packets from a peer that has not joined yet match no case and are
                // dropped, as are other messages such as Instantiate.
                case MessageCode.StreamBatch when seats.TryGetValue(peer.Id, out var seat):
                    {
                        // The same event layout the service sends: each entry with its sender.
                        int count = r.Count(RoomProtocol.MaxStreamPacketBytes);
                        var w = writer.Begin(MessageCode.StreamEvent).UShort((ushort)count);
                        // Each incoming entry is a view id and a payload; the sender's actor
                        // number goes in front, and the finished buffer is then sent unchanged to
                        // each roommate.
                        for (int i = 0; i < count; i++) w.Int(seat.Actor).Int(r.Int()).Bytes(r.BytesSpan(RoomProtocol.MaxStreamPayloadBytes));
                        foreach (var member in seat.Room)
                            if (member != peer) member.Send(w.Span, RoomProtocol.StreamChannel, DeliveryMethod.Sequenced);
                        sent = true;
                        break;
                    }
            }
        }

        public void Dispose()
        {
            running = false;
            // The poll thread must end before the manager is stopped, or it could poll a stopped
            // one.
            thread.Join();
            manager.Stop();
        }
    }

    /// <summary>A bare client that speaks the room protocol directly, cheap enough to run thousands.</summary>
    private sealed class SimClient : IDisposable
    {
        private readonly EventBasedNetListener listener = new();
        private readonly NetManager manager;
        private readonly NetPeer peer;
        private readonly string room;
        private readonly bool creates;
        private readonly List<double> latencies = [];
        /// <summary>
        /// The complete stream message, built once on joining; each send overwrites only the
        /// timestamp, so sending allocates no new message.
        /// </summary>
        private readonly byte[] packet;
        /// <summary>
        /// Time between sends in Stopwatch ticks, a tenth of a second at 10 updates per second.
        /// </summary>
        private readonly long interval = Stopwatch.Frequency / StreamsPerSecond;
        private long nextSend;
        private int actor;
        private bool welcomed, joinSent;

        /// <summary>
        /// Set by the measuring thread and read by the driver thread, hence volatile.
        /// </summary>
        public volatile bool Measuring;
        /// <summary>
        /// Volatile because roommates stepped by other driver threads read it to learn that the
        /// room exists.
        /// </summary>
        public volatile bool InRoom;
        public long DatagramsReceived;
        public bool Streaming { get; private set; }

        public SimClient(int index, int port, string room, bool creates)
        {
            this.room = room;
            this.creates = creates;
            manager = new NetManager(listener) { ChannelsCount = RoomProtocol.ChannelCount, AutoRecycle = true, DisconnectTimeout = 30_000 };
            listener.NetworkReceiveEvent += OnReceive;
            // In manual mode the manager starts no threads of its own, which is what makes
            // thousands of clients affordable. In return nothing is received or sent unless Step
            // keeps running.
            manager.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0, manualMode: true);
            var hello = new NetDataWriter();
            hello.Put(new ConnectHello("bench", $"sim{index}", null).ToBytes());
            peer = manager.Connect("127.0.0.1", port, hello)!;
            // Code 1, entry count 2, view id 4 and payload length 2 make 9 bytes before the
            // 52-byte pose, 61 in all. The payload therefore starts at offset 9, where Step writes
            // the time.
            packet = new byte[1 + 2 + 4 + 2 + PayloadBytes];
            // Spread the clients' send moments over the interval, as real players are.
            nextSend = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(interval);
        }

        /// <summary>
        /// Reads what has arrived, joins if it is time, sends a pose if one is due, then lets the
        /// manager do its network work. ManualUpdate comes last so that messages queued here leave
        /// in the same pass.
        /// </summary>
        public void Step(float elapsedMs, SimClient[] all)
        {
            manager.PollEvents();
            // Joins once, after the welcome. Members other than the creator also wait until the
            // creator is in the room, so that no join arrives before the room exists.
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
                // Advances from the planned moment, not from now, so late passes do not lower the
                // average rate. A client that fell behind catches up by one send per step.
                nextSend += interval;
                // The send time takes the first 8 bytes of the pose; the receiver subtracts it
                // from its own reading of the same clock.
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
                    // These fields are read only to move the reader on to the actor number behind
                    // them.
                    r.Bool(); r.String(RoomProtocol.MaxRoomNameLength); r.Byte(); r.Bool(); r.Bool(); r.Int();
                    actor = r.Int();
                    // Each actor gets its own block of ids, so roommates' view ids differ; this
                    // one is the first after the block's start.
                    int viewId = actor * RoomProtocol.ViewIdBlock + 1;
                    var w = new PacketWriter().Code(MessageCode.Instantiate);
                    NetworkInstantiation.WriteBody(w, "Cars/Drifter", 0, Vector3.Zero, Quaternion.Identity, [viewId], null);
                    peer.Send(w.ToArray(), RoomProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
                    // The prepared message must carry the view id announced just above. Streaming
                    // is switched on only after it has been copied.
                    var p = new PacketWriter().Code(MessageCode.StreamBatch).UShort(1).Int(viewId).Bytes(new byte[PayloadBytes]);
                    p.ToArray().CopyTo(packet, 0);
                    InRoom = true;
                    Streaming = true;
                    break;
                case MessageCode.StreamEvent:
                    {
                        // Taken once, before the entries are decoded, so that decoding time does
                        // not count as latency.
                        long now = Stopwatch.GetTimestamp();
                        // Counts datagrams, not entries, and also outside the timed part; Measure
                        // subtracts the count it took at the start.
                        Interlocked.Increment(ref DatagramsReceived);
                        int count = r.Count(RoomProtocol.MaxStreamPacketBytes);
                        for (int i = 0; i < count; i++)
                        {
                            r.Int();
                            r.Int();
                            var payload = r.BytesSpan(RoomProtocol.MaxStreamPayloadBytes);
                            // The entry is read before this check, because skipping the read would
                            // leave the reader in the wrong place for the next one. A payload
                            // under 8 bytes cannot hold a timestamp.
                            if (!Measuring || payload.Length < 8) continue;
                            long sent = BitConverter.ToInt64(payload);
                            // Ticks to milliseconds: 3,000,000 ticks at 1,000,000,000 per second
                            // are 3 ms. The lock is shared with TakeLatencies, which the measuring
                            // thread calls.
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
