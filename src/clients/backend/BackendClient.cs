/*
 * Sends the game's backend calls as JSON POSTs and turns their outcomes into result objects. Most
 * public methods only build a request and go through SendAsync; logins, registration and
 * ForgetSessionAsync have their own path because they also change the session. Both kinds use
 * SendCoreAsync, which picks the token and repeats AttemptAsync for reads, and then DeliverAsync,
 * which hands the result to the dispatcher. The session fields are shared by concurrent calls
 * under one lock. An authorised call needs a login, a registration or UseSession before it, or it
 * ends as NotLoggedIn without a request.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Clients.Backend;

/// <summary>
/// The game's client of the backend service over HTTP and JSON. Every call reports exactly
/// once: the optional callback and the returned task both complete inside the dispatcher's
/// <see cref="IReplyDispatcher.Post"/>, so with the game's main-thread dispatcher no reply is
/// ever seen on a network thread. Calls never throw; failures come back as a result whose
/// <see cref="BackendError"/> carries the code, its symbolic name and the message.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    /// <summary>
    /// Concurrent calls share this one client, so the bearer token is put on each request message
    /// and not on the default headers.
    /// </summary>
    private readonly HttpClient _http;
    /// <summary>
    /// Held by reference and read again during calls, so a changed Timeout, ReadAttempts,
    /// RetryBaseDelay or TitleId affects later calls. BaseAddress is read in the constructor alone.
    /// </summary>
    private readonly BackendClientOptions _options;
    private readonly IReplyDispatcher _dispatcher;
    /// <summary>
    /// Guards the four session fields below so they change as a set. Each getter takes the lock for
    /// itself, so two reads in a row may straddle a login or a logout.
    /// </summary>
    private readonly object _sessionLock = new();
    /// <summary>
    /// Null means logged out; IsLoggedIn and SendCoreAsync both decide by this field.
    /// </summary>
    private string? _sessionToken;
    private string? _playerId;
    private EntityKey? _entity;
    private AuthenticationContext? _authContext;

    /// <summary>
    /// A handler passed in still belongs to the caller: disposing this client leaves it open, so
    /// several clients can share it.
    /// </summary>
    public BackendClient(BackendClientOptions options, IReplyDispatcher? dispatcher = null, HttpMessageHandler? handler = null)
    {
        _options = options;
        _dispatcher = dispatcher ?? InlineDispatcher.Instance;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Relative paths resolve under the base only when it ends in a slash ("http://host/api/").
        var b = options.BaseAddress;
        _http.BaseAddress = b.AbsolutePath.EndsWith('/') ? b : new Uri(b.AbsoluteUri + "/");
        // Each attempt has its own deadline below; the client-wide one must not cut retries short.
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public BackendClientOptions Options => _options;

    public string? SessionToken { get { lock (_sessionLock) return _sessionToken; } }
    public string? PlayerId { get { lock (_sessionLock) return _playerId; } }
    public EntityKey? Entity { get { lock (_sessionLock) return _entity; } }
    public AuthenticationContext? AuthenticationContext { get { lock (_sessionLock) return _authContext; } }
    /// <summary>
    /// Tells only that a token is held here, without asking the service. An error reply such as
    /// SessionExpired does not clear the token.
    /// </summary>
    public bool IsLoggedIn => SessionToken is not null;

    /// <summary>Adopts a session obtained elsewhere (for example by registration, or by a tool).</summary>
    public void UseSession(string sessionToken, string playerId, EntityKey? entity = null, AuthenticationContext? context = null)
    {
        // All four are replaced in one hold of the lock, so a token is not stored beside another
        // player's id. An omitted entity or context overwrites the former one with null.
        lock (_sessionLock)
        {
            _sessionToken = sessionToken;
            _playerId = playerId;
            _entity = entity;
            _authContext = context;
        }
    }

    /// <summary>Drops the session locally at once; the service is not told (see <see cref="ForgetSessionAsync"/>).</summary>
    public void ForgetAllCredentials()
    {
        // A call already under way keeps the token it read at its start; clearing the fields
        // affects calls that start later.
        lock (_sessionLock)
        {
            _sessionToken = null;
            _playerId = null;
            _entity = null;
            _authContext = null;
        }
    }

    // ---- logins -------------------------------------------------------------------------

    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, Action<BackendResult<LoginResult>>? onReply = null, CancellationToken ct = default) =>
        LoginAsync(ApiRoutes.LoginWithCustomId, request, onReply, ct);

    public Task<BackendResult<LoginResult>> LoginWithEmailAsync(LoginWithEmailRequest request, Action<BackendResult<LoginResult>>? onReply = null, CancellationToken ct = default) =>
        LoginAsync(ApiRoutes.LoginWithEmail, request, onReply, ct);

    /// <summary>
    /// The last arm takes whatever the others do not name, so a new ExternalProvider member needs
    /// its own arm here or it goes to the Apple route.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithProviderAsync(ExternalProvider provider, LoginWithProviderRequest request, Action<BackendResult<LoginResult>>? onReply = null, CancellationToken ct = default) =>
        LoginAsync(provider switch
        {
            ExternalProvider.Google => ApiRoutes.LoginWithGoogle,
            ExternalProvider.Steam => ApiRoutes.LoginWithSteam,
            ExternalProvider.Facebook => ApiRoutes.LoginWithFacebook,
            _ => ApiRoutes.LoginWithApple,
        }, request, onReply, ct);

    private async Task<BackendResult<LoginResult>> LoginAsync<TReq>(string route, TReq request, Action<BackendResult<LoginResult>>? onReply, CancellationToken ct)
    {
        // Sent without a token, even when a session is held, and only once because isRead is
        // false.
        var result = await SendCoreAsync<TReq, LoginResult>(route, request, authorised: false, isRead: false, ct).ConfigureAwait(false);
        // Value is null on failure, so a refused login leaves an earlier session as it was.
        if (result.Value is { } login)
            UseSession(login.SessionToken, login.PlayerId, login.EntityToken.Entity, login.AuthenticationContext);
        // Delivery comes after the session is adopted, so the callback can start authorised calls
        // at once.
        return await DeliverAsync(result, onReply).ConfigureAwait(false);
    }

    /// <summary>Registers an e-mail account. The reply carries a session for the new account, which this client adopts.</summary>
    public async Task<BackendResult<RegisterResult>> RegisterAsync(RegisterRequest request, Action<BackendResult<RegisterResult>>? onReply = null, CancellationToken ct = default)
    {
        // Does the same steps as LoginAsync, which is tied to LoginResult and so cannot carry this
        // reply type.
        var result = await SendCoreAsync<RegisterRequest, RegisterResult>(ApiRoutes.Register, request, authorised: false, isRead: false, ct).ConfigureAwait(false);
        if (result.Value is { } reg)
            UseSession(reg.SessionToken, reg.PlayerId, reg.EntityToken.Entity, reg.AuthenticationContext);
        // Must stay after UseSession, for the same reason as in LoginAsync.
        return await DeliverAsync(result, onReply).ConfigureAwait(false);
    }

    /// <summary>
    /// The title id comes from the options at the time of the call and may be null. No session is
    /// needed, since the player may be unable to log in.
    /// </summary>
    public Task<BackendResult<EmptyResult>> SendRecoveryEmailAsync(string email, Action<BackendResult<EmptyResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<SendRecoveryEmailRequest, EmptyResult>(ApiRoutes.SendRecoveryEmail,
            new SendRecoveryEmailRequest { Email = email, TitleId = _options.TitleId }, authorised: false, isRead: false, onReply, ct);

    /// <summary>Sets a new password with the code of a recovery mail; every open session of the account ends.</summary>
    public Task<BackendResult<EmptyResult>> ResetPasswordAsync(ResetPasswordRequest request, Action<BackendResult<EmptyResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<ResetPasswordRequest, EmptyResult>(ApiRoutes.ResetPassword, request, authorised: false, isRead: false, onReply, ct);

    /// <summary>Revokes the session on the service and drops it here; the local drop happens even when the service cannot be reached.</summary>
    public async Task<BackendResult<EmptyResult>> ForgetSessionAsync(Action<BackendResult<EmptyResult>>? onReply = null, CancellationToken ct = default)
    {
        // The token is copied before the fields are cleared; afterwards SendCoreAsync would find
        // none and answer NotLoggedIn instead of telling the service.
        var token = SessionToken;
        ForgetAllCredentials();
        // With no session there is nothing to revoke, so a second call in a row succeeds without a
        // request. Otherwise the copied token goes along as the override.
        BackendResult<EmptyResult> result = token is null
            ? BackendResult<EmptyResult>.Success(new EmptyResult())
            : await SendCoreAsync<EmptyResult, EmptyResult>(ApiRoutes.ForgetSession, new EmptyResult(), authorised: true, isRead: false, ct, token).ConfigureAwait(false);
        return await DeliverAsync(result, onReply).ConfigureAwait(false);
    }

    // ---- account, data, statistics, inventory ------------------------------------------

    public Task<BackendResult<GetAccountInfoResult>> GetAccountInfoAsync(string? playerId = null, Action<BackendResult<GetAccountInfoResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<GetAccountInfoRequest, GetAccountInfoResult>(ApiRoutes.GetAccountInfo, new GetAccountInfoRequest { PlayerId = playerId }, true, true, onReply, ct);

    /// <summary>
    /// The two flags passed on are authorised and isRead, in that order. As a write it is sent
    /// once, so after a timeout the caller cannot tell whether the name was changed.
    /// </summary>
    public Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string displayName, Action<BackendResult<UpdateDisplayNameResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<UpdateDisplayNameRequest, UpdateDisplayNameResult>(ApiRoutes.UpdateDisplayName, new UpdateDisplayNameRequest { DisplayName = displayName }, true, false, onReply, ct);

    public Task<BackendResult<EmptyResult>> UpdateAvatarUrlAsync(string imageUrl, Action<BackendResult<EmptyResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<UpdateAvatarUrlRequest, EmptyResult>(ApiRoutes.UpdateAvatarUrl, new UpdateAvatarUrlRequest { ImageUrl = imageUrl }, true, false, onReply, ct);

    /// <summary>
    /// Flagged as a read, so a timeout, a lost connection or a 5xx reply may lead to the same
    /// request being sent again, up to ReadAttempts times in all.
    /// </summary>
    public Task<BackendResult<GetUserDataResult>> GetUserDataAsync(GetUserDataRequest request, Action<BackendResult<GetUserDataResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<GetUserDataRequest, GetUserDataResult>(ApiRoutes.GetUserData, request, true, true, onReply, ct);

    public Task<BackendResult<EmptyResult>> UpdateUserDataAsync(UpdateUserDataRequest request, Action<BackendResult<EmptyResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<UpdateUserDataRequest, EmptyResult>(ApiRoutes.UpdateUserData, request, true, false, onReply, ct);

    /// <summary>
    /// A null sequence stays null and an empty one becomes an empty list, so the two remain
    /// distinct in the request. The sequence is enumerated once, before anything is sent.
    /// </summary>
    public Task<BackendResult<GetTitleDataResult>> GetTitleDataAsync(IEnumerable<string>? keys, Action<BackendResult<GetTitleDataResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<GetTitleDataRequest, GetTitleDataResult>(ApiRoutes.GetTitleData, new GetTitleDataRequest { Keys = keys?.ToList() }, true, true, onReply, ct);

    public Task<BackendResult<GetStatisticsResult>> GetStatisticsAsync(IEnumerable<string>? names = null, Action<BackendResult<GetStatisticsResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<GetStatisticsRequest, GetStatisticsResult>(ApiRoutes.GetStatistics, new GetStatisticsRequest { StatisticNames = names?.ToList() }, true, true, onReply, ct);

    public Task<BackendResult<GetUserInventoryResult>> GetUserInventoryAsync(Action<BackendResult<GetUserInventoryResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<GetUserInventoryRequest, GetUserInventoryResult>(ApiRoutes.GetUserInventory, new GetUserInventoryRequest(), true, true, onReply, ct);

    // ---- catalog, purchase, instance operations ------------------------------------------

    /// <summary>The entries of one catalog ("OrvikItems" or "OrvikCurrency"), in catalog order.</summary>
    public Task<BackendResult<GetCatalogItemsResult>> GetCatalogItemsAsync(string catalogVersion, Action<BackendResult<GetCatalogItemsResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<GetCatalogItemsRequest, GetCatalogItemsResult>(ApiRoutes.GetCatalogItems, new GetCatalogItemsRequest { CatalogVersion = catalogVersion }, true, true, onReply, ct);

    /// <summary>
    /// Buys an item with virtual currency. The price must be the catalog's price in that code;
    /// the debit and the grant are one change on the service, so a refusal changes nothing.
    /// </summary>
    public Task<BackendResult<PurchaseItemResult>> PurchaseItemAsync(PurchaseItemRequest request, Action<BackendResult<PurchaseItemResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<PurchaseItemRequest, PurchaseItemResult>(ApiRoutes.PurchaseItem, request, true, false, onReply, ct);

    /// <summary>Uses up <paramref name="consumeCount"/> uses of an owned instance.</summary>
    public Task<BackendResult<ConsumeItemResult>> ConsumeItemAsync(string itemInstanceId, int consumeCount = 1, Action<BackendResult<ConsumeItemResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<ConsumeItemRequest, ConsumeItemResult>(ApiRoutes.ConsumeItem, new ConsumeItemRequest { ItemInstanceId = itemInstanceId, ConsumeCount = consumeCount }, true, false, onReply, ct);

    /// <summary>Opens an owned container (a loot box) once: its contents are granted and the container is gone.</summary>
    public Task<BackendResult<UnlockContainerItemResult>> UnlockContainerInstanceAsync(string containerItemInstanceId, Action<BackendResult<UnlockContainerItemResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<UnlockContainerInstanceRequest, UnlockContainerItemResult>(ApiRoutes.UnlockContainerInstance,
            new UnlockContainerInstanceRequest { ContainerItemInstanceId = containerItemInstanceId }, true, false, onReply, ct);

    // ---- server functions ---------------------------------------------------------------

    /// <summary>
    /// Runs a named server function as the logged-in player. <paramref name="parameters"/> is
    /// written as one JSON object, keys in member order (an anonymous object, a record or a
    /// <see cref="JsonElement"/>); null sends an empty object. A function that fails while it
    /// runs arrives as a success whose <see cref="ExecuteFunctionResult.Error"/> is set. Never
    /// retried: a function may change state.
    /// </summary>
    public Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionAsync(string functionName, object? parameters = null, Action<BackendResult<ExecuteFunctionResult>>? onReply = null, CancellationToken ct = default)
    {
        // A JsonElement is passed on as it is; other values are serialised by their runtime type.
        // This happens before the method returns, so later changes to the object do not reach the
        // request.
        JsonElement? element = parameters switch
        {
            null => null,
            JsonElement e => e,
            _ => JsonSerializer.SerializeToElement(parameters, parameters.GetType(), WireJson.Options),
        };
        return SendAsync<ExecuteFunctionRequest, ExecuteFunctionResult>(ApiRoutes.ExecuteFunction,
            new ExecuteFunctionRequest { FunctionName = functionName, FunctionParameter = element }, true, false, onReply, ct);
    }

    /// <summary>Asks the health endpoint; success once the service is ready.</summary>
    public async Task<bool> IsHealthyAsync(CancellationToken ct = default)
    {
        // Makes one attempt, needs no session and does not go through the dispatcher, so the
        // caller resumes wherever its own await puts it.
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // The linked source ends the request on the caller's cancellation or after Timeout,
            // whichever comes first.
            cts.CancelAfter(_options.Timeout);
            using var resp = await _http.GetAsync(ApiRoutes.Health.TrimStart('/'), cts.Token).ConfigureAwait(false);
            return resp.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // Unreachable, too slow and cancelled by the caller all count as not healthy;
            // cancellation does not surface as an exception here.
            return false;
        }
    }

    // ---- transport ----------------------------------------------------------------------

    private async Task<BackendResult<TRes>> SendAsync<TReq, TRes>(string route, TReq body, bool authorised, bool isRead,
        Action<BackendResult<TRes>>? onReply, CancellationToken ct) where TRes : class
    {
        // The common path for calls that leave the session alone.
        var result = await SendCoreAsync<TReq, TRes>(route, body, authorised, isRead, ct).ConfigureAwait(false);
        return await DeliverAsync(result, onReply).ConfigureAwait(false);
    }

    private Task<BackendResult<T>> DeliverAsync<T>(BackendResult<T> result, Action<BackendResult<T>>? onReply) where T : class
    {
        // With the default options, awaiting code may run inside TrySetResult, within the posted
        // action. RunContinuationsAsynchronously would send it to the thread pool instead.
        var done = new TaskCompletionSource<BackendResult<T>>();
        // The task completes only when the dispatcher runs this action. Blocking on the task on
        // the very thread that has to run the action would hang.
        _dispatcher.Post(() =>
        {
            try
            {
                onReply?.Invoke(result);
            }
            finally
            {
                // In a finally block so that a throwing callback cannot leave the task pending;
                // the exception still goes on to the dispatcher. The callback runs before the task
                // completes.
                done.TrySetResult(result);
            }
        });
        return done.Task;
    }

    private async Task<BackendResult<TRes>> SendCoreAsync<TReq, TRes>(string route, TReq body, bool authorised, bool isRead,
        CancellationToken ct, string? tokenOverride = null) where TRes : class
    {
        string? token = null;
        if (authorised)
        {
            // The override serves ForgetSessionAsync, which has already cleared the stored token.
            // The token is read once, so retries of one call use the same session.
            token = tokenOverride ?? SessionToken;
            if (token is null)
                return BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.NotLoggedIn, "Not logged in"));
        }

        // Serialised once before the loop, so each attempt sends the same text even if the caller
        // changes the request object meanwhile.
        var payload = JsonSerializer.Serialize(body, WireJson.Options);
        // A ReadAttempts of zero or less still gives one attempt, which also guarantees that last
        // is set after the loop.
        var attempts = isRead ? Math.Max(1, _options.ReadAttempts) : 1;
        BackendResult<TRes>? last = null;
        for (var attempt = 1; attempt <= attempts; attempt++)
        {
            if (attempt > 1)
            {
                // With the default 200 ms base, attempt 2 waits 200 ms and attempt 3 waits 400 ms.
                // Three attempts that each use up the 10 second Timeout thus take about 30.6
                // seconds.
                var delay = _options.RetryBaseDelay * Math.Pow(2, attempt - 2);
                // Cancelling during the wait ends the call as RequestCanceled, which replaces the
                // failure of the attempt before.
                try { await Task.Delay(delay, ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.RequestCanceled, "Request canceled")); }
            }

            bool retryable;
            (last, retryable) = await AttemptAsync<TRes>(route, payload, token, ct).ConfigureAwait(false);
            // Errors that a repeat would not cure, such as a refused parameter, return at once.
            if (last.IsSuccess || !retryable)
                return last;
        }
        // Reached when the last allowed attempt failed in a retryable way; the caller sees that
        // attempt's error, not the earlier ones.
        return last!;
    }

    /// <summary>
    /// Makes one POST and returns its outcome with a flag for whether another try may help. The
    /// flag is only advice: a write has one attempt, so SendCoreAsync stops regardless.
    /// </summary>
    private async Task<(BackendResult<TRes> Result, bool Retryable)> AttemptAsync<TRes>(string route, string payload, string? token, CancellationToken ct) where TRes : class
    {
        // Each attempt needs a new source, as a cancelled one cannot be reset. Its deadline covers
        // reading the body as well as waiting for the reply.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(_options.Timeout);
        try
        {
            // HttpClient refuses to send the same message twice, so each attempt builds its own.
            // The leading slash is trimmed because a rooted path would drop the path of the base
            // address.
            using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/'))
            {
                Content = new StringContent(payload, Encoding.UTF8, "application/json"),
            };
            if (token is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request, cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            // Only 5xx counts as the service's own trouble and so as worth a repeat: 503 does, 404
            // does not.
            var serverFault = (int)response.StatusCode >= 500;

            ApiEnvelope<TRes>? envelope;
            try
            {
                envelope = JsonSerializer.Deserialize<ApiEnvelope<TRes>>(text, WireJson.Options);
            }
            catch (JsonException)
            {
                // A body that is not JSON, such as a proxy's HTML page, is judged by its status
                // code below.
                envelope = null;
            }

            // The error is checked before the status, so an error body counts even with a 200. An
            // empty name is filled in from the code: 1059 gives InsufficientFunds, while an
            // unlisted number gives UnknownError but keeps its number.
            if (envelope?.Error is { } err)
                return (BackendResult<TRes>.Failure(new BackendError(err.Code, string.IsNullOrEmpty(err.Name) ? BackendErrorCodes.NameOf(err.Code) : err.Name, err.Message)), serverFault);
            // Success needs both data and a 2xx status. This holds for EmptyResult too, so such a
            // reply must still carry a data object.
            if (envelope?.Data is { } data && response.IsSuccessStatusCode)
                return (BackendResult<TRes>.Success(data), false);
            // A 5xx without a usable error body, for instance a bare 502 from a gateway.
            if (serverFault)
                return (BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.ServiceUnavailable, $"The backend answered {(int)response.StatusCode}")), true);
            // What remains is a status below 500 with neither error nor usable data, such as a 200
            // with an empty envelope. It is not retried.
            return (BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.MalformedReply, "The backend's reply could not be read")), false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // The caller's token is not cancelled, so the attempt's own deadline is taken as the
            // cause. If both have fired, the caller's cancellation wins and the catch below
            // answers.
            return (BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.RequestTimeout, "The backend did not answer in time")), true);
        }
        catch (OperationCanceledException)
        {
            return (BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.RequestCanceled, "Request canceled")), false);
        }
        catch (HttpRequestException e)
        {
            // Covers failures below HTTP, such as a refused connection or a name that does not
            // resolve; these may pass, so reads try again.
            return (BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.ConnectionError, "Could not reach the backend: " + e.Message)), true);
        }
    }

    /// <summary>
    /// Cancels requests still in flight; calls made afterwards cannot be sent.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
