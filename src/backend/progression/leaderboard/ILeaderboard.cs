/*
 * Defines the leaderboard calls that OrvikLeaderboard implements. None of them takes a player ID,
 * because the module fills it in from the profile; the clan updates do take a clan ID. Outcomes
 * come through an optional callback, and a failure arrives there as a result with IsSuccess false.
 */
namespace Orvik;

/// <summary>Ranked boards of players and clans, and the statistics they rank by. The backend ranks; the client shows.</summary>
public interface ILeaderboard
{
    void GetLevelLeadearboard(Action<GetLeaderboardResult>? result);
    void GetFriendsLeadearboard(Action<GetLeaderboardResult>? result);
    void GetLeadearboardByStatistic(string statisticName, Action<GetLeaderboardResult>? result);
    void UpdateStatisticPoint(string statisticName, int value, Action<UpdateStatisticResult>? result);
    void AddStatisticPoint(string statisticName, int value, Action<UpdateStatisticResult>? result);
    void AddClanStatisticPoint(string clanID, int value, Action<UpdateStatisticResult>? result);
    void UpdateClanStatisticPoint(string clanID, int value, Action<UpdateStatisticResult>? result);
    void GetClansLeaderboard(Action<GetClanLeaderboardResult>? result);
    /// <summary>
    /// OrvikLeaderboard sends just the current player's ID with this call.
    /// </summary>
    void ResetAllPlayersStatistics(Action<ResetPlayersStatisticsResult>? result);
    void GetLevelLeadearboardAroundPlayer(Action<GetLeaderboardResult>? result);
    void GetLeadearboardAroundUserByStatistic(string statisticName, Action<GetLeaderboardResult>? result);
}
