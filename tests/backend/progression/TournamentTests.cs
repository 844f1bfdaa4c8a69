/*
 * Plays weekly leagues from joining through scoring to the finish, moving the service clock
 * instead of waiting. A player joins, collects points while the week runs, and may finish only
 * once it has ended; the finish pays the place and sets the league for the next week. Until that
 * finish, an ended tournament blocks both joining and leaving. A second player acts through raw
 * calls, because the module speaks for the logged-in player. Weeks must not overlap between tests,
 * or scores from one could change the places in another.
 */
namespace Orvik.Tests.Progression;

/// <summary>
/// Weekly tournaments through the module, on the service's clock, which each test sets to a week of
/// its own: the default seed's leagues run Monday to Monday (UTC) and pay the top five.
/// </summary>
[Collection(BackendModulesCollection.Name)]
public sealed class TournamentTests(BackendServiceFixture service, CompetitionServiceFixture competition)
    : CompetitionTest(service, competition), IClassFixture<CompetitionServiceFixture>
{
    private static ITournament Tournament => OrvikModule.Get<OrvikTournament>();

    private GetTournamentStateResult State() => World.Await<GetTournamentStateResult>(r => Tournament.GetPlayerCurrentTournamentState(r));

    /// <summary>
    /// Returns the result without asserting success, because several callers expect a refusal.
    /// </summary>
    private UpdateTournamentPointResult Add(int points) => World.Await<UpdateTournamentPointResult>(r => Tournament.AddTournamentPoint(points, r));

    [Fact]
    public void A_whole_period_joins_scores_ends_on_the_clock_pays_the_place_once_and_moves_the_winner_up()
    {
        // Wednesday noon of a week that ends on Monday 15 June, 00:00 UTC.
        Competition.Clock.Now = new DateTimeOffset(2026, 6, 10, 12, 0, 0, TimeSpan.Zero);
        var end = new DateTimeOffset(2026, 6, 15, 0, 0, 0, TimeSpan.Zero);
        var (rival, rivalLogin) = Run(Competition.NewPlayerAsync);

        var before = State();
        // From Wednesday noon to Monday midnight is 4.5 days, or 388,800,000 ms, which fits an
        // int. The exact match needs a clock that stands still between the call and the check.
        Assert.Equal((true, false, "BronzeLeague", (int)(end - Competition.Clock.Now).TotalMilliseconds),
            (before.IsSuccess, before.Joined, before.PlayerTournamentID, before.TimeLeft));

        var join = World.Await<JoinTournamentResult>(r => Tournament.FindAndJoinTournament(r));
        Assert.Equal((true, "BronzeLeague"), (join.IsSuccess, join.JoinedTournamentID));
        var again = World.Await<JoinTournamentResult>(r => Tournament.FindAndJoinTournament(r));
        Assert.Equal((false, 1210), (again.IsSuccess, again.Error.ErrorCode));

        Call(rival, CloudFunctions.FindAndJoinTournamentMethod, new { ProfileID = rivalLogin.PlayerId, PlayerEntityID = rivalLogin.EntityToken.Entity.Id });
        Assert.Null(Call(rival, CloudFunctions.AddPlayerTournamentPointMethod, new { ProfileID = rivalLogin.PlayerId, Point = 300 }).Error);
        Assert.True(Add(200).IsSuccess);
        // A set replaces the total: after adding 200 the score becomes 500, not 700.
        Assert.True(World.Await<UpdateTournamentPointResult>(r => Tournament.UpdateTournamentPoint(500, r)).IsSuccess);
        // Bounded per call: an add above 10,000, or a set that would raise the total by more.
        Assert.False(Add(10_001).IsSuccess);
        // Measured as a raise, 20,000 - 500 = 19,500, which is over the limit of 10,000.
        Assert.False(World.Await<UpdateTournamentPointResult>(r => Tournament.UpdateTournamentPoint(20_000, r)).IsSuccess);
        // Finishing is refused while the week is still running, so no prize can be taken early.
        Assert.False(World.Await<FinishTournamentResult>(r => Tournament.FinishTournament(r)).IsSuccess);

        var running = State();
        Assert.Equal((true, false), (running.Joined, running.Finished));
        // Leaderboard positions count from 0, while the finish reply below counts from 1: the
        // leader is 0 here and 1 there. Each row already shows the prize its place would pay.
        Assert.Equal([(Me, 500, 0, 1500u), (rivalLogin.PlayerId, 300, 1, 1000u)],
            running.Leaderboard!.Select(r => (r.FabId, r.StatValue, r.Position, r.Reward!.BundledVirtualCurrencies!["VM"])));

        // The period ends on the service's clock: points no longer count, and a new join waits for the finish.
        Competition.Clock.Now = end;
        Assert.Equal((false, 1210), (Add(1).IsSuccess, Add(1).Error.ErrorCode));
        var over = State();
        Assert.Equal((true, true, 0), (over.Joined, over.Finished, over.TimeLeft));
        Assert.Equal(500, over.Leaderboard![0].StatValue);
        Assert.False(World.Await<JoinTournamentResult>(r => Tournament.FindAndJoinTournament(r)).IsSuccess);
        Assert.False(World.Await<LeaveTournamentResult>(r => Tournament.LeaveCurrentTournament(r)).IsSuccess);

        // Read after the refused calls and before the finish, so the difference is the prize
        // alone.
        var (vm, gm) = (Balance("VM"), Balance("GM"));
        var finish = World.Await<FinishTournamentResult>(r => Tournament.FinishTournament(r));
        Assert.True(finish.IsSuccess, finish.Error.ToString());
        Assert.Equal((1, "SilverLeague", "Silver league"), (finish.Position, finish.NewTournamentID, finish.NewTournamentName));
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 1500, ["GM"] = 5 }, finish.Prize!.BundledVirtualCurrencies);
        Assert.Equal((vm + 1500, gm + 5), (Balance("VM"), Balance("GM")));
        StepUntil(() => OrvikModule.Get<OrvikCurrency>().CacheCurrencies?.GetValueOrDefault("VM") == vm + 1500);

        // A repeated finish must fail and leave the balances as the first one left them.
        var second = World.Await<FinishTournamentResult>(r => Tournament.FinishTournament(r));
        Assert.Equal((false, 1210), (second.IsSuccess, second.Error.ErrorCode));
        Assert.Equal((vm + 1500, gm + 5), (Balance("VM"), Balance("GM")));

        // Second place also moves up; the raw reply names the move.
        var rivalFinish = Call(rival, CloudFunctions.FinishTournamentMethod, new { ProfileID = rivalLogin.PlayerId, PlayerEntityID = rivalLogin.EntityToken.Entity.Id });
        Assert.Null(rivalFinish.Error);
        var reply = rivalFinish.FunctionResult!.Value;
        Assert.Equal((2, "UP", "SilverLeague"), (reply.GetProperty("Position").GetInt32(), reply.GetProperty("NewMigration").GetString(), reply.GetProperty("NewTournamentID").GetString()));

        // The next period: the winner starts it in the league he moved up to.
        var next = State();
        // The clock still stands on the boundary, so the whole new week remains: 7 * 86,400,000 =
        // 604,800,000 ms. Joined is false because moving up does not enter the player; he has to
        // join again.
        Assert.Equal((false, "SilverLeague", 7 * 86_400_000), (next.Joined, next.PlayerTournamentID, next.TimeLeft));
        Assert.Equal("SilverLeague", World.Await<JoinTournamentResult>(r => Tournament.FindAndJoinTournament(r)).JoinedTournamentID);
        Assert.True(Add(10).IsSuccess);
    }

    [Fact]
    public void Twenty_finishes_at_once_pay_the_prize_once()
    {
        Competition.Clock.Now = new DateTimeOffset(2026, 8, 5, 12, 0, 0, TimeSpan.Zero);
        Assert.True(World.Await<JoinTournamentResult>(r => Tournament.FindAndJoinTournament(r)).IsSuccess);
        Assert.True(Add(50).IsSuccess);
        // One second past the end of the week, so all twenty requests find a finished tournament.
        Competition.Clock.Now = new DateTimeOffset(2026, 8, 10, 0, 0, 1, TimeSpan.Zero);
        var vm = Balance("VM");

        var results = AwaitAll<FinishTournamentResult>(20, r => Tournament.FinishTournament(r));

        Assert.Single(results, r => r.IsSuccess);
        // The losing requests must get the ordinary refusal code, which tells a rule being applied
        // from a request that broke under load.
        Assert.All(results.Where(r => !r.IsSuccess), r => Assert.Equal(1210, r.Error.ErrorCode));
        // 50 points earn the first prize of 1500 only while nobody in the same league scores more
        // that week.
        Assert.Equal(vm + 1500, Balance("VM"));
    }

    [Fact]
    public void Leaving_a_running_tournament_drops_its_points_and_the_definitions_can_be_read()
    {
        Competition.Clock.Now = new DateTimeOffset(2026, 9, 2, 12, 0, 0, TimeSpan.Zero);
        Assert.True(World.Await<JoinTournamentResult>(r => Tournament.FindAndJoinTournament(r)).IsSuccess);
        Assert.True(Add(70).IsSuccess);

        Assert.True(World.Await<LeaveTournamentResult>(r => Tournament.LeaveCurrentTournament(r)).IsSuccess);
        Assert.False(State().Joined);
        Assert.False(Add(1).IsSuccess);
        Assert.True(World.Await<JoinTournamentResult>(r => Tournament.FindAndJoinTournament(r)).IsSuccess);
        // Rejoining in the same week starts from 0 instead of the earlier 70, and Single also
        // checks that leaving and rejoining did not list the player twice.
        Assert.Equal(0, State().Leaderboard!.Single(r => r.FabId == Me).StatValue);

        var all = World.Await<GetAllTournamentsResult>(r => Tournament.GetAllTournaments(r));
        Assert.True(all.IsSuccess, all.Error.ToString());
        Assert.Equal(TournamentDate.Weekly, all.Tournaments!.Date);
        // Exactly one league may be the default, and it is the one where the new player above
        // began.
        Assert.Equal(["BronzeLeague"], all.Tournaments.Tournaments!.Values.Where(t => t.IsDefault).Select(t => t.TounamentID));
        var gold = World.Await<GetTournamentDataResult>(r => Tournament.GetTournamentByID("GoldLeague", r));
        // The five positions match the five paid places, and the downgrade ID names the league
        // directly below.
        Assert.Equal(("Gold league", "SilverLeague", 5), (gold.Tournament!.TournamentName, gold.Tournament.DowngradeTournamentID, gold.Tournament.Positions!.Count));
        Assert.False(World.Await<GetTournamentDataResult>(r => Tournament.GetTournamentByID("NoSuchLeague", r)).IsSuccess);
    }
}
