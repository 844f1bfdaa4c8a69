using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Prometheus;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Operations;

/// <summary>What an operator (or a load balancer) asks the service: is it well, and what is it doing.</summary>
public static class OperationsEndpoints
{
    public const string MetricsRoute = "/metrics";

    /// <summary>A database that takes longer than this to answer one tiny query counts as down.</summary>
    public static readonly TimeSpan DatabaseCheckTimeout = TimeSpan.FromSeconds(3);

    public static void Map(IEndpointRouteBuilder app, BackendMetrics metrics)
    {
        // 200 with status "ok" while the database answers, 503 otherwise: the reverse proxy takes a
        // node out of rotation on the status alone, the client's readiness check relies on it too.
        app.MapGet(ApiRoutes.Health, async (IBackendDatabase db, ILoggerFactory logs, CancellationToken ct) =>
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            cts.CancelAfter(DatabaseCheckTimeout);
            try
            {
                await using var c = await db.OpenAsync(cts.Token);
                await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM schema_migrations", cancellationToken: cts.Token));
                return Results.Json(new HealthReport("ok", "ok"));
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                // The reason stays in the log; the answer says only which part is unwell.
                logs.CreateLogger(typeof(OperationsEndpoints)).LogWarning(e, "Health check: the database did not answer");
                return Results.Json(new HealthReport("unavailable", "unreachable"), statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });

        app.MapMetrics(MetricsRoute, metrics.Registry);
    }
}

/// <summary>The health answer: the service as a whole and its database.</summary>
public sealed record HealthReport(string Status, string Database);
