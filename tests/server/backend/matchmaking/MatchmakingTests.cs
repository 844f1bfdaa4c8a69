/*
 * Checks how tickets become matches: pairing, widening rules, time limits, ownership, and several
 * services racing on one database. A test creates players, files tickets, sets the shared clock
 * where time matters, runs MatchOnceAsync and reads the tickets back. The tests share one host,
 * database and clock, so a ticket left waiting or a clock left moved would reach the next test;
 * that is why several end by resetting the time and canceling tickets. The exact match counts rest
 * on the queues being empty at the start.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Matchmaking;
using Sideways.Server.Backend.Tests.Economy;
using static Sideways.Server.Backend.Tests.Matchmaking.MatchmakingBackend;

namespace Sideways.Server.Backend.Tests.Matchmaking;

public sealed class MatchmakingTests(MatchmakingBackend backend) : IClassFixture<MatchmakingBackend>
{
    [Fact]
    public async Task A_hundred_duel_tickets_make_fifty_matches_with_no_player_twice()
    {
        // Players may register in parallel, since WhenAll keeps the results in order whichever
        // finishes first.
        var players = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => backend.NewPlayerAsync()));
        var tickets = new List<string>();
        // Tickets are filed one after another, so their order is the players' order. The check
        // below that the first two players share a match depends on it.
        foreach (var p in players)
            tickets.Add(await p.NewTicketAsync(Duel));

        // A single pass has to pair everyone: 100 tickets, two to a match, give 50.
        Assert.Equal(50, await backend.Matcher.MatchOnceAsync());

        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < players.Length; i++)
        {
            var ticket = await players[i].ReadAsync(Duel, tickets[i]);
            Assert.Equal("Matched", ticket.Status);
            var match = await players[i].MatchAsync(Duel, ticket.MatchId!);
            // Counting distinct ids rules out a match that lists the same player twice.
            Assert.Equal(2, match.Members.Select(m => m.Entity.Id).Distinct().Count());
            Assert.Contains(players[i].Entity!.Id, match.Members.Select(m => m.Entity.Id));
            // The room name handed to the players has to be the match id itself.
            Assert.Equal(ticket.MatchId, match.ServerDetails!.RoomName);
            Assert.True(seen.TryAdd(players[i].PlayerId!, ticket.MatchId!), "a player is in two matches");
        }
        // 100 players in matches of two must name 50 different matches; fewer would mean a match
        // id was used for more than one pair.
        Assert.Equal(50, seen.Values.Distinct().Count());
        // The oldest tickets are matched together: the first two made the first match.
        Assert.Equal(seen[players[0].PlayerId!], seen[players[1].PlayerId!]);
        // Matched tickets have left the queue, so a second pass finds nothing to pair.
        Assert.Equal(0, await backend.Matcher.MatchOnceAsync());
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public async Task Far_apart_levels_stay_apart_until_the_rule_has_widened_enough()
    {
        // Level 1 against level 10 gives the gap of 9 that the widening rule has to reach.
        using var novice = await backend.NewPlayerAsync();              // level 1
        using var veteran = await backend.NewPlayerAsync(experience: 4500);   // level 10
        var start = backend.Time.Now;
        var a = await novice.NewTicketAsync(Levels, giveUp: 600);
        var b = await veteran.NewTicketAsync(Levels, giveUp: 600);
        try
        {
            // Allowed gap: 1 now, 5 after 30 s, 9 after 60 s; the players are 9 levels apart.
            foreach (var (seconds, matched) in new[] { (0, false), (35, false), (59, false), (61, true) })
            {
                backend.Time.Now = start.AddSeconds(seconds);
                await backend.Matcher.MatchOnceAsync();
                Assert.Equal(matched ? "Matched" : "WaitingForMatch", (await novice.ReadAsync(Levels, a)).Status);
            }
            // Both statuses could read "Matched" through different matches, so the ids are
            // compared as well.
            Assert.Equal((await novice.ReadAsync(Levels, a)).MatchId, (await veteran.ReadAsync(Levels, b)).MatchId);
        }
        finally
        {
            // The clock belongs to the whole fixture; without this the next test would start 61
            // seconds later.
            backend.Time.Now = start;
        }
    }

    [Fact]
    public async Task A_ticket_past_its_give_up_time_reads_canceled_and_no_longer_blocks_a_new_one()
    {
        using var player = await backend.NewPlayerAsync();
        var start = backend.Time.Now;
        // Ten seconds is the shortest give-up time the backend accepts.
        var ticket = await player.NewTicketAsync(Four, giveUp: 10);
        try
        {
            Assert.Equal("WaitingForMatch", (await player.ReadAsync(Four, ticket)).Status);
            // The same player cannot hold two waiting tickets in one queue. The give-up time here
            // is the default 120, so the first ticket is what causes the refusal.
            Assert.Equal(BackendErrorCode.InvalidParams, (await player.TicketAsync(Four)).Code());
            // Exactly at the limit, not past it: a ticket given 10 seconds is already over when 10
            // have passed.
            backend.Time.Now = start.AddSeconds(10);
            // No matcher pass has run since the clock moved, so reading alone has to show the
            // timeout.
            var ended = await player.ReadAsync(Four, ticket);
            Assert.Equal(("Canceled", "Timeout"), (ended.Status, ended.CancellationReasonString));
            var again = await player.NewTicketAsync(Four);
            // The pass must neither revive the ended ticket nor pair it with the same player's new
            // one.
            await backend.Matcher.MatchOnceAsync();
            Assert.Equal("Canceled", (await player.ReadAsync(Four, ticket)).Status);
            Assert.Equal("WaitingForMatch", (await player.ReadAsync(Four, again)).Status);
        }
        finally
        {
            backend.Time.Now = start;
            // Cancels the second ticket, which would otherwise still wait in the shared queue when
            // the next test runs.
            await player.CancelAllMatchmakingTicketsForPlayerAsync(new CancelAllMatchmakingTicketsForPlayerRequest { Entity = player.Entity!, QueueName = Four });
        }
    }

    [Fact]
    public async Task A_short_match_starts_only_after_the_queues_wait_and_until_then_its_players_hear_WaitingForPlayers()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => backend.NewPlayerAsync()));
        using var alone = await backend.NewPlayerAsync();
        var start = backend.Time.Now;
        try
        {
            // One ticket alone is not enough for a match, so it waits for a match and not yet for
            // players.
            var first = await players[0].NewTicketAsync(Four);
            Assert.Equal("WaitingForMatch", (await players[0].ReadAsync(Four, first)).Status);
            var tickets = new List<string> { first };
            foreach (var p in players.Skip(1)) tickets.Add(await p.NewTicketAsync(Four));

            // Three of four: the match is forming, and it waits for a fourth until the oldest has waited 20 s.
            backend.Time.Now = start.AddSeconds(19);
            // One second before the wait ends, the pass forms nothing, yet all three tickets
            // already report the forming match.
            Assert.Equal(0, await backend.Matcher.MatchOnceAsync());
            for (var i = 0; i < players.Length; i++)
                Assert.Equal("WaitingForPlayers", (await players[i].ReadAsync(Four, tickets[i])).Status);

            // The limit counts from the oldest ticket and includes its last second: 19 gives no
            // match, 20 gives one.
            backend.Time.Now = start.AddSeconds(20);
            Assert.Equal(1, await backend.Matcher.MatchOnceAsync());
            var match = (await players[0].ReadAsync(Four, first)).MatchId!;
            // The match starts with the three who are there; the fourth place stays empty.
            Assert.Equal(3, (await players[0].MatchAsync(Four, match)).Members.Count);

            // Nobody is left to play with: a new ticket waits for a match, not for players.
            var lone = await alone.NewTicketAsync(Four);
            Assert.Equal("WaitingForMatch", (await alone.ReadAsync(Four, lone)).Status);
        }
        finally
        {
            backend.Time.Now = start;
            // The three matched tickets are done; the lone one still waits and has to be removed
            // from the shared queue.
            await alone.CancelAllMatchmakingTicketsForPlayerAsync(new CancelAllMatchmakingTicketsForPlayerRequest { Entity = alone.Entity!, QueueName = Four });
            foreach (var p in players) p.Dispose();
        }
    }

    /// <summary>
    /// 9 and 601 lie just outside the accepted range of 10 to 600, and 0 stands for a time that was
    /// left unset.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(601)]
    [InlineData(0)]
    public async Task A_give_up_time_outside_ten_to_six_hundred_seconds_is_refused(int seconds)
    {
        using var player = await backend.NewPlayerAsync();
        Assert.Equal(BackendErrorCode.InvalidParams, (await player.TicketAsync(Duel, giveUp: seconds)).Code());
    }

    [Fact]
    public async Task A_forged_profile_and_level_are_replaced_by_the_servers_own()
    {
        using var honest = await backend.NewPlayerAsync();
        using var forger = await backend.NewPlayerAsync();
        await honest.NewTicketAsync(Duel);
        // With two dollar signs single braces are plain JSON and double ones insert a value. The
        // ticket claims the other player's profile and a level of 99, plus one key the server has
        // no value of its own for.
        var ticket = await forger.NewTicketAsync(Duel, $$"""{"ProfileID": "{{honest.PlayerId}}", "LevelDifference": 99, "Note": "kept"}""");
        await backend.Matcher.MatchOnceAsync();

        var match = await forger.MatchAsync(Duel, (await forger.ReadAsync(Duel, ticket)).MatchId!);
        // Finds the forger's entry by entity id, because ProfileID is the value under test.
        var mine = match.Members.Single(m => m.Entity.Id == forger.Entity!.Id).Attributes!.DataObject!.Value;
        Assert.Equal(forger.PlayerId, mine.GetProperty("ProfileID").GetString());
        // A newly registered player is level 1, so the claimed 99 has been overwritten.
        Assert.Equal(1, mine.GetProperty("LevelDifference").GetInt32());
        Assert.Equal("kept", mine.GetProperty("Note").GetString());
        // Had the forged id survived, both members would carry the honest player's ProfileID and
        // the count would be 1. The honest player sent no attributes, so his id also comes from
        // the server.
        Assert.Equal(2, match.Members.Select(m => m.Attributes!.DataObject!.Value.GetProperty("ProfileID").GetString()).Distinct().Count());
    }

    [Fact]
    public async Task Another_players_ticket_match_and_tickets_are_not_yours_to_read_make_or_cancel()
    {
        using var a = await backend.NewPlayerAsync();
        using var b = await backend.NewPlayerAsync();
        using var stranger = await backend.NewPlayerAsync();
        // The ticket and the match really exist, so the refusals below are about who asks and not
        // about a missing id.
        var ticket = await a.NewTicketAsync(Duel);
        await b.NewTicketAsync(Duel);
        await backend.Matcher.MatchOnceAsync();
        var matchId = (await a.ReadAsync(Duel, ticket)).MatchId!;

        Assert.Equal(BackendErrorCode.AccessDenied, (await stranger.GetMatchmakingTicketAsync(new GetMatchmakingTicketRequest { QueueName = Duel, TicketId = ticket })).Code());
        Assert.Equal(BackendErrorCode.AccessDenied, (await stranger.GetMatchAsync(new GetMatchRequest { QueueName = Duel, MatchId = matchId })).Code());
        // Here the stranger asks for himself but names the other player as the ticket's creator.
        Assert.Equal(BackendErrorCode.AccessDenied, (await stranger.TicketAsync(Four, entity: a.Entity)).Code());

        // A live ticket is needed, or a refused cancel could not be told from one that had nothing
        // to cancel.
        var waiting = await a.NewTicketAsync(Four);
        Assert.Equal(BackendErrorCode.AccessDenied, (await stranger.CancelAllMatchmakingTicketsForPlayerAsync(
            new CancelAllMatchmakingTicketsForPlayerRequest { Entity = a.Entity!, QueueName = Four })).Code());
        // Checks the effect as well as the error code: the refused call must have left the ticket
        // waiting.
        Assert.Equal("WaitingForMatch", (await a.ReadAsync(Four, waiting)).Status);
        (await a.CancelAllMatchmakingTicketsForPlayerAsync(new CancelAllMatchmakingTicketsForPlayerRequest { Entity = a.Entity!, QueueName = Four })).Require();
        // A player's own cancel reads "Requested", which sets it apart from the "Timeout" of an
        // expired ticket.
        Assert.Equal(("Canceled", "Requested"), ((await a.ReadAsync(Four, waiting)).Status, (await a.ReadAsync(Four, waiting)).CancellationReasonString));
    }

    [Fact]
    public async Task The_queues_are_read_through_the_server_functions()
    {
        using var player = await backend.NewPlayerAsync();
        var list = (await player.ExecuteFunctionAsync("GetMatchmakingList")).Result<ListMatchmakingQueuesResult>();
        var four = (await player.ExecuteFunctionAsync("GetMatchmakingQueue", new { QueueName = Four })).Result<GetMatchmakingQueueResult>().MatchmakingQueue!;

        // The order is checked too: the fixture appends its own queue after the shipped ones.
        Assert.Equal([Duel, Four, Levels], list.MatchMakingQueues.Select(q => q.Name));
        Assert.Equal((4, "OrvikStringEquality", "OrvikLevelDifference"), (four.MaxMatchSize, four.StringEqualityRules![0].Name, four.DifferenceRules![0].Name));
        Assert.Equal("NotFound", (await player.ExecuteFunctionAsync("GetMatchmakingQueue", new { QueueName = "Nope" })).ExecutionError().Error);
    }

    [Fact]
    public async Task Two_services_on_one_database_never_put_a_ticket_or_a_player_in_two_matches()
    {
        // Each host has its own matcher object, so locks inside one service cannot keep them
        // apart; what they share is the database.
        await using var second = await backend.StartAsync(runMatcher: false);
        await using var third = await backend.StartAsync(runMatcher: false);
        // Even-numbered players register on the second host and odd ones on the third, 24 each.
        var players = await Task.WhenAll(Enumerable.Range(0, 48).Select(i => backend.NewPlayerAsync(host: i % 2 == 0 ? second : third)));
        // Every player waits in both queues, so the matchers also race over who gets each player.
        var tickets = await Task.WhenAll(players.Select(async p => (p, duel: await p.NewTicketAsync(Duel), four: await p.NewTicketAsync(Four))));
        var matchers = new[] { backend.Host, second, third }.Select(h => h.Services.GetRequiredService<MatchmakingService>()).ToArray();

        // Thirty passes, ten per service, run on pool threads so that they overlap. The sum counts
        // the matches each pass says it made.
        var formed = (await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Task.Run(() => matchers[i % 3].MatchOnceAsync())))).Sum();

        var matchOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (p, duel, four) in tickets)
        {
            var states = new[] { (Queue: Duel, Ticket: await p.ReadAsync(Duel, duel)), (Queue: Four, Ticket: await p.ReadAsync(Four, four)) };
            // Each player must have exactly one matched ticket. Single fails on none, a player
            // left out, and on two, a player taken twice.
            var (queue, ticket) = Assert.Single(states, s => s.Ticket.Status == "Matched");
            var other = Assert.Single(states, s => s.Ticket.Status != "Matched").Ticket;
            // Winning in one queue has to end the other ticket, with a reason that says so.
            Assert.Equal(("Canceled", "MatchedElsewhere"), (other.Status, other.CancellationReasonString));
            var match = await p.MatchAsync(queue, ticket.MatchId!);
            Assert.Equal(match.Members.Count, match.Members.Select(m => m.Entity.Id).Distinct().Count());
            matchOf[p.PlayerId!] = ticket.MatchId!;
        }
        // 48 players reach 24 matches just when each match is a pair: one match of four would
        // leave 44 players, so at most 1 + 22 = 23.
        Assert.Equal(24, formed);
        // Compares what the passes reported with what the players see. A match that two services
        // both claimed would make the sum larger than the number of distinct ids.
        Assert.Equal(24, matchOf.Values.Distinct().Count());
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public async Task The_matcher_runs_by_itself_in_the_service()
    {
        // The fixture's own host keeps its matcher off and this test calls no pass itself, so the
        // match has to come from this host's timer.
        await using var timed = await backend.StartAsync(runMatcher: true);
        using var a = await backend.NewPlayerAsync(host: timed);
        using var b = await backend.NewPlayerAsync(host: timed);
        var ticket = await a.NewTicketAsync(Duel);
        await b.NewTicketAsync(Duel);

        var status = "";
        // Polls in real time and stops at the first match. The delays add up to 2000 * 5 ms = 10 s
        // before the test gives up, which leaves room on a slow machine.
        for (var i = 0; i < 2000 && status != "Matched"; i++)
        {
            status = (await a.ReadAsync(Duel, ticket)).Status;
            if (status != "Matched")
                await Task.Delay(5);
        }
        Assert.Equal("Matched", status);
    }
}
