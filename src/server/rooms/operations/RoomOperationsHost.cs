using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Sideways.Server.Rooms.Operations;

/// <summary>
/// A small HTTP listener beside one room server, for the operator: GET /health (200 while the socket
/// is bound and the room thread goes round its loop, 503 otherwise) and GET /metrics (Prometheus
/// text). It shares nothing with the room thread but the server's counters, so a slow scrape never
/// delays a room.
/// </summary>
public sealed class RoomOperationsHost : IAsyncDisposable
{
    public const string HealthRoute = "/health";
    public const string MetricsRoute = "/metrics";

    /// <summary>A loop pass older than this means the room thread is stuck, even though it is alive.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(5);

    private readonly WebApplication app_;

    private RoomOperationsHost(WebApplication app, Uri baseAddress)
    {
        app_ = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The bound address, ending in a slash.</summary>
    public Uri BaseAddress { get; }

    /// <param name="bindAddress">Loopback unless a scraper elsewhere must reach it.</param>
    /// <param name="port">The TCP port; 0 takes a free one (the program treats 0 as "no listener").</param>
    public static async Task<RoomOperationsHost> StartAsync(RoomServer server, string bindAddress, int port, CancellationToken ct = default)
    {
        if (!IPAddress.TryParse(bindAddress, out var address))
            throw new ArgumentException($"'{bindAddress}' is not an IP address to listen on", nameof(bindAddress));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(RoomOperationsHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, port);
        });
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var metrics = new RoomMetrics(server);

        app.MapGet(HealthRoute, () =>
        {
            var listening = server.IsListening;
            var age = server.SinceLastLoop;
            var looping = age != Timeout.InfiniteTimeSpan && age < StallLimit;
            var report = new RoomHealthReport(listening && looping ? "ok" : "unavailable", listening ? "bound" : "closed",
                looping ? "alive" : age == Timeout.InfiniteTimeSpan ? "stopped" : "stalled");
            return Results.Json(report, statusCode: listening && looping ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
        app.MapMetrics(MetricsRoute, metrics.Registry);

        await app.StartAsync(ct);
        var bound = app.Urls.First();
        return new RoomOperationsHost(app, new Uri(bound.EndsWith('/') ? bound : bound + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            await app_.StopAsync(cts.Token);
        await app_.DisposeAsync();
    }
}

/// <summary>The room server's health: as a whole, its socket and its room thread.</summary>
public sealed record RoomHealthReport(string Status, string Socket, string Loop);
