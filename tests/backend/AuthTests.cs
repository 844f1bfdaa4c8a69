/*
 * Drives the Orvik auth module through a real backend service and checks what a login,
 * registration or logout leaves behind: the result, the profile, the credential file and the
 * client's session. The module calls report through callbacks, so tests go through _world.Await,
 * which passes in the callback and returns the result it received; calls made straight on the
 * client go through _world.Wait. Where settings or the next program start matter, _world.Restart
 * comes first and the login after it. Modules are reached through static lookups, and the shared
 * xUnit collection keeps these tests from running in parallel with others in it.
 */
using System.Text.Json.Nodes;
using Orvik.Core.Auth;
using Orvik.Scriptable;
using Sideways.Clients.Backend;

namespace Orvik.Tests;

/// <summary>Logins, the remembered credential, registration, recovery and logout, end to end against the real service.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class AuthTests(BackendServiceFixture service) : IDisposable
{
    /// <summary>
    /// xUnit constructs this class anew for each test case, theory rows included, so no case sees
    /// another's world or credential file.
    /// </summary>
    private readonly TestWorld _world = new(service);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up on each use, so a test that calls _world.Restart does not go on with a module
    /// reference taken before it.
    /// </summary>
    private static OrvikAuth Auth => OrvikModule.Get<OrvikAuth>();
    private static OrvikProfile Profile => OrvikModule.Get<OrvikProfile>();

    /// <summary>
    /// The service is shared between tests, so a random address keeps a registration from meeting
    /// an account made earlier.
    /// </summary>
    private static string NewMail() => $"driver-{Guid.NewGuid():N}@example.test";

    [Fact]
    public void A_device_login_creates_the_player_once_and_remembers_the_device()
    {
        var first = _world.Await<OrvikLoginResult>(r => Auth.LoginWithDeviceID(r));
        Assert.True(first.IsSuccess, first.Error.ToString());
        Assert.True(first.IsNew);
        Assert.Equal(first.PlayerId, Profile.PlayerID);

        // The device id has not changed in between, so the same account must answer: IsNew turns
        // from true to false while PlayerId stays the same.
        var second = _world.Await<OrvikLoginResult>(r => Auth.LoginWithDeviceID(r));
        Assert.True(second.IsSuccess, second.Error.ToString());
        Assert.False(second.IsNew);
        Assert.Equal(first.PlayerId, second.PlayerId);

        var stored = Assert.IsType<DeviceIDCredential>(second.Credential);
        Assert.Equal(_world.DeviceId, stored.DeviceID);
        Assert.Equal(_world.DeviceId, Credential.Get<DeviceIDCredential>()!.DeviceID);
    }

    [Fact]
    public void A_new_custom_id_account_gets_its_generated_nickname_before_the_result()
    {
        // These two are filled inside the event handler. Reading the profile after Await would
        // show that the name arrived, but not that it was there when the event was raised.
        OrvikLoginResult? seenByEvent = null;
        string? nameAtEvent = null;
        var profile = Profile; // subscribed first, as in the game, so it has the name when others hear of the login
        Auth.OnLoginEvent += r => { seenByEvent = r; nameAtEvent = profile.DisplayName; };

        var login = _world.Await<OrvikLoginResult>(r => Auth.LoginWithCustomID("custom-" + Guid.NewGuid(), r));

        Assert.True(login.IsSuccess, login.Error.ToString());
        Assert.True(login.IsNew);
        // The generated name is the prefix followed by the player id, so a player with id 42
        // becomes Racer42.
        var expected = "Racer" + login.PlayerId;
        Assert.Equal(expected, login.Result!.InfoResultPayload!.AccountInfo!.TitleInfo.DisplayName);
        // Compares references: the event and the callback must deliver one and the same result
        // object.
        Assert.Same(login, seenByEvent);
        Assert.Equal(expected, nameAtEvent);
        Assert.Equal(expected, Profile.DisplayName);
        // The service has it too, and the registration prize ran as the new player.
        Assert.Equal(expected, _world.Wait(_world.Client.GetAccountInfoAsync()).Require().AccountInfo.TitleInfo.DisplayName);
        var inventory = _world.Wait(_world.Client.GetUserInventoryAsync()).Require();
        Assert.Contains(inventory.Inventory, i => i.ItemId == "WelcomeBadge");
        Assert.Equal(500, inventory.VirtualCurrency["VM"]);
    }

    [Fact]
    public void Without_generated_nicknames_a_new_account_keeps_no_name()
    {
        _world.Restart(new AuthData { AutoGenerateRandomNickname = false });

        var login = _world.Await<OrvikLoginResult>(r => Auth.LoginWithCustomID("custom-" + Guid.NewGuid(), r));

        Assert.True(login.IsSuccess, login.Error.ToString());
        Assert.True(login.IsNew);
        Assert.Equal("", Profile.DisplayName);
    }

    [Fact]
    public void A_refused_generated_nickname_fails_the_new_accounts_login()
    {
        // A name may not start with a space, so the service refuses this prefix.
        _world.Restart(new AuthData { RandomNamePrefix = " Racer" });
        // Counts events instead of storing the last one, so the test can prove that none was
        // raised.
        var events = 0;
        Auth.OnLoginEvent += _ => events++;

        var login = _world.Await<OrvikLoginResult>(r => Auth.LoginWithCustomID("custom-" + Guid.NewGuid(), r));

        Assert.False(login.IsSuccess);
        Assert.Equal((int)BackendErrorCode.InvalidDisplayName, login.Error.ErrorCode);
        Assert.Equal(0, events);
        // The custom id is new and valid, so the failure comes from the naming step. A missing
        // file shows that the credential is not written before that step has succeeded.
        Assert.False(File.Exists(_world.CredentialPath));
    }

    [Fact]
    public void Registration_uses_the_new_session_and_the_mail_login_is_never_new()
    {
        var mail = NewMail();
        var registered = _world.Await<OrvikMailRegistrationResult>(r =>
            Auth.RegisterWithMailAndPassword(new OrvikMailRegistrationRequest { Mail = mail, Password = "Secret-pass-1", DisplayName = "" }, r));
        Assert.True(registered.IsSuccess, registered.Error.ToString());
        Assert.False(string.IsNullOrEmpty(registered.PlayerId));
        // No login post-process and no remembered credential after a registration.
        Assert.False(File.Exists(_world.CredentialPath));
        // No login has run yet, so this id and the inventory call below rely on the session that
        // the registration itself opened.
        Assert.Equal(registered.PlayerId, _world.Client.PlayerId);
        Assert.Equal(500, _world.Wait(_world.Client.GetUserInventoryAsync()).Require().VirtualCurrency["VM"]);

        var login = _world.Await<OrvikLoginResult>(r => Auth.LoginWithMailAndPassword(new OrvikMailLoginRequest { Mail = mail, Password = "Secret-pass-1" }, r));

        Assert.True(login.IsSuccess, login.Error.ToString());
        Assert.False(login.IsNew);
        Assert.Equal(registered.PlayerId, login.PlayerId);
        // Asks for the base type, so the check rests on the stored Type and not on a particular
        // credential class.
        Assert.Equal(CredentialType.PASSWORD, Credential.Get<BaseCredential>()!.Type);
    }

    [Fact]
    public void A_refused_login_reports_the_mapped_error_and_stores_and_raises_nothing()
    {
        var mail = NewMail();
        Assert.True(_world.Await<OrvikMailRegistrationResult>(r =>
            Auth.RegisterWithMailAndPassword(new OrvikMailRegistrationRequest { Mail = mail, Password = "Secret-pass-1" }, r)).IsSuccess);
        // Subscribed after the registration, so nothing but the refused login can raise the count.
        var events = 0;
        Auth.OnLoginEvent += _ => events++;

        var login = _world.Await<OrvikLoginResult>(r => Auth.LoginWithMailAndPassword(new OrvikMailLoginRequest { Mail = mail, Password = "wrong" }, r));

        Assert.False(login.IsSuccess);
        Assert.Equal((int)BackendErrorCode.InvalidUsernameOrPassword, login.Error.ErrorCode);
        // For a refusal by the service, Stack holds the name of the error code, not a call stack.
        Assert.Equal(nameof(BackendErrorCode.InvalidUsernameOrPassword), login.Error.Stack);
        Assert.Null(login.PlayerId);
        Assert.Null(login.Result);
        Assert.Equal(0, events);
        Assert.False(File.Exists(_world.CredentialPath));
    }

    public static TheoryData<CredentialType> AllWays => new()
    {
        CredentialType.DEVICE_ID, CredentialType.CUSTOM_ID, CredentialType.PASSWORD, CredentialType.GOOGLE,
        CredentialType.FACEBOOK, CredentialType.STEAM, CredentialType.APPLE,
    };

    [Theory]
    [MemberData(nameof(AllWays))]
    public void The_next_start_logs_in_again_the_way_the_player_did(CredentialType way)
    {
        // One random subject feeds both the custom id and the provider token, so each row starts
        // with a player the service has not seen.
        var subject = Guid.NewGuid().ToString("N");
        var mail = NewMail();
        // A password login needs an existing account; the other ways are used here without
        // registering first.
        if (way == CredentialType.PASSWORD)
            Assert.True(_world.Await<OrvikMailRegistrationResult>(r =>
                Auth.RegisterWithMailAndPassword(new OrvikMailRegistrationRequest { Mail = mail, Password = "Secret-pass-1" }, r)).IsSuccess);
        var token = BackendServiceFixture.ProviderToken(subject);
        var first = _world.Await<OrvikLoginResult>(r =>
        {
            switch (way)
            {
                case CredentialType.DEVICE_ID: Auth.LoginWithDeviceID(r); break;
                case CredentialType.CUSTOM_ID: Auth.LoginWithCustomID("custom-" + subject, r); break;
                case CredentialType.PASSWORD: Auth.LoginWithMailAndPassword(new OrvikMailLoginRequest { Mail = mail, Password = "Secret-pass-1" }, r); break;
                case CredentialType.GOOGLE: Auth.LoginWithGoolge(token, r); break;
                case CredentialType.FACEBOOK: Auth.LoginWithFacebook(token, r); break;
                case CredentialType.STEAM: Auth.LoginWithSteam(token, r); break;
                // Takes APPLE, the one remaining value of AllWays. A way added there without its
                // own case would land here and fail the credential type check below.
                default: Auth.LoginWithApple(token, r); break;
            }
        });
        Assert.True(first.IsSuccess, first.Error.ToString());
        Assert.Equal(way, first.Credential!.Type);
        // Reads the raw JSON, because the file stores the type as a number and the next start
        // depends on that format.
        Assert.Equal((int)way, (int)JsonNode.Parse(File.ReadAllText(_world.CredentialPath))!["Type"]!);

        _world.Restart();
        // AutoLogin is not told which way to use. It has to take it from the file that outlived
        // the restart, and reach the same player.
        var again = _world.Await<OrvikLoginResult>(r => Auth.AutoLogin(r));

        Assert.True(again.IsSuccess, again.Error.ToString());
        Assert.False(again.IsNew);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.Equal(way, again.Credential!.Type);
        Assert.Equal(first.PlayerId, Profile.PlayerID);
    }

    [Fact]
    public void The_device_way_logs_in_with_the_device_id_of_now()
    {
        var first = _world.Await<OrvikLoginResult>(r => Auth.LoginWithDeviceID(r));
        Assert.True(first.IsSuccess, first.Error.ToString());

        _world.Restart();
        // Changed after the restart but before AutoLogin, so the stored credential still carries
        // the old id. Getting a new player proves that the current device id is sent, and the last
        // assertion that it replaces the stored one.
        _world.DeviceId = "device-" + Guid.NewGuid().ToString("N");
        var again = _world.Await<OrvikLoginResult>(r => Auth.AutoLogin(r));

        Assert.True(again.IsSuccess, again.Error.ToString());
        Assert.True(again.IsNew);
        Assert.NotEqual(first.PlayerId, again.PlayerId);
        Assert.Equal(_world.DeviceId, Credential.Get<DeviceIDCredential>()!.DeviceID);
    }

    /// <summary>
    /// The rows are no file, text that is not JSON, a type number with no usable credential, and a
    /// custom id whose enc1: value cannot be used. All must end in the same error, without an
    /// exception reaching the caller.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ broken")]
    [InlineData("""{"Type":9,"CustomID":"x"}""")]
    [InlineData("""{"Type":2,"CustomID":"enc1:bm90LXNlYWxlZC1oZXJl"}""")]
    public void Automatic_login_without_a_usable_credential_reports_1326(string? fileText)
    {
        if (fileText is not null)
            File.WriteAllText(_world.CredentialPath, fileText);

        var login = _world.Await<OrvikLoginResult>(r => Auth.AutoLogin(r));

        Assert.False(login.IsSuccess);
        Assert.Equal(1326, login.Error.ErrorCode);
        Assert.Equal("Credential Not Found", login.Error.Message);
        // Empty here, unlike a refusal by the service, which puts the error code's name in Stack.
        Assert.Equal("", login.Error.Stack);
    }

    [Fact]
    public void An_old_plain_credential_logs_in_and_is_written_back_protected()
    {
        var customId = "plain-" + Guid.NewGuid();
        // In this $$ literal single braces are plain JSON and the doubled ones insert customId.
        // Type 2 is read back as a custom id credential.
        File.WriteAllText(_world.CredentialPath, $$"""{"Type":2,"CustomID":"{{customId}}"}""");

        var login = _world.Await<OrvikLoginResult>(r => Auth.AutoLogin(r));

        Assert.True(login.IsSuccess, login.Error.ToString());
        // The id must no longer be readable in the file, yet Credential.Get below still returns
        // it, so the stored form has to be reversible.
        Assert.DoesNotContain(customId, File.ReadAllText(_world.CredentialPath), StringComparison.Ordinal);
        Assert.Equal(customId, Credential.Get<CustomIDCredential>()!.CustomID);
    }

    [Fact]
    public void Without_AutoLogin_a_login_leaves_the_credential_file_alone()
    {
        _world.Restart(new AuthData { AutoLogin = false });

        var login = _world.Await<OrvikLoginResult>(r => Auth.LoginWithCustomID("custom-" + Guid.NewGuid(), r));

        Assert.True(login.IsSuccess, login.Error.ToString());
        Assert.Null(login.Credential);
        Assert.False(File.Exists(_world.CredentialPath));
        // The setting governs remembering. An explicit AutoLogin call still runs, but finds no
        // credential and reports 1326.
        Assert.Equal(1326, _world.Await<OrvikLoginResult>(r => Auth.AutoLogin(r)).Error.ErrorCode);
    }

    [Fact]
    public void A_failing_preload_fails_the_login_without_remembering_it_or_raising_the_event()
    {
        var events = 0;
        Auth.OnLoginEvent += _ => events++;
        // Registered before the login so that it takes part in it. It calls done at once with an
        // error, which must become the login's own error even though the account itself is fine.
        ModuleWiring.AddLoginPreload(done => done(SimpleError.MalformedReply("catalog unreadable")));

        var login = _world.Await<OrvikLoginResult>(r => Auth.LoginWithCustomID("custom-" + Guid.NewGuid(), r));

        Assert.False(login.IsSuccess);
        Assert.Equal("catalog unreadable", login.Error.Message);
        Assert.Null(login.Result);
        Assert.Equal(0, events);
        Assert.False(File.Exists(_world.CredentialPath));
    }

    [Fact]
    public void The_level_is_loaded_and_the_modules_bound_before_the_login_is_reported()
    {
        var bound = new List<string>();
        // Into hands over the list before Bind runs, so an entry can come only from a Bind made
        // during the login. Exactly one entry also rules out binding twice.
        ModuleWiring.AddLoginBinding(() => OrvikModule.Get<BindProbe>().Into(bound));

        var login = _world.Await<OrvikLoginResult>(r => Auth.LoginWithCustomID("custom-" + Guid.NewGuid(), r));

        Assert.True(login.IsSuccess, login.Error.ToString());
        Assert.Equal(["bound"], bound);
        Assert.Equal(1, Profile.CacheLevelInfo.CurrentLevel);
        Assert.Equal(100, Profile.CacheLevelInfo.NextLevelExp);
        Assert.Equal(login.Result!.EntityToken.Entity.Id, Profile.EntityID);
        Assert.Equal("title_player_account", Profile.EntityType);
        Assert.Equal(login.PlayerId, OrvikProfile.AuthenticationContex!.PlayerId);
    }

    [Fact]
    public void Logout_ends_the_session_clears_the_file_and_identity_and_raises_its_event_even_if_a_module_fails()
    {
        // Getting the module is enough to make it take part in the logout, where its OnLogout
        // throws.
        OrvikModule.Get<FailingLogout>();
        var login = _world.Await<OrvikLoginResult>(r => Auth.LoginWithCustomID("custom-" + Guid.NewGuid(), r));
        Assert.True(login.IsSuccess, login.Error.ToString());
        Assert.True(File.Exists(_world.CredentialPath));
        // Kept now because the logout clears it from the client; it is needed below to try the old
        // session again.
        var session = _world.Client.SessionToken;
        OrvikLogoutResult? raised = null;
        Auth.OnLogoutEvent += r => raised = r;

        // With no callback, the result can be seen only through the event, and it is checked right
        // after this call, so the event must be raised before Logout returns.
        Auth.Logout(null);

        Assert.True(raised!.IsSuccess);
        Assert.False(File.Exists(_world.CredentialPath));
        Assert.False(_world.Client.IsLoggedIn);
        Assert.All(new[] { Profile.PlayerID, Profile.DisplayName, Profile.AvatarUrl, Profile.EntityID, Profile.EntityType, Profile.RegistrationDate }, v => Assert.Equal("", v));
        Assert.Equal(0, Profile.CacheLevelInfo.CurrentLevel);
        Assert.Null(OrvikProfile.AuthenticationContex);
        // The old session is revoked on the service too.
        _world.Client.UseSession(session!, login.PlayerId!);
        // The revocation was sent without waiting; give it a moment, then the old token must be refused.
        BackendResult<Sideways.Clients.Backend.Contracts.GetAccountInfoResult>? info = null;
        // Stops at the first refused call, or after 50 rounds, whose pauses alone add up to about
        // half a second.
        for (var i = 0; i < 50 && (info is null || info.IsSuccess); i++)
        {
            _world.Settle(1);
            Thread.Sleep(10);
            info = _world.Wait(_world.Client.GetAccountInfoAsync());
        }
        Assert.Equal((int)BackendErrorCode.InvalidSessionToken, info!.Error!.Code);
    }

    [Fact]
    public void Recovery_mail_is_accepted_for_a_registered_address()
    {
        var mail = NewMail();
        Assert.True(_world.Await<OrvikMailRegistrationResult>(r =>
            Auth.RegisterWithMailAndPassword(new OrvikMailRegistrationRequest { Mail = mail, Password = "Secret-pass-1" }, r)).IsSuccess);

        var sent = _world.Await<OrvikSendRecoveryResult>(r => Auth.SendPasswordRecovery(mail, r));
        var refused = _world.Await<OrvikSendRecoveryResult>(r => Auth.SendPasswordRecovery("not an address", r));

        Assert.True(sent.IsSuccess, sent.Error.ToString());
        Assert.False(refused.IsSuccess);
        Assert.Equal((int)BackendErrorCode.InvalidEmailAddress, refused.Error.ErrorCode);
        // Compared as a whole, colour tag included, so any change to the message text fails here.
        Assert.Equal("Compilation instructions sent by mail <color=black>a@b.c</color>", AuthTXTHandler.GetRecoveryMessage("a@b.c"));
    }

    [Fact]
    public void A_forged_provider_token_is_refused_with_its_code_and_name()
    {
        var login = _world.Await<OrvikLoginResult>(r => Auth.LoginWithApple("not-a-token", r));

        Assert.False(login.IsSuccess);
        Assert.Equal((int)BackendErrorCode.InvalidProviderToken, login.Error.ErrorCode);
        Assert.Equal(nameof(BackendErrorCode.InvalidProviderToken), login.Error.Stack);
    }

    public sealed class BindProbe : OrvikModule
    {
        /// <summary>
        /// Null until Into is called; a Bind before that records nothing.
        /// </summary>
        private List<string>? _into;
        /// <summary>
        /// Returns the module itself, so the binding lambda can hand it on in one expression.
        /// </summary>
        public BindProbe Into(List<string> list) { _into = list; return this; }
        public override void Bind() => _into?.Add("bound");
    }

    public sealed class FailingLogout : OrvikModule
    {
        /// <summary>
        /// Stands for a module whose cleanup fails; the logout must still clear the identity and
        /// raise its event.
        /// </summary>
        public override void OnLogout() => throw new InvalidOperationException("cannot drop");
    }
}
