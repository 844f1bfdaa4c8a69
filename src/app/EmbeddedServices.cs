using Orvik;
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Rooms;
using Tarvo;

namespace Sideways.App;

/// <summary>
/// The services the game talks to. By default the backend runs inside the app, on a free
/// loopback port with its SQLite file in the player's data folder; with --backend the game
/// uses a running service instead. The room service likewise runs inside the app on a free loopback UDP
/// port unless --rooms names a running one; every region points at it. With --rooms-directory the room
/// processes are the ones the backend's room directory lists for each region. Disposing stops what was started here.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    private BackendHost? _backend;
    private RoomServer? _rooms;
    private RoomNetwork? _network;

    private EmbeddedServices() { }

    public Uri BackendAddress { get; private set; } = null!;

    /// <summary>True when the backend runs inside this process.</summary>
    public bool BackendIsEmbedded => _backend is not null;

    /// <summary>Where the game's room connection goes (every region points here).</summary>
    public (string Host, int Port) RoomsAddress { get; private set; }

    /// <summary>True when the room service runs inside this process.</summary>
    public bool RoomsAreEmbedded => _rooms is not null;

    public static EmbeddedServices Start(GameEngine engine, AppOptions options, string dataDir)
    {
        var services = new EmbeddedServices();
        try
        {
            if (options.Backend is { } external)
            {
                services.BackendAddress = external;
                Log.Info($"Using the backend at {external}.");
            }
            else
            {
                services._backend = BackendHost.StartAsync(new BackendOptions
                {
                    Urls = "http://127.0.0.1:0",
                    DataDir = Path.Combine(dataDir, "backend"),
                    DeveloperMode = options.Dev,
                }).GetAwaiter().GetResult();
                services.BackendAddress = services._backend.BaseAddress;
                Log.Info($"Backend started in-process at {services.BackendAddress}{(options.Dev ? " in developer mode: players may grant themselves money, items and experience" : "")}.");
            }
            var backendClient = BackendContext.Start(engine, services.BackendAddress);

            if (options.RoomsFromDirectory)
            {
                // A region may be served by several processes: the connection asks the directory for the least loaded.
                services._network = RoomNetwork.Start(engine, new RoomClientSettings
                {
                    ServerHost = "",
                    FixedRegion = RoomClientSettings.DefaultRegion,
                    Directory = new BackendRoomDirectory(backendClient),
                });
                Log.Info("Finding the room service through the backend's room directory.");
                return services;
            }
            if (options.Rooms is { } rooms)
            {
                services.RoomsAddress = rooms;
                Log.Info($"Using the room service at {rooms.Host}:{rooms.Port}.");
            }
            else
            {
                services._rooms = RoomServer.Start(new RoomServerOptions
                {
                    Port = 0,
                    BindAddress = "127.0.0.1",
                    Log = line => Log.Info(line),
                });
                services.RoomsAddress = ("127.0.0.1", services._rooms.Port);
                Log.Info($"Room service started in-process on 127.0.0.1:{services._rooms.Port}.");
            }
            var (host, port) = services.RoomsAddress;
            services._network = RoomNetwork.Start(engine, new RoomClientSettings
            {
                ServerHost = host,
                ServerPort = port,
                Regions = RegionTable.AllAt(host, port),
            });
            return services;
        }
        catch
        {
            services.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_network is { } network)
        {
            _network = null;
            network.Dispose();
        }
        if (_rooms is { } rooms)
        {
            _rooms = null;
            rooms.Dispose();
            Log.Info("Room service stopped.");
        }
        BackendContext.Reset();
        if (_backend is { } host)
        {
            _backend = null;
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.Info("Backend stopped.");
        }
    }
}
