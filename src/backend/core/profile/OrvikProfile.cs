/*
 * Keeps the logged-in player's identity and level and carries out the profile operations. Init
 * subscribes OnLogin to OrvikAuth's login event, which fills the identity, and OnLogout puts the
 * fields back to their starting values. Operations call FabAccount or FabTitleData, parse the
 * reply where it is raw, update the cached fields and then report through the callback, some of
 * them through an event as well. A failed call or an unreadable reply leaves the cached values as
 * they were.
 */
using System.Globalization;
using Orvik.Fab;
using Orvik.Scriptable;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// The logged-in player's identity (filled from every login reply), their cached level, and the
/// account, experience, profile and player-data operations. Levels are computed by the backend;
/// the client only keeps the last record it was given.
/// </summary>
public sealed class OrvikProfile : OrvikModule, IProfile
{
    public AuthData AuthData { get; private set; } = null!;
    public IAuth Auth { get; private set; } = null!;
    public IFabAccount FabAccount { get; private set; } = null!;
    public IFabTitle FabTitleData { get; private set; } = null!;

    public string PlayerID { get; private set; } = "";
    public string EntityID { get; private set; } = "";
    public string EntityType { get; private set; } = "";
    /// <summary>
    /// Built anew on each read, so changing the returned object does not change the profile.
    /// </summary>
    public EntityKey EntityKey => new() { Id = EntityID, Type = EntityType };
    public string DisplayName { get; private set; } = "";
    public string AvatarUrl { get; private set; } = "";
    public string RegistrationDate { get; private set; } = "";
    /// <summary>
    /// Starts as a blank record and returns to one on logout.
    /// </summary>
    public LevelInfo CacheLevelInfo { get; private set; } = new();

    /// <summary>The current session's authentication context; sent as "AuthContext", never logged or stored.</summary>
    public static AuthenticationContext? AuthenticationContex { get; internal set; }

    public event Action<OrvikUpdateDisplayNameResult>? OnDisplayNameUpdated;
    public event Action<OrvikUpdateAvatarUrlResult>? OnAvatarImageUpdated;
    public event Action<OrvikGetAccountInfoResult>? OnAcountInfoGetted;
    public event Action<OrvikUpdateLevelDataResult>? OnPlayerExperienceUpdated;

    public override void Init()
    {
        AuthData = OrvikScriptable.Get<AuthData>();
        var auth = Get<OrvikAuth>();
        Auth = auth;
        FabAccount = FabExecuter.Get<FabAccount>();
        FabTitleData = FabExecuter.Get<FabTitleData>();
        // Identity arrives only through this event: a login raised before Init has run would leave
        // the profile unfilled.
        auth.OnLoginEvent += OnLogin;
    }

    public override void OnLogout()
    {
        // Clears what belongs to the player, so that the next login on this device does not start
        // with another player's level or name. The event subscription stays, because the next
        // login needs it.
        CacheLevelInfo = new LevelInfo();
        PlayerID = "";
        DisplayName = "";
        RegistrationDate = "";
        AvatarUrl = "";
        EntityID = "";
        EntityType = "";
        // Static, so it has to be cleared by hand; GetPlayerProfile would otherwise go on sending
        // the old session's context.
        AuthenticationContex = null;
    }

    private void OnLogin(OrvikLoginResult login)
    {
        // Only a successful login with a reply changes the identity.
        if (!login.IsSuccess || login.Result is not { } reply)
            return;
        // The avatar is taken from the player profile first; account info, if it was preloaded,
        // overrides it below.
        AvatarUrl = reply.InfoResultPayload?.PlayerProfile?.AvatarUrl ?? "";
        PlayerID = reply.PlayerId;
        EntityID = reply.EntityToken.Entity.Id;
        EntityType = reply.EntityToken.Entity.Type;
        AuthenticationContex = reply.AuthenticationContext;
        // DisplayName and RegistrationDate come only from account info. With PreloadAccountInfo
        // off the login does not touch them, and GetAccountInfo can fill them later.
        if (AuthData.PreloadAccountInfo && reply.InfoResultPayload?.AccountInfo is { } account)
            ApplyAccountInfo(account);
    }

    /// <summary>
    /// Used for the logged-in player's own account only, since it overwrites the cached fields. A
    /// null avatar or name is stored as an empty string.
    /// </summary>
    private void ApplyAccountInfo(UserAccountInfo account)
    {
        AvatarUrl = account.TitleInfo.AvatarUrl ?? "";
        DisplayName = account.TitleInfo.DisplayName ?? "";
        // Text for display in the current culture's format; the same date reads differently under
        // another culture, so it should not be parsed or compared.
        RegistrationDate = account.TitleInfo.Created.ToString(CultureInfo.CurrentCulture);
    }

    // ---- account ----------------------------------------------------------------------

    public void UpdateUserName(string userName, Action<OrvikUpdateDisplayNameResult>? result) =>
        FabAccount.UpdateDisplayName(userName, _ =>
        {
            // The name that was sent is cached, and the cache is updated before the callback and
            // the event, so both see the new name.
            DisplayName = userName;
            var done = new OrvikUpdateDisplayNameResult { IsSuccess = true, DisplayName = DisplayName };
            result?.Invoke(done);
            SafeEvents.Raise(OnDisplayNameUpdated, done);
        }, error =>
        {
            // A failed rename raises the event as well, with IsSuccess false, and DisplayName
            // keeps its old value.
            var failed = new OrvikUpdateDisplayNameResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) };
            SafeEvents.Raise(OnDisplayNameUpdated, failed);
            result?.Invoke(failed);
        });

    public void GetAccountInfo(Action<OrvikGetAccountInfoResult>? result) =>
        FabAccount.GetAccountInfo(PlayerID, reply =>
        {
            // Applied before the event and the callback, so both find the refreshed properties.
            // For an account without an avatar the result carries null, while the AvatarUrl
            // property is an empty string.
            ApplyAccountInfo(reply.AccountInfo);
            var done = new OrvikGetAccountInfoResult
            {
                IsSuccess = true,
                DisplayName = DisplayName,
                AvatarUrl = reply.AccountInfo.TitleInfo.AvatarUrl,
                Result = reply.AccountInfo,
            };
            SafeEvents.Raise(OnAcountInfoGetted, done);
            result?.Invoke(done);
        }, error => result?.Invoke(new OrvikGetAccountInfoResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Meant for other players, so the reply goes to the caller and ApplyAccountInfo is not called;
    /// doing so would replace the logged-in player's name and avatar. No event is raised either.
    /// </summary>
    public void GetUserAccountInfo(string userID, Action<OrvikGetAccountInfoResult>? result) =>
        FabAccount.GetAccountInfo(userID, reply =>
        {
            Log.Info($"Account info of {reply.AccountInfo.PlayerId}: {reply.AccountInfo.TitleInfo.DisplayName}");
            result?.Invoke(new OrvikGetAccountInfoResult
            {
                IsSuccess = true,
                DisplayName = reply.AccountInfo.TitleInfo.DisplayName,
                Result = reply.AccountInfo,
            });
        }, error => result?.Invoke(new OrvikGetAccountInfoResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void UpdateAvatarUrl(string url, Action<OrvikUpdateAvatarUrlResult>? result) =>
        FabAccount.UpdateAvatarUrl(url, _ =>
        {
            // The backend's reply carries no data, so the cached address is the one that was sent.
            // On failure it stays as it was and no event is raised.
            AvatarUrl = url;
            var done = new OrvikUpdateAvatarUrlResult { IsSuccess = true, Url = url };
            result?.Invoke(done);
            SafeEvents.Raise(OnAvatarImageUpdated, done);
        }, error => result?.Invoke(new OrvikUpdateAvatarUrlResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    // ---- experience and levels --------------------------------------------------------

    public void AddPlayerExp(int expToAdd, Action<OrvikUpdateLevelDataResult>? result) =>
        FabAccount.AddPlayerExp(expToAdd, reply =>
        {
            // The call went through, but the function's result may still be unreadable. In that
            // case the cache, the balances and the event are left alone and the caller gets the
            // error.
            if (!TryReadLevel(reply, out var level, out var error))
            {
                result?.Invoke(new OrvikUpdateLevelDataResult { IsSuccess = false, Error = error });
                return;
            }
            // Cached first, so that handlers of the event can already read the new level.
            CacheLevelInfo = level;
            // A level prize can change balances on the backend. Balances are refreshed only when a
            // new level was reached and its prize holds currencies: a prize of 100 "AA" and 5 "BB"
            // asks for two refreshes, by code. The amounts are not added locally.
            if (level.NewLevelReached && level.NewLevelPrize?.BundledVirtualCurrencies is { Count: > 0 } currencies)
                foreach (var code in currencies.Keys)
                    RequestCurrencyRefresh(code);
            var done = new OrvikUpdateLevelDataResult { IsSuccess = true, LevelInfo = level };
            SafeEvents.Raise(OnPlayerExperienceUpdated, done);
            result?.Invoke(done);
        }, error => result?.Invoke(new OrvikUpdateLevelDataResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Reads the level without changing it and raises no event; the caller learns the result from
    /// the callback and others from CacheLevelInfo. The login sequence uses it as a preload step
    /// when PreloadLevelData is on, where an error here fails the login.
    /// </summary>
    public void GetPlayerLevelData(Action<OrvikGetLevelDataResult>? result) =>
        FabAccount.GetPlayerLevelData(PlayerID, reply =>
        {
            if (!TryReadLevel(reply, out var level, out var error))
            {
                result?.Invoke(new OrvikGetLevelDataResult { IsSuccess = false, Error = error });
                return;
            }
            CacheLevelInfo = level;
            result?.Invoke(new OrvikGetLevelDataResult { IsSuccess = true, LevelInfo = level });
        }, error => result?.Invoke(new OrvikGetLevelDataResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void GetLevelTable(Action<OrvikGetLevelTableResult>? result) =>
        FabTitleData.GetTitleData(OrvikConstants.LevelTitleKey, data =>
        {
            // A key missing from the reply becomes empty text, which goes to TryDeserialize
            // together with a factory for an empty table. The key is passed again at the end as
            // the name of what is being read.
            var text = data.GetValueOrDefault(OrvikConstants.LevelTitleKey, "");
            if (!FabUtils.TryDeserialize(text, out LevelTable table, out var error, () => new LevelTable(), OrvikConstants.LevelTitleKey))
            {
                result?.Invoke(new OrvikGetLevelTableResult { IsSuccess = false, Error = error });
                return;
            }
            result?.Invoke(new OrvikGetLevelTableResult { IsSuccess = true, Levels = table });
        }, error => result?.Invoke(new OrvikGetLevelTableResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>Another (or this) player's public profile. The cached level stays as it is, whoever was asked for.</summary>
    public void GetPlayerProfile(OrvikGetProfileRequest request, Action<OrvikGetProfileResult>? result) =>
        FabAccount.GetPlayerProfile(request, FabUtils.ToJson(AuthenticationContex), reply =>
        {
            // Reads three layers: the function's result, then the clan and level data held inside
            // it. The || chain stops at the first failure, so error describes the layer that
            // failed, and clan and level are used only after all three were read.
            if (!FabUtils.TryReadResult(reply, out ProfileData profile, out var error)
                || !FabUtils.TryDeserialize(FabUtils.TextOf(profile.ClanData), out ExistInClanCallback clan, out error, () => new ExistInClanCallback(), "ClanData")
                || !FabUtils.TryDeserialize(FabUtils.TextOf(profile.LevelData), out LevelInfo level, out error, () => new LevelInfo(), "LevelData"))
            {
                result?.Invoke(new OrvikGetProfileResult { IsSuccess = false, Error = error });
                return;
            }
            result?.Invoke(new OrvikGetProfileResult
            {
                IsSuccess = true,
                ProfileID = profile.ProfileID,
                EntityID = profile.EntityID,
                AvatarURL = profile.AvatarUrl,
                DisplayName = profile.DisplayName,
                LevelData = level,
                ClanData = clan,
            });
        }, error => result?.Invoke(new OrvikGetProfileResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    // ---- player data ------------------------------------------------------------------

    public void GetProfileData(string key, Action<OrvikGetProfileDataResult>? result) => GetProfileData([key], result);

    /// <summary>
    /// The logged-in player's data is read by the same path as another player's, with PlayerID as
    /// the id.
    /// </summary>
    public void GetProfileData(List<string> keys, Action<OrvikGetProfileDataResult>? result) => GetProfileDataByPlayerID(PlayerID, keys, result);

    public void GetProfileDataByPlayerID(string playerID, string key, Action<OrvikGetProfileDataResult>? result) =>
        GetProfileDataByPlayerID(playerID, [key], result);

    /// <summary>
    /// Unwraps each entry to its plain value and drops whatever else the backend sent with it. A
    /// null Data gives an empty dictionary and still counts as success, so look for the key before
    /// using it. Keys compare ordinally: "Score" and "score" are two entries.
    /// </summary>
    public void GetProfileDataByPlayerID(string playerID, List<string> keys, Action<OrvikGetProfileDataResult>? result) =>
        FabAccount.GetUserData(playerID, keys, reply => result?.Invoke(new OrvikGetProfileDataResult
        {
            IsSuccess = true,
            Data = (reply.Data ?? new()).ToDictionary(kv => kv.Key, kv => kv.Value.Value, StringComparer.Ordinal),
        }), error => result?.Invoke(new OrvikGetProfileDataResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>Writes one entry that other players may read.</summary>
    public void SaveProfileData(string key, string value, Action<OrvikSaveProfileDataResult>? result) =>
        FabAccount.UpdateUserData(key, value, UserDataPermission.Public,
            _ => result?.Invoke(new OrvikSaveProfileDataResult { IsSuccess = true }),
            error => result?.Invoke(new OrvikSaveProfileDataResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    // ---- helpers ----------------------------------------------------------------------

    /// <summary>A level reply; no result reads as a new, all-zero level.</summary>
    private static bool TryReadLevel(ExecuteFunctionResult reply, out LevelInfo level, out SimpleError error) =>
        FabUtils.TryReadResult(reply, out level, out error, () => new LevelInfo());

    /// <summary>
    /// Hands the code to whichever currency module has registered itself in ModuleWiring, so the
    /// profile does not depend on that module directly.
    /// </summary>
    private static void RequestCurrencyRefresh(string code)
    {
        if (ModuleWiring.CurrencyChangeRequest is { } refresh)
        {
            // Catches any exception, because this runs in the middle of AddPlayerExp: a failing
            // refresh must not keep the remaining codes, the event or the caller's callback from
            // being served.
            try { refresh(code); }
            catch (Exception e) { Log.Error($"Refreshing currency {code} failed: {e}"); }
        }
        else
        {
            Log.Warning($"A level prize paid {code}, but no currency module refreshes balances yet.");
        }
    }
}
