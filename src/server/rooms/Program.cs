namespace Sideways.Server.Rooms;

/// <summary>Runs the room service on its own: <c>--port 5055</c> (default), <c>--bind 0.0.0.0</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new RoomServerOptions { Port = 5055, BindAddress = "0.0.0.0", Log = Console.WriteLine };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int port) && port is >= 0 and <= 65535:
                    options.Port = port; i++; break;
                case "--bind" when i + 1 < args.Length:
                    options.BindAddress = args[++i]; break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'. Usage: --port N [--bind ADDRESS]");
                    return 2;
            }
        }
        using var server = RoomServer.Start(options);
        Console.WriteLine($"Room service listening on {options.BindAddress}:{server.Port}");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        return 0;
    }
}
