using System.Net;
using System.Net.Sockets;
using System.Text;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;
using Sideways.Tests.Support;

namespace Sideways.Server.Backend.Tests;

/// <summary>
/// Just enough of an SMTP server on loopback to receive mails: greets, accepts every command,
/// collects each DATA block. Real sockets, so the service's MailKit path runs for real.
/// </summary>
internal sealed class LoopbackSmtpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackSmtpServer()
    {
        _listener.Start();
        _loop = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public List<string> Messages { get; } = new();

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 loopback ready");
        while (await reader.ReadLineAsync() is { } line)
        {
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO":
                    await writer.WriteLineAsync("250-loopback");
                    await writer.WriteLineAsync("250 8BITMIME");
                    break;
                case "DATA":
                    await writer.WriteLineAsync("354 go on");
                    var body = new StringBuilder();
                    while (await reader.ReadLineAsync() is { } l && l != ".")
                        body.AppendLine(l);
                    lock (Messages)
                        Messages.Add(body.ToString());
                    await writer.WriteLineAsync("250 queued");
                    break;
                case "QUIT":
                    await writer.WriteLineAsync("221 bye");
                    return;
                default:
                    await writer.WriteLineAsync("250 ok");
                    break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _loop; } catch (Exception) { }
    }
}

public sealed class MailTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-backend-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task With_a_mail_server_configured_the_recovery_mail_is_sent_and_marked()
    {
        await using var smtp = new LoopbackSmtpServer();
        await using var host = await BackendHost.StartAsync(await TestStore.UseAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _dir,
            Smtp = new SmtpOptions
            {
                Host = "127.0.0.1", Port = smtp.Port, UseStartTls = false, From = "noreply@sideways.test",
                PollInterval = TimeSpan.FromMilliseconds(50),
            },
        }));
        using var client = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress });
        var mail = "driver@example.com";
        (await client.RegisterAsync(new RegisterRequest { Email = mail, Password = "secret-pass" })).Require();
        (await client.SendRecoveryEmailAsync(mail)).Require();

        var outbox = (Mail.MailOutbox)host.Services.GetService(typeof(Mail.MailOutbox))!;
        await Poll.UntilAsync(async () => (await outbox.AllForAsync(mail)).Single().SentAt is not null, "the mail is sent");

        // Sent, the mail keeps its record but not its body: the code lives in clear nowhere now.
        var sent = Assert.Single(await outbox.AllForAsync(mail));
        Assert.NotNull(sent.SentAt);
        Assert.Equal("", sent.Body);
        string received;
        lock (smtp.Messages)
            received = Assert.Single(smtp.Messages);
        Assert.Contains("To: driver@example.com", received, StringComparison.Ordinal);
        Assert.Contains("recovery code", received, StringComparison.Ordinal);
    }
}
