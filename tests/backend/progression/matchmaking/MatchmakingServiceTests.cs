/*
 * Runs one duel search from the module's login to its match. The module queues a ticket, a second
 * player queues through a plain client, and the engine is stepped by hand until the module reports
 * the start. The match, its room and its players are then compared with what the search returned.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Tests.Progression;

/// <summary>The module against the real service, whose own matcher pairs it with a second player.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class MatchmakingServiceTests(BackendServiceFixture service) : IDisposable
{
    private readonly TestWorld _world = new(service);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_duel_search_meets_a_second_player_in_the_room_named_by_the_match()
    {
        var login = _world.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID("mm-" + Guid.NewGuid(), r));
        Assert.True(login.IsSuccess, login.Error.ToString());
        var module = OrvikModule.Get<OrvikMatchmaking>();
        // Poll every few milliseconds instead of every six seconds; the loop is the module's own.
        module.Schedule = (ms, run) => Task.Delay(10).ContinueWith(t => _world.Engine.MainThread.Post(run), TaskScheduler.Default);
        // Collected from before the search, so the first status is not missed.
        var statuses = new List<MatchmakingStatus>();
        module.OnStatusChanged += statuses.Add;
        StartMatchResult? started = null;

        var queues = _world.Await<GetMatchmakingListResult>(r => module.GetMatchmakingQueuesList(r));
        var duel = queues.Queues!.Single(q => q.IsDuel());
        var found = _world.Await<FindMatchResult>(r => module.FindMatch(new FindMatchRequest(duel.QueueName, 60, "", 0), r));
        // Subscribing this late loses nothing, as the rival has not queued yet.
        module.OnMatchStart += m => started = m;

        using var rival = new BackendClient(new BackendClientOptions { BaseAddress = service.Host.BaseAddress });
        _world.Wait(rival.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "rival-" + Guid.NewGuid() })).Require();
        _world.Wait(rival.CreateMatchmakingTicketAsync(new CreateMatchmakingTicketRequest
        {
            QueueName = duel.QueueName, GiveUpAfterSeconds = 60,
            Creator = new MatchmakingPlayer { Entity = rival.Entity!, Attributes = new MatchmakingPlayerAttributes { EscapedDataObject = "{}" } },
        })).Require();
        // Stepping runs the polls posted to the main thread, and the sleep gives the service real
        // time. 3000 rounds of 5 ms give up after 15 seconds or more.
        for (var i = 0; i < 3000 && started is null; i++)
        {
            _world.Engine.Step(1f / 60f);
            Thread.Sleep(5);
        }

        Assert.True(found.IsSuccess, found.Error.ToString());
        Assert.NotNull(started);
        Assert.Equal((found.TicketID, duel.QueueName), (started!.TicketID, started.QueueName));
        Assert.Equal(started.MatchID, started.ServerDetails!.RoomName);
        // Both sides are sorted because the order of players in a match is not part of the check.
        Assert.Equal(new[] { OrvikModule.Get<OrvikProfile>().PlayerID, rival.PlayerId }.Order(), started.Players.Select(p => p.ProfileID).Order());
        Assert.Equal(MatchmakingStatus.CreateTicket, statuses[0]);
        // Just the first and last status are fixed, since the number of polls in between depends
        // on timing.
        Assert.Equal(MatchmakingStatus.Matched, statuses[^1]);
    }
}
