/*
 * Reads ranked boards and writes statistics for the current player or a given clan. A public
 * method builds a request from the profile and constants, hands it to FabLeaderboard, and wraps
 * the caller's callback in one handler for replies and one for failed calls. Board replies are
 * decoded by FabUtils.TryReadResult, while update and reset replies are checked only for an
 * execution error. Init must run first, since it sets the two properties the requests depend on.
 */
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>
/// Player and clan leaderboards. Rows, their order and their positions are the backend's, copied
/// unchanged; nothing is cached, so a failed read leaves nothing behind.
/// </summary>
public sealed class OrvikLeaderboard : OrvikModule, ILeaderboard
{
    /// <summary>
    /// Null until Init has run, although the type does not say so; the same holds for Profile.
    /// </summary>
    public IFabLeaderboard FabLeaderboard { get; private set; } = null!;
    public IProfile Profile { get; private set; } = null!;

    public override void Init()
    {
        FabLeaderboard = FabExecuter.Get<FabLeaderboard>();
        Profile = Get<OrvikProfile>();
    }

    /// <summary>
    /// The level board is the board of StaticsticExpKey, so this is the general read with the key
    /// fixed.
    /// </summary>
    public void GetLevelLeadearboard(Action<GetLeaderboardResult>? result) =>
        GetLeadearboardByStatistic(OrvikConstants.StaticsticExpKey, result);

    /// <summary>
    /// Differs from the level board only in the function called. No list of friends is sent, so the
    /// backend has to find them from the player ID.
    /// </summary>
    public void GetFriendsLeadearboard(Action<GetLeaderboardResult>? result) =>
        FabLeaderboard.GetFriendsLeaderboard(Board(OrvikConstants.StaticsticExpKey), PlayerBoard(result), Failed(result));

    public void GetLeadearboardByStatistic(string statisticName, Action<GetLeaderboardResult>? result) =>
        FabLeaderboard.GetLeaderboard(Board(statisticName), PlayerBoard(result), Failed(result));

    public void GetLevelLeadearboardAroundPlayer(Action<GetLeaderboardResult>? result) =>
        GetLeadearboardAroundUserByStatistic(OrvikConstants.StaticsticExpKey, result);

    public void GetLeadearboardAroundUserByStatistic(string statisticName, Action<GetLeaderboardResult>? result) =>
        FabLeaderboard.GetLeaderboardAroundPlayer(Board(statisticName), PlayerBoard(result), Failed(result));

    /// <summary>
    /// The player ID is read from Profile when the call is made and copied into the request, so a
    /// later change of player does not alter a request already on its way.
    /// </summary>
    public void UpdateStatisticPoint(string statisticName, int value, Action<UpdateStatisticResult>? result) =>
        FabLeaderboard.UpdateStatisticPoint(new UpdateStatisticRequest(Profile.PlayerID, statisticName, value), Updated(result), UpdateFailed(result));

    public void AddStatisticPoint(string statisticName, int value, Action<UpdateStatisticResult>? result) =>
        FabLeaderboard.AddStatisticPoint(new UpdateStatisticRequest(Profile.PlayerID, statisticName, value), Updated(result), UpdateFailed(result));

    /// <summary>
    /// The statistic name is fixed to ClanStatisticKey, the key GetClansLeaderboard ranks by.
    /// Writes and reads must keep sharing it, or new points would not show on that board.
    /// </summary>
    public void AddClanStatisticPoint(string clanID, int value, Action<UpdateStatisticResult>? result) =>
        FabLeaderboard.AddClanStatisticPoint(new UpdateClanStatisticRequest(clanID, OrvikConstants.ClanStatisticKey, value), Updated(result), UpdateFailed(result));

    public void UpdateClanStatisticPoint(string clanID, int value, Action<UpdateStatisticResult>? result) =>
        FabLeaderboard.UpdateClanStatisticPoint(new UpdateClanStatisticRequest(clanID, OrvikConstants.ClanStatisticKey, value), Updated(result), UpdateFailed(result));

    /// <summary>
    /// Identifies the viewer by EntityID, where the player boards use PlayerID, and has its own row
    /// limit. The reply is decoded here because PlayerBoard builds only player results.
    /// </summary>
    public void GetClansLeaderboard(Action<GetClanLeaderboardResult>? result) =>
        FabLeaderboard.GetLeaderboardOfClanAdmins(
            new GetClanLeaderboardRequest(Profile.EntityID, OrvikConstants.ClanStatisticKey, OrvikConstants.MaxClanLeaderboardCount),
            reply => result?.Invoke(FabUtils.TryReadResult(reply, out GetClanProfileCallback board, out var error)
                ? new GetClanLeaderboardResult { IsSuccess = true, ProfileResult = board.ProfileResult, Leaderboards = board.Leaderboards }
                : new GetClanLeaderboardResult { IsSuccess = false, Error = error }),
            error => result?.Invoke(new GetClanLeaderboardResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Resets one profile, the current player's. Success means that the reply had no Error; the
    /// rest of the reply is not read.
    /// </summary>
    public void ResetAllPlayersStatistics(Action<ResetPlayersStatisticsResult>? result) =>
        FabLeaderboard.ResetPlayerLeaderboards(Profile.PlayerID,
            reply => result?.Invoke(reply.Error is { } e
                ? new ResetPlayersStatisticsResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) }
                : new ResetPlayersStatisticsResult { IsSuccess = true }),
            error => result?.Invoke(new ResetPlayersStatisticsResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Shared by the plain, friends and around-player reads, so a change to the row limit reaches
    /// all three.
    /// </summary>
    private GetLeaderboardRequest Board(string statisticName) => new(Profile.PlayerID, statisticName, OrvikConstants.MaxLeaderboardCount);

    /// <summary>
    /// Returns a handler that keeps result and runs when the reply arrives. A reply can arrive and
    /// still be a failure: TryReadResult then returns false, and its error is passed on in place of
    /// a board. With a null result the reply is not even decoded, since the arguments of ?.Invoke
    /// are skipped.
    /// </summary>
    private static Action<ExecuteFunctionResult> PlayerBoard(Action<GetLeaderboardResult>? result) => reply =>
        result?.Invoke(FabUtils.TryReadResult(reply, out GetProfileCallback board, out var error)
            ? new GetLeaderboardResult { IsSuccess = true, ProfileResult = board.ProfileResult, Leaderboards = board.Leaderboards }
            : new GetLeaderboardResult { IsSuccess = false, Error = error });

    /// <summary>
    /// Covers a call that failed with no reply to decode, and gives the caller the same result type
    /// as PlayerBoard does.
    /// </summary>
    private static Action<BackendError> Failed(Action<GetLeaderboardResult>? result) => error =>
        result?.Invoke(new GetLeaderboardResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) });

    /// <summary>An update's reply carries nothing the game reads; only an execution error counts.</summary>
    private static Action<ExecuteFunctionResult> Updated(Action<UpdateStatisticResult>? result) => reply =>
        result?.Invoke(reply.Error is { } e
            ? new UpdateStatisticResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) }
            : new UpdateStatisticResult { IsSuccess = true });

    /// <summary>
    /// Handles a failed call, where Updated handles a reply that carries an error. Both end in an
    /// UpdateStatisticResult, so the caller needs one callback for either failure.
    /// </summary>
    private static Action<BackendError> UpdateFailed(Action<UpdateStatisticResult>? result) => error =>
        result?.Invoke(new UpdateStatisticResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) });
}
