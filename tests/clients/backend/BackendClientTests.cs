/*
 * Checks how BackendClient delivers replies, repeats requests and reports failures. Some tests
 * talk to the running service from the LocalBackend fixture; others replace the HTTP handler or
 * aim at an unused port, so that a failure happens on demand. Failures are expected as a
 * BackendResult with an error code, not as exceptions. The handlers and the dispatcher below let a
 * test count attempts, choose a reply or decide when callbacks run.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Sideways.Clients;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Tests.Support;

namespace Sideways.Clients.Tests.Backend;

public sealed class BackendClientTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>Queues replies like the game's main thread does; nothing runs until <see cref="Drain"/>.</summary>
    private sealed class QueueDispatcher : IReplyDispatcher
    {
        private readonly ConcurrentQueue<Action> _queue = new();
        public int Pending => _queue.Count;
        public void Post(Action action) => _queue.Enqueue(action);
        /// <summary>
        /// Runs the queued replies on the calling thread, in the order they were posted, including
        /// any that are posted while it runs.
        /// </summary>
        public void Drain()
        {
            while (_queue.TryDequeue(out var a))
                a();
        }
    }

    /// <summary>Counts attempts and fails each one the way a dropped connection does.</summary>
    private sealed class FailingHandler : HttpMessageHandler
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it. Tests
        /// set it back to 0 between calls.
        /// </summary>
        public int Attempts;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Attempts);
            throw new HttpRequestException("connection reset");
        }
    }

    /// <summary>
    /// Answers each request with the same status and body without touching the network, so the base
    /// address given to the client is never contacted.
    /// </summary>
    private sealed class CannedHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is closed on return, so a
    /// connection to that port finds nothing listening.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task Replies_arrive_only_through_the_dispatcher()
    {
        var dispatcher = new QueueDispatcher();
        using var client = backend.NewClient(dispatcher);
        BackendResult<LoginResult>? seen = null;
        var thread = -1;
        // Must not be awaited yet: the task completes only through the dispatcher, and nothing
        // runs there until Drain is called below.
        var task = client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "queued-" + Guid.NewGuid() }, r =>
        {
            seen = r;
            thread = Environment.CurrentManagedThreadId;
        });

        await Poll.UntilAsync(() => Task.FromResult(dispatcher.Pending > 0), "the reply is queued");
        Assert.Null(seen);
        Assert.False(task.IsCompleted);

        dispatcher.Drain();
        Assert.True(seen!.IsSuccess);
        // The callback has to run on the thread that drained the queue, not on the one that
        // received the HTTP reply.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(task.IsCompleted);
        Assert.Same(seen, await task);
    }

    [Fact]
    public async Task A_service_that_cannot_be_reached_gives_the_connection_error_and_its_name()
    {
        using var client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = new Uri($"http://127.0.0.1:{FreePort()}/"), ReadAttempts = 1,
        });
        var reply = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "x" });
        Assert.False(reply.IsSuccess);
        Assert.Equal((int)BackendErrorCode.ConnectionError, reply.Error!.Code);
        Assert.Equal("ConnectionError", reply.Error.Name);
        Assert.False(client.IsLoggedIn);
        Assert.False(await client.IsHealthyAsync());
        // The same health call succeeds on the running service, so the false above comes from the
        // address and not from the call.
        Assert.True(await backend.NewClient().IsHealthyAsync());
    }

    [Fact]
    public async Task Reads_are_retried_and_writes_are_sent_once()
    {
        var handler = new FailingHandler();
        using var client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = new Uri("http://127.0.0.1:1/"), ReadAttempts = 3, RetryBaseDelay = TimeSpan.FromMilliseconds(1),
        }, handler: handler);
        // Sets a session without logging in. Without one, calls that need a session fail before
        // they are sent, and the handler would have nothing to count.
        client.UseSession("token", "player");

        // ReadAttempts is 3, so a read that keeps failing reaches the handler three times. The 1
        // ms base delay keeps the pauses between them short.
        Assert.Equal(BackendErrorCode.ConnectionError, (await client.GetTitleDataAsync(["OrvikLevelTable"])).Error!.Known);
        Assert.Equal(3, handler.Attempts);

        handler.Attempts = 0;
        // After a dropped connection the client cannot tell whether the service already applied a
        // write. Sending this one again could add the experience twice, so a single attempt is
        // expected.
        Assert.Equal(BackendErrorCode.ConnectionError, (await client.ExecuteFunctionAsync("AddPlayerExperience", new { expValue = 1 })).Error!.Known);
        Assert.Equal(1, handler.Attempts);

        handler.Attempts = 0;
        Assert.Equal(BackendErrorCode.ConnectionError, (await client.UpdateUserDataAsync(new UpdateUserDataRequest { Data = { ["k"] = "v" } })).Error!.Known);
        Assert.Equal(1, handler.Attempts);
    }

    /// <summary>
    /// The bodies are no JSON at all, an envelope without Data, and Data with a number where an
    /// object belongs. Each comes with status 200, so the body alone has to cause the failure.
    /// </summary>
    [Theory]
    [InlineData(200, "not json")]
    [InlineData(200, "{\"Status\":200}")]
    [InlineData(200, "{\"Status\":200,\"Data\":{\"AccountInfo\":17}}")]
    public async Task A_reply_that_does_not_fit_is_one_clear_failure(int status, string body)
    {
        using var client = new BackendClient(new BackendClientOptions { BaseAddress = new Uri("http://127.0.0.1:1/") },
            handler: new CannedHandler((HttpStatusCode)status, body));
        client.UseSession("token", "player");
        var calls = 0;
        // Counts the callbacks, because a reply that breaks during reading must still be reported
        // exactly once.
        var reply = await client.GetAccountInfoAsync(onReply: _ => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(BackendErrorCode.MalformedReply, reply.Error!.Known);
    }

    [Fact]
    public async Task A_call_that_needs_a_session_fails_at_once_without_one()
    {
        // This client points at the running service but never logs in, so the missing session is
        // what makes the call fail.
        using var client = backend.NewClient();
        var reply = await client.ExecuteFunctionAsync("GetPlayerExperienceData");
        Assert.Equal(BackendErrorCode.NotLoggedIn, reply.Error!.Known);
    }

    [Fact]
    public void Symbolic_names_follow_the_codes()
    {
        Assert.Equal("FunctionExecutionError", BackendErrorCodes.NameOf(1210));
        Assert.Equal("InvalidSessionToken", BackendErrorCodes.NameOf(1326));
        Assert.Equal("ItemNotFound", BackendErrorCodes.NameOf(1047));
        // A number without a name of its own falls back to UnknownError instead of throwing.
        Assert.Equal("UnknownError", BackendErrorCodes.NameOf(987654));
    }
}
