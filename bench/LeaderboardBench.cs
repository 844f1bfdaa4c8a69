/*
 * Measures how fast the level board can be read over HTTP when the service has one core to itself.
 * RunAsync first fills a temporary data folder through PrepareAsync, whose in-process host is
 * disposed before StartPinnedServer launches this same program again in its serving mode on that
 * folder. The two processes share the folder and the child's standard streams: its first output
 * line carries the address, and closing its input tells it to stop. Phase then drives the
 * logged-in clients, once to warm up and once for the figures that count.
 */
using System.Diagnostics;
using System.Globalization;
using Dapper;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Competition;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Sideways.Bench;

/// <summary>
/// The level board read ("GetLeaderboard": the top 100 and the viewer's own row) with 100,000
/// players in the database. The service runs in a child process pinned to one core (taskset);
/// the clients run here on the other cores, over loopback HTTP. Prints reads per second, p50 and
/// p99, and SQLite's query plans of the two statements a read runs.
/// Arguments: [--players N] [--viewers N] [--seconds N] [--core N].
/// </summary>
public static class LeaderboardBench
{
    /// <summary>
    /// First argument that sends Program.Main into ServeAsync. StartPinnedServer puts the data
    /// folder right after it, and Main takes that branch only when both are present.
    /// </summary>
    public const string ServeCommand = "leaderboard-serve";

    public static async Task RunAsync(string[] args)
    {
        var players = BenchArgs.Int(args, "--players", 100_000);
        var viewers = BenchArgs.Int(args, "--viewers", 8);
        var seconds = BenchArgs.Int(args, "--seconds", 5);
        // A processor number counted from zero. taskset receives it for the service, and its bit
        // is cleared from this process's own mask: with 8 processors and core 0 the mask 255
        // becomes 254.
        var core = BenchArgs.Int(args, "--core", 0);
        var dir = Path.Combine(Path.GetTempPath(), "sideways-leaderboard-bench", Guid.NewGuid().ToString("N"));
        try
        {
            await PrepareAsync(dir, players, viewers);

            using var server = StartPinnedServer(dir, core);
            // The child writes its address only after its host has started, so this read also
            // waits for the service to be ready. A null line means the child's output ended first.
            var address = await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("The service did not start");
            Console.WriteLine($"leaderboard bench: {players} players, {viewers} viewers, {seconds} s, service pinned to core {core} at {address}");
            // The clients stay off the service's core.
            if (Environment.ProcessorCount > 1 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
                Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Math.Min(Environment.ProcessorCount, 62)) - 1) & ~(1L << core));

            var clients = new List<BackendClient>();
            for (var i = 0; i < viewers; i++)
            {
                // The custom ids repeat those PrepareAsync logged in with, so each client reads as
                // a player that already has a PlayerExp row.
                var c = new BackendClient(new BackendClientOptions { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) });
                (await c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"viewer-{i}" })).Require();
                clients.Add(c);
            }
            // Prints a result line like the real phase does; the reads of this one second do not
            // enter the later figures.
            await Phase("warm-up", clients, 1);
            await Phase("GetLeaderboard PlayerExp (top 100 + own row)", clients, seconds);

            // End of input completes the child's ReadToEndAsync, and its host is then disposed.
            // Waiting for the exit matters because the folder it holds open is deleted next.
            server.StandardInput.Close();
            await server.WaitForExitAsync();
        }
        finally
        {
            // A folder that cannot be removed because of an I/O error is left behind and does not
            // fail the bench.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The child process: the service on the prepared folder, its address on the first line, until stdin closes.</summary>
    public static async Task ServeAsync(string[] args)
    {
        // Port 0 lets the system choose a free port, which is why the address has to be read back
        // from the host. The two limits are raised because all the viewers log in from one
        // machine.
        await using var host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = args[0], LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            LoginFailureLimitPerClient = int.MaxValue, RegistrationLimitPerClient = int.MaxValue,
        });
        Console.WriteLine(host.BaseAddress);
        await Console.In.ReadToEndAsync();
    }

    /// <summary>Seeds the players with spread experience (many equal values), the viewers among them, and prints the plans.</summary>
    private static async Task PrepareAsync(string dir, int players, int viewers)
    {
        await using var host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = dir, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            LoginFailureLimitPerClient = int.MaxValue, RegistrationLimitPerClient = int.MaxValue,
        });
        // Kept in login order, since the index sets the score given below. Eight viewers get
        // 50,000, then 42,858 and so on down to 0; a single viewer gets 50,000, as the divisor is
        // held at 1 or more.
        var viewerIds = new List<string>();
        using (var c = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress }))
            for (var i = 0; i < viewers; i++)
                viewerIds.Add((await c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"viewer-{i}" })).Require().PlayerId);

        var db = (IBackendDatabase)host.Services.GetService(typeof(IBackendDatabase))!;
        // The fixed seed repeats the same scores and times on each run, so that runs can be
        // compared.
        var random = new Random(20);
        // One transaction spans all the seeded rows, which spares a commit for each insert.
        await using (var w = await db.BeginWriteAsync())
        {
            for (var i = 0; i < players; i++)
            {
                var id = "p" + i.ToString("D7", CultureInfo.InvariantCulture);
                await w.Connection.ExecuteAsync(
                    "INSERT INTO players (id, entity_id, display_name, display_name_key, created_at) VALUES (@id, @entity, @id, @key, 0)",
                    new { id, entity = "e" + id, key = id.ToUpperInvariant() }, w.Transaction);
                // Values run from 0 to 49,999, so with 100,000 players two share a value on
                // average and ties are common on the board.
                await w.Connection.ExecuteAsync(
                    "INSERT INTO player_statistics (player_id, name, value, version, updated_at) VALUES (@id, 'PlayerExp', @value, 0, @at)",
                    new { id, value = random.Next(0, 50_000), at = random.Next(0, 1_000_000) }, w.Transaction);
            }
            // Viewers spread from the top to the bottom of the board.
            for (var i = 0; i < viewerIds.Count; i++)
                await w.Connection.ExecuteAsync(
                    "INSERT INTO player_statistics (player_id, name, value, version, updated_at) VALUES (@id, 'PlayerExp', @value, 0, 5)",
                    new { id = viewerIds[i], value = 50_000 - 50_000 * i / Math.Max(1, viewerIds.Count - 1) }, w.Transaction);
            await w.CommitAsync();
        }

        await using var conn = await db.OpenAsync();
        // Gathers the table statistics SQLite's planner uses. It has to run after the rows are
        // committed and before the plans are asked for.
        await conn.ExecuteAsync("ANALYZE;");
        foreach (var (what, sql, parameters) in new (string, string, object)[]
        {
            ("top rows", LeaderboardStore.TopSql, new { name = "PlayerExp", count = 100, offset = 0 }),
            ("own position", LeaderboardStore.AheadSql, new { name = "PlayerExp", value = 25_000, at = 5, playerId = viewerIds.FirstOrDefault() ?? "" }),
        })
        {
            Console.WriteLine($"query plan, {what}:");
            // EXPLAIN QUERY PLAN describes the statement without running it. Dapper returns each
            // untyped row as a dictionary, whose "detail" column holds the readable step.
            foreach (var row in await conn.QueryAsync("EXPLAIN QUERY PLAN " + sql, parameters))
                Console.WriteLine("  " + ((IDictionary<string, object>)row)["detail"]);
        }
    }

    private static Process StartPinnedServer(string dir, int core)
    {
        // Run this same program again in its serving mode, under taskset.
        var self = Environment.ProcessPath!;
        // Output is redirected for the address and input for the stop signal; redirection needs
        // UseShellExecute to be false.
        var start = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(core.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(self);
        // Started through the dotnet host, the process path is dotnet itself, so the assembly to
        // run must come next. A program with its own executable needs no such argument.
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(LeaderboardBench).Assembly.Location);
        start.ArgumentList.Add(ServeCommand);
        start.ArgumentList.Add(dir);
        return Process.Start(start) ?? throw new InvalidOperationException("taskset could not be started");
    }

    /// <summary>
    /// Runs one loop per client, each sending its next read only after the last reply, so no more
    /// reads are under way than there are clients.
    /// </summary>
    private static async Task Phase(string name, List<BackendClient> clients, int seconds)
    {
        // Each task fills the list in its own slot, so no lock is needed; the lists are joined
        // only after all tasks have ended.
        var latencies = new List<double>[clients.Count];
        var stop = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(clients.Select((c, w) => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>();
            var me = c.PlayerId ?? "";
            // The clock is checked between reads, so one begun just before the deadline still
            // finishes and counts. The rate divides by the time measured after the last task, not
            // by the seconds asked for.
            while (stop.Elapsed < until)
            {
                var t = Stopwatch.GetTimestamp();
                var reply = (await c.ExecuteFunctionAsync("GetLeaderboard", new { profileID = me, statisticName = "PlayerExp", maxCount = 100 })).Require();
                if (reply.Error is { } e)
                    throw new InvalidOperationException($"GetLeaderboard failed: {e.Message}");
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })));
        var elapsed = stop.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        Console.WriteLine($"{name,-48} {all.Length / elapsed,9:F0} reads/s   p50 {Percentile(all, 0.50),7:F2} ms   p99 {Percentile(all, 0.99),7:F2} ms   ({all.Length} reads)");
    }

    /// <summary>
    /// Nearest rank on ascending values: for 5 values and p 0.50, the ceiling of 2.5 is 3, which
    /// gives index 2, the middle one. An empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

}
