/*
 * Starts the backend inside this process, signs in one client per worker, then times one kind of
 * call after another with those same clients. RunAsync sets the order; Phase does the timing, with
 * one task per client that sends its next call only after the last is answered. The phases share
 * the server's data, so order matters: returning logins put each client back on its own player
 * after the new-player logins, and purchases and unlocks use up what was granted just before them.
 */
using System.Diagnostics;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Bench;

/// <summary>
/// Backend throughput on one machine: real HTTP on loopback against the real service on a
/// fresh SQLite file. Measures custom-id logins (new and returning players) and server-function
/// calls (a read and a write), purchases with virtual currency and loot-box openings, printing
/// calls per second, p50 and p99, and their ratios.
/// Arguments: [--seconds N] [--workers N].
/// </summary>
public static class BackendBench
{
    public static async Task RunAsync(string[] args)
    {
        var seconds = BenchArgs.Int(args, "--seconds", 5);
        var workers = BenchArgs.Int(args, "--workers", 16);
        var dir = Path.Combine(Path.GetTempPath(), "sideways-backend-bench", Guid.NewGuid().ToString("N"));
        try
        {
            // The developer setting lets the bench fund and equip its players through the grant functions.
            await using var host = await BackendHost.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = dir, DeveloperMode = true });
            Console.WriteLine($"backend bench: {workers} workers, {seconds} s per phase, {host.BaseAddress}");

            var clients = new List<BackendClient>();
            // One login after another, untimed, so that every bench-i player exists before the
            // returning-login phase asks for it.
            for (var i = 0; i < workers; i++)
            {
                var c = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) });
                (await c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"bench-{i}" })).Require();
                clients.Add(c);
            }
            // Warm the JIT and the connection pools before timing anything.
            await Phase("warm-up", clients, 1, async (c, i) => (await c.ExecuteFunctionAsync("GetPlayerExperienceData")).Require());

            var newLogins = await Phase("login, new player", clients, seconds, async (c, i) =>
                (await c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"new-{Guid.NewGuid()}" })).Require());
            // The call number is w + round * workers, so the remainder gives the worker back: with
            // 16 workers, worker 3's third call is 35, and 35 % 16 = 3.
            var oldLogins = await Phase("login, returning", clients, seconds, async (c, i) =>
                (await c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"bench-{i % workers}" })).Require());
            var reads = await Phase("function, read (GetPlayerExperienceData)", clients, seconds, async (c, i) =>
                Check((await c.ExecuteFunctionAsync("GetPlayerExperienceData")).Require()));
            var writes = await Phase("function, write (AddPlayerExperience)", clients, seconds, async (c, i) =>
                Check((await c.ExecuteFunctionAsync("AddPlayerExperience",
                    new { expValue = 1, experienceKey = "PlayerExp", levelGroupId = "OrvikLevelTable" })).Require()));

            // Purchases: every worker has money for far more than it can buy in the phase.
            foreach (var c in clients)
                Check((await c.ExecuteFunctionAsync("AddVirtualCurrency", new { Currency = "VM", Amount = 100_000_000 })).Require());
            var purchases = await Phase("purchase (NitroBoost for 300 VM)", clients, seconds, async (c, i) =>
                (await c.PurchaseItemAsync(new PurchaseItemRequest { CatalogVersion = "OrvikItems", ItemId = "NitroBoost", VirtualCurrency = "VM", Price = 300 })).Require());

            // Loot boxes are granted ahead, outside the timing, 20 to a call.
            var boxes = new Stack<string>[clients.Count];
            // Boxes come in steps of 20, so the count rounds up: 1000 takes 50 calls, while 30
            // takes 2 and asks for 40 boxes.
            var perWorker = BenchArgs.Int(args, "--boxes", 1000);
            await Task.WhenAll(clients.Select((c, w) => Task.Run(async () =>
            {
                boxes[w] = new Stack<string>();
                var twenty = System.Text.Json.JsonSerializer.Serialize(Enumerable.Repeat("BronzeBox", 20));
                for (var n = 0; n < perWorker; n += 20)
                {
                    var granted = (await c.ExecuteFunctionAsync("GrandItem", new { items = twenty, catalogID = "OrvikItems" })).Require();
                    // ResultText is itself JSON; the instance ids in it are kept because each
                    // unlock call names one particular box.
                    foreach (var item in System.Text.Json.JsonSerializer.Deserialize<GrantItemsToUserResult>(granted.ResultText, WireJson.Options)!.ItemGrantResults)
                        boxes[w].Push(item.ItemInstanceId);
                }
            })));
            // stopWhen gets the plain worker index, the call gets the running number. Only worker
            // w pops from stack w, so testing Count before each Pop is enough without a lock.
            var unlocks = await Phase("unlock container (BronzeBox)", clients, seconds, async (c, w) =>
                (await c.UnlockContainerInstanceAsync(boxes[w % clients.Count].Pop())).Require(), stopWhen: w => boxes[w].Count == 0);

            // Above 1, the first-named call is the faster. These are double divisions, so a phase
            // without calls gives 0, infinity or NaN and doesn't throw.
            Console.WriteLine($"ratio read function / returning login throughput: {reads.PerSecond / oldLogins.PerSecond:F2}");
            Console.WriteLine($"ratio purchase / write function throughput:       {purchases.PerSecond / writes.PerSecond:F2}");
            Console.WriteLine($"ratio unlock container / purchase throughput:     {unlocks.PerSecond / purchases.PerSecond:F2}");
            Console.WriteLine($"ratio write function / read function throughput:   {writes.PerSecond / reads.PerSecond:F2}");
            Console.WriteLine($"ratio new / returning login throughput:            {newLogins.PerSecond / oldLogins.PerSecond:F2}");
            foreach (var c in clients)
                c.Dispose();
        }
        finally
        {
            // The host's scope ends inside the try, so it is disposed before its folder is
            // deleted. A failed delete must not replace the bench's own exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A function's failure can arrive in Error on a reply that Require let through; untested, it
    /// would count as throughput.
    /// </summary>
    private static object Check(ExecuteFunctionResult r) =>
        r.Error is null ? r : throw new InvalidOperationException($"{r.FunctionName}: {r.Error.Message}");

    private sealed record PhaseResult(double PerSecond, double P50Ms, double P99Ms);

    /// <param name="stopWhen">Ends a worker early (for example when it has nothing left to open).</param>
    private static async Task<PhaseResult> Phase(string name, List<BackendClient> clients, int seconds, Func<BackendClient, int, Task<object>> call,
        Func<int, bool>? stopWhen = null)
    {
        // One list per worker, so samples are added without a lock and merged after all workers
        // end.
        var latencies = new List<double>[clients.Count];
        var stop = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(clients.Select((c, w) => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>();
            for (var i = 0; stop.Elapsed < until && stopWhen?.Invoke(w) != true; i++)
            {
                var t = Stopwatch.GetTimestamp();
                await call(c, w + i * clients.Count);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })));
        // Calls begun before the deadline still finish and count, and workers may stop early, so
        // the rate uses the real elapsed time.
        var elapsed = stop.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        var result = new PhaseResult(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99));
        Console.WriteLine($"{name,-44} {result.PerSecond,9:F0} calls/s   p50 {result.P50Ms,7:F2} ms   p99 {result.P99Ms,7:F2} ms   ({all.Length} calls)");
        return result;
    }

    /// <summary>
    /// Nearest rank on an ascending array: for 150 samples p99 is ceil(148.5) = 149, so index 148.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

}
