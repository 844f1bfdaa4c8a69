/*
 * Sends the profile's account, experience and player-data requests. Plain account calls go to a
 * client method through Call, while experience and profile reads run a named cloud function
 * through ExecuteFunction with a parameter object. It keeps no state: replies go to the callbacks
 * as they come, and OrvikProfile reads and caches them.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabAccount : FabExecuter, IFabAccount
{
    public void UpdateDisplayName(string displayName, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onFailed) =>
        Call<UpdateDisplayNameResult>((c, r) => c.UpdateDisplayNameAsync(displayName, r), onSuccess, onFailed);

    public void GetAccountInfo(string? playerId, Action<GetAccountInfoResult> onSuccess, Action<BackendError> onFailed) =>
        Call<GetAccountInfoResult>((c, r) => c.GetAccountInfoAsync(playerId, r), onSuccess, onFailed);

    /// <summary>
    /// Sends the amount to add, not a new total; the resulting level comes back in the reply.
    /// LevelTitleKey is also the key under which OrvikProfile reads the level table, so changing
    /// the constant affects both.
    /// </summary>
    public void AddPlayerExp(int expToAdd, Action<ExecuteFunctionResult> onSuccess, Action<BackendError> onFailed) =>
        ExecuteFunction(CloudFunctions.AddExperienceMethod, new AddExperienceParameters
        {
            expValue = expToAdd,
            experienceKey = OrvikConstants.StaticsticExpKey,
            levelGroupId = OrvikConstants.LevelTitleKey,
        }, onSuccess, onFailed);

    public void GetPlayerLevelData(string playerId, Action<ExecuteFunctionResult> onSuccess, Action<BackendError> onFailed) =>
        ExecuteFunction(CloudFunctions.GetExperienceMethod, new ProfileIdParameters { ProfileID = playerId }, onSuccess, onFailed);

    /// <summary>
    /// The authentication context arrives as JSON text and is sent as a string value, not as a
    /// nested object. The request's LoadEntityId travels under the name LoadEntity.
    /// </summary>
    public void GetPlayerProfile(OrvikGetProfileRequest request, string authContextJson, Action<ExecuteFunctionResult> onSuccess, Action<BackendError> onFailed) =>
        ExecuteFunction(CloudFunctions.GetPlayerProfileMethod, new GetProfileParameters
        {
            ProfileID = request.ProfileID,
            LoadLevel = request.LoadLevel,
            LoadClan = request.LoadClan,
            LoadEntity = request.LoadEntityId,
            AuthContext = authContextJson,
        }, onSuccess, onFailed);

    public void UpdateAvatarUrl(string url, Action<EmptyResult> onSuccess, Action<BackendError> onFailed) =>
        Call<EmptyResult>((c, r) => c.UpdateAvatarUrlAsync(url, r), onSuccess, onFailed);

    public void GetUserData(string? playerId, List<string> keys, Action<GetUserDataResult> onSuccess, Action<BackendError> onFailed) =>
        Call<GetUserDataResult>((c, r) => c.GetUserDataAsync(new GetUserDataRequest { PlayerId = playerId, Keys = keys }, r), onSuccess, onFailed);

    /// <summary>
    /// Sends a dictionary with a single entry, so one call writes one key.
    /// </summary>
    public void UpdateUserData(string key, string value, UserDataPermission permission, Action<EmptyResult> onSuccess, Action<BackendError> onFailed) =>
        Call<EmptyResult>((c, r) => c.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { [key] = value }, Permission = permission }, r), onSuccess, onFailed);

    // Parameter objects: the members are the JSON keys, in this order.
    private sealed class AddExperienceParameters
    {
        public int expValue { get; init; }
        public string experienceKey { get; init; } = "";
        public string levelGroupId { get; init; } = "";
    }

    private sealed class ProfileIdParameters
    {
        public string ProfileID { get; init; } = "";
    }

    /// <summary>
    /// AuthContext is a string because its content has already been serialized by the caller.
    /// </summary>
    private sealed class GetProfileParameters
    {
        public string ProfileID { get; init; } = "";
        public bool LoadLevel { get; init; }
        public bool LoadClan { get; init; }
        public bool LoadEntity { get; init; }
        public string AuthContext { get; init; } = "";
    }
}
