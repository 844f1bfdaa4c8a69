using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Mail;

public sealed record OutboxMail(string Id, string ToAddress, string Subject, string Body, long CreatedAt, long? SentAt, long Attempts, long? ExpiresAt);

/// <summary>
/// Mails the service owes somebody. Written in the same transaction as the change that causes
/// them, so no mail is lost or sent for a change that did not happen; a sender drains it. A
/// body is kept only until it is sent or gives up or lapses: a recovery code lives in clear
/// nowhere but in the mail on its way.
/// </summary>
public sealed class MailOutbox(IBackendDatabase db, TimeProvider time)
{
    private const string Columns =
        "SELECT id AS Id, to_address AS ToAddress, subject AS Subject, body AS Body, created_at AS CreatedAt, sent_at AS SentAt, " +
        "attempts AS Attempts, expires_at AS ExpiresAt FROM mail_outbox ";

    public const int MaxAttempts = 5;

    /// <summary>Writes a mail in the caller's transaction; returns its id.</summary>
    public async Task<string> EnqueueAsync(WriteScope w, string to, string subject, string body, long now, long? expiresAt = null)
    {
        var id = Ids.NewRowId();
        await w.Connection.ExecuteAsync(
            "INSERT INTO mail_outbox (id, to_address, subject, body, created_at, expires_at) VALUES (@id, @to, @subject, @body, @now, @expiresAt)",
            new { id, to, subject, body, now, expiresAt }, w.Transaction);
        return id;
    }

    /// <summary>Takes back a mail written in the same transaction.</summary>
    public Task DiscardAsync(WriteScope w, string id) =>
        w.Connection.ExecuteAsync("DELETE FROM mail_outbox WHERE id = @id", new { id }, w.Transaction);

    public async Task<List<OutboxMail>> PendingAsync(int max, int maxAttempts = MaxAttempts)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await BlankLapsedAsync(now, maxAttempts);
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<OutboxMail>(
            Columns + "WHERE sent_at IS NULL AND attempts < @maxAttempts AND (expires_at IS NULL OR expires_at > @now) ORDER BY created_at LIMIT @max",
            new { max, maxAttempts, now })).ToList();
    }

    public async Task<List<OutboxMail>> AllForAsync(string to)
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<OutboxMail>(Columns + "WHERE to_address = @to ORDER BY created_at", new { to })).ToList();
    }

    /// <summary>Records a sending attempt; a sent mail's body is blanked in the same change.</summary>
    public async Task MarkAsync(string id, long? sentAt, string? error)
    {
        await using var w = await db.BeginWriteAsync();
        await w.Connection.ExecuteAsync(
            "UPDATE mail_outbox SET sent_at = @sentAt, attempts = attempts + 1, last_error = @error, " +
            "body = CASE WHEN @sentAt IS NULL THEN body ELSE '' END WHERE id = @id", new { id, sentAt, error }, w.Transaction);
        await w.CommitAsync();
    }

    /// <summary>Blanks the bodies of mails that will never be sent: lapsed, or out of attempts.</summary>
    public async Task BlankLapsedAsync(long now, int maxAttempts = MaxAttempts)
    {
        await using var w = await db.BeginWriteAsync();
        await w.Connection.ExecuteAsync(
            "UPDATE mail_outbox SET body = '' WHERE sent_at IS NULL AND body <> '' AND (expires_at <= @now OR attempts >= @maxAttempts)",
            new { now, maxAttempts }, w.Transaction);
        await w.CommitAsync();
    }
}
