/*
 * Turns leaderboard and statistic requests into named cloud function calls, sent through the
 * inherited ExecuteFunction. Each public method picks a function name from CloudFunctions, and
 * small private builders copy the request into a nested parameter class made for the payload. No
 * state is kept between calls. Replies are passed on unread: OnGet gets the raw function result,
 * which OrvikLeaderboard still has to check for an error, and OnFailed gets the backend error.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabLeaderboard : FabExecuter, IFabLeaderboard
{
    public void GetLeaderboard(GetLeaderboardRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetLeaderboardMethod, Board(request), OnGet, OnFailed);

    /// <summary>
    /// The payload is built as for GetLeaderboard, so only the function name tells the backend to
    /// place the board around profileID.
    /// </summary>
    public void GetLeaderboardAroundPlayer(GetLeaderboardRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetLeaderboardAroundPlayerMethod, Board(request), OnGet, OnFailed);

    public void GetFriendsLeaderboard(GetLeaderboardRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetFirendsLeaderboardMethod, Board(request), OnGet, OnFailed);

    /// <summary>
    /// Sends the same payload as AddStatisticPoint. Nothing in it says whether value replaces or
    /// adds, so the function name alone carries that choice.
    /// </summary>
    public void UpdateStatisticPoint(UpdateStatisticRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.UpdateStatisticMethod, Statistic(request), OnGet, OnFailed);

    public void AddStatisticPoint(UpdateStatisticRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.AddStatisticMethod, Statistic(request), OnGet, OnFailed);

    /// <summary>
    /// Keyed by clanID; the payload does not say which player earned the points.
    /// </summary>
    public void AddClanStatisticPoint(UpdateClanStatisticRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.AddClanStatisticMethod, ClanStatistic(request), OnGet, OnFailed);

    public void UpdateClanStatisticPoint(UpdateClanStatisticRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.UpdateClanStatisticMethod, ClanStatistic(request), OnGet, OnFailed);

    /// <summary>
    /// Has its own parameter class because the viewer goes out as viewerEntityID, an entity ID,
    /// where the player boards send profileID.
    /// </summary>
    public void GetLeaderboardOfClanAdmins(GetClanLeaderboardRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetClanAdminLeadersMethod,
            new ClanBoardParameters { viewerEntityID = request.ViewerEntityID, statisticName = request.StatisticName, maxCount = request.MaxCount }, OnGet, OnFailed);

    /// <summary>
    /// Sends one profile ID and no statistic name, so the function decides which statistics are
    /// reset.
    /// </summary>
    public void ResetPlayerLeaderboards(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.ResetPlayerStatisticsMethod, new ProfileParameters { ProfileID = profileID }, OnGet, OnFailed);

    /// <summary>
    /// Copies the three values as they are, with no check or cap, so a zero or negative maxCount
    /// reaches the backend unchanged.
    /// </summary>
    private static BoardParameters Board(GetLeaderboardRequest r) => new() { profileID = r.ProfileID, statisticName = r.StatisticName, maxCount = r.MaxCount };

    private static StatisticParameters Statistic(UpdateStatisticRequest r) => new() { profileID = r.ProfileID, statisticName = r.StatisticName, value = r.Value };

    private static ClanStatisticParameters ClanStatistic(UpdateClanStatisticRequest r) => new() { clanID = r.ClanID, statisticName = r.StatisticName, value = r.Value };

    // Parameter objects: the members are the JSON keys, in this order.
    private sealed class BoardParameters
    {
        public string profileID { get; init; } = "";
        public string statisticName { get; init; } = "";
        public int maxCount { get; init; }
    }

    private sealed class ClanBoardParameters
    {
        public string viewerEntityID { get; init; } = "";
        public string statisticName { get; init; } = "";
        public int maxCount { get; init; }
    }

    private sealed class StatisticParameters
    {
        public string profileID { get; init; } = "";
        public string statisticName { get; init; } = "";
        public int value { get; init; }
    }

    private sealed class ClanStatisticParameters
    {
        public string clanID { get; init; } = "";
        public string statisticName { get; init; } = "";
        public int value { get; init; }
    }

    private sealed class ProfileParameters
    {
        /// <summary>
        /// Starts with a capital, unlike profileID in BoardParameters. The name is the key that is
        /// sent, so changing its case changes the payload.
        /// </summary>
        public string ProfileID { get; init; } = "";
    }
}
