/*
 * Follows password recovery from the request to the reset, reading codes from the mail outbox as
 * the recipient would from a mailbox. The tests check that one reset cancels older codes and open
 * sessions, that the database holds no readable code, and that known and unknown addresses are
 * answered alike. They share a backend and its clock, so each works with random addresses and
 * looks only at its own mail in the outbox.
 */
using Dapper;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Mail;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Tests.Trust;

/// <summary>Recovery codes: kept hashed, spent together, and asked for alike whether the address is known or not.</summary>
public sealed class RecoveryTests(StrictBackend backend) : IClassFixture<StrictBackend>
{
    private static string Address() => $"driver{Guid.NewGuid():N}@example.com";

    /// <summary>
    /// Takes the last message for the address, so it relies on the outbox listing the newest last.
    /// The code is what follows the label up to the end of that line; with no mail or no label this
    /// throws.
    /// </summary>
    private async Task<string> LatestCodeAsync(string mail) =>
        (await backend.Service<MailOutbox>().AllForAsync(mail)).Last().Body.Split("Your recovery code: ")[1].Split('\n')[0].Trim();

    [Fact]
    public async Task A_reset_spends_every_outstanding_code_and_ends_every_session()
    {
        var mail = Address();
        using var client = backend.NewClient("127.0.0.20");
        (await client.RegisterAsync(new RegisterRequest { Email = mail, Password = "old-password" })).Require();
        // A second session, opened with the old password from another address, stands for a stolen
        // one.
        using var stolen = backend.NewClient("127.0.0.21");
        (await stolen.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = "old-password" })).Require();

        (await client.SendRecoveryEmailAsync(mail)).Require();
        var older = await LatestCodeAsync(mail);
        (await client.SendRecoveryEmailAsync(mail)).Require();
        var newer = await LatestCodeAsync(mail);

        (await client.ResetPasswordAsync(new ResetPasswordRequest { Email = mail, RecoveryCode = newer, NewPassword = "new-password" })).Require();

        // The older code was never used, so its refusal shows that resetting with the newer one
        // spent both.
        Assert.Equal(BackendErrorCode.InvalidParams,
            (await client.ResetPasswordAsync(new ResetPasswordRequest { Email = mail, RecoveryCode = older, NewPassword = "attacker-pass" })).Error!.Known);
        // This session was valid until the reset, and its token must now be rejected.
        Assert.Equal(BackendErrorCode.InvalidSessionToken, (await stolen.GetAccountInfoAsync()).Error!.Known);
        (await client.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = "new-password" })).Require();
    }

    [Fact]
    public async Task A_code_is_stored_only_as_its_hash_and_a_mail_that_lapses_loses_its_body()
    {
        var mail = Address();
        using var client = backend.NewClient("127.0.0.22");
        (await client.RegisterAsync(new RegisterRequest { Email = mail, Password = "secret-pass" })).Require();
        (await client.SendRecoveryEmailAsync(mail)).Require();
        var code = await LatestCodeAsync(mail);

        await using (var c = await backend.Service<IBackendDatabase>().OpenAsync())
        {
            var stored = (await c.QueryAsync<string>("SELECT token_hash FROM password_resets")).ToList();
            // Without this check an empty table would satisfy the next assertion and prove
            // nothing.
            Assert.NotEmpty(stored);
            Assert.DoesNotContain(stored, h => h.Contains(code, StringComparison.Ordinal));
        }

        // No mail server took it within the code's hour: the code is dead and so is the body.
        backend.Time.Now = backend.Time.Now.AddHours(1).AddSeconds(1);
        // One second past the hour the mail is no longer offered for sending, though its row stays
        // in the outbox and is still found below.
        Assert.DoesNotContain(await backend.Service<MailOutbox>().PendingAsync(100), m => m.ToAddress == mail);
        Assert.Equal("", Assert.Single(await backend.Service<MailOutbox>().AllForAsync(mail)).Body);
    }

    [Fact]
    public async Task Known_and_unknown_addresses_get_the_same_answers_and_the_same_limit()
    {
        var known = Address();
        var unknown = Address();
        using var client = backend.NewClient("127.0.0.23");
        (await client.RegisterAsync(new RegisterRequest { Email = known, Password = "secret-pass" })).Require();

        foreach (var mail in new[] { known, unknown })
        {
            for (var i = 0; i < StrictBackend.LoginFailureLimit; i++)
                (await client.SendRecoveryEmailAsync(mail)).Require();
            // Three requests succeed and the fourth is refused, for either address. The unknown
            // one gets its full three after the known one ran out, although both come from the
            // same client.
            Assert.Equal(BackendErrorCode.TooManyRequests, (await client.SendRecoveryEmailAsync(mail)).Error!.Known);
        }
        // Only the outbox shows the difference: three mails for the known address, none for the
        // refused fourth request, and none at all for the unknown one.
        Assert.Equal(StrictBackend.LoginFailureLimit, (await backend.Service<MailOutbox>().AllForAsync(known)).Count);
        Assert.Empty(await backend.Service<MailOutbox>().AllForAsync(unknown));
    }
}
