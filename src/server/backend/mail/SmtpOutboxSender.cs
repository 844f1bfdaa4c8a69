using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using MimeKit;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Server.Backend.Mail;

/// <summary>Sends the outbox through SMTP when a mail server is configured; without one, mails wait in the table.</summary>
public sealed class SmtpOutboxSender(MailOutbox outbox, SmtpOptions smtp, TimeProvider time, ILogger<SmtpOutboxSender> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                foreach (var mail in await outbox.PendingAsync(20))
                    await SendOneAsync(mail, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogError(e, "Mail outbox pass failed");
            }
            try { await Task.Delay(smtp.PollInterval, stoppingToken); }
            catch (OperationCanceledException) { return; }
        }
    }

    private async Task SendOneAsync(OutboxMail mail, CancellationToken ct)
    {
        try
        {
            var message = new MimeMessage();
            message.From.Add(MailboxAddress.Parse(smtp.From));
            message.To.Add(MailboxAddress.Parse(mail.ToAddress));
            message.Subject = mail.Subject;
            message.Body = new TextPart("plain") { Text = mail.Body };
            using var client = new SmtpClient();
            await client.ConnectAsync(smtp.Host, smtp.Port, smtp.UseStartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.Auto, ct);
            if (!string.IsNullOrEmpty(smtp.UserName))
                await client.AuthenticateAsync(smtp.UserName, smtp.Password ?? "", ct);
            await client.SendAsync(message, ct);
            await client.DisconnectAsync(true, ct);
            await outbox.MarkAsync(mail.Id, time.GetUtcNow().ToUnixTimeMilliseconds(), null);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The address is personal data; the id is enough to find the row.
            log.LogWarning("Mail {Id} not sent: {Error}", mail.Id, e.Message);
            await outbox.MarkAsync(mail.Id, null, e.Message.Length > 500 ? e.Message[..500] : e.Message);
        }
    }
}
