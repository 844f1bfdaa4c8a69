/*
 * Backend calls that OrvikBattlePass relies on, one method per cloud function. The first callback
 * receives the raw reply, which the caller must still parse and which may yield an error at that
 * point; OnFailed receives a BackendError instead.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public interface IFabBattlePass
{
    void GetPlayerBattlePassStates(string profileID, BattlePassPlayerStateRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void GetBattlePassFullInformation(string profileID, string battlePassID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void AddExpirienceToInstance(string profileID, string battlePassID, int exp, Action<ExecuteFunctionResult> OnAdd, Action<BackendError> OnFailed);
    void GetRewardFromInstance(string profileID, string battlePassID, int level, bool isPremium, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void GetPremiumAccess(string profileID, string battlePassID, Action<ExecuteFunctionResult> OnGrant, Action<BackendError> OnFailed);
    void ResetInstanceForPlayer(string profileID, string battlePassID, Action<ExecuteFunctionResult> OnReset, Action<BackendError> OnFailed);
}
