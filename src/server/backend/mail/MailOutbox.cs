using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Mail;

public sealed record OutboxMail(string Id, string ToAddress, string Subject, string Body, long CreatedAt, long? SentAt, long Attempts);

/// <summary>
/// Mails the service owes somebody. Written in the same transaction as the change that causes
/// them, so no mail is lost or sent for a change that did not happen; a sender drains it.
/// </summary>
public sealed class MailOutbox(IBackendDatabase db)
{
    public Task EnqueueAsync(WriteScope w, string to, string subject, string body, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO mail_outbox (id, to_address, subject, body, created_at) VALUES (@id, @to, @subject, @body, @now)",
            new { id = Ids.NewRowId(), to, subject, body, now }, w.Transaction);

    public async Task<List<OutboxMail>> PendingAsync(int max, int maxAttempts = 5)
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<OutboxMail>(
            "SELECT id AS Id, to_address AS ToAddress, subject AS Subject, body AS Body, created_at AS CreatedAt, sent_at AS SentAt, attempts AS Attempts " +
            "FROM mail_outbox WHERE sent_at IS NULL AND attempts < @maxAttempts ORDER BY created_at LIMIT @max", new { max, maxAttempts })).ToList();
    }

    public async Task<List<OutboxMail>> AllForAsync(string to)
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<OutboxMail>(
            "SELECT id AS Id, to_address AS ToAddress, subject AS Subject, body AS Body, created_at AS CreatedAt, sent_at AS SentAt, attempts AS Attempts " +
            "FROM mail_outbox WHERE to_address = @to ORDER BY created_at", new { to })).ToList();
    }

    public async Task MarkAsync(string id, long? sentAt, string? error)
    {
        await using var w = await db.BeginWriteAsync();
        await w.Connection.ExecuteAsync(
            "UPDATE mail_outbox SET sent_at = @sentAt, attempts = attempts + 1, last_error = @error WHERE id = @id", new { id, sentAt, error }, w.Transaction);
        await w.CommitAsync();
    }
}
