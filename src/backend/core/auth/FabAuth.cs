/*
 * Sends login, registration, password recovery and logout requests to the backend and hands the
 * outcome to the callbacks it was given. A login that may create an account passes its reply to
 * AfterLogin, which returns an existing account straight to the caller and takes a new one through
 * GrandRegistrationPrize, PostRegistration and PreloadInventory, in that order. One LoginResult
 * object travels through those steps and is amended on the way. Init has to run first, because the
 * login requests read AuthData and the later steps use FabAccount, FabInventory and FabItems.
 */
using Orvik.Scriptable;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik.Fab;

/// <summary>
/// Logins, registration, recovery and logout. For an account a login has just created it also
/// runs the registration prize, the generated nickname and the inventory preload before the
/// module sees the reply.
/// </summary>
public sealed class FabAuth : FabExecuter, IFabAuth
{
    public IFabAccount FabAccount { get; private set; } = null!;
    public IFabInventory FabInventory { get; private set; } = null!;
    public IFabItems FabItems { get; private set; } = null!;
    /// <summary>
    /// The Preload flags decide what a login reply brings along, and the nickname settings steer
    /// PostRegistration. They are read while a login runs, not copied in Init.
    /// </summary>
    public AuthData AuthData { get; private set; } = null!;

    public override void Init()
    {
        FabAccount = Get<FabAccount>();
        FabInventory = Get<FabInventory>();
        FabItems = Get<FabItems>();
        AuthData = OrvikScriptable.Get<AuthData>();
    }

    /// <summary>
    /// CreateAccount is true, so an id the backend does not know gives a new account instead of an
    /// error. AfterLogin tells the two cases apart by NewlyCreated.
    /// </summary>
    public void LoginWithCustomID(string id, Action<LoginResult> onSuccess, Action<BackendError> onFailed) =>
        Call<LoginResult>((c, r) => c.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = id, CreateAccount = true, InfoRequest = InfoRequest() }, r),
            reply => AfterLogin(reply, onSuccess, onFailed), onFailed);

    // An e-mail login never creates an account, so it needs no post-registration step.
    public void LoginWithMailAndPassword(OrvikMailLoginRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailed) =>
        Call<LoginResult>((c, r) => c.LoginWithEmailAsync(new LoginWithEmailRequest { Email = request.Mail, Password = request.Password, InfoRequest = InfoRequest() }, r),
            onSuccess, onFailed);

    public void LoginWithGoogle(string serverAuthCode, Action<LoginResult> onSuccess, Action<BackendError> onFailed) =>
        LoginWithProvider(ExternalProvider.Google, serverAuthCode, onSuccess, onFailed);

    public void LoginWithSteam(string steamTicket, Action<LoginResult> onSuccess, Action<BackendError> onFailed) =>
        LoginWithProvider(ExternalProvider.Steam, steamTicket, onSuccess, onFailed);

    public void LoginWithFacebook(string accessToken, Action<LoginResult> onSuccess, Action<BackendError> onFailed) =>
        LoginWithProvider(ExternalProvider.Facebook, accessToken, onSuccess, onFailed);

    public void LoginWithApple(string identityToken, Action<LoginResult> onSuccess, Action<BackendError> onFailed) =>
        LoginWithProvider(ExternalProvider.Apple, identityToken, onSuccess, onFailed);

    /// <summary>
    /// Shared by the provider logins, which differ only in the provider value and the token. It can
    /// create an account, so its reply has to go through AfterLogin; otherwise a new player would
    /// miss the prize and the nickname.
    /// </summary>
    private void LoginWithProvider(ExternalProvider provider, string token, Action<LoginResult> onSuccess, Action<BackendError> onFailed) =>
        Call<LoginResult>((c, r) => c.LoginWithProviderAsync(provider, new LoginWithProviderRequest { Token = token, CreateAccount = true, InfoRequest = InfoRequest() }, r),
            reply => AfterLogin(reply, onSuccess, onFailed), onFailed);

    /// <summary>The client adopts the session the registration returns, so the registration prize runs as the new player.</summary>
    public void RegisterWithMailAndPassword(OrvikMailRegistrationRequest request, Action<RegisterResult> onSuccess, Action<BackendError> onFailed) =>
        Call<RegisterResult>((c, r) => c.RegisterAsync(new RegisterRequest
        {
            Email = request.Mail,
            Password = request.Password,
            DisplayName = string.IsNullOrEmpty(request.DisplayName) ? null : request.DisplayName,
        }, r), onSuccess, onFailed);

    public void SendPasswordRecovery(string mail, Action<EmptyResult> onSuccess, Action<BackendError> onFailed) =>
        Call<EmptyResult>((c, r) => c.SendRecoveryEmailAsync(mail, r), onSuccess, onFailed);

    /// <summary>
    /// Folds two kinds of failure into one result: a reply that arrived but carries an Error, and a
    /// call that failed outright. Callers need only look at IsSuccess. OrvikAuth also calls this
    /// after a mail registration, which does not pass through AfterLogin.
    /// </summary>
    public void GrandRegistrationPrize(string playerID, Action<OrvikRegistrationPrizeResult> result) =>
        FabItems.GrandRegistrationPrize(playerID,
            reply => result(reply.Error is { } e
                ? new OrvikRegistrationPrizeResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) }
                : new OrvikRegistrationPrizeResult { IsSuccess = true }),
            error => result(new OrvikRegistrationPrizeResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>Revokes the session on the service; the client drops it at once either way.</summary>
    public void Logout()
    {
        // Without a client there is no session to forget. The task is discarded, so Logout neither
        // waits for the service nor reports how the call ended.
        if (BackendContext.Client is { } client)
            _ = client.ForgetSessionAsync();
    }

    /// <summary>
    /// Turns the preload settings into the list of data the login reply should carry.
    /// PreloadAccountInfo switches on both the account info and the player profile, because
    /// OrvikProfile reads the avatar from either.
    /// </summary>
    private CombinedInfoRequest InfoRequest() => new()
    {
        GetAccountInfo = AuthData.PreloadAccountInfo,
        GetPlayerProfile = AuthData.PreloadAccountInfo,
        GetUserVirtualCurrency = AuthData.PreloadCurrency,
        GetPlayerStatistics = AuthData.PreloadStatistics,
        GetUserInventory = AuthData.PreloadInventory,
        GetUserData = AuthData.PreloadUserData,
    };

    private void AfterLogin(LoginResult reply, Action<LoginResult> onSuccess, Action<BackendError> onFailed)
    {
        if (!reply.NewlyCreated)
        {
            onSuccess(reply);
            return;
        }
        // Whatever the prize's outcome, the new account's setup goes on.
        GrandRegistrationPrize(reply.PlayerId, prize =>
        {
            if (!prize.IsSuccess)
                Log.Warning($"Registration prize for {reply.PlayerId} failed: {prize.Error}");
            PostRegistration(reply, onSuccess, onFailed);
        });
    }

    private void PostRegistration(LoginResult reply, Action<LoginResult> onSuccess, Action<BackendError> onFailed)
    {
        // With the prefix "Player" and the id "A1B2" the name becomes "PlayerA1B2". Building it on
        // the player id gives different players different names.
        var name = AuthData.AutoGenerateRandomNickname ? AuthData.RandomNamePrefix + reply.PlayerId : "";
        Log.Debug("Registration name = " + name);
        if (name.Length == 0)
        {
            // No name was generated, so the rename is skipped and the sequence moves on.
            PreloadInventory(reply, onSuccess, onFailed);
            return;
        }
        FabAccount.UpdateDisplayName(name, updated =>
        {
            // The reply was made before the rename, so the new name is copied into it;
            // OrvikProfile would otherwise show the old one. A reply without account info has
            // nothing to correct. If the rename fails, the login ends in onFailed and the
            // inventory is not read.
            if (reply.InfoResultPayload?.AccountInfo is { } account)
                account.TitleInfo.DisplayName = updated.DisplayName;
            PreloadInventory(reply, onSuccess, onFailed);
        }, onFailed);
    }

    private void PreloadInventory(LoginResult reply, Action<LoginResult> onSuccess, Action<BackendError> onFailed)
    {
        if (!AuthData.PreloadInventory)
        {
            onSuccess(reply);
            return;
        }
        // The inventory in the login reply is older than the prize, so it is read again and
        // replaces that list.
        FabInventory.GetUserInventory(inventory =>
        {
            // The payload may be null, so one is created to hold the inventory.
            reply.InfoResultPayload ??= new CombinedInfoResult();
            reply.InfoResultPayload.UserInventory = inventory.Inventory;
            // The login's balances were read before the registration prize paid out.
            if (AuthData.PreloadCurrency)
                reply.InfoResultPayload.UserVirtualCurrency = inventory.VirtualCurrency;
            onSuccess(reply);
        }, onFailed);
    }
}
