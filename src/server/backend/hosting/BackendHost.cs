using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;
using Sideways.Server.Backend.Api;
using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.BattlePass;
using Sideways.Server.Backend.Competition;
using Sideways.Server.Backend.Economy;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Mail;
using Sideways.Server.Backend.Matchmaking;
using Sideways.Server.Backend.Operations;
using Sideways.Server.Backend.Progression;
using Sideways.Server.Backend.RoomDirectory;
using Sideways.Server.Backend.Runs;
using Sideways.Server.Backend.Social;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Hosting;

/// <summary>
/// One running backend service. The app starts it in-process; the standalone program starts it
/// from the command line. <see cref="StartAsync"/> returns once the schema is migrated, the seed
/// is loaded and the port is bound, so <see cref="BaseAddress"/> can be used at once.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IBackendDatabase _db;
    private int _disposed;

    private BackendHost(WebApplication app, IBackendDatabase db, Uri baseAddress)
    {
        _app = app;
        _db = db;
        BaseAddress = baseAddress;
    }

    /// <summary>The first bound address, ending in a slash, such as http://127.0.0.1:53124/.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => _app.Services;

    /// <param name="configureFunctions">Adds further server functions to the built-in ones.</param>
    /// <param name="configureServices">Adds or replaces services (for example the clan summary).</param>
    public static async Task<BackendHost> StartAsync(BackendOptions options,
        Action<ServerFunctionRegistry>? configureFunctions = null,
        Action<IServiceCollection>? configureServices = null,
        CancellationToken ct = default)
    {
        Directory.CreateDirectory(options.DataDir);
        var metrics = new BackendMetrics();
        var postgres = DatabaseAddress.IsPostgres(options.Database);
        IBackendDatabase db = postgres
            ? new PostgresBackendDatabase(options.Database!, metrics)
            : new SqliteBackendDatabase(Path.Combine(options.DataDir, options.DatabaseFileName), metrics);
        try
        {
            await db.MigrateAsync(postgres ? EmbeddedFiles.PostgresMigrations() : EmbeddedFiles.Migrations(), ct);

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(BackendHost).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
                Args = [],
            });
            builder.WebHost.UseUrls(options.Urls);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = 1024 * 1024;
            });
            builder.Logging.ClearProviders();
            if (string.Equals(options.LogFormat, "json", StringComparison.OrdinalIgnoreCase))
                builder.Logging.AddJsonConsole(c => c.IncludeScopes = true);
            else
                builder.Logging.AddSimpleConsole(c =>
                {
                    c.SingleLine = true;
                    c.IncludeScopes = true;
                });
            builder.Logging.SetMinimumLevel(options.LogLevel);
            // Our own lines follow the option; the framework's stay quiet unless they are errors.
            builder.Logging.AddFilter("Microsoft", options.LogLevel > LogLevel.Warning ? options.LogLevel : LogLevel.Warning);

            var time = options.TimeProvider;
            var s = builder.Services;
            s.AddSingleton(options);
            s.AddSingleton(time);
            s.AddSingleton<IBackendDatabase>(db);
            s.AddSingleton(metrics);
            s.AddSingleton<AccountStore>();
            s.AddSingleton<PlayerDataStore>();
            s.AddSingleton<EconomyStore>();
            s.AddSingleton<MailOutbox>();
            s.AddSingleton<ItemGranter>();
            s.AddSingleton<PrizeGranter>();
            s.AddSingleton<StoreService>();
            s.AddSingleton<DailyBonusStore>();
            s.AddSingleton<LevelTables>();
            s.AddSingleton<ProgressionService>();
            s.AddSingleton<IClanSummaryProvider, NoClans>();
            s.AddSocial();
            s.AddCompetition();
            s.AddBattlePass();
            s.AddMatchmaking();
            s.AddSingleton(sp => new SessionService(sp.GetRequiredService<AccountStore>(), time, options.SessionLifetime,
                sp.GetRequiredService<ILoggerFactory>().CreateLogger<SessionService>()));
            s.AddSingleton(sp => new LoginLimits(time, options, sp.GetRequiredService<IBackendDatabase>()));
            s.AddSingleton(new ExternalIdentityVerifier(options.ExternalProviders, time));
            s.AddSingleton(sp => new AccountService(
                sp.GetRequiredService<IBackendDatabase>(), sp.GetRequiredService<AccountStore>(), sp.GetRequiredService<PlayerDataStore>(),
                sp.GetRequiredService<EconomyStore>(), sp.GetRequiredService<SessionService>(), sp.GetRequiredService<LoginLimits>(),
                sp.GetRequiredService<ExternalIdentityVerifier>(), sp.GetRequiredService<MailOutbox>(), time, options.PasswordResetLifetime));
            s.AddSingleton<ApiHandler>();
            s.AddSingleton<RoomDirectoryService>();
            s.AddSingleton(_ =>
            {
                var registry = new ServerFunctionRegistry().AddProgression().AddEconomy().AddDailyBonus().AddRoulette().AddSocial().AddRuns().AddCompetition()
                    .AddBattlePass().AddMatchmaking();
                configureFunctions?.Invoke(registry);
                return registry;
            });
            s.AddSingleton<FunctionDispatcher>();
            if (options.Smtp is { Host.Length: > 0 } smtp)
            {
                s.AddSingleton(smtp);
                s.AddHostedService<SmtpOutboxSender>();
            }
            configureServices?.Invoke(s);

            var app = builder.Build();
            await new SeedLoader(db, app.Services.GetRequiredService<PlayerDataStore>(), app.Services.GetRequiredService<EconomyStore>(), time)
                .LoadOnceAsync(options.SeedDir);
            // Built now, so a duplicate function name fails the start, not the first call.
            app.Services.GetRequiredService<ServerFunctionRegistry>();
            metrics.CollectFromDatabase(db, time);
            app.UseTrustedProxies(options.TrustedProxies);
            app.UseRequestIds(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Sideways.Server.Backend.Requests"));
            app.UseRouting();
            app.UseHttpMetrics(m => m.SetMetricFactory(Metrics.WithCustomRegistry(metrics.Registry)));
            OperationsEndpoints.Map(app, metrics);
            Endpoints.Map(app, options);
            RoomDirectoryEndpoints.Map(app, options);
            EconomyEndpoints.Map(app);
            app.MapSocial();
            app.MapMatchmaking();

            await app.StartAsync(ct);
            var address = app.Urls.First();
            return new BackendHost(app, db, new Uri(address.EndsWith('/') ? address : address + "/"));
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    /// <summary>Waits until the host is asked to stop (Ctrl+C or SIGTERM for the standalone program).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            await _app.DisposeAsync();
            await _db.DisposeAsync();
        }
    }
}
