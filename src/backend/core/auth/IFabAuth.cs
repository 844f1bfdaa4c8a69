/*
 * Declares the backend calls that OrvikAuth builds its logins on; FabAuth implements them. Each
 * call but the prize and Logout takes separate success and failure callbacks.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>The login, registration, recovery and logout calls.</summary>
public interface IFabAuth
{
    void LoginWithCustomID(string id, Action<LoginResult> onSuccess, Action<BackendError> onFailed);
    void LoginWithMailAndPassword(OrvikMailLoginRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailed);
    void LoginWithGoogle(string serverAuthCode, Action<LoginResult> onSuccess, Action<BackendError> onFailed);
    void LoginWithSteam(string steamTicket, Action<LoginResult> onSuccess, Action<BackendError> onFailed);
    void LoginWithFacebook(string accessToken, Action<LoginResult> onSuccess, Action<BackendError> onFailed);
    void LoginWithApple(string identityToken, Action<LoginResult> onSuccess, Action<BackendError> onFailed);
    void RegisterWithMailAndPassword(OrvikMailRegistrationRequest request, Action<RegisterResult> onSuccess, Action<BackendError> onFailed);
    void SendPasswordRecovery(string mail, Action<EmptyResult> onSuccess, Action<BackendError> onFailed);
    /// <summary>
    /// Reports success and failure through the one callback, so check IsSuccess in the result.
    /// </summary>
    void GrandRegistrationPrize(string playerID, Action<OrvikRegistrationPrizeResult> result);
    /// <summary>
    /// Takes no callback: the caller cannot learn from it whether the service revoked the session.
    /// </summary>
    void Logout();
}
