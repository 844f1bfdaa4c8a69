/*
 * The raw tournament calls that OrvikTournament builds on, each answering through callbacks
 * instead of a return value. OnGet receives the function's reply, which can still carry an Error
 * of its own, so being called there does not yet mean success. OnFailed receives a BackendError
 * instead of a reply.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public interface IFabTournament
{
    void GetTournamentState(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void FindAndJoinTournament(string profileID, string playerEntityID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void LeaveTournament(string profileID, string playerEntityID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void UpdateTournamentPoint(string profileID, int point, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void AddTournamentPoint(string profileID, int point, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void FinishTournament(string profileID, string playerEntityID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void GetTournamentDataByID(string tournamentID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void GetAllTournaments(Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
}
