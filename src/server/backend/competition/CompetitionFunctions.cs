using Sideways.Server.Backend.Functions;

namespace Sideways.Server.Backend.Competition;

/// <summary>
/// Leaderboards, tournaments, achievements and daily tasks. The friends and clans they rank come
/// from <see cref="IFriendSource"/> and <see cref="IClanDirectory"/> (the social features' own,
/// registered by <see cref="CompetitionServices.AddCompetition"/>); a host without them ranks a
/// player's friends board with the player alone and refuses clan boards.
/// </summary>
public static class CompetitionFunctions
{
    public static ServerFunctionRegistry AddCompetition(this ServerFunctionRegistry registry) => registry
        .AddLeaderboards()
        .AddTournaments()
        .AddAchievements()
        .AddDailyTasks();
}
