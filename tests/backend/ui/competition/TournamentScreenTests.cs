/*
 * Follows one player through a whole tournament in its window: join, score, watch the countdown
 * end, collect the prize and return to the redrawn window. Two clocks are in play and the test
 * moves them separately: the service's clock decides when the period is over, while engine steps
 * drive the countdown label. After each action the test waits for the window to be loaded again,
 * because the state it asserts on comes back from the backend. A second test checks the sentence
 * about the next league without any window.
 */
using Orvik.Scriptable;
using Orvik.Tests.Progression;
using Orvik.UI;

namespace Orvik.Tests.UI.Competition;

[Collection(BackendModulesCollection.Name)]
public sealed class TournamentScreenTests(BackendServiceFixture service, CompetitionServiceFixture competition) : IClassFixture<CompetitionServiceFixture>
{
    [Fact]
    public void The_countdown_runs_out_and_the_window_offers_the_finish_with_its_prize_and_the_move_up()
    {
        // The start is fixed before the window opens, so the time left in the state is reckoned
        // from a known moment.
        competition.Clock.Now = new DateTimeOffset(2026, 6, 10, 12, 0, 0, TimeSpan.Zero);
        using var s = new ScreenWorld(service, competition.Host.BaseAddress);
        var template = OrvikScriptable.Get<TournamentPrefabs>().TournamentWindow;
        var window = s.Open<TournamentWindow>(template);
        s.StepUntil(() => window.Loaded, "the tournament state");
        Assert.True(window.JoinButton!.ActiveSelf);
        Assert.False(window.LeaderboardRoot!.ActiveSelf);

        window.Join();
        // Loaded alone could still be true from the first read, so the wait also asks for the
        // joined state.
        s.StepUntil(() => window.Loaded && window.State!.Joined, "the join");
        Assert.Equal("Bronze league", window.TournamentTitle!.Text);
        Assert.True(window.LeaveButton!.ActiveSelf);
        var points = s.World.Await<UpdateTournamentPointResult>(r => OrvikModule.Get<OrvikTournament>().AddTournamentPoint(700, r));
        Assert.True(points.IsSuccess, points.Error.ToString());

        // Three seconds before the period ends, on the service's clock.
        competition.Clock.Advance(TimeSpan.FromMilliseconds(window.State!.TimeLeft) - TimeSpan.FromSeconds(3));
        // Moving the service's clock does not tell the window anything, so it has to read the
        // state again to see three seconds left.
        window.Redraw();
        s.StepUntil(() => window.Loaded, "the state near the end");
        Assert.Equal("00:00:03", window.Timer!.TimerLabel!.Text);
        Assert.Single(window.Leaderboard!.List, e => e.StatValue == 700);
        // The service's clock is left alone here, so the label's way from 3 to 1 comes from the
        // engine's time alone.
        s.Advance(2.05f);
        Assert.Equal("00:00:01", window.Timer.TimerLabel.Text);

        // The balance is taken before the finish, so the 1500 checked at the end is what the
        // finish itself paid.
        int vm = s.World.Wait(s.World.Client.GetUserInventoryAsync()).Require().VirtualCurrency.GetValueOrDefault("VM");
        // The service's clock goes first, four seconds on with three left. If the label ran out
        // before that, the window would ask again and find the period still running. The 2.1
        // engine seconds then use up what the label has left.
        competition.Clock.Advance(TimeSpan.FromSeconds(4));
        s.Advance(2.1f);
        s.StepUntil(() => window.Loaded && window.FinishButton!.ActiveSelf, "the finish offered when the countdown ran out");
        Assert.False(window.LeaveButton.ActiveSelf);
        Assert.False(window.Timer.SceneObject.ActiveSelf);
        Assert.True(window.State!.Finished);

        window.Finish();
        var finish = OrvikScriptable.Get<TournamentPrefabs>().TournamentFinish;
        // The result view may not be shown yet, or be shown without an answer, so the wait
        // tolerates null until both are there.
        s.StepUntil(() => ScreenWorld.Shown<TournamentResult>(finish)?.Result is not null, "the result");
        var result = ScreenWorld.Shown<TournamentResult>(finish)!;
        Assert.Equal("You finished in 1 place", result.PlaceLabel!.Text);
        Assert.Equal("Promoted to Silver league!", result.MigrationLabel!.Text);
        Assert.Equal(2, result.Prize!.Icons.Count(i => i.SceneObject.ActiveSelf));
        Assert.Equal(vm + 1500, s.World.Wait(s.World.Client.GetUserInventoryAsync()).Require().VirtualCurrency.GetValueOrDefault("VM"));

        // OK closes the result and the window reads the state again: nothing more to collect.
        result.OnOk();
        s.StepUntil(() => window.Loaded && !UIView.IsShown(finish!), "the redraw after OK");
        Assert.False(window.FinishButton!.ActiveSelf);
    }

    /// <summary>
    /// The text depends on the move and the name of the next league. With no move, a name gives
    /// "You stay in Gold league", while an empty name gives an empty text and not a sentence with a
    /// gap.
    /// </summary>
    [Theory]
    [InlineData(TournamentMigration.UP, "Silver league", "Promoted to Silver league!")]
    [InlineData(TournamentMigration.DOWN, "Bronze league", "Moved down to Bronze league")]
    [InlineData(TournamentMigration.NONE, "Gold league", "You stay in Gold league")]
    [InlineData(TournamentMigration.NONE, "", "")]
    public void The_result_says_where_the_player_goes_next(TournamentMigration move, string next, string text) =>
        Assert.Equal(text, TournamentResult.MigrationText(new FinishTournamentResult { IsSuccess = true, NewMigration = move, NewTournamentName = next }));
}
