using Sideways.Clients.Backend;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Auth;

/// <summary>The player a request acts for, known from its session only.</summary>
public sealed record Caller(string PlayerId, string EntityId, string TokenHash);

/// <summary>
/// Sessions are random bearer tokens; only their hashes are stored, so a copy of the database
/// opens no accounts. A token expires after the configured lifetime and is revoked on forget.
/// </summary>
public sealed class SessionService(AccountStore accounts, TimeProvider time, TimeSpan lifetime)
{
    public async Task<(string Token, DateTime Expires)> CreateAsync(WriteScope w, string playerId)
    {
        var token = Secrets.NewToken();
        var now = time.GetUtcNow();
        var expires = now + lifetime;
        // Each login sweeps the player's own dead sessions, so the table does not grow without end.
        await accounts.DeleteExpiredSessionsAsync(w, playerId, now.ToUnixTimeMilliseconds());
        await accounts.InsertSessionAsync(w, new SessionRow(Secrets.Hash(token), playerId, now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds()));
        return (token, expires.UtcDateTime);
    }

    public async Task<Caller> AuthenticateAsync(string? authorizationHeader)
    {
        const string prefix = "Bearer ";
        if (authorizationHeader is null || !authorizationHeader.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            throw new ApiException(BackendErrorCode.InvalidSessionToken, "A session token is required");
        var token = authorizationHeader[prefix.Length..].Trim();
        if (token.Length is 0 or > 256)
            throw new ApiException(BackendErrorCode.InvalidSessionToken, "Invalid session token");
        var hash = Secrets.Hash(token);
        var session = await accounts.FindSessionOwnerAsync(hash)
                      ?? throw new ApiException(BackendErrorCode.InvalidSessionToken, "Invalid session token");
        if (session.ExpiresAt <= time.GetUtcNow().ToUnixTimeMilliseconds())
        {
            await accounts.DeleteSessionAsync(hash);
            throw new ApiException(BackendErrorCode.SessionExpired, "The session has expired");
        }
        return new Caller(session.PlayerId, session.EntityId, hash);
    }

    public Task RevokeAsync(Caller caller) => accounts.DeleteSessionAsync(caller.TokenHash);
}
