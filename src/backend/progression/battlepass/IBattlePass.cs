/*
 * Contract that OrvikBattlePass fulfils for game code. Each method reports through its optional
 * callback, with failures arriving as a result whose IsSuccess is false. The events are raised
 * only after a successful reply, and before the callback of the call that caused them.
 */
namespace Orvik;

/// <summary>The battle pass: the player's states, one pass in full, experience, rewards and premium access.</summary>
public interface IBattlePass
{
    event Action<PrizeObject>? OnRewardRecived;
    event Action<string, int>? OnExpirienceAdded;
    event Action<string>? OnPremiumAccessGranted;

    /// <summary>
    /// Same as the overload below with a default request: no specific pass, and neither unstarted
    /// nor outdated ones asked for.
    /// </summary>
    void GetPlayerStates(Action<GetPlayerBattlePassStatesResult>? callback);
    void GetPlayerStates(BattlePassPlayerStateRequest request, Action<GetPlayerBattlePassStatesResult>? callback);
    void GetBattlePassFullInformation(string battlePassID, Action<GetBattlePassFullInformationResult>? callback);
    void AddExpirienceToInstance(string instanceID, int exp, Action<AddExpirienceToInstanceResult>? callback);
    void AddExpirienceToAllActiveInstances(int exp, Action<AddExpirienceToAllInstancesResult>? callback);
    void GrantAwardToPlayer(string battlePassID, int level, bool isPremium, Action<GrandAwardToPlayerResult>? callback);
    void GrantPremiumAccessToPlayer(string battlePassID, Action<GrantPremiumAccessResult>? callback);
    void ResetBattlePassPlayerState(string battlePassID, Action<ResetBattlePassStateResult>? callback);
}
