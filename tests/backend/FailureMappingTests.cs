/*
 * Drives module calls into failure and checks what the caller's result then holds: the error code,
 * the message, the text in Stack, and payload members left null. Some tests use the real service
 * or a closed port, while the malformed and empty reply tests put a BackendClient over
 * CannedHandler in place of the world's client. That swap through BackendContext.Use must follow
 * the creation of TestWorld and precede the profile call. World.Await turns the callback style of
 * the modules into a returned result.
 */
using System.Net;
using System.Text;
using Sideways.Clients.Backend;

namespace Orvik.Tests;

/// <summary>How backend failures reach the modules' results: execution errors, transport failures, unreadable replies.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class FailureMappingTests(BackendServiceFixture service)
{
    private static OrvikProfile Profile => OrvikModule.Get<OrvikProfile>();

    [Fact]
    public void A_function_that_fails_while_running_maps_to_1210_with_its_message_and_trace()
    {
        using var world = new TestWorld(service);
        // The login has to succeed first, or the profile call would be refused by the client with
        // NotLoggedIn and not reach the function.
        Assert.True(world.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID("custom-" + Guid.NewGuid(), r)).IsSuccess);

        var result = world.Await<OrvikGetProfileResult>(r => Profile.GetPlayerProfile(new OrvikGetProfileRequest { ProfileID = "NOSUCHPLAYER" }, r));

        Assert.False(result.IsSuccess);
        Assert.Equal(1210, result.Error.ErrorCode);
        Assert.Equal("There is no player with this ProfileID", result.Error.Message);
        // For an execution error Stack carries the trace, which names the failing function; for
        // the client-side failures below it holds the symbolic name of the code.
        Assert.Contains("GetPlayerProfile", result.Error.Stack, StringComparison.Ordinal);
        Assert.Null(result.ProfileID);
        Assert.Null(result.LevelData);
    }

    [Fact]
    public void A_transport_failure_carries_the_code_and_its_symbolic_name()
    {
        var closed = new Uri($"http://127.0.0.1:{ClosedPort()}/");
        using var world = new TestWorld(service, baseAddress: closed);

        var login = world.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithDeviceID(r));

        Assert.False(login.IsSuccess);
        Assert.Equal((int)BackendErrorCode.ConnectionError, login.Error.ErrorCode);
        Assert.Equal("ConnectionError", login.Error.Stack);
        Assert.StartsWith("Could not reach the backend", login.Error.Message, StringComparison.Ordinal);
        // A failed login must not leave a credential behind, since the file would otherwise offer
        // a sign-in that has not worked.
        Assert.False(File.Exists(world.CredentialPath));
    }

    [Fact]
    public void A_call_before_login_is_refused_by_the_client()
    {
        using var world = new TestWorld(service);

        var result = world.Await<OrvikUpdateLevelDataResult>(r => Profile.AddPlayerExp(10, r));

        Assert.False(result.IsSuccess);
        Assert.Equal((int)BackendErrorCode.NotLoggedIn, result.Error.ErrorCode);
        Assert.Equal("NotLoggedIn", result.Error.Stack);
    }

    /// <summary>
    /// Both replies have Status 200 and a proper envelope, so the failure arises only when
    /// FunctionResult is read: once a text stands where a number belongs, once an array where an
    /// object belongs.
    /// </summary>
    public static TheoryData<string> UnreadableLevels => new()
    {
        """{"Status":200,"Data":{"FunctionName":"GetPlayerExperienceData","FunctionResult":{"CurrentLevel":"three"}}}""",
        """{"Status":200,"Data":{"FunctionName":"GetPlayerExperienceData","FunctionResult":[1,2]}}""",
    };

    [Theory]
    [MemberData(nameof(UnreadableLevels))]
    public void A_reply_that_does_not_fit_is_one_failure_that_changes_nothing(string reply)
    {
        using var world = new TestWorld(service);
        using var handler = new CannedHandler(reply);
        using var client = new BackendClient(new BackendClientOptions { BaseAddress = new Uri("http://backend.test/") },
            BackendContext.MainThreadDispatcher(world.Engine), handler);
        // Sets a session without a login; otherwise the call would stop at NotLoggedIn before the
        // canned reply is read.
        client.UseSession("token", "PLAYER");
        BackendContext.Use(client, world.Engine);
        // Taken after the client swap and before the call, so that Assert.Same below proves the
        // cached object was not replaced, even by an equal one.
        var before = Profile.CacheLevelInfo;

        var result = world.Await<OrvikGetLevelDataResult>(r => Profile.GetPlayerLevelData(r));

        Assert.False(result.IsSuccess);
        Assert.Equal(SimpleError.MalformedReplyCode, result.Error.ErrorCode);
        Assert.Null(result.LevelInfo);
        Assert.Same(before, Profile.CacheLevelInfo);
    }

    [Fact]
    public void A_level_reply_without_a_result_reads_as_level_zero()
    {
        // The envelope is valid but has no FunctionResult. Unlike a result of the wrong shape,
        // this counts as success with a level of 0, and the request count of 1 shows that the call
        // is not repeated.
        using var world = new TestWorld(service);
        using var handler = new CannedHandler("""{"Status":200,"Data":{"FunctionName":"GetPlayerExperienceData"}}""");
        using var client = new BackendClient(new BackendClientOptions { BaseAddress = new Uri("http://backend.test/") },
            BackendContext.MainThreadDispatcher(world.Engine), handler);
        client.UseSession("token", "PLAYER");
        BackendContext.Use(client, world.Engine);

        var result = world.Await<OrvikGetLevelDataResult>(r => Profile.GetPlayerLevelData(r));

        Assert.True(result.IsSuccess, result.Error.ToString());
        Assert.Equal(0, result.LevelInfo!.CurrentLevel);
        Assert.Equal(1, handler.Requests);
    }

    /// <summary>
    /// Asks the system for a free port by binding to port 0, then releases it so that a connection
    /// finds no listener. The port is read before Stop, while the socket is still bound.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Answers every request with one fixed body, as a misbehaving service would.</summary>
    private sealed class CannedHandler(string body) : HttpMessageHandler
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Requests);
            // A new response is built per request, so disposing one reply cannot affect the next.
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }
}
