/*
 * Declares the backend calls behind OrvikProfile; FabAccount implements them. Cloud-function calls
 * hand back a raw ExecuteFunctionResult, which the caller still has to parse.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>The account, experience and player-data calls of the profile.</summary>
public interface IFabAccount
{
    void UpdateDisplayName(string displayName, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onFailed);
    void GetAccountInfo(string? playerId, Action<GetAccountInfoResult> onSuccess, Action<BackendError> onFailed);
    /// <summary>
    /// A call that reaches onSuccess may still hold a result that cannot be read as a level, so
    /// OrvikProfile checks it before use.
    /// </summary>
    void AddPlayerExp(int expToAdd, Action<ExecuteFunctionResult> onSuccess, Action<BackendError> onFailed);
    void GetPlayerLevelData(string playerId, Action<ExecuteFunctionResult> onSuccess, Action<BackendError> onFailed);
    void GetPlayerProfile(OrvikGetProfileRequest request, string authContextJson, Action<ExecuteFunctionResult> onSuccess, Action<BackendError> onFailed);
    void UpdateAvatarUrl(string url, Action<EmptyResult> onSuccess, Action<BackendError> onFailed);
    void GetUserData(string? playerId, List<string> keys, Action<GetUserDataResult> onSuccess, Action<BackendError> onFailed);
    /// <summary>
    /// The permission applies to the entry being written; OrvikProfile passes Public.
    /// </summary>
    void UpdateUserData(string key, string value, UserDataPermission permission, Action<EmptyResult> onSuccess, Action<BackendError> onFailed);
}
