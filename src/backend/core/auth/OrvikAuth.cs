/*
 * Runs the player's session from login to logout on top of FabAuth. A successful login, whichever
 * way it came, goes through OnLoggedIn, which builds the result, and PostLogin, which binds
 * modules, runs the preload steps one after another, saves the credential, raises the event and
 * calls the caller back. AutoLogin reads the saved credential and re-enters through the matching
 * login method. Logout goes the other way: it ends the session, lets the modules drop their state,
 * deletes the credential and then raises its event.
 */
using Orvik.Core.Auth;
using Orvik.Fab;
using Orvik.Scriptable;
using Orvik.Utils;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// Logs the player in by one of seven ways, then runs the post-login sequence: bind the
/// modules that read the login reply, preload the level and what the features add
/// (<see cref="ModuleWiring"/>), remember the credential, raise <see cref="OnLoginEvent"/>
/// and only then report to the caller.
/// </summary>
public sealed class OrvikAuth : OrvikModule, IAuth
{
    public IFabAuth FabAuth { get; private set; } = null!;
    public AuthData AuthData { get; private set; } = null!;

    /// <summary>
    /// OrvikProfile fills its identity from this event, so a handler that reads the profile depends
    /// on having subscribed after it.
    /// </summary>
    public event Action<OrvikLoginResult>? OnLoginEvent;
    public event Action<OrvikLogoutResult>? OnLogoutEvent;

    public override void Init()
    {
        FabAuth = FabExecuter.Get<FabAuth>();
        AuthData = OrvikScriptable.Get<AuthData>();
    }

    // ---- the seven ways ---------------------------------------------------------------

    public void LoginWithDeviceID(Action<OrvikLoginResult>? result)
    {
        // Read once, so the login and the credential built in the callback hold the same id.
        var deviceId = Device.DEVICE_ID;
        FabAuth.LoginWithCustomID(deviceId,
            reply => OnLoggedIn(reply, isNew: reply.NewlyCreated, new DeviceIDCredential { DeviceID = deviceId }, result),
            error => Fail(error, result));
    }

    public void LoginWithCustomID(string customID, Action<OrvikLoginResult>? result) =>
        FabAuth.LoginWithCustomID(customID,
            reply => OnLoggedIn(reply, reply.NewlyCreated, new CustomIDCredential { CustomID = customID }, result),
            error => Fail(error, result));

    /// <summary>
    /// A mail login cannot create an account, hence the fixed isNew: false. The credential keeps
    /// mail and password because AutoLogin has to repeat the whole request.
    /// </summary>
    public void LoginWithMailAndPassword(OrvikMailLoginRequest request, Action<OrvikLoginResult>? result) =>
        FabAuth.LoginWithMailAndPassword(request,
            reply => OnLoggedIn(reply, isNew: false, new PasswordCredential { Mail = request.Mail, Password = request.Password }, result),
            error => Fail(error, result));

    public void LoginWithGoolge(string serverAuthCode, Action<OrvikLoginResult>? result) =>
        FabAuth.LoginWithGoogle(serverAuthCode,
            reply => OnLoggedIn(reply, reply.NewlyCreated, new GoogleCredential { AuthCode = serverAuthCode }, result),
            error => Fail(error, result));

    public void LoginWithSteam(string steamTicket, Action<OrvikLoginResult>? result) =>
        FabAuth.LoginWithSteam(steamTicket,
            reply => OnLoggedIn(reply, reply.NewlyCreated, new SteamCredential { SteamTicket = steamTicket }, result),
            error => Fail(error, result));

    public void LoginWithFacebook(string accessToken, Action<OrvikLoginResult>? result) =>
        FabAuth.LoginWithFacebook(accessToken,
            reply => OnLoggedIn(reply, reply.NewlyCreated, new FacebookCredential { AccessToken = accessToken }, result),
            error => Fail(error, result));

    public void LoginWithApple(string identityToken, Action<OrvikLoginResult>? result) =>
        FabAuth.LoginWithApple(identityToken,
            reply => OnLoggedIn(reply, reply.NewlyCreated, new AppleCredential { IdentityToken = identityToken }, result),
            error => Fail(error, result));

    /// <summary>Logs in the way the remembered credential says; 1326 "Credential Not Found" when there is none that can be read.</summary>
    public void AutoLogin(Action<OrvikLoginResult>? result)
    {
        // The first read is as the base type and serves only to learn the Type; the matching case
        // then reads the credential again as its own class.
        var stored = Credential.Exist() ? Credential.Get<BaseCredential>() : null;
        switch (stored?.Type)
        {
            case CredentialType.DEVICE_ID:
                // The device id of now, not the one stored: the device way always logs in as this device.
                LoginWithDeviceID(result);
                return;
            // The when clause makes the typed read part of the match. If the type says CUSTOM_ID
            // but the typed read gives null, no case matches and the default reports that no
            // credential was found. The cases below work alike.
            case CredentialType.CUSTOM_ID when Credential.Get<CustomIDCredential>() is { } c:
                LoginWithCustomID(c.CustomID, result);
                return;
            case CredentialType.PASSWORD when Credential.Get<PasswordCredential>() is { } c:
                LoginWithMailAndPassword(new OrvikMailLoginRequest { Mail = c.Mail, Password = c.Password }, result);
                return;
            case CredentialType.GOOGLE when Credential.Get<GoogleCredential>() is { } c:
                LoginWithGoolge(c.AuthCode, result);
                return;
            case CredentialType.FACEBOOK when Credential.Get<FacebookCredential>() is { } c:
                LoginWithFacebook(c.AccessToken, result);
                return;
            case CredentialType.STEAM when Credential.Get<SteamCredential>() is { } c:
                LoginWithSteam(c.SteamTicket, result);
                return;
            case CredentialType.APPLE when Credential.Get<AppleCredential>() is { } c:
                LoginWithApple(c.IdentityToken, result);
                return;
            // Also reached when nothing is stored, since a null Type matches none of the cases.
            default:
                // Reported on the next frame like every other login outcome.
                BackendContext.Post(() => result?.Invoke(OrvikLoginResult.Failed(SimpleError.CredentialNotFound())));
                return;
        }
    }

    // ---- registration, recovery, logout -----------------------------------------------

    public void RegisterWithMailAndPassword(OrvikMailRegistrationRequest request, Action<OrvikMailRegistrationResult>? result) =>
        FabAuth.RegisterWithMailAndPassword(request,
            reply => FabAuth.GrandRegistrationPrize(reply.PlayerId, prize =>
            {
                // The account exists by now, so a failed prize is logged and the registration
                // still counts as a success.
                if (!prize.IsSuccess)
                    Log.Warning($"Registration prize for {reply.PlayerId} failed: {prize.Error}");
                result?.Invoke(new OrvikMailRegistrationResult { IsSuccess = true, PlayerId = reply.PlayerId });
            }),
            error => result?.Invoke(new OrvikMailRegistrationResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void SendPasswordRecovery(string mail, Action<OrvikSendRecoveryResult>? result) =>
        FabAuth.SendPasswordRecovery(mail,
            _ => result?.Invoke(new OrvikSendRecoveryResult { IsSuccess = true }),
            error => result?.Invoke(new OrvikSendRecoveryResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Ends the session and makes every module drop its player's state. A module whose
    /// <see cref="OrvikModule.OnLogout"/> fails is logged and the others still run, so the
    /// credential file is always cleared and the event always raised.
    /// </summary>
    public void Logout(Action<OrvikLogoutResult>? result)
    {
        // The session goes first, then the modules' state, then the saved credential. Listeners
        // and the caller come last and find all three steps behind them.
        FabAuth.Logout();
        LogoutPrecces();
        try
        {
            // Must happen on logout, or the next AutoLogin would sign the same player in again. A
            // file error is logged and does not stop the event or the callback.
            Credential.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The remembered login could not be deleted: {e.Message}");
        }
        // Logout reports success whatever became of the file, and the callback runs before this
        // method returns.
        var done = new OrvikLogoutResult { IsSuccess = true };
        SafeEvents.Raise(OnLogoutEvent, done);
        result?.Invoke(done);
    }

    // ---- the post-login sequence ------------------------------------------------------

    private void OnLoggedIn(LoginResult reply, bool isNew, BaseCredential credential, Action<OrvikLoginResult>? result)
    {
        // Gathers what listeners and the caller receive. Credential stays null while
        // AuthData.AutoLogin is off, so it is neither saved nor passed on to them.
        var login = new OrvikLoginResult
        {
            IsSuccess = true,
            IsNew = isNew,
            PlayerId = reply.PlayerId,
            Result = reply,
            Error = SimpleError.Empty,
            Credential = AuthData.AutoLogin ? credential : null,
        };
        PostLogin(login, result);
    }

    /// <summary>
    /// Takes a login the backend has accepted and decides whether it is reported as a success. The
    /// order matters: bindings, preloads, credential, event, callback.
    /// </summary>
    private void PostLogin(OrvikLoginResult login, Action<OrvikLoginResult>? result)
    {
        // Bound before the event, so the modules that listen to it are subscribed when it is raised.
        foreach (var bind in ModuleWiring.LoginBindings)
            bind().Bind();

        // Each step is given a callback to report on: null means it went well, an error stops the
        // sequence. The level step, if wanted, comes before the features' own preloads.
        var steps = new List<Action<Action<SimpleError?>>>();
        if (AuthData.PreloadLevelData)
            steps.Add(done => Get<OrvikProfile>().GetPlayerLevelData(r => done(r.IsSuccess ? null : r.Error)));
        steps.AddRange(ModuleWiring.LoginPreloads);
        RunSteps(steps, 0, error =>
        {
            if (error is not null)
            {
                // A failed preload fails the login for the caller. The credential is not saved and
                // OnLoginEvent is not raised.
                result?.Invoke(OrvikLoginResult.Failed(error));
                return;
            }
            if (AuthData.AutoLogin && login.Credential is { } credential)
            {
                try
                {
                    Credential.Save(credential);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The login itself stands; only the next start asks again.
                    Log.Error($"The login could not be remembered: {e.Message}");
                }
            }
            // The event comes before the callback, so a caller that reads the profile in its
            // callback finds the identity of this login there.
            SafeEvents.Raise(OnLoginEvent, login);
            result?.Invoke(login);
        });
    }

    /// <summary>
    /// Runs the steps strictly in turn: the next starts from the callback of the one before. With
    /// two steps, index 0 reports null, index 1 reports null, and index 2 equals the count, so
    /// finished gets null. An error at index 0 goes to finished and step 1 never starts. A step
    /// must report exactly once: silence leaves the login without an answer, and a second report
    /// would run the rest again.
    /// </summary>
    private static void RunSteps(List<Action<Action<SimpleError?>>> steps, int index, Action<SimpleError?> finished)
    {
        if (index >= steps.Count)
        {
            finished(null);
            return;
        }
        steps[index](error =>
        {
            if (error is not null) finished(error);
            else RunSteps(steps, index + 1, finished);
        });
    }

    private static void Fail(BackendError error, Action<OrvikLoginResult>? result) =>
        result?.Invoke(OrvikLoginResult.Failed(SimpleError.FromTemplate(error)));
}
