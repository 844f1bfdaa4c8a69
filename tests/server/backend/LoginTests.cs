using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests;

public sealed class LoginTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task Custom_id_login_creates_the_player_once_and_then_finds_it()
    {
        var id = "device-" + Guid.NewGuid();
        using var first = backend.NewClient();
        using var second = backend.NewClient();

        var a = (await first.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = id })).Require();
        var b = (await second.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = id })).Require();

        Assert.True(a.NewlyCreated);
        Assert.False(b.NewlyCreated);
        Assert.Equal(a.PlayerId, b.PlayerId);
        Assert.Equal(a.EntityToken.Entity.Id, b.EntityToken.Entity.Id);
        Assert.Equal("title_player_account", b.EntityToken.Entity.Type);
        Assert.NotEqual(a.SessionToken, b.SessionToken);
        Assert.Equal(b.SessionToken, second.SessionToken);
    }

    [Fact]
    public async Task Custom_id_login_without_create_refuses_an_unknown_id()
    {
        using var client = backend.NewClient();
        var reply = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "nobody-" + Guid.NewGuid(), CreateAccount = false });
        Assert.Equal(BackendErrorCode.AccountNotFound, reply.Error!.Known);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task Login_reply_carries_the_parts_asked_for()
    {
        using var client = await backend.NewPlayerAsync(new CombinedInfoRequest
        {
            GetAccountInfo = true, GetPlayerProfile = true, GetUserVirtualCurrency = true, GetUserInventory = true, GetPlayerStatistics = true, GetUserData = true,
        });
        var again = (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "x-" + Guid.NewGuid() })).Require();
        Assert.Null(again.InfoResultPayload);

        using var player = backend.NewClient();
        var id = "info-" + Guid.NewGuid();
        var login = (await player.LoginWithCustomIdAsync(new LoginWithCustomIdRequest
        {
            CustomId = id,
            InfoRequest = new CombinedInfoRequest { GetAccountInfo = true, GetPlayerProfile = true, GetUserVirtualCurrency = true },
        })).Require();
        var info = login.InfoResultPayload!;
        Assert.Equal(login.PlayerId, info.AccountInfo!.PlayerId);
        Assert.Equal(login.PlayerId, info.PlayerProfile!.PlayerId);
        Assert.Equal(new Dictionary<string, int> { ["GM"] = 0, ["VM"] = 0 }, info.UserVirtualCurrency);
        Assert.Null(info.UserInventory);
    }

    [Fact]
    public async Task Registration_returns_a_working_session_and_email_login_is_never_new()
    {
        var mail = $"racer{Guid.NewGuid():N}@example.com";
        using var client = backend.NewClient();
        var reg = (await client.RegisterAsync(new RegisterRequest { Email = mail, Password = "secret-pass", DisplayName = "Reg" + Guid.NewGuid().ToString("N")[..8] })).Require();
        Assert.Equal(reg.SessionToken, client.SessionToken);
        var own = (await client.GetAccountInfoAsync()).Require().AccountInfo;
        Assert.Equal(reg.PlayerId, own.PlayerId);
        Assert.Equal(mail, own.PrivateInfo!.Email);

        using var other = backend.NewClient();
        var login = (await other.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail.ToUpperInvariant(), Password = "secret-pass" })).Require();
        Assert.False(login.NewlyCreated);
        Assert.Equal(reg.PlayerId, login.PlayerId);

        var again = await other.RegisterAsync(new RegisterRequest { Email = mail, Password = "another-pass" });
        Assert.Equal(BackendErrorCode.EmailAddressNotAvailable, again.Error!.Known);
    }

    [Theory]
    [InlineData("not-an-address", "secret-pass", BackendErrorCode.InvalidEmailAddress)]
    [InlineData("ok@example.com", "short", BackendErrorCode.InvalidPassword)]
    public async Task Registration_refuses_bad_input_clearly(string mail, string password, BackendErrorCode expected)
    {
        using var client = backend.NewClient();
        var reply = await client.RegisterAsync(new RegisterRequest { Email = mail, Password = password });
        Assert.Equal(expected, reply.Error!.Known);
        Assert.Equal(expected.ToString(), reply.Error.Name);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task A_wrong_password_and_an_unknown_address_are_answered_alike()
    {
        var mail = $"known{Guid.NewGuid():N}@example.com";
        using var client = backend.NewClient();
        (await client.RegisterAsync(new RegisterRequest { Email = mail, Password = "right-pass" })).Require();

        var wrong = await client.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = "wrong-pass" });
        var unknown = await client.LoginWithEmailAsync(new LoginWithEmailRequest { Email = $"unknown{Guid.NewGuid():N}@example.com", Password = "right-pass" });

        Assert.Equal(BackendErrorCode.InvalidUsernameOrPassword, wrong.Error!.Known);
        Assert.Equal(wrong.Error, unknown.Error);
    }

    [Fact]
    public async Task Repeated_failed_logins_lock_the_address_even_for_the_right_password()
    {
        var mail = $"target{Guid.NewGuid():N}@example.com";
        using var client = backend.NewClient();
        (await client.RegisterAsync(new RegisterRequest { Email = mail, Password = "right-pass" })).Require();

        for (var i = 0; i < BackendFixture.LoginFailureLimit; i++)
            Assert.Equal(BackendErrorCode.InvalidUsernameOrPassword,
                (await client.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = "guess-" + i })).Error!.Known);

        var right = await client.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = "right-pass" });
        Assert.Equal(BackendErrorCode.TooManyRequests, right.Error!.Known);
    }

    [Fact]
    public async Task Display_names_are_validated_and_unique_ignoring_case()
    {
        using var a = await backend.NewPlayerAsync();
        using var b = await backend.NewPlayerAsync();
        var name = "Drifter" + Guid.NewGuid().ToString("N")[..8];

        Assert.Equal(name, (await a.UpdateDisplayNameAsync(name)).Require().DisplayName);
        Assert.Equal(BackendErrorCode.DisplayNameNotAvailable, (await b.UpdateDisplayNameAsync(name.ToUpperInvariant())).Error!.Known);
        // The holder may set its own name again.
        (await a.UpdateDisplayNameAsync(name)).Require();

        foreach (var bad in new[] { "ab", new string('x', 41), " padded", "tab\tname", "zero\u200Bwidth" })
            Assert.Equal(BackendErrorCode.InvalidDisplayName, (await b.UpdateDisplayNameAsync(bad)).Error!.Known);
    }

    [Fact]
    public async Task External_logins_need_a_configured_and_valid_token()
    {
        using var client = backend.NewClient();
        var subject = "apple-user-" + Guid.NewGuid();

        var first = (await client.LoginWithProviderAsync(ExternalProvider.Apple, new LoginWithProviderRequest { Token = BackendFixture.AppleToken(subject) })).Require();
        var second = (await client.LoginWithProviderAsync(ExternalProvider.Apple, new LoginWithProviderRequest { Token = BackendFixture.AppleToken(subject) })).Require();
        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);

        var forged = BackendFixture.AppleToken(subject, key: "an-attacker-key-that-is-long-enough-for-hs256"u8.ToArray());
        var expired = BackendFixture.AppleToken(subject, expires: DateTime.UtcNow.AddMinutes(-30));
        var otherAudience = BackendFixture.AppleToken(subject, audience: "someone.else");
        foreach (var token in new[] { forged, expired, otherAudience, "not a token at all" })
        {
            var reply = await client.LoginWithProviderAsync(ExternalProvider.Apple, new LoginWithProviderRequest { Token = token });
            Assert.Equal(BackendErrorCode.InvalidProviderToken, reply.Error!.Known);
        }

        var google = await client.LoginWithProviderAsync(ExternalProvider.Google, new LoginWithProviderRequest { Token = BackendFixture.AppleToken(subject) });
        Assert.Equal(BackendErrorCode.ProviderNotConfigured, google.Error!.Known);
    }

    [Fact]
    public async Task Recovery_answers_alike_and_mails_only_registered_addresses()
    {
        var mail = $"lost{Guid.NewGuid():N}@example.com";
        var unknown = $"stranger{Guid.NewGuid():N}@example.com";
        using var client = backend.NewClient();
        (await client.RegisterAsync(new RegisterRequest { Email = mail, Password = "right-pass" })).Require();

        Assert.True((await client.SendRecoveryEmailAsync(mail)).IsSuccess);
        Assert.True((await client.SendRecoveryEmailAsync(unknown)).IsSuccess);
        Assert.Equal(BackendErrorCode.InvalidEmailAddress, (await client.SendRecoveryEmailAsync("nope")).Error!.Known);

        var outbox = (Mail.MailOutbox)backend.Host.Services.GetService(typeof(Mail.MailOutbox))!;
        var sent = Assert.Single(await outbox.AllForAsync(mail));
        Assert.Contains("recovery code", sent.Body, StringComparison.Ordinal);
        Assert.Empty(await outbox.AllForAsync(unknown));
    }

    [Fact]
    public async Task The_recovery_code_sets_a_new_password_once_and_ends_old_sessions()
    {
        var mail = $"reset{Guid.NewGuid():N}@example.com";
        using var client = backend.NewClient();
        (await client.RegisterAsync(new RegisterRequest { Email = mail, Password = "old-password" })).Require();
        (await client.SendRecoveryEmailAsync(mail)).Require();
        var outbox = (Mail.MailOutbox)backend.Host.Services.GetService(typeof(Mail.MailOutbox))!;
        var body = Assert.Single(await outbox.AllForAsync(mail)).Body;
        var code = body.Split("Your recovery code: ")[1].Split('\n')[0].Trim();

        var wrong = await client.ResetPasswordAsync(new ResetPasswordRequest { Email = mail, RecoveryCode = code + "x", NewPassword = "new-password" });
        Assert.Equal(BackendErrorCode.InvalidParams, wrong.Error!.Known);
        (await client.ResetPasswordAsync(new ResetPasswordRequest { Email = mail, RecoveryCode = code, NewPassword = "new-password" })).Require();
        Assert.Equal(BackendErrorCode.InvalidSessionToken, (await client.GetAccountInfoAsync()).Error!.Known);
        Assert.False((await client.ResetPasswordAsync(new ResetPasswordRequest { Email = mail, RecoveryCode = code, NewPassword = "third-password" })).IsSuccess);

        Assert.False((await client.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = "old-password" })).IsSuccess);
        (await client.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = "new-password" })).Require();
    }

    [Fact]
    public async Task Forgetting_the_session_revokes_it_on_the_service()
    {
        using var client = await backend.NewPlayerAsync();
        var token = client.SessionToken!;
        var player = client.PlayerId!;
        (await client.ForgetSessionAsync()).Require();
        Assert.False(client.IsLoggedIn);
        Assert.Equal(BackendErrorCode.NotLoggedIn, (await client.GetAccountInfoAsync()).Error!.Known);

        client.UseSession(token, player);
        Assert.Equal(BackendErrorCode.InvalidSessionToken, (await client.GetAccountInfoAsync()).Error!.Known);
    }
}
