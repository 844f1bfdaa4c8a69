namespace Orvik;

/// <summary>The player's tournament: its state and board, joining, leaving, points and the finish. The backend runs the clock.</summary>
public interface ITournament
{
    void GetPlayerCurrentTournamentState(Action<GetTournamentStateResult>? result);
    void FindAndJoinTournament(Action<JoinTournamentResult>? result);
    void LeaveCurrentTournament(Action<LeaveTournamentResult>? result);
    void AddTournamentPoint(int point, Action<UpdateTournamentPointResult>? result);
    void UpdateTournamentPoint(int point, Action<UpdateTournamentPointResult>? result);
    void FinishTournament(Action<FinishTournamentResult>? result);
    void GetTournamentByID(string tournamentID, Action<GetTournamentDataResult>? result);
    void GetAllTournaments(Action<GetAllTournamentsResult>? result);
}
