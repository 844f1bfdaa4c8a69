using System.Diagnostics;
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Bench;

/// <summary>
/// Chat polling as the game does it: every player reads the 10 newest rows of its room, waits
/// 200 ms after the reply, and reads again. The backend runs in a child process pinned to one
/// core (taskset, where there is one); the players run in this process on the other cores, over
/// loopback HTTP. One writer posts a message a second into the rooms in turn, so polls see news.
/// Prints reads per second, read latency p50/p99 and the backend's share of its one core, then the
/// same for the cheapest server function, and the ratio of their CPU per call.
/// Arguments: [--players N] [--rooms N] [--seconds N] [--interval MS].
/// </summary>
public static class ChatBench
{
    public static async Task RunAsync(string[] args)
    {
        if (args.Contains("--serve"))
        {
            await ServeAsync(args);
            return;
        }
        var players = BenchArgs.Int(args, "--players", 200);
        var rooms = BenchArgs.Int(args, "--rooms", 10);
        var seconds = BenchArgs.Int(args, "--seconds", 10);
        var interval = BenchArgs.Int(args, "--interval", 200);
        var dir = Path.Combine(Path.GetTempPath(), "sideways-chat-bench", Guid.NewGuid().ToString("N"));
        using var server = StartServer(dir, out var pinned);
        try
        {
            var address = await ReadAddressAsync(server);
            if (pinned && OperatingSystem.IsLinux() && Environment.ProcessorCount > 1)
                Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Math.Min(Environment.ProcessorCount, 62)) - 1) & ~1L);
            Console.WriteLine($"chat bench: {players} players polling {rooms} rooms every {interval} ms for {seconds} s; backend {(pinned ? "pinned to core 0" : "not pinned (no taskset)")} at {address}");

            var clients = new BackendClient[players];
            await Parallel.ForAsync(0, players, async (i, ct) =>
            {
                var c = new BackendClient(new BackendClientOptions { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30), ReadAttempts = 1 });
                (await c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"chat-bench-{i}" }, ct: ct)).Require();
                clients[i] = c;
            });
            string Room(int i) => "chatbench-room-" + (i % rooms).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Each room starts with a full history.
            for (var r = 0; r < rooms; r++)
                for (var m = 0; m < 100; m++)
                    Check(await Post(clients[r], Room(r), "seed " + m.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // Warm the JIT and the connection pools.
            await Task.WhenAll(clients.Select((c, i) => Read(c, Room(i))));

            var chat = await PollAsync(server, clients, seconds, interval, (c, i) => Read(c, Room(i)), write: (c, n) => Post(c, Room(n), "news " + n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // The same players asking the cheapest read the service has, for scale.
            var plain = await PollAsync(server, clients, seconds, interval, (c, _) => c.ExecuteFunctionAsync("GetPlayerExperienceData"), write: null);

            var ideal = players * 1000.0 / interval;
            Console.WriteLine($"chat reads            {chat.PerSecond,9:F0} /s   (wait-free ceiling {ideal:F0} /s: ratio {chat.PerSecond / ideal:F3})");
            Console.WriteLine($"chat read latency     p50 {chat.P50,7:F2} ms   p99 {chat.P99,7:F2} ms   ratio p99 / interval {chat.P99 / interval:F3}");
            Console.WriteLine($"backend CPU           {chat.Cpu * 100,6:F1} % of one core   ({chat.Cpu * 1e6 / Math.Max(1, chat.PerSecond):F0} us of CPU per read, {chat.Writes} messages written)");
            Console.WriteLine($"plain function reads  {plain.PerSecond,9:F0} /s   p50 {plain.P50,7:F2} ms   p99 {plain.P99,7:F2} ms   CPU {plain.Cpu * 100,5:F1} %");
            Console.WriteLine($"ratio chat / plain read CPU per call: {chat.Cpu / Math.Max(1, chat.PerSecond) / (plain.Cpu / Math.Max(1, plain.PerSecond)):F2}");
            foreach (var c in clients)
                c.Dispose();
        }
        finally
        {
            try { server.StandardInput.Close(); } catch (IOException) { }
            if (!server.WaitForExit(10_000))
                server.Kill();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record PollResult(double PerSecond, double P50, double P99, double Cpu, int Writes);

    /// <summary>Every player reads, waits the interval after the reply, and reads again until the time is up.</summary>
    private static async Task<PollResult> PollAsync(Process server, BackendClient[] clients, int seconds, int interval,
        Func<BackendClient, int, Task<BackendResult<ExecuteFunctionResult>>> read, Func<BackendClient, int, Task<BackendResult<ExecuteFunctionResult>>>? write)
    {
        server.Refresh();
        var cpuBefore = server.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        var latencies = new List<double>[clients.Length];
        var writes = 0;
        var writer = Task.Run(async () =>
        {
            for (var n = 0; write is not null && clock.Elapsed < until; n++)
            {
                Check(await write(clients[n % clients.Length], n));
                writes++;
                await Task.Delay(1000);
            }
        });
        await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>();
            // Players start spread over one interval, as they would arrive in a real game.
            await Task.Delay(i * interval / clients.Length);
            while (clock.Elapsed < until)
            {
                var t = Stopwatch.GetTimestamp();
                Check(await read(c, i));
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                await Task.Delay(interval);
            }
        })));
        await writer;
        var elapsed = clock.Elapsed.TotalSeconds;
        server.Refresh();
        var cpu = (server.TotalProcessorTime - cpuBefore).TotalSeconds / elapsed;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new PollResult(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), cpu, writes);
    }

    private static Task<BackendResult<ExecuteFunctionResult>> Read(BackendClient c, string room) =>
        c.ExecuteFunctionAsync("GetDataFromTable", new { tableID = "chat" + room, nTop = 10, partitionKey = (string?)null, rowKey = (string?)null });

    private static Task<BackendResult<ExecuteFunctionResult>> Post(BackendClient c, string room, string body)
    {
        var id = Guid.NewGuid().ToString("D");
        return c.ExecuteFunctionAsync("InsertDataToTable", new
        {
            tableID = "chat" + room, rowKey = id, partitionKey = "", createTable = true,
            rawData = JsonSerializer.Serialize(new { ID = id, Body = body, SenderID = "", SenderName = "", TimeStamp = "" }),
        });
    }

    private static void Check(BackendResult<ExecuteFunctionResult> r)
    {
        var reply = r.Require();
        if (reply.Error is { } e)
            throw new InvalidOperationException($"{reply.FunctionName}: {e.Message}");
    }

    /// <summary>This program again, as the backend alone, under taskset -c 0 when that exists.</summary>
    private static Process StartServer(string dir, out bool pinned)
    {
        var self = Environment.ProcessPath!;
        var prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? new[] { typeof(ChatBench).Assembly.Location } : [];
        var taskset = new[] { "/usr/bin/taskset", "/bin/taskset" }.FirstOrDefault(File.Exists);
        pinned = taskset is not null;
        var psi = new ProcessStartInfo(taskset ?? self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        if (taskset is not null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("0");
            psi.ArgumentList.Add(self);
        }
        foreach (var a in prefix.Concat(["chat", "--serve", "--data-dir", dir]))
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static async Task<Uri> ReadAddressAsync(Process server)
    {
        while (await server.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("listening ", StringComparison.Ordinal))
                return new Uri(line["listening ".Length..]);
        throw new InvalidOperationException("The backend process ended before it listened");
    }

    private static async Task ServeAsync(string[] args)
    {
        var i = Array.IndexOf(args, "--data-dir");
        await using var host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = args[i + 1], LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            LoginFailureLimitPerClient = 100_000, RegistrationLimitPerClient = 100_000,
        });
        Console.WriteLine("listening " + host.BaseAddress);
        // Until the parent closes our input.
        await Console.In.ReadToEndAsync();
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

}
