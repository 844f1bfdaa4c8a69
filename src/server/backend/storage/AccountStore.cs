using System.Data.Common;
using Dapper;

namespace Sideways.Server.Backend.Storage;

public sealed record PlayerRow(string Id, string EntityId, string? DisplayName, string? AvatarUrl, long CreatedAt, long? LastLoginAt);

public sealed record LoginRow(string Kind, string LoginKey, string PlayerId, string? PasswordHash, string? Email);

public sealed record SessionRow(string TokenHash, string PlayerId, long CreatedAt, long ExpiresAt);

/// <summary>Who a session belongs to, read with the session in one query.</summary>
public sealed record SessionOwner(string PlayerId, string EntityId, long ExpiresAt);

/// <summary>Players, their ways of logging in, and sessions.</summary>
public sealed class AccountStore(IBackendDatabase db)
{
    private const string PlayerColumns =
        "id AS Id, entity_id AS EntityId, display_name AS DisplayName, avatar_url AS AvatarUrl, created_at AS CreatedAt, last_login_at AS LastLoginAt";

    public async Task<PlayerRow?> GetPlayerAsync(string playerId, WriteScope? w = null)
    {
        const string sql = "SELECT " + PlayerColumns + " FROM players WHERE id = @playerId";
        if (w is not null)
            return await w.Connection.QuerySingleOrDefaultAsync<PlayerRow>(sql, new { playerId }, w.Transaction);
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<PlayerRow>(sql, new { playerId });
    }

    public Task<LoginRow?> FindLoginAsync(WriteScope w, string kind, string loginKey) =>
        w.Connection.QuerySingleOrDefaultAsync<LoginRow>(
            "SELECT kind AS Kind, login_key AS LoginKey, player_id AS PlayerId, password_hash AS PasswordHash, email AS Email " +
            "FROM player_logins WHERE kind = @kind AND login_key = @loginKey", new { kind, loginKey }, w.Transaction);

    public async Task<LoginRow?> FindLoginAsync(string kind, string loginKey)
    {
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<LoginRow>(
            "SELECT kind AS Kind, login_key AS LoginKey, player_id AS PlayerId, password_hash AS PasswordHash, email AS Email " +
            "FROM player_logins WHERE kind = @kind AND login_key = @loginKey", new { kind, loginKey });
    }

    /// <summary>The player behind a login, in one join: a returning login's only read.</summary>
    public Task<PlayerRow?> FindPlayerByLoginAsync(WriteScope w, string kind, string loginKey) =>
        w.Connection.QuerySingleOrDefaultAsync<PlayerRow>(
            "SELECT p.id AS Id, p.entity_id AS EntityId, p.display_name AS DisplayName, p.avatar_url AS AvatarUrl, " +
            "p.created_at AS CreatedAt, p.last_login_at AS LastLoginAt " +
            "FROM player_logins l JOIN players p ON p.id = l.player_id WHERE l.kind = @kind AND l.login_key = @loginKey",
            new { kind, loginKey }, w.Transaction);

    public async Task<string?> GetEmailAsync(string playerId)
    {
        await using var c = await db.OpenAsync();
        return await c.QueryFirstOrDefaultAsync<string?>(
            "SELECT email FROM player_logins WHERE player_id = @playerId AND kind = 'email'", new { playerId });
    }

    public Task InsertPlayerAsync(WriteScope w, PlayerRow p) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO players (id, entity_id, display_name, display_name_key, avatar_url, created_at, last_login_at) " +
            "VALUES (@Id, @EntityId, @DisplayName, @DisplayNameKey, @AvatarUrl, @CreatedAt, @LastLoginAt)",
            new { p.Id, p.EntityId, p.DisplayName, DisplayNameKey = NameKey(p.DisplayName), p.AvatarUrl, p.CreatedAt, p.LastLoginAt }, w.Transaction);

    public Task InsertLoginAsync(WriteScope w, LoginRow l, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO player_logins (kind, login_key, player_id, password_hash, email, created_at) " +
            "VALUES (@Kind, @LoginKey, @PlayerId, @PasswordHash, @Email, @now)",
            new { l.Kind, l.LoginKey, l.PlayerId, l.PasswordHash, l.Email, now }, w.Transaction);

    public Task UpdatePasswordHashAsync(string kind, string loginKey, string hash) => ExecAsync(
        "UPDATE player_logins SET password_hash = @hash WHERE kind = @kind AND login_key = @loginKey", new { kind, loginKey, hash });

    public Task TouchLoginAsync(WriteScope w, string playerId, long now) =>
        w.Connection.ExecuteAsync("UPDATE players SET last_login_at = @now WHERE id = @playerId", new { playerId, now }, w.Transaction);

    /// <summary>Sets the display name; false when another player already holds it (names are unique ignoring case).</summary>
    public async Task<bool> TrySetDisplayNameAsync(string playerId, string name)
    {
        await using var w = await db.BeginWriteAsync();
        var key = NameKey(name);
        var holder = await w.Connection.QueryFirstOrDefaultAsync<string?>(
            "SELECT id FROM players WHERE display_name_key = @key", new { key }, w.Transaction);
        if (holder is not null && holder != playerId)
            return false;
        await w.Connection.ExecuteAsync(
            "UPDATE players SET display_name = @name, display_name_key = @key WHERE id = @playerId", new { playerId, name, key }, w.Transaction);
        await w.CommitAsync();
        return true;
    }

    public async Task<bool> IsDisplayNameTakenAsync(WriteScope w, string name) =>
        await w.Connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM players WHERE display_name_key = @key", new { key = NameKey(name) }, w.Transaction) > 0;

    public Task SetAvatarUrlAsync(string playerId, string url) =>
        ExecAsync("UPDATE players SET avatar_url = @url WHERE id = @playerId", new { playerId, url });

    // ---- sessions ----

    public Task InsertSessionAsync(WriteScope w, SessionRow s) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO sessions (token_hash, player_id, created_at, expires_at) VALUES (@TokenHash, @PlayerId, @CreatedAt, @ExpiresAt)", s, w.Transaction);

    /// <summary>A session with its player's entity id, in one query: every authenticated call asks this.</summary>
    public async Task<SessionOwner?> FindSessionOwnerAsync(string tokenHash)
    {
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<SessionOwner>(
            "SELECT s.player_id AS PlayerId, p.entity_id AS EntityId, s.expires_at AS ExpiresAt " +
            "FROM sessions s JOIN players p ON p.id = s.player_id WHERE s.token_hash = @tokenHash",
            new { tokenHash });
    }

    public Task DeleteSessionAsync(string tokenHash) => ExecAsync("DELETE FROM sessions WHERE token_hash = @tokenHash", new { tokenHash });

    /// <summary>Deletes up to <paramref name="limit"/> sessions that have expired, anyone's; the number deleted.</summary>
    public async Task<int> DeleteExpiredSessionsAsync(long now, int limit)
    {
        await using var w = await db.BeginWriteAsync();
        var deleted = await w.Connection.ExecuteAsync(
            "DELETE FROM sessions WHERE token_hash IN (SELECT token_hash FROM sessions WHERE expires_at <= @now LIMIT @limit)",
            new { now, limit }, w.Transaction);
        await w.CommitAsync();
        return deleted;
    }

    // ---- password resets ----

    public Task InsertPasswordResetAsync(WriteScope w, string tokenHash, string playerId, long now, long expiresAt) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO password_resets (token_hash, player_id, created_at, expires_at) VALUES (@tokenHash, @playerId, @now, @expiresAt)",
            new { tokenHash, playerId, now, expiresAt }, w.Transaction);

    /// <summary>Uses a recovery code once: true when it was valid, unused, unexpired and for this player.</summary>
    public async Task<bool> TryUseResetAsync(WriteScope w, string tokenHash, string playerId, long now) =>
        await w.Connection.ExecuteAsync(
            "UPDATE password_resets SET used_at = @now WHERE token_hash = @tokenHash AND player_id = @playerId AND used_at IS NULL AND expires_at > @now",
            new { tokenHash, playerId, now }, w.Transaction) == 1;

    public Task SpendPasswordResetsAsync(WriteScope w, string playerId, long now) =>
        w.Connection.ExecuteAsync("UPDATE password_resets SET used_at = @now WHERE player_id = @playerId AND used_at IS NULL",
            new { playerId, now }, w.Transaction);

    public Task SetPasswordHashAsync(WriteScope w, string kind, string loginKey, string hash) =>
        w.Connection.ExecuteAsync("UPDATE player_logins SET password_hash = @hash WHERE kind = @kind AND login_key = @loginKey",
            new { kind, loginKey, hash }, w.Transaction);

    public Task DeleteSessionsOfAsync(WriteScope w, string playerId) =>
        w.Connection.ExecuteAsync("DELETE FROM sessions WHERE player_id = @playerId", new { playerId }, w.Transaction);

    internal static string? NameKey(string? name) => name is null ? null : Auth.InputRules.DisplayNameKey(name);

    private async Task ExecAsync(string sql, object args)
    {
        await using var w = await db.BeginWriteAsync();
        await w.Connection.ExecuteAsync(sql, args, w.Transaction);
        await w.CommitAsync();
    }
}
