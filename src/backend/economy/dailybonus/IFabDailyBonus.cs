/*
 * Takes the profile id with each daily-bonus request and answers through callbacks; a reply to
 * OnGet or OnReset may itself carry an error.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public interface IFabDailyBonus
{
    void GetDailyBonusState(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void CollectDailyBonus(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void ResetDailyBonus(string profileID, Action<ExecuteFunctionResult> OnReset, Action<BackendError> OnFailed);
}
