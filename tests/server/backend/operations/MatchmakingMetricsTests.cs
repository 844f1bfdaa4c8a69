/*
 * Follows the waiting-tickets gauge of one queue through the host's metrics page: up by two when
 * two players file tickets, and back when they cancel. The fixture's matcher is off, so no pass
 * can take the tickets between scrapes.
 */
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Tests.Matchmaking;
using Sideways.Tests.Support;

namespace Sideways.Server.Backend.Tests.Operations;

public sealed class MatchmakingMetricsTests(MatchmakingBackend backend) : IClassFixture<MatchmakingBackend>
{
    [Fact]
    public async Task The_queue_length_follows_waiting_tickets_and_drops_to_zero_when_they_are_gone()
    {
        using var http = new HttpClient();
        var metrics = new Uri(backend.Host.BaseAddress, "metrics");
        const string series = "sideways_backend_matchmaking_waiting_tickets";
        // Later values are compared with this reading, so tickets already waiting in the shared
        // backend do not matter.
        var before = (await MetricsScrape.FetchAsync(http, metrics)).Value(series, ("queue", MatchmakingBackend.Four));

        using var a = await backend.NewPlayerAsync();
        using var b = await backend.NewPlayerAsync();
        await a.NewTicketAsync(MatchmakingBackend.Four);
        await b.NewTicketAsync(MatchmakingBackend.Four);
        var waiting = await MetricsScrape.FetchAsync(http, metrics);
        // The gauge has to show the new tickets at once, without a matcher pass to refresh it.
        Assert.Equal(before + 2, waiting.Value(series, ("queue", MatchmakingBackend.Four)));

        // Require makes a refused cancel fail here, not as a puzzling gauge value below.
        foreach (var player in new[] { a, b })
            (await player.CancelAllMatchmakingTicketsForPlayerAsync(new CancelAllMatchmakingTicketsForPlayerRequest
            {
                Entity = player.Entity!, QueueName = MatchmakingBackend.Four,
            })).Require();
        Assert.Equal(before, (await MetricsScrape.FetchAsync(http, metrics)).Value(series, ("queue", MatchmakingBackend.Four)));
    }
}
