/*
 * Drives MatchOnceAsync from a periodic timer for as long as the host runs, one pass at a time,
 * because the next tick is awaited only after the current pass has returned.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Sideways.Server.Backend.Matchmaking;

/// <summary>Runs the matcher on a timer inside the service. A failed pass is logged and the next one tries again.</summary>
public sealed class MatcherTimer(MatchmakingService service, MatchmakingOptions options, ILogger<MatcherTimer> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!options.RunMatcher)
            return;
        using var timer = new PeriodicTimer(options.MatcherInterval);
        try
        {
            // Ticks that fall due during a long pass collapse into one, so a slow pass is followed
            // by at most one immediate pass, not a backlog.
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    var formed = await service.MatchOnceAsync(stoppingToken);
                    if (formed > 0 && log.IsEnabled(LogLevel.Information))
                        log.LogInformation("Matcher formed {Count} matches", formed);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "A matcher pass failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
