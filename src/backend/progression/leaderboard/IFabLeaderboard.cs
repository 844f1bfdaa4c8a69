/*
 * Declares the raw leaderboard calls that OrvikLeaderboard makes and FabLeaderboard implements.
 * Nothing is returned directly: OnGet hands over an undecoded function result and OnFailed a
 * backend error. A reply given to OnGet can still carry an execution error, so the caller has to
 * look inside it before it reports success.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public interface IFabLeaderboard
{
    void GetLeaderboard(GetLeaderboardRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void GetLeaderboardAroundPlayer(GetLeaderboardRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void GetFriendsLeaderboard(GetLeaderboardRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void UpdateStatisticPoint(UpdateStatisticRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void AddStatisticPoint(UpdateStatisticRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void AddClanStatisticPoint(UpdateClanStatisticRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void UpdateClanStatisticPoint(UpdateClanStatisticRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void GetLeaderboardOfClanAdmins(GetClanLeaderboardRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    /// <summary>
    /// profileID names the one player whose statistics are to be reset.
    /// </summary>
    void ResetPlayerLeaderboards(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
}
