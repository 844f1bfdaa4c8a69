/*
 * Measures how throughput grows when a second backend node shares the database. RunAsync calls
 * RunNodesAsync for one node and then for two; that starts the nodes through StartPinned, which
 * launches this same program so that ServeAsync hosts a node. It then signs in one client per
 * worker, gives each money to spend and runs the timed phases through Phase. Nodes print their
 * address once they are up and stop when their standard input closes, so starting, measuring and
 * cleaning up must keep that order.
 */
using System.Diagnostics;
using System.Globalization;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Tests;

namespace Sideways.Bench;

/// <summary>
/// One backend node against two on one PostgreSQL database: each node is a child process of this
/// program pinned to a core of its own (taskset), the load comes from the other cores over loopback
/// HTTP, spread evenly over the nodes. Measures returning custom-id logins and purchases, and prints
/// throughput per node and the ratio of two nodes to one. Without --database it starts a throw-away
/// cluster (durability off, as in the tests); give a real database to measure with full sync.
/// Arguments: [--seconds N] [--workers N] [--database postgres://...].
/// </summary>
public static class ScalingBench
{
    /// <summary>
    /// StartPinned passes this word as the child's first argument; ServeAsync's own arguments are
    /// those that follow it.
    /// </summary>
    public const string ServeCommand = "backend-scaling-serve";

    public static async Task RunAsync(string[] args)
    {
        var seconds = BenchArgs.Int(args, "--seconds", 5);
        var workers = BenchArgs.Int(args, "--workers", 32);
        var given = BenchArgs.String(args, "--database", null);
        // A cluster is started only when no database was given, so cluster is null exactly when
        // given is not.
        PostgresCluster? cluster = given is null ? await PostgresCluster.SharedAsync() : null;
        Console.WriteLine($"backend scaling bench: {workers} workers, {seconds} s per phase, nodes pinned to cores 0 and 1, " +
                          (cluster is null ? "the given database" : $"a throw-away PostgreSQL cluster on port {cluster.Port}"));
        // Clears the two lowest bits to keep the load off the nodes' cores: with 8 processors the
        // mask is 0xFF & ~3 = 0xFC, cores 2 to 7. The cap of 62 keeps the shift within a long.
        // With 3 processors or fewer the load is not confined.
        if (Environment.ProcessorCount > 3 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Math.Min(Environment.ProcessorCount, 62)) - 1) & ~3L);

        var results = new Dictionary<int, (double Logins, double Purchases)>();
        foreach (var nodes in new[] { 1, 2 })
        {
            // On the throw-away cluster each run gets an empty database, so the second does not
            // start with the first one's rows.
            var database = given ?? await cluster!.NewDatabaseAsync();
            if (given is not null && nodes == 2)
                Console.WriteLine("(the same database again: its rows from the one-node run stay)");
            results[nodes] = await RunNodesAsync(nodes, database, workers, seconds);
        }

        var (l1, p1) = results[1];
        var (l2, p2) = results[2];
        // The two-node figures are totals over both nodes, hence the halving for the rate per
        // node.
        Console.WriteLine($"login per node:     one node {l1,8:F0}/s   two nodes {l2 / 2,8:F0}/s each");
        Console.WriteLine($"purchase per node:  one node {p1,8:F0}/s   two nodes {p2 / 2,8:F0}/s each");
        // Here the totals are compared: 2.00 would be perfect scaling and 1.00 no gain from the
        // second node.
        Console.WriteLine($"ratio two nodes / one node, login throughput:    {l2 / l1:F2}");
        Console.WriteLine($"ratio two nodes / one node, purchase throughput: {p2 / p1:F2}");
    }

    private static async Task<(double, double)> RunNodesAsync(int nodes, string database, int workers, int seconds)
    {
        var dirs = new List<string>();
        var servers = new List<Process>();
        try
        {
            var addresses = new List<Uri>();
            for (var n = 0; n < nodes; n++)
            {
                var dir = Directory.CreateTempSubdirectory("sideways-scaling-").FullName;
                dirs.Add(dir);
                var server = StartPinned(n, dir, database);
                // Listed before its address is awaited, so the finally block also ends a node that
                // fails to start.
                servers.Add(server);
                // The first node migrates and seeds; the next starts once it has.
                addresses.Add(new Uri(await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("a node did not start")));
            }

            var clients = new List<BackendClient>();
            for (var i = 0; i < workers; i++)
            {
                // Worker i talks to node i % nodes for the whole run: with two nodes, even workers
                // use the first and odd ones the second.
                var c = new BackendClient(new BackendClientOptions { BaseAddress = addresses[i % nodes], Timeout = TimeSpan.FromSeconds(30) });
                (await c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"scaling-{i}" })).Require();
                // Pays for the purchase phase: at 300 each, 100,000,000 covers 333,333 purchases
                // per worker. Check is needed as well as Require, because a function's own error
                // arrives inside a result.
                Check((await c.ExecuteFunctionAsync("AddVirtualCurrency", new { Currency = "VM", Amount = 100_000_000 })).Require());
                clients.Add(c);
            }
            // One second whose rate is thrown away, so that first-call costs stay out of the login
            // figure.
            await Phase($"{nodes} node(s): warm-up", clients, 1, async (c, i) =>
                (await c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"scaling-{i % workers}" })).Require());
            // Phase numbers calls so that i % workers is the worker's own index: with 32 workers,
            // worker 5 passes 5, 37, 69, all giving "scaling-5". Each client thus keeps logging in
            // to its own existing account.
            var logins = await Phase($"{nodes} node(s): login, returning", clients, seconds, async (c, i) =>
                (await c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = $"scaling-{i % workers}" })).Require());
            var purchases = await Phase($"{nodes} node(s): purchase (NitroBoost, 300 VM)", clients, seconds, async (c, i) =>
                (await c.PurchaseItemAsync(new PurchaseItemRequest { CatalogVersion = "OrvikItems", ItemId = "NitroBoost", VirtualCurrency = "VM", Price = 300 })).Require());
            foreach (var c in clients)
                c.Dispose();
            return (logins, purchases);
        }
        finally
        {
            // Closing its input ends a node; waiting for the exit comes before the directories are
            // deleted, because each node has one as its data directory.
            foreach (var s in servers)
            {
                s.StandardInput.Close();
                await s.WaitForExitAsync();
                s.Dispose();
            }
            // A directory that cannot be removed because of an IOException is left behind and does
            // not fail the bench.
            foreach (var d in dirs)
                try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The child process: one node on the given database, its address on the first line, until stdin closes.</summary>
    public static async Task ServeAsync(string[] args)
    {
        // The arguments are the data directory and the database, in StartPinned's order. Port 0
        // takes a free port, and the login and registration limits are lifted because the whole
        // load comes from one machine.
        await using var host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = args[0], Database = args[1], DeveloperMode = true,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            LoginFailureLimitPerClient = int.MaxValue, RegistrationLimitPerClient = int.MaxValue,
        });
        // Printed only after the host has started, so the parent can send requests as soon as it
        // reads the line.
        Console.WriteLine(host.BaseAddress);
        await Console.In.ReadToEndAsync();
    }

    private static Process StartPinned(int core, string dir, string database)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(core.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(self);
        // Under the dotnet host the process path is the host, which needs the assembly as its
        // first argument, ahead of the command word.
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(ScalingBench).Assembly.Location);
        start.ArgumentList.Add(ServeCommand);
        start.ArgumentList.Add(dir);
        start.ArgumentList.Add(database);
        return Process.Start(start) ?? throw new InvalidOperationException("taskset could not be started");
    }

    /// <summary>
    /// Turns an error reported inside a function's result into an exception, so a failed setup call
    /// stops the run.
    /// </summary>
    private static object Check(ExecuteFunctionResult r) =>
        r.Error is null ? r : throw new InvalidOperationException($"{r.FunctionName}: {r.Error.Message}");

    /// <summary>
    /// Runs one loop per client for the given time, each sending its next call when the last has
    /// returned, and gives the calls per second of all clients together. A failing call ends its
    /// loop and fails the phase.
    /// </summary>
    private static async Task<double> Phase(string name, List<BackendClient> clients, int seconds, Func<BackendClient, int, Task<object>> call)
    {
        // One slot per worker, so the loops count without a lock; the sum is taken after all have
        // finished.
        var counts = new int[clients.Count];
        var stop = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(clients.Select((c, w) => Task.Run(async () =>
        {
            for (var i = 0; stop.Elapsed < until; i++)
            {
                // Gives every call in the phase its own number: with 32 clients, worker 3 passes
                // 3, 35, 67.
                await call(c, w + i * clients.Count);
                counts[w]++;
            }
        })));
        // Calls under way at the deadline still finish and count, so the sum is divided by the
        // time really elapsed and not by the requested seconds.
        var perSecond = counts.Sum() / stop.Elapsed.TotalSeconds;
        Console.WriteLine($"{name,-44} {perSecond,9:F0} calls/s   ({counts.Sum()} calls)");
        return perSecond;
    }
}
