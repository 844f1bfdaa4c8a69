using System.Collections.Concurrent;
using Dapper;
using Prometheus;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Operations;

/// <summary>
/// What one backend instance tells its operator, in its own registry: two hosts in one process
/// (the tests, or the app beside a second node) never add up each other's figures. HTTP routes
/// are counted by the library's middleware on <see cref="Registry"/>; this class holds the series
/// of the server functions, the single writer and the sessions.
/// </summary>
public sealed class BackendMetrics : IWriterObserver
{
    /// <summary>The function label of a call whose name matches no registered function: client text never becomes a label.</summary>
    public const string UnknownFunction = "(unknown)";

    /// <summary>From a tenth of a millisecond to about 13 seconds.</summary>
    private static readonly double[] LatencyBuckets = Histogram.ExponentialBuckets(0.0001, 2, 18);

    private readonly Counter functionCalls_;
    private readonly Histogram functionDuration_;
    private readonly Histogram writerWait_;
    private readonly Histogram writerHeld_;
    private readonly Gauge sessions_;
    private readonly Gauge waitingTickets_;
    /// <summary>Queues seen with waiting tickets, so a queue that empties reads 0 instead of its last figure.</summary>
    private readonly HashSet<string> queuesSeen_ = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, FunctionSeries> byFunction_ = new(StringComparer.Ordinal);

    public BackendMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        var factory = Metrics.WithCustomRegistry(Registry);
        functionCalls_ = factory.CreateCounter("sideways_backend_function_calls_total",
            "Server function calls by function and outcome (ok, refused: the function said no, error: it failed unexpectedly).",
            "function", "outcome");
        functionDuration_ = factory.CreateHistogram("sideways_backend_function_duration_seconds",
            "Time from the dispatcher taking a server function call to its answer.",
            ["function"], new HistogramConfiguration { Buckets = LatencyBuckets });
        writerWait_ = factory.CreateHistogram("sideways_backend_writer_wait_seconds",
            "Time a write transaction waited for the database's single writer.",
            new HistogramConfiguration { Buckets = LatencyBuckets });
        writerHeld_ = factory.CreateHistogram("sideways_backend_writer_held_seconds",
            "Time a write transaction held the database's single writer.",
            new HistogramConfiguration { Buckets = LatencyBuckets });
        sessions_ = factory.CreateGauge("sideways_backend_sessions",
            "Unexpired sessions in the database (every node of one database reports the same figure).");
        waitingTickets_ = factory.CreateGauge("sideways_backend_matchmaking_waiting_tickets",
            "Matchmaking tickets waiting for a match, by queue (database-wide).", "queue");
    }

    public CollectorRegistry Registry { get; }

    /// <summary>Reads the figures that live in the database just before each scrape, not on the request path.</summary>
    public void CollectFromDatabase(IBackendDatabase db, TimeProvider time) =>
        Registry.AddBeforeCollectCallback(async ct =>
        {
            try
            {
                await using var c = await db.OpenAsync(ct);
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                sessions_.Set(await c.ExecuteScalarAsync<long>(
                    new CommandDefinition("SELECT COUNT(*) FROM sessions WHERE expires_at > @now", new { now }, cancellationToken: ct)));
                // A waiting ticket past its give-up time reads as canceled, so it is not counted.
                var waiting = (await c.QueryAsync<(string Queue, long Count)>(new CommandDefinition(
                    "SELECT queue_name, COUNT(*) FROM mm_tickets WHERE status = 'WaitingForMatch' AND give_up_at > @now GROUP BY queue_name",
                    new { now }, cancellationToken: ct))).ToDictionary(r => r.Queue, r => r.Count, StringComparer.Ordinal);
                lock (queuesSeen_)
                {
                    queuesSeen_.UnionWith(waiting.Keys);
                    foreach (var queue in queuesSeen_)
                        waitingTickets_.WithLabels(queue).Set(waiting.GetValueOrDefault(queue));
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A scrape while the database is away still answers; /health is what says it is away.
            }
        });

    /// <param name="function">A registered function's name, or <see cref="UnknownFunction"/>.</param>
    public void FunctionCalled(string function, FunctionOutcome outcome, TimeSpan duration)
    {
        var series = byFunction_.GetOrAdd(function, static (name, m) => new FunctionSeries(m, name), this);
        series.Duration.Observe(duration.TotalSeconds);
        series.Outcomes[(int)outcome].Inc();
    }

    void IWriterObserver.Waited(TimeSpan wait) => writerWait_.Observe(wait.TotalSeconds);
    void IWriterObserver.Held(TimeSpan held) => writerHeld_.Observe(held.TotalSeconds);

    /// <summary>Each function's children looked up once, so a call costs no label array.</summary>
    private sealed class FunctionSeries(BackendMetrics m, string name)
    {
        public readonly Histogram.Child Duration = m.functionDuration_.WithLabels(name);
        public readonly Counter.Child[] Outcomes =
        [
            m.functionCalls_.WithLabels(name, "ok"),
            m.functionCalls_.WithLabels(name, "refused"),
            m.functionCalls_.WithLabels(name, "error"),
        ];
    }
}
