using Orvik;
using Sideways.Engine;
using Sideways.Server.Backend.Hosting;

namespace Sideways.App;

/// <summary>
/// The services the game talks to. By default the backend runs inside the app, on a free
/// loopback port with its SQLite file in the player's data folder; with --backend the game
/// uses a running service instead. Disposing stops what was started here.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    private BackendHost? backend_;

    private EmbeddedServices() { }

    public Uri BackendAddress { get; private set; } = null!;

    /// <summary>True when the backend runs inside this process.</summary>
    public bool BackendIsEmbedded => backend_ is not null;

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
                services.backend_ = BackendHost.StartAsync(new BackendOptions
                {
                    Urls = "http://127.0.0.1:0",
                    DataDir = Path.Combine(dataDir, "backend"),
                }).GetAwaiter().GetResult();
                services.BackendAddress = services.backend_.BaseAddress;
                Log.Info($"Backend started in-process at {services.BackendAddress}.");
            }
            BackendContext.Start(engine, services.BackendAddress);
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
        BackendContext.Reset();
        if (backend_ is { } host)
        {
            backend_ = null;
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.Info("Backend stopped.");
        }
    }
}
