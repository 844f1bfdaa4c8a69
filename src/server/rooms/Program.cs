using System.Globalization;

namespace Sideways.Server.Rooms;

/// <summary>
/// Runs the room service on its own: <c>--port 5055</c> (default) and <c>--bind ADDRESS</c> (alias
/// <c>--host</c>; default 127.0.0.1, so the service is reachable from this machine only until told otherwise,
/// e.g. <c>--bind 0.0.0.0</c> for every interface).
/// </summary>
public static class Program
{
    private const string Usage = "Usage: --port N (default 5055) [--bind ADDRESS] (default 127.0.0.1; 0.0.0.0 listens on every interface)";

    public static int Main(string[] args)
    {
        var options = new RoomServerOptions { Port = 5055, BindAddress = "127.0.0.1", Log = Console.WriteLine };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 0 and <= 65535:
                    options.Port = port; i++; break;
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
        using (server)
        {
            Console.WriteLine($"Room service listening on {options.BindAddress}:{server.Port}");
            using var stop = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
            stop.Wait();
        }
        return 0;
    }
}
