using Sideways.Server.Backend.Functions;

namespace Sideways.Server.Backend.Competition;

/// <summary>
/// Leaderboards, tournaments, achievements and daily tasks. The friends and clans they rank come
/// from <see cref="IFriendSource"/> and <see cref="IClanDirectory"/> when the social features
/// register them; until then a friends board holds the player alone and clan boards are refused.
/// </summary>
public static class CompetitionFunctions
{
    public static ServerFunctionRegistry AddCompetition(this ServerFunctionRegistry registry) => registry
        .AddLeaderboards()
        .AddTournaments()
        .AddAchievements()
        .AddDailyTasks();
}
