/*
 * Declares the login, registration, recovery and logout operations that OrvikAuth implements, with
 * callbacks that may be null and events for listeners that did not start the operation themselves.
 */
namespace Orvik;

/// <summary>Logging in, registering, recovering the password and logging out. Every operation returns at once and reports once through its callback.</summary>
public interface IAuth
{
    /// <summary>
    /// Raised for a login that got through its preloads; a failed login reaches the caller's
    /// callback alone.
    /// </summary>
    event Action<OrvikLoginResult>? OnLoginEvent;
    event Action<OrvikLogoutResult>? OnLogoutEvent;

    void LoginWithDeviceID(Action<OrvikLoginResult>? result);
    void LoginWithCustomID(string customID, Action<OrvikLoginResult>? result);
    void LoginWithMailAndPassword(OrvikMailLoginRequest request, Action<OrvikLoginResult>? result);
    void LoginWithGoolge(string serverAuthCode, Action<OrvikLoginResult>? result);
    void LoginWithSteam(string steamTicket, Action<OrvikLoginResult>? result);
    void LoginWithFacebook(string accessToken, Action<OrvikLoginResult>? result);
    void LoginWithApple(string identityToken, Action<OrvikLoginResult>? result);
    /// <summary>
    /// Needs a remembered credential, which a login stores only while AuthData.AutoLogin is on.
    /// </summary>
    void AutoLogin(Action<OrvikLoginResult>? result);
    void RegisterWithMailAndPassword(OrvikMailRegistrationRequest request, Action<OrvikMailRegistrationResult>? result);
    void SendPasswordRecovery(string mail, Action<OrvikSendRecoveryResult>? result);
    void Logout(Action<OrvikLogoutResult>? result);
}
