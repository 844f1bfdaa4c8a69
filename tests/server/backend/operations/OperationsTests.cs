/*
 * Checks what an operator sees of a running backend: the metrics page, the health answer, and
 * request ids in responses and logs. Tests on the shared host scrape before and after their own
 * traffic and compare the differences, because other tests move the same counters. Tests that need
 * a broken database, a failing function or a quiet neighbour start a host of their own and dispose
 * it in a finally block. The nested classes at the end supply the database that can be switched
 * off and the log collector.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Operations;
using Sideways.Server.Backend.Storage;
using Sideways.Tests.Support;

namespace Sideways.Server.Backend.Tests.Operations;

/// <summary>Health, metrics and request ids, scraped and asked over real HTTP on loopback.</summary>
public sealed class OperationsTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so each test has its own client, and
    /// Dispose closes it.
    /// </summary>
    private readonly HttpClient http_ = new();

    public void Dispose() => http_.Dispose();

    private Task<MetricsScrape> ScrapeAsync(BackendHost host) =>
        MetricsScrape.FetchAsync(http_, new Uri(host.BaseAddress, "metrics"));

    /// <summary>
    /// Shortens the label pair that selects one route's series.
    /// </summary>
    private static (string, string) Route(string route) => ("endpoint", route);

    /// <summary>
    /// A scrape with no write half-way: a reply can reach the client a moment before its write scope
    /// is disposed and counted as held, so the two writer counts agree only once it has been.
    /// </summary>
    private async Task<MetricsScrape> SettledScrapeAsync(BackendHost host)
    {
        MetricsScrape scrape = null!;
        // Each attempt scrapes anew and keeps the result, so the caller gets the very scrape in
        // which the two counts agreed.
        await Poll.UntilAsync(async () =>
        {
            scrape = await ScrapeAsync(host);
            return scrape.Value("sideways_backend_writer_wait_seconds_count") == scrape.Value("sideways_backend_writer_held_seconds_count");
        }, "every write begun is also counted as held");
        return scrape;
    }

    [Fact]
    public async Task Traffic_moves_the_route_function_writer_and_session_series()
    {
        // Both readings are settled ones; a write still open at either end would make the wait and
        // held differences unequal below.
        var before = await SettledScrapeAsync(backend.Host);
        // Creating the two players makes the two logins counted further down.
        using var player = await backend.NewPlayerAsync();
        using var other = await backend.NewPlayerAsync();
        var ok = await player.ExecuteFunctionAsync("GetPlayerExperienceData", new { ProfileID = player.PlayerId });
        Assert.Null(ok.Value?.Error);
        // Naming another player is refused by the dispatcher's caller check.
        var refused = await player.ExecuteFunctionAsync("GetPlayerExperienceData", new { ProfileID = other.PlayerId });
        Assert.Equal("AccessDenied", refused.Value?.Error?.Error);
        // The GUID makes a name that cannot already occur in the metrics text.
        var madeUp = "NoSuchFunction" + Guid.NewGuid().ToString("N");
        var unknown = await player.ExecuteFunctionAsync(madeUp, new { });
        Assert.Equal("FunctionNotFound", unknown.Value?.Error?.Error);
        var after = await SettledScrapeAsync(backend.Host);

        // How far a series moved between the two scrapes, which leaves out whatever earlier tests
        // added.
        double Moved(string name, params (string, string)[] labels) => after.Value(name, labels) - before.Value(name, labels);

        Assert.Equal(2, Moved("http_requests_received_total", Route(ApiRoutes.LoginWithCustomId), ("code", "200")));
        // Three calls reached the route: one answered, one refused, one for an unknown function. A
        // refusal by the dispatcher still counts as a request.
        Assert.Equal(3, Moved("http_requests_received_total", Route(ApiRoutes.ExecuteFunction)));
        Assert.Equal(2, Moved("http_request_duration_seconds_count", Route(ApiRoutes.LoginWithCustomId)));
        Assert.Equal(1, Moved("sideways_backend_function_calls_total", ("function", "GetPlayerExperienceData"), ("outcome", "ok")));
        Assert.Equal(1, Moved("sideways_backend_function_calls_total", ("function", "GetPlayerExperienceData"), ("outcome", "refused")));
        // The made-up name is counted under one shared label.
        Assert.Equal(1, Moved("sideways_backend_function_calls_total", ("function", BackendMetrics.UnknownFunction), ("outcome", "refused")));
        // The refused call is timed as well as the successful one, hence 2.
        Assert.Equal(2, Moved("sideways_backend_function_duration_seconds_count", ("function", "GetPlayerExperienceData")));
        // A caller's made-up name never becomes a series of its own: labels would grow without end.
        Assert.DoesNotContain(madeUp, after.Text, StringComparison.Ordinal);
        // Registering and logging in write; every write waits for the writer and then holds it.
        Assert.True(Moved("sideways_backend_writer_wait_seconds_count") >= 2);
        // Equal differences mean that each write that waited for the writer has also released it.
        Assert.Equal(Moved("sideways_backend_writer_wait_seconds_count"), Moved("sideways_backend_writer_held_seconds_count"));
        Assert.True(Moved("sideways_backend_sessions") >= 2, "two new players hold two more live sessions");
    }

    [Fact]
    public async Task Two_hosts_in_one_process_keep_their_own_figures()
    {
        // Created by hand, so xunit does not manage it and the finally block has to dispose it.
        var second = new BackendFixture();
        // Its matcher stays off: a pass is a write of its own, once a second, and would move the quiet host's figures.
        await second.InitializeAsync(s => s.AddSingleton(new Sideways.Server.Backend.Matchmaking.MatchmakingOptions { RunMatcher = false }));
        try
        {
        var quietBefore = await ScrapeAsync(second.Host);

        // All the traffic goes to the shared host; the second one is just scraped.
        using var player = await backend.NewPlayerAsync();
        await player.ExecuteFunctionAsync("GetPlayerExperienceData", new { ProfileID = player.PlayerId });

        var quietAfter = await ScrapeAsync(second.Host);
        // With figures kept per process instead of per host, the login and the function call on
        // the first host would move these.
        foreach (var name in new[] { "http_requests_received_total", "sideways_backend_function_calls_total", "sideways_backend_writer_wait_seconds_count" })
            Assert.Equal(quietBefore.Value(name), quietAfter.Value(name));
        // Only the scrape itself shows up on the quiet host.
        Assert.Equal(0, quietAfter.Value("http_requests_received_total", Route(ApiRoutes.LoginWithCustomId)));
        }
        finally
        {
            await second.DisposeAsync();
        }
    }

    [Fact]
    public async Task Health_says_ok_while_the_database_answers()
    {
        using var response = await http_.GetAsync(new Uri(backend.Host.BaseAddress, "health"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal("ok", (string?)body["status"]);
        Assert.Equal("ok", (string?)body["database"]);
        // The client's own health check must agree with the raw answer.
        Assert.True(await backend.NewClient().IsHealthyAsync());
    }

    [Fact]
    public async Task Health_answers_503_when_the_database_does_not()
    {
        var broken = new BackendFixture();
        var store = await TestStore.UseAsync(new BackendOptions());
        // Wraps the same kind of database the test run uses: Postgres when the test store names
        // one, otherwise an SQLite file in this host's own folder.
        var switchable = new SwitchableDatabase(store.Database is { } postgres
            ? new PostgresBackendDatabase(postgres)
            : new SqliteBackendDatabase(Path.Combine(broken.DataDir, store.DatabaseFileName)));
        // The host gets the switchable database in place of its own. It starts switched on,
        // because the host needs a working database to start.
        await broken.InitializeAsync(s => s.AddSingleton<IBackendDatabase>(switchable), configureOptions: o => o.Database = store.Database);
        try
        {
        // Shows that the host was healthy first, so the 503 below comes from the switch and not
        // from a bad start.
        Assert.True(await broken.NewClient().IsHealthyAsync());
        switchable.Down = true;

        using var response = await http_.GetAsync(new Uri(broken.Host.BaseAddress, "health"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        var body = JsonNode.Parse(text)!;
        Assert.Equal("unavailable", (string?)body["status"]);
        Assert.Equal("unreachable", (string?)body["database"]);
        // The exception's text, "disk is gone", must not reach the caller; the answer names just
        // the state.
        Assert.DoesNotContain("disk", text, StringComparison.OrdinalIgnoreCase);
        Assert.False(await broken.NewClient().IsHealthyAsync());
        // The metrics still answer, so an operator can see what the node was doing.
        Assert.True((await ScrapeAsync(broken.Host)).Has("http_requests_received_total"));
        }
        finally
        {
            // The host goes first because it still uses the database. A container does not dispose
            // an instance that was handed to it ready-made, so the test does that itself.
            await broken.DisposeAsync();
            await switchable.DisposeAsync();
        }
    }

    /// <summary>
    /// The id a caller sends, and whether the server keeps it. Null sends no header at all; the
    /// last row is one character over the longest id allowed.
    /// </summary>
    public static TheoryData<string?, bool> CallerIds => new()
    {
        { null, false },
        { "edge-7f3a.42:1", true },
        { "two words", false },
        { "tab\tand;semicolon", false },
        { new string('a', RequestIds.MaxLength + 1), false },
    };

    [Theory]
    [MemberData(nameof(CallerIds))]
    public async Task Each_response_carries_a_request_id_and_a_callers_plain_one_is_kept(string? given, bool kept)
    {
        async Task<string> AskAsync()
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(backend.Host.BaseAddress, "health"));
            // Added without validation, so the client passes malformed values on and the server
            // has to judge them.
            if (given is not null)
                request.Headers.TryAddWithoutValidation(RequestIds.Header, given);
            using var response = await http_.SendAsync(request);
            // Single also fails if the server adds its own id beside the caller's.
            return Assert.Single(response.Headers.GetValues(RequestIds.Header));
        }

        // Asking twice tells a kept id, the same both times, from a generated one, which must
        // differ per request.
        var first = await AskAsync();
        var second = await AskAsync();
        // An id the server makes up has to pass the same check as one from a caller.
        Assert.NotNull(RequestIds.Accept(first));
        if (kept)
        {
            Assert.Equal(given, first);
            Assert.Equal(given, second);
        }
        else
        {
            Assert.NotEqual(given, first);
            // This is what proves a new id when none was sent, since any id at all differs from
            // null.
            Assert.NotEqual(first, second);
        }
    }

    [Fact]
    public async Task A_failing_functions_log_line_carries_the_request_id_and_counts_as_an_error()
    {
        var logs = new CapturingLogs();
        var host = new BackendFixture();
        // A host of its own, with the log collector added and a function that does nothing but
        // throw.
        await host.InitializeAsync(
            s => s.AddSingleton<ILoggerProvider>(logs),
            r => r.Register("Explodes", FunctionAccess.Player, (_, _) => throw new InvalidOperationException("boom")));
        try
        {
        // Logs in over plain HTTP because the test needs the session token to build the next
        // request by hand. The leading slash is trimmed so that the route resolves relative to the
        // base address.
        using var login = await http_.PostAsync(new Uri(host.Host.BaseAddress, ApiRoutes.LoginWithCustomId.TrimStart('/')),
            JsonContent(new LoginWithCustomIdRequest { CustomId = "ops-" + Guid.NewGuid(), CreateAccount = true }));
        var session = JsonSerializer.Deserialize<ApiEnvelope<LoginResult>>(await login.Content.ReadAsStringAsync(), WireJson.Options)!.Data!.SessionToken;

        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(host.Host.BaseAddress, ApiRoutes.ExecuteFunction.TrimStart('/')))
        {
            Content = JsonContent(new ExecuteFunctionRequest { FunctionName = "Explodes" }),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
        // The "trace-" prefix matters: the log collector below records just the ids that begin
        // with it.
        request.Headers.Add(RequestIds.Header, "trace-me-1");
        using var response = await http_.SendAsync(request);
        Assert.Equal("trace-me-1", Assert.Single(response.Headers.GetValues(RequestIds.Header)));

        // Exactly one entry may report the failure; a second log line for the same error would
        // fail here.
        var line = Assert.Single(logs.Entries, e => e.Message.Contains("Explodes failed", StringComparison.Ordinal));
        Assert.Equal("trace-me-1", line.RequestId);
        var scrape = await ScrapeAsync(host.Host);
        // The host is new and the function was called once, so the count is compared directly and
        // needs no earlier scrape.
        Assert.Equal(1, scrape.Value("sideways_backend_function_calls_total", ("function", "Explodes"), ("outcome", "error")));
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    /// <summary>
    /// Writes with the same JSON options the login reply is read with, so both directions use one
    /// naming.
    /// </summary>
    private static StringContent JsonContent<T>(T body) =>
        new(JsonSerializer.Serialize(body, WireJson.Options), System.Text.Encoding.UTF8, new System.Net.Http.Headers.MediaTypeHeaderValue("application/json"));

    /// <summary>The real database until <see cref="Down"/>; then every open fails, as when its disk or server is gone.</summary>
    private sealed class SwitchableDatabase(IBackendDatabase real) : IBackendDatabase
    {
        /// <summary>
        /// Volatile because the test sets it while the host's request threads read it.
        /// </summary>
        public volatile bool Down;

        /// <summary>
        /// Throws before a task exists; a caller that awaits the call at once sees the same
        /// exception either way.
        /// </summary>
        public Task<DbConnection> OpenAsync(CancellationToken ct = default) => Down ? throw new IOException("disk is gone") : real.OpenAsync(ct);
        public Task<WriteScope> BeginWriteAsync(CancellationToken ct = default) => Down ? throw new IOException("disk is gone") : real.BeginWriteAsync(ct);
        /// <summary>
        /// Does not look at Down, so migration reaches the real database in either state.
        /// </summary>
        public Task MigrateAsync(IEnumerable<MigrationScript> scripts, CancellationToken ct = default) => real.MigrateAsync(scripts, ct);
        public ValueTask DisposeAsync() => real.DisposeAsync();
    }

    /// <summary>Keeps every log entry with the request id its scope carried.</summary>
    private sealed class CapturingLogs : ILoggerProvider, ISupportExternalScope
    {
        /// <summary>
        /// Stands in until the logging framework calls SetScopeProvider, which it does for
        /// providers that support external scopes. From then on the scopes seen here are those
        /// opened by the host's own code.
        /// </summary>
        private IExternalScopeProvider scopes_ = new LoggerExternalScopeProvider();

        /// <summary>
        /// A concurrent queue, because the host's threads log at the same time as the test reads.
        /// </summary>
        public ConcurrentQueue<(string Message, string? RequestId)> Entries { get; } = new();

        /// <summary>
        /// The category is dropped: all loggers write to the one queue of their owner.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Logger(this);
        public void SetScopeProvider(IExternalScopeProvider scopeProvider) => scopes_ = scopeProvider;
        public void Dispose() { }

        private sealed class Logger(CapturingLogs owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => owner.scopes_.Push(state);
            /// <summary>
            /// Accepts each level, so the logger itself filters nothing out.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Runs on the thread that logs, while its scopes are still open, so the id has to be
            /// copied out now.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                string? id = null;
                // Scopes are visited from the outermost inwards and a later match replaces an
                // earlier one, so the innermost id wins. The prefix check skips the RequestId that
                // ASP.NET Core puts in its own scope.
                owner.scopes_.ForEachScope((scope, _) =>
                {
                    if (scope is IEnumerable<KeyValuePair<string, object?>> pairs)
                        foreach (var (key, value) in pairs)
                            if (key == "RequestId" && value is string s && s.StartsWith("trace-", StringComparison.Ordinal))
                                id = s;
                }, (object?)null);
                // An entry logged outside such a scope is kept with a null id.
                owner.Entries.Enqueue((formatter(state, exception), id));
            }
        }
    }
}
