/*
 * Turns each tournament operation into one backend function call: a method wraps its arguments in
 * a small parameter object and hands it, with the function's constant and both callbacks, to the
 * inherited ExecuteFunction. Nothing is validated, parsed or stored here, so arguments go out as
 * given and replies reach the caller raw. OrvikTournament supplies the player's IDs and interprets
 * the replies. The nested parameter classes define the request JSON, so a change to one changes
 * what the backend receives.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabTournament : FabExecuter, IFabTournament
{
    public void GetTournamentState(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetTournamentStateMethod, new ProfileParameters { ProfileID = profileID }, OnGet, OnFailed);

    public void FindAndJoinTournament(string profileID, string playerEntityID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.FindAndJoinTournamentMethod, new PlayerParameters { ProfileID = profileID, PlayerEntityID = playerEntityID }, OnGet, OnFailed);

    public void LeaveTournament(string profileID, string playerEntityID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.LeaveTournamentMethod, new PlayerParameters { ProfileID = profileID, PlayerEntityID = playerEntityID }, OnGet, OnFailed);

    /// <summary>
    /// Takes the same parameters as AddTournamentPoint and sends the same object shape; the
    /// function constant alone tells the two apart, so a mix-up would still compile.
    /// </summary>
    public void UpdateTournamentPoint(string profileID, int point, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.UpdatePlayerTournamentPointMethod, new PointParameters { ProfileID = profileID, Point = point }, OnGet, OnFailed);

    public void AddTournamentPoint(string profileID, int point, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.AddPlayerTournamentPointMethod, new PointParameters { ProfileID = profileID, Point = point }, OnGet, OnFailed);

    public void FinishTournament(string profileID, string playerEntityID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.FinishTournamentMethod, new PlayerParameters { ProfileID = profileID, PlayerEntityID = playerEntityID }, OnGet, OnFailed);

    /// <summary>
    /// No profile goes along: the request names the tournament only, unlike the calls that act for
    /// a player.
    /// </summary>
    public void GetTournamentDataByID(string tournamentID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetTournamentMethod, new TournamentParameters { TournamentID = tournamentID }, OnGet, OnFailed);

    /// <summary>Takes no parameters: the object goes as {}.</summary>
    public void GetAllTournaments(Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetAllTournamentMethod, new EmptyParameters(), OnGet, OnFailed);

    // Parameter objects: the members are the JSON keys, in this order.
    private sealed class ProfileParameters
    {
        public string ProfileID { get; init; } = "";
    }

    /// <summary>
    /// Shared by join, leave and finish, so a member added here appears in all three requests.
    /// </summary>
    private sealed class PlayerParameters
    {
        public string ProfileID { get; init; } = "";
        public string PlayerEntityID { get; init; } = "";
    }

    /// <summary>
    /// Shared by the add and update calls; Point is sent unchanged, zero and negative numbers
    /// included.
    /// </summary>
    private sealed class PointParameters
    {
        public string ProfileID { get; init; } = "";
        public int Point { get; init; }
    }

    private sealed class TournamentParameters
    {
        public string TournamentID { get; init; } = "";
    }

    private sealed class EmptyParameters;
}
