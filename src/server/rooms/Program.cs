/*
 * Turns the command line into a running room server and blocks until the process is told to stop.
 * Main works in a fixed order: arguments, directory settings, room server, operations listener,
 * directory agent. The listener and the agent are handed the running server, so it starts before
 * both and is disposed after them. The exit code is 0 after a normal stop or a help request, 1
 * when the server or the listener cannot start, and 2 for bad arguments.
 */
using System.Globalization;
using Sideways.Server.Rooms.Operations;

namespace Sideways.Server.Rooms;

/// <summary>
/// Runs the room service on its own: <c>--port 5055</c> (default) and <c>--bind ADDRESS</c> (alias
/// <c>--host</c>; default 127.0.0.1, so the service is reachable from this machine only until told otherwise,
/// e.g. <c>--bind 0.0.0.0</c> for every interface). <c>--ops-port N</c> adds the operator's HTTP listener
/// (/health, /metrics) on <c>--ops-bind ADDRESS</c> (default 127.0.0.1); without it, or with 0, there is none.
/// <c>--directory URL --region R --public-address HOST:PORT</c> announce the process to the backend's room
/// directory, with the key from the environment variable SIDEWAYS_ROOMS_DIRECTORY_KEY.
/// </summary>
public static class Program
{
    private const string Usage = "Usage: --port N (default 5055) [--bind ADDRESS] (default 127.0.0.1; 0.0.0.0 listens on every interface)"
        + " [--ops-port N] (HTTP /health and /metrics; default none) [--ops-bind ADDRESS] (default 127.0.0.1)"
        + " [--directory BACKEND-URL --region REGION --public-address HOST:PORT] (key in SIDEWAYS_ROOMS_DIRECTORY_KEY)";

    public const string DirectoryKeyVariable = "SIDEWAYS_ROOMS_DIRECTORY_KEY";

    public static int Main(string[] args)
    {
        var options = new RoomServerOptions { Port = 5055, BindAddress = "127.0.0.1", Log = Console.WriteLine };
        int opsPort = 0;
        string opsBind = "127.0.0.1";
        string? directory = null, region = null, publicAddress = null;
        // An option with a value moves i one extra step past it. A missing or unusable value fails
        // the case's guard and lands in default, so "--port 70000" ends with exit code 2. A
        // repeated option keeps its last value.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // NumberStyles.None admits digits only, so "+5055", "-1" and " 5055" are refused.
                // Port 0 passes.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 0 and <= 65535:
                    options.Port = port; i++; break;
                case "--ops-port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int ops) && ops is >= 0 and <= 65535:
                    opsPort = ops; i++; break;
                case "--ops-bind" when i + 1 < args.Length:
                    opsBind = args[++i]; break;
                case "--directory" when i + 1 < args.Length:
                    directory = args[++i]; break;
                case "--region" when i + 1 < args.Length:
                    region = args[++i]; break;
                case "--public-address" when i + 1 < args.Length:
                    publicAddress = args[++i]; break;
                // The guard covers both spellings, because "or" joins the two patterns before
                // "when" applies.
                case "--bind" or "--host" when i + 1 < args.Length:
                    options.BindAddress = args[++i]; break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'. {Usage}");
                    return 2;
            }
        }
        // Stays null without --directory, and that null is what later keeps the agent from
        // starting. Region, public address and key are checked only when a directory was given.
        Uri? directoryUri = null;
        var directoryKey = Environment.GetEnvironmentVariable(DirectoryKeyVariable);
        if (directory is not null)
        {
            // The trailing slash matters when a relative path is resolved against this base: under
            // /api the path x becomes /x, under /api/ it becomes /api/x. Scheme throws on a
            // relative Uri, so it is read only after TryCreate has succeeded with an absolute one.
            if (!Uri.TryCreate(directory.EndsWith('/') ? directory : directory + "/", UriKind.Absolute, out directoryUri)
                || directoryUri.Scheme is not ("http" or "https") || region is null || publicAddress is null || string.IsNullOrEmpty(directoryKey))
            {
                Console.Error.WriteLine($"--directory needs an http(s) address, --region, --public-address and the key in {DirectoryKeyVariable}. {Usage}");
                return 2;
            }
        }
        RoomServer server;
        try
        {
            server = RoomServer.Start(options);
        }
        catch (RoomServerStartException e)
        {
            Console.Error.WriteLine($"The room service did not start: {e.Message}");
            return 1;
        }
        // Disposes the server on the normal path and on the early return when the operations
        // listener fails.
        using (server)
        {
            Console.WriteLine($"Room service listening on {options.BindAddress}:{server.Port}");
            RoomOperationsHost? ops = null;
            if (opsPort > 0)
            {
                try
                {
                    // GetResult rethrows the original exception, where Wait or Result would wrap
                    // it in an AggregateException that the filter below would not match.
                    ops = RoomOperationsHost.StartAsync(server, opsBind, opsPort).GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is ArgumentException or IOException)
                {
                    Console.Error.WriteLine($"The operations listener did not start on {opsBind}:{opsPort}: {e.Message}");
                    return 1;
                }
                Console.WriteLine($"Operations listener on {ops.BaseAddress} (/health, /metrics)");
            }
            using var stop = new ManualResetEventSlim();
            // Cancel keeps the runtime from ending the process on Ctrl+C, so Main gets past the
            // wait and runs the teardown.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
            RoomDirectoryAgent? agent = null;
            if (directoryUri is not null)
            {
                // The null-forgiving marks hold because a non-null directoryUri means the check
                // above found region, address and key present.
                agent = RoomDirectoryAgent.Start(server, new RoomDirectoryAgentOptions
                {
                    Backend = directoryUri, Key = directoryKey!, Region = region!, PublicAddress = publicAddress!,
                    Capacity = options.MaxConnections, Log = Console.WriteLine,
                });
                Console.WriteLine($"Announcing {publicAddress} in region {region} to {directoryUri}");
            }
            stop.Wait();
            // Leave the directory first, so no player is sent here while the socket closes.
            agent?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ops?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }
}
