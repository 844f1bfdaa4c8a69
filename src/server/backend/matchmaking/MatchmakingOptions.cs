namespace Sideways.Server.Backend.Matchmaking;

/// <summary>How often the matcher runs; off for tools that drive <see cref="MatchmakingService.MatchOnceAsync"/> themselves.</summary>
public sealed class MatchmakingOptions
{
    public TimeSpan MatcherInterval { get; set; } = TimeSpan.FromSeconds(1);
    public bool RunMatcher { get; set; } = true;
}
