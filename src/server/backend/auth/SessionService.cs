using Microsoft.Extensions.Logging;
using Sideways.Clients.Backend;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Auth;

/// <summary>The player a request acts for, known from its session only.</summary>
public sealed record Caller(string PlayerId, string EntityId, string TokenHash);

/// <summary>
/// Sessions are random bearer tokens; only their hashes are stored, so a copy of the database
/// opens no accounts. A token expires after the configured lifetime and is revoked on forget.
/// Dead sessions are swept by a timer rather than by each login, so a login's write stays two
/// statements long; every node sweeps, which is harmless, as a sweep only deletes what is dead.
/// </summary>
public sealed class SessionService : IDisposable
{
    /// <summary>How often dead sessions are swept, and how many one sweep's transaction deletes at most.</summary>
    public static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(10);
    public const int SweepBatch = 1000;

    private readonly AccountStore _accounts;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private readonly ILogger? _log;
    private readonly ITimer _sweeper;
    private int _sweeping;

    public SessionService(AccountStore accounts, TimeProvider time, TimeSpan lifetime, ILogger? log = null)
    {
        _accounts = accounts;
        _time = time;
        _lifetime = lifetime;
        _log = log;
        _sweeper = time.CreateTimer(_ => _ = SweepQuietlyAsync(), null, SweepEvery, SweepEvery);
    }

    public async Task<(string Token, DateTime Expires)> CreateAsync(WriteScope w, string playerId)
    {
        var token = Secrets.NewToken();
        var now = _time.GetUtcNow();
        var expires = now + _lifetime;
        await _accounts.InsertSessionAsync(w, new SessionRow(Secrets.Hash(token), playerId, now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds()));
        return (token, expires.UtcDateTime);
    }

    /// <summary>Deletes every session that has expired, in short transactions; the number deleted.</summary>
    public async Task<int> SweepAsync()
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var total = 0;
        int deleted;
        do
        {
            deleted = await _accounts.DeleteExpiredSessionsAsync(now, SweepBatch);
            total += deleted;
        } while (deleted == SweepBatch);
        return total;
    }

    private async Task SweepQuietlyAsync()
    {
        // One sweep at a time; a tick that finds one running has nothing to add.
        if (Interlocked.Exchange(ref _sweeping, 1) == 1)
            return;
        try
        {
            await SweepAsync();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException)
        {
            // The database is away or the service is stopping: the next tick tries again.
            _log?.LogWarning(e, "Sweeping expired sessions failed");
        }
        finally
        {
            Volatile.Write(ref _sweeping, 0);
        }
    }

    public void Dispose() => _sweeper.Dispose();

    public async Task<Caller> AuthenticateAsync(string? authorizationHeader)
    {
        const string prefix = "Bearer ";
        if (authorizationHeader is null || !authorizationHeader.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            throw new ApiException(BackendErrorCode.InvalidSessionToken, "A session token is required");
        var token = authorizationHeader[prefix.Length..].Trim();
        if (token.Length is 0 or > 256)
            throw new ApiException(BackendErrorCode.InvalidSessionToken, "Invalid session token");
        var hash = Secrets.Hash(token);
        var session = await _accounts.FindSessionOwnerAsync(hash)
                      ?? throw new ApiException(BackendErrorCode.InvalidSessionToken, "Invalid session token");
        if (session.ExpiresAt <= _time.GetUtcNow().ToUnixTimeMilliseconds())
        {
            await _accounts.DeleteSessionAsync(hash);
            throw new ApiException(BackendErrorCode.SessionExpired, "The session has expired");
        }
        return new Caller(session.PlayerId, session.EntityId, hash);
    }

    public Task RevokeAsync(Caller caller) => _accounts.DeleteSessionAsync(caller.TokenHash);
}
