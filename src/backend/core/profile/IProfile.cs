/*
 * Declares what the rest of the program can read and do with a player's profile; OrvikProfile
 * implements it. The properties are cached values filled by logins and by some of the operations,
 * so reading them makes no call, and logout resets them.
 */
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>Who the logged-in player is, their level, and their account and key-value data.</summary>
public interface IProfile
{
    string PlayerID { get; }
    string EntityID { get; }
    string EntityType { get; }
    EntityKey EntityKey { get; }
    string DisplayName { get; }
    string AvatarUrl { get; }
    string RegistrationDate { get; }
    /// <summary>
    /// The last level record received for the logged-in player, not a live value. AddPlayerExp and
    /// GetPlayerLevelData replace it.
    /// </summary>
    LevelInfo CacheLevelInfo { get; }

    /// <summary>
    /// Raised for failed renames too, so handlers must check IsSuccess.
    /// </summary>
    event Action<OrvikUpdateDisplayNameResult>? OnDisplayNameUpdated;
    event Action<OrvikUpdateAvatarUrlResult>? OnAvatarImageUpdated;
    event Action<OrvikGetAccountInfoResult>? OnAcountInfoGetted;
    /// <summary>
    /// Raised once the cached level has been replaced; a failure reaches the callback only.
    /// </summary>
    event Action<OrvikUpdateLevelDataResult>? OnPlayerExperienceUpdated;

    void UpdateUserName(string userName, Action<OrvikUpdateDisplayNameResult>? result);
    void GetAccountInfo(Action<OrvikGetAccountInfoResult>? result);
    /// <summary>
    /// Leaves the cached identity alone, unlike GetAccountInfo.
    /// </summary>
    void GetUserAccountInfo(string userID, Action<OrvikGetAccountInfoResult>? result);
    void AddPlayerExp(int expToAdd, Action<OrvikUpdateLevelDataResult>? result);
    void GetPlayerLevelData(Action<OrvikGetLevelDataResult>? result);
    void GetLevelTable(Action<OrvikGetLevelTableResult>? result);
    void GetPlayerProfile(OrvikGetProfileRequest request, Action<OrvikGetProfileResult>? result);
    void UpdateAvatarUrl(string url, Action<OrvikUpdateAvatarUrlResult>? result);
    void GetProfileData(string key, Action<OrvikGetProfileDataResult>? result);
    void GetProfileData(List<string> keys, Action<OrvikGetProfileDataResult>? result);
    void GetProfileDataByPlayerID(string playerID, string key, Action<OrvikGetProfileDataResult>? result);
    void GetProfileDataByPlayerID(string playerID, List<string> keys, Action<OrvikGetProfileDataResult>? result);
    void SaveProfileData(string key, string value, Action<OrvikSaveProfileDataResult>? result);
}
