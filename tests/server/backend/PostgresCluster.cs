using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Sideways.Server.Backend.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster for one test run: initdb into a fresh temporary folder, the
/// server on a free loopback port with its socket in that folder, one new database per test.
/// Started on first use, stopped when the test process exits; a cluster left by a test process
/// that was killed is stopped by the next run. As root the server runs as the "postgres" user
/// (the server refuses to run as root).
/// </summary>
public sealed class PostgresCluster
{
    private const string Superuser = "sideways";
    private static readonly Lazy<Task<PostgresCluster>> SharedCluster = new(StartAsync);
    private static int _databases;

    private readonly string _binDir;
    private readonly string _folder;
    private readonly string? _runAs;

    private PostgresCluster(string binDir, string folder, string? runAs, int port)
    {
        _binDir = binDir;
        _folder = folder;
        _runAs = runAs;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The cluster of this test run, started on first use.</summary>
    public static Task<PostgresCluster> SharedAsync() => SharedCluster.Value;

    /// <summary>Where the server's programs are, or null when PostgreSQL is not installed.</summary>
    public static string? FindBinaries()
    {
        var fromEnv = Environment.GetEnvironmentVariable("SIDEWAYS_PG_BIN");
        if (!string.IsNullOrEmpty(fromEnv))
            return File.Exists(Path.Combine(fromEnv, "initdb")) ? fromEnv : null;
        // Debian and Ubuntu keep each major version in a folder of its own; the newest wins.
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            var newest = Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0)
                .FirstOrDefault();
            if (newest is not null)
                return newest;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
                return dir;
        return null;
    }

    /// <summary>A new, empty database of this cluster, as the address the service takes.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        var name = string.Create(CultureInfo.InvariantCulture,
            $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}_{Guid.NewGuid().ToString("N")[..8]}");
        await using (var c = new NpgsqlConnection(AdminConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return string.Create(CultureInfo.InvariantCulture, $"postgres://{Superuser}@127.0.0.1:{Port}/{name}");
    }

    private string AdminConnectionString =>
        string.Create(CultureInfo.InvariantCulture, $"Host=127.0.0.1;Port={Port};Username={Superuser};Database=postgres;Pooling=false;Timeout=30");

    private static async Task<PostgresCluster> StartAsync()
    {
        var bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no initdb on PATH, in /usr/lib/postgresql/*/bin or in SIDEWAYS_PG_BIN)");
        StopLeftovers(bin);
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        var folder = Path.Combine(Path.GetTempPath(), "sideways-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "owner.pid"), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (runAs is not null)
            await RunAsync("chown", ["-R", runAs, folder], null);

        await RunAsync(Path.Combine(bin, "initdb"),
            ["-D", Path.Combine(folder, "data"), "-U", Superuser, "--auth=trust", "--encoding=UTF8", "--locale=C", "--no-sync"], runAs);

        // A free port can be taken between the probe and the server's bind; try a few.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            // Durability costs nothing to test here and much time: the cluster is thrown away.
            var serverArgs = string.Create(CultureInfo.InvariantCulture,
                $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=500");
            try
            {
                await RunAsync(Path.Combine(bin, "pg_ctl"),
                    ["-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o", serverArgs, "start"], runAs);
            }
            catch (InvalidOperationException) when (attempt < 5)
            {
                continue;
            }
            var cluster = new PostgresCluster(bin, folder, runAs, port);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
            return cluster;
        }
    }

    private void Stop()
    {
        try
        {
            RunAsync(Path.Combine(_binDir, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"], _runAs).GetAwaiter().GetResult();
        }
        catch (InvalidOperationException)
        {
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Stops clusters whose test process is gone (killed before it could stop them).</summary>
    private static void StopLeftovers(string bin)
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "sideways-pg-*"))
        {
            try
            {
                var owner = int.Parse(File.ReadAllText(Path.Combine(dir, "owner.pid")), NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (Directory.Exists("/proc/" + owner.ToString(CultureInfo.InvariantCulture)))
                    continue;
                var runAs = Environment.UserName == "root" ? "postgres" : null;
                if (File.Exists(Path.Combine(dir, "data", "postmaster.pid")))
                    RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(dir, "data"), "-m", "immediate", "-w", "stop"], runAs).GetAwaiter().GetResult();
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
            {
            }
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string program, string[] args, string? runAs)
    {
        var psi = new ProcessStartInfo(runAs is null ? program : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (runAs is not null)
        {
            psi.ArgumentList.Add("-u");
            psi.ArgumentList.Add(runAs);
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(program);
        }
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        // pg_ctl leaves the server running with our pipes as its output unless -l is given; it is.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({p.ExitCode}): {await stderr}{await stdout}");
    }
}
