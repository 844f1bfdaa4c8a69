/*
 * Gives the game typed tournament results on top of the raw calls of FabTournament. Init must run
 * first, as it fetches the call wrapper and the profile that the other methods use. A request then
 * takes the player's IDs from the profile, and its reply is parsed or checked for an error and
 * turned into a result record. Failures arrive by two routes, an error inside a reply and the
 * separate failure callback, and both end as IsSuccess = false with a SimpleError. No tournament
 * state is kept between calls.
 */
using System.Text.Json;
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// The player's tournament. The backend decides when a period ends, who placed where and what a
/// place pays; the module reports it, and after a paying finish re-reads the currencies won.
/// </summary>
public sealed class OrvikTournament : OrvikModule, ITournament
{
    /// <summary>
    /// Null until Init has run, despite the non-nullable type; the same holds for Profile.
    /// </summary>
    public IFabTournament FabTournament { get; private set; } = null!;
    public IProfile Profile { get; private set; } = null!;

    /// <summary>
    /// Only the profile object is kept, not its IDs: PlayerID and EntityID are read anew at each
    /// request, so a later call uses whatever the profile holds then.
    /// </summary>
    public override void Init()
    {
        FabTournament = FabExecuter.Get<FabTournament>();
        Profile = Get<OrvikProfile>();
    }

    /// <summary>
    /// With a null callback the reply is not even parsed, because ?. skips evaluating its argument.
    /// Otherwise TryReadResult picks the branch: s is used only when it returned true, error only
    /// when it returned false.
    /// </summary>
    public void GetPlayerCurrentTournamentState(Action<GetTournamentStateResult>? result) =>
        FabTournament.GetTournamentState(Profile.PlayerID,
            reply => result?.Invoke(FabUtils.TryReadResult(reply, out TournamentStateCallback s, out var error)
                ? new GetTournamentStateResult
                {
                    IsSuccess = true, ProfileID = s.ProfileID, PlayerTournamentID = s.PlayerTournamentID, TournamentName = s.TournamentName,
                    Joined = s.Joined, Finished = s.Finished, TimeLeft = s.TimeLeft, Leaderboard = s.Leaderboard,
                }
                : new GetTournamentStateResult { IsSuccess = false, Error = error }),
            error => result?.Invoke(new GetTournamentStateResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>The reply is the joined tournament's id itself.</summary>
    public void FindAndJoinTournament(Action<JoinTournamentResult>? result) =>
        FabTournament.FindAndJoinTournament(Profile.PlayerID, Profile.EntityID,
            reply =>
            {
                // The order matters: an error in the reply wins over any text it carries. After
                // that a non-empty text counts as the tournament's ID, so "abc" joins as "abc",
                // while an empty text is reported as a malformed reply rather than as a success
                // without an ID.
                if (reply.Error is { } e)
                    result?.Invoke(new JoinTournamentResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) });
                else if (TextOf(reply) is { Length: > 0 } id)
                    result?.Invoke(new JoinTournamentResult { IsSuccess = true, JoinedTournamentID = id });
                else
                    result?.Invoke(new JoinTournamentResult { IsSuccess = false, Error = SimpleError.MalformedReply("FindAndJoinTournament: the reply carried no tournament") });
            },
            error => result?.Invoke(new JoinTournamentResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// The reply's content is not read; the absence of an Error is what counts as success.
    /// </summary>
    public void LeaveCurrentTournament(Action<LeaveTournamentResult>? result) =>
        FabTournament.LeaveTournament(Profile.PlayerID, Profile.EntityID,
            reply => result?.Invoke(reply.Error is { } e
                ? new LeaveTournamentResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) }
                : new LeaveTournamentResult { IsSuccess = true }),
            error => result?.Invoke(new LeaveTournamentResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Differs from UpdateTournamentPoint only in the backend function called. Both share the two
    /// handlers below, so their results look alike, and neither reports a new point total.
    /// </summary>
    public void AddTournamentPoint(int point, Action<UpdateTournamentPointResult>? result) =>
        FabTournament.AddTournamentPoint(Profile.PlayerID, point, PointsDone(result), PointsFailed(result));

    public void UpdateTournamentPoint(int point, Action<UpdateTournamentPointResult>? result) =>
        FabTournament.UpdateTournamentPoint(Profile.PlayerID, point, PointsDone(result), PointsFailed(result));

    /// <summary>
    /// Unlike the other calls, this one has work to do even when result is null: the reply is
    /// parsed and the won currencies are refreshed before the callback is considered.
    /// </summary>
    public void FinishTournament(Action<FinishTournamentResult>? result) =>
        FabTournament.FinishTournament(Profile.PlayerID, Profile.EntityID,
            reply =>
            {
                // Logged before parsing, so the raw text is on record even when the reply turns
                // out to be unreadable.
                Log.Info($"Tournament finish: {reply.ResultText}");
                if (!FabUtils.TryReadResult(reply, out TournamentFinishCallback done, out var error))
                {
                    // Returning here keeps the code below from using done, which holds no valid
                    // data after a failed read.
                    result?.Invoke(new FinishTournamentResult { IsSuccess = false, Error = error });
                    return;
                }
                // A missing prize, a missing currency table and an empty one all fail this pattern
                // and skip the refresh. Only the keys are used: a prize of 50 "gold" requests
                // "gold" again and adds no 50 locally, so the balance comes from the backend. The
                // request is issued before the caller hears of the finish.
                if (done.Prize?.BundledVirtualCurrencies is { Count: > 0 } currencies)
                    Get<OrvikCurrency>().ChangeRequest(currencies.Keys.ToList());
                result?.Invoke(new FinishTournamentResult
                {
                    IsSuccess = true, ProfileID = done.ProfileID, Position = done.Position, Prize = done.Prize,
                    NewTournamentID = done.NewTournamentID, NewTournamentName = done.NewTournamentName, NewMigration = done.NewMigration,
                });
            },
            error => result?.Invoke(new FinishTournamentResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// The ID is passed on unchecked and needs no profile, so a tournament other than the player's
    /// own can be asked for.
    /// </summary>
    public void GetTournamentByID(string tournamentID, Action<GetTournamentDataResult>? result) =>
        FabTournament.GetTournamentDataByID(tournamentID,
            reply => result?.Invoke(FabUtils.TryReadResult(reply, out TournamentObject t, out var error)
                ? new GetTournamentDataResult { IsSuccess = true, Tournament = t }
                : new GetTournamentDataResult { IsSuccess = false, Error = error }),
            error => result?.Invoke(new GetTournamentDataResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// The whole TournamentData is handed over as read; its Tournaments table may be null, so
    /// callers must check it even after a success.
    /// </summary>
    public void GetAllTournaments(Action<GetAllTournamentsResult>? result) =>
        FabTournament.GetAllTournaments(
            reply => result?.Invoke(FabUtils.TryReadResult(reply, out TournamentData t, out var error)
                ? new GetAllTournamentsResult { IsSuccess = true, Tournaments = t }
                : new GetAllTournamentsResult { IsSuccess = false, Error = error }),
            error => result?.Invoke(new GetAllTournamentsResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>The reply's text: a JSON string reads as its value, anything else as its JSON.</summary>
    private static string TextOf(ExecuteFunctionResult reply) =>
        reply.FunctionResult is { ValueKind: JsonValueKind.String } s ? s.GetString() ?? "" : reply.ResultText;

    /// <summary>
    /// Builds the reply handler for both point calls, capturing the caller's callback. Success
    /// means only that the reply has no Error; its content is ignored.
    /// </summary>
    private static Action<ExecuteFunctionResult> PointsDone(Action<UpdateTournamentPointResult>? result) => reply =>
        result?.Invoke(reply.Error is { } e
            ? new UpdateTournamentPointResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) }
            : new UpdateTournamentPointResult { IsSuccess = true });

    /// <summary>
    /// The counterpart for calls that failed without a reply; it yields the same result type, so
    /// callers need a single check of IsSuccess.
    /// </summary>
    private static Action<BackendError> PointsFailed(Action<UpdateTournamentPointResult>? result) => error =>
        result?.Invoke(new UpdateTournamentPointResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) });
}
