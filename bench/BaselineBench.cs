/*
 * Plays two roles in one program. As the parent, RunAsync starts a server through ChildAsync,
 * loads it with Phase and prints the ratios; as the child, ServeAsync runs either the backend or
 * the bare endpoint. The two talk over the child's standard streams: the child prints its address
 * as its first line, and the parent closes the child's input to stop it. The bare server has
 * exited before the backend starts, so they never compete for the core. BareToken is used on both
 * sides, which is how the parent knows tokens the child has stored.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Bench;

/// <summary>
/// The backend's login, registration, purchase and a read function against a bare ASP.NET Core
/// endpoint in the same run, each server a child process pinned to the same core (taskset) while
/// the clients run on the others. The bare endpoint is what any request of ours costs at least:
/// the same SQLite driver and durability (WAL, synchronous FULL, one writer at a time), one token
/// lookup among 100,000 and one insert. Prints calls per second, p50, p99 and each call's ratio to
/// the bare endpoint: how much of one core the service's own work leaves.
/// Arguments: [--seconds N] [--clients N] [--core N] [--tokens N].
/// </summary>
public static class BaselineBench
{
    /// <summary>
    /// ChildAsync puts this word before the mode. ServeAsync expects arguments without it, with
    /// "bare" or "backend" at index 0.
    /// </summary>
    public const string ServeCommand = "backend-baseline-serve";

    public static async Task RunAsync(string[] args)
    {
        // A value below min gives the default, not the minimum: --seconds 0 runs 5 seconds.
        var seconds = BenchArgs.Int(args, "--seconds", 5, min: 1);
        var clients = BenchArgs.Int(args, "--clients", 64, min: 1);
        var core = BenchArgs.Int(args, "--core", 0, min: 0);
        var tokens = BenchArgs.Int(args, "--tokens", 100_000, min: 1);
        Console.WriteLine($"backend baseline bench: {clients} clients, {seconds} s per phase, servers pinned to core {core}, " +
                          $"bare endpoint over {tokens} tokens");
        // Builds a mask of all cores but the servers': with 8 cores and core 2, 255 & ~4 = 251.
        // The cap of 62 keeps the shift inside a positive long. A child would inherit this mask,
        // but taskset sets its own.
        if (Environment.ProcessorCount > 1 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Math.Min(Environment.ProcessorCount, 62)) - 1) & ~(1L << core));

        double bare;
        var dir = Directory.CreateTempSubdirectory("sideways-baseline-").FullName;
        try
        {
            await using (var server = await ChildAsync(core, "bare", dir, tokens.ToString(CultureInfo.InvariantCulture)))
            {
                var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
                // The fixed seed repeats the same picks on each run. Next(tokens) yields 0 to
                // tokens - 1, just the numbers the child stores. Picking up front keeps that work
                // out of the timing, and lets the workers share a read-only array instead of a
                // Random, which isn't thread-safe.
                var random = new Random(25);
                var picks = Enumerable.Range(0, 4096).Select(_ => BareToken(random.Next(tokens))).ToArray();
                async Task<object> Call(int i)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, "/bare");
                    // With 64 clients, worker 3's second call is number 67 and takes picks[67];
                    // after 64 calls each, the workers start over on the same 4096 tokens.
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", picks[i % picks.Length]);
                    request.Content = new StringContent("{\"value\":1}", Encoding.UTF8, "application/json");
                    using var reply = await http.SendAsync(request);
                    // A refused request throws and ends the bench, so only calls that did the
                    // lookup and the insert are counted.
                    reply.EnsureSuccessStatusCode();
                    return await reply.Content.ReadAsStringAsync();
                }
                await Phase("bare: warm-up", clients, 1, (_, i) => Call(i));
                bare = await Phase("bare endpoint (token lookup + insert)", clients, seconds, (_, i) => Call(i));
                http.Dispose();
            }

            double login, register, purchase, read;
            await using (var server = await ChildAsync(core, "backend", Path.Combine(dir, "backend")))
            {
                // Setup is sequential and untimed. Each client gets its own player with
                // 100,000,000 VM, enough for 333,333 purchases at 300.
                var players = new List<BackendClient>();
                for (var i = 0; i < clients; i++)
                {
                    var c = new BackendClient(new BackendClientOptions { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) });
                    (await c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"baseline-{i}" })).Require();
                    Check((await c.ExecuteFunctionAsync("AddVirtualCurrency", new { Currency = "VM", Amount = 100_000_000 })).Require());
                    players.Add(c);
                }
                var byWorker = players.ToArray();
                await Phase("backend: warm-up", clients, 1, async (w, _) => Check((await byWorker[w].ExecuteFunctionAsync("GetPlayerExperienceData")).Require()));
                // Logging in as baseline-w again keeps client w on the player that was given
                // money, which the purchase phase needs.
                login = await Phase("login, returning (custom id)", clients, seconds, async (w, _) =>
                    (await byWorker[w].LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"baseline-{w}" })).Require());
                purchase = await Phase("purchase (NitroBoost, 300 VM)", clients, seconds, async (w, _) =>
                    (await byWorker[w].PurchaseItemAsync(new PurchaseItemRequest { CatalogVersion = "OrvikItems", ItemId = "NitroBoost", VirtualCurrency = "VM", Price = 300 })).Require());
                read = await Phase("function, read (GetPlayerExperienceData)", clients, seconds, async (w, _) =>
                    Check((await byWorker[w].ExecuteFunctionAsync("GetPlayerExperienceData")).Require()));
                // A new custom id is a registration: a player row, its entity, its session. Last, as
                // it leaves each client signed in as a fresh player with no money.
                register = await Phase("register (new custom id)", clients, seconds, async (w, _) =>
                    (await byWorker[w].LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "new-" + Guid.NewGuid().ToString("N") })).Require());
                foreach (var c in players)
                    c.Dispose();
            }

            // A ratio of 0.25 means the call reaches a quarter of the bare endpoint's rate on the
            // same core, or costs about four times as much.
            Console.WriteLine($"ratio login / bare endpoint throughput:    {login / bare:F2}");
            Console.WriteLine($"ratio register / bare endpoint throughput: {register / bare:F2}");
            Console.WriteLine($"ratio purchase / bare endpoint throughput: {purchase / bare:F2}");
            Console.WriteLine($"ratio read / bare endpoint throughput:     {read / bare:F2}");
        }
        finally
        {
            // Both children have exited by now, as their scopes end inside the try, so their
            // database files are closed.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The child process: "bare DIR TOKENS" or "backend DIR"; its address on the first line, until stdin closes.</summary>
    public static async Task ServeAsync(string[] args)
    {
        if (string.Equals(args[0], "backend", StringComparison.Ordinal))
        {
            // The login and register phases send calls from one machine as fast as they can, so
            // both limits are set out of reach. Developer mode is needed for the currency grant.
            await using var host = await BackendHost.StartAsync(new BackendOptions
            {
                Urls = "http://127.0.0.1:0", DataDir = args[1], DeveloperMode = true, LogLevel = LogLevel.Warning,
                LoginFailureLimitPerClient = int.MaxValue, RegistrationLimitPerClient = int.MaxValue,
            });
            // The parent takes the first line of output as the address, so nothing may be printed
            // before it.
            Console.WriteLine(host.BaseAddress);
            // Returns at end of input, which comes when the parent closes the pipe or dies, so a
            // crashed bench leaves no server waiting.
            await Console.In.ReadToEndAsync();
            return;
        }
        await ServeBareAsync(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Number 42 gives "token-0000042". Parent and child each build tokens here, so a change to the
    /// format reaches both.
    /// </summary>
    private static string BareToken(int n) => "token-" + n.ToString("D7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Inserts and lookups both come through here; the column compares text exactly, so the
    /// uppercase hex must be the same in both.
    /// </summary>
    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// The least a request of ours does: read the bearer token, find its hash among the sessions,
    /// insert one row in a write transaction on a durable file, answer a small JSON body.
    /// </summary>
    private static async Task ServeBareAsync(string dir, int tokens)
    {
        Directory.CreateDirectory(dir);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dir, "bare.db"), Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30,
        }.ToString();
        async Task<SqliteConnection> OpenAsync()
        {
            var c = new SqliteConnection(connectionString);
            await c.OpenAsync();
            // These two settings belong to a connection and aren't stored in the file, so they are
            // set at each open. The journal mode is stored in the file and is set just once,
            // below.
            await c.ExecuteAsync("PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL;");
            return c;
        }
        await using (var c = await OpenAsync())
        {
            await c.ExecuteAsync("PRAGMA journal_mode = WAL;");
            // There is no IF NOT EXISTS, so the folder must not hold an earlier bare.db. The
            // primary key gives the lookup an index instead of a table scan.
            await c.ExecuteAsync("CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, expires_at BIGINT NOT NULL)");
            await c.ExecuteAsync("CREATE TABLE events (id INTEGER PRIMARY KEY, player_id TEXT NOT NULL, value BIGINT NOT NULL, at BIGINT NOT NULL)");
            // One transaction for the whole fill: with synchronous FULL, 100,000 separate commits
            // would each wait for the disk. The address is printed only after this, so the fill is
            // never timed.
            await using var tx = await c.BeginTransactionAsync();
            for (var i = 0; i < tokens; i++)
                await c.ExecuteAsync("INSERT INTO sessions VALUES (@h, @p, @e)",
                    new { h = Hash(BareToken(i)), p = "p" + i.ToString(CultureInfo.InvariantCulture), e = long.MaxValue }, tx);
            await tx.CommitAsync();
        }

        var builder = WebApplication.CreateSlimBuilder();
        // Logging to the console would put other lines ahead of the address the parent reads.
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // Writers queue here asynchronously, without holding a connection or meeting SQLite's
        // write lock.
        var gate = new SemaphoreSlim(1, 1);
        app.MapPost("/bare", async (HttpContext http) =>
        {
            // A missing header becomes an empty string and is refused. "Bearer " is 7 characters,
            // hence header[7..] below.
            var header = http.Request.Headers.Authorization.ToString();
            if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
                return Results.Unauthorized();
            var hash = Hash(header[7..]);
            string? player;
            // The connection goes back to the pool before the wait at the gate. The read needs no
            // gate, since WAL lets readers run beside the writer.
            await using (var c = await OpenAsync())
                player = await c.QuerySingleOrDefaultAsync<string>("SELECT player_id FROM sessions WHERE token_hash = @hash", new { hash });
            if (player is null)
                return Results.Unauthorized();
            // Stays outside the try, so that a wait that fails doesn't release a place it never
            // took.
            await gate.WaitAsync();
            try
            {
                await using var c = await OpenAsync();
                // Not deferred, so the write lock is taken at BEGIN rather than at the first
                // write.
                await using var tx = c.BeginTransaction(deferred: false);
                var id = await c.ExecuteScalarAsync<long>("INSERT INTO events (player_id, value, at) VALUES (@player, 1, @at) RETURNING id",
                    new { player, at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx);
                // The reply is built only after the commit, so the measured latency includes
                // making the row durable. Transaction and connection are disposed before the gate
                // opens.
                await tx.CommitAsync();
                return Results.Json(new { playerId = player, eventId = id });
            }
            finally
            {
                gate.Release();
            }
        });
        await app.StartAsync();
        // Port 0 lets the system choose a free port; Urls holds the real one only after
        // StartAsync.
        Console.WriteLine(app.Urls.First());
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
    }

    /// <summary>
    /// Owns the server process. Disposing it closes the child's input, the signal to stop, and
    /// waits for the exit, so that the core and the files are free for what comes next.
    /// </summary>
    private sealed class Child(Process process, Uri address) : IAsyncDisposable
    {
        public Uri Address { get; } = address;

        public async ValueTask DisposeAsync()
        {
            process.StandardInput.Close();
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }

    /// <summary>
    /// Builds, for example, "taskset -c 0 PROGRAM backend-baseline-serve bare DIR 100000". taskset
    /// replaces itself with the program, so the streams and the process held here are the server's
    /// own.
    /// </summary>
    private static async Task<Child> ChildAsync(int core, params string[] args)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(core.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(self);
        // Under the dotnet host the process path is dotnet itself, which needs the assembly's path
        // as its first argument; a program with its own executable doesn't.
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(BaselineBench).Assembly.Location);
        start.ArgumentList.Add(ServeCommand);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("taskset could not be started");
        // Waits until the server listens; null means the child ended without printing an address.
        var line = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("a server did not start");
        return new Child(process, new Uri(line));
    }

    /// <summary>
    /// Throws on an error reported by the function itself, which would otherwise pass as a
    /// completed call.
    /// </summary>
    private static object Check(ExecuteFunctionResult r) =>
        r.Error is null ? r : throw new InvalidOperationException($"{r.FunctionName}: {r.Error.Message}");

    /// <summary>Runs <paramref name="call"/> (worker, call number) from every client until the time is up.</summary>
    private static async Task<double> Phase(string name, int clients, int seconds, Func<int, int, Task<object>> call)
    {
        var latencies = new List<double>[clients];
        var stop = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>();
            // Each worker has one call under way at a time, so the load is exactly as many open
            // calls as clients. The time is tested only between calls, and the last one may run
            // over.
            for (var i = 0; stop.Elapsed < until; i++)
            {
                var t = Stopwatch.GetTimestamp();
                await call(w, w + i * clients);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })));
        var elapsed = stop.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        Console.WriteLine($"{name,-44} {all.Length / elapsed,9:F0} calls/s   p50 {Percentile(all, 0.50),7:F2} ms   p99 {Percentile(all, 0.99),7:F2} ms");
        // Calls of all workers over the real elapsed time; the ratios are made from this figure.
        return all.Length / elapsed;
    }

    /// <summary>
    /// Takes the value at the nearest rank, without interpolation: of 10 samples p50 is the fifth
    /// and p99 the last. No samples give 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
