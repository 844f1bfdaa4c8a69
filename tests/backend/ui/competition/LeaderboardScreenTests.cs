/*
 * Drives the leaderboard window as a player would see it, on an engine stepped by hand and with
 * the competition service behind it. The long test seeds a thousand better drivers, opens the
 * window, waits for the players' board and then follows one entry, the player's own, through the
 * loaded data, the pinned row and the recycled list before it switches to the clans' tab. The
 * order matters: the scores must be stored before the window opens, and the board must report
 * itself loaded before its rows are read. The short test draws single places on a row with no
 * window around it.
 */
using Orvik.Scriptable;
using Orvik.Tests.Progression;
using Orvik.UI;
using Sideways.Engine.UI;

namespace Orvik.Tests.UI.Competition;

/// <summary>
/// xUnit makes a new instance of the class for each test but shares one CompetitionServiceFixture
/// among them, so seeded scores and clock changes outlive the test that made them.
/// </summary>
[Collection(BackendModulesCollection.Name)]
public sealed class LeaderboardScreenTests(BackendServiceFixture service, CompetitionServiceFixture competition) : IClassFixture<CompetitionServiceFixture>
{
    /// <summary>Runs a database write to its end; it needs no main-thread reply, so the engine need not step.</summary>
    private static void Sync(Func<Task> write) => Task.Run(write).GetAwaiter().GetResult();

    [Fact]
    public void Among_a_thousand_drivers_the_player_finds_the_own_row_at_the_end_and_pinned()
    {
        using var s = new ScreenWorld(service, competition.Host.BaseAddress);
        var me = OrvikModule.Get<OrvikProfile>().PlayerID;
        // The random prefix keeps the seeded ids apart from those of another seeding in the same
        // store.
        var run = Guid.NewGuid().ToString("N")[..8];
        var now = competition.Clock.Now.ToUnixTimeMilliseconds();
        // The scores run from 10,000 to 10,999, so the best row must show 10,999 and the player's
        // 5 falls below each seeded driver.
        Sync(() => competition.SeedPlayersAsync(OrvikConstants.StaticsticExpKey,
            Enumerable.Range(0, 1000).Select(i => ($"seed-{run}-{i:D4}", 10_000L + i, now))));
        Sync(() => competition.SetStatisticAsync(me, OrvikConstants.StaticsticExpKey, 5, now));

        var window = s.Open<LeaderboardWindow>(OrvikScriptable.Get<LeaderboardPrefabs>().LeaderboardsWindow);
        var board = window.PlayersLeaderboard!.GetComponent<PlayerLeaderboard>()!;
        s.StepUntil(() => board.Loaded, "the players' board");
        Assert.Equal(LeaderboardTabType.PLAYERS, window.ActiveTab);
        Assert.False(window.ClansLeaderboard!.ActiveSelf);

        // The top rows, then the player once, last, at the place the backend gave.
        var shown = board.Shown;
        // A hundred top rows and the player's own entry added behind them make 101, which is why
        // the last list index further down is 100.
        Assert.Equal(101, shown.Count);
        Assert.Equal(10_999, shown[0].StatValue);
        Assert.Single(shown, e => e.FabId == me);
        var own = shown[^1];
        Assert.Equal(me, own.FabId);
        // Positions count from 0, so a thousand better drivers give at least 1000. The check
        // allows more, as other players may be in the same table.
        Assert.True(own.Position >= 1000, "the player ranks below the thousand seeded drivers");

        // Pinned below the list without scrolling: bold, highlighted, with the place counted from 1.
        var pinned = board.OwnRow!;
        Assert.True(pinned.SceneObject.ActiveSelf);
        Assert.True(pinned.IsOwn);
        Assert.True(pinned.DisplayName!.Bold);
        Assert.Equal(pinned.ActiveColor, pinned.Background!.Color);
        Assert.Equal((own.Position + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), pinned.Place!.PlaceText!.Text);

        // The list recycles its few rows down to the end, where the same entry shows highlighted.
        var list = board.Scroller!;
        Assert.True(list.PoolItems.Count < 30);
        // A vertical position of 0 is the bottom of the list. The engine must then step so that
        // the pooled rows are bound to their new entries.
        list.GetScroll()!.VerticalNormalizedPosition = 0f;
        s.Advance(0.2f);
        // The order of the pool says nothing about the order of the list, so each active row is
        // mapped to its index and the highest one is taken.
        var last = list.PoolItems.Where(o => o.ActiveSelf).Select(o => (o, i: list.IndexOf(o))).MaxBy(x => x.i);
        Assert.Equal(100, last.i);
        var row = last.o.GetComponent<LeaderboardUser>()!;
        Assert.True(row.IsOwn && row.DisplayName!.Bold);
        // Rows are reused, so one that is not the player's must be back in its default colour.
        var top = list.PoolItems.Where(o => o.ActiveSelf).Select(o => o.GetComponent<LeaderboardUser>()!).Where(r => !r.IsOwn).ToList();
        Assert.All(top, r => Assert.Equal(r.DefaultColor, r.Background!.Color));

        // The clans tab shows the clans' board alone.
        window.Select(LeaderboardTabType.CLANS);
        var clans = window.ClansLeaderboard.GetComponent<ClanLeaderboard>()!;
        s.StepUntil(() => clans.Loaded, "the clans' board");
        Assert.False(window.PlayersLeaderboard.ActiveSelf);
        // This test puts the player in no clan, so there is no own row to pin here.
        Assert.False(clans.OwnRow!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "Medal1", "")]
    [InlineData(2, "Medal3", "")]
    [InlineData(3, "", "4")]
    [InlineData(1041, "", "1042")]
    public void A_place_shows_a_medal_for_the_top_three_and_the_number_below(int place, string medal, string text)
    {
        using var s = new ScreenWorld(service, competition.Host.BaseAddress);
        var row = s.Engine.Instantiate(OrvikScriptable.Get<LeaderboardPrefabs>().LeaderboardUser!);
        var drawer = row.GetComponentInChildren<PlaceDrawer>(true)!;
        // Places count from 0: 0 lights the first medal, 2 the third, and 3 is the first to be
        // written as a number, "4".
        drawer.Draw(place);
        Assert.Equal(medal, string.Join(",", drawer.Places.Where(p => p.ActiveSelf).Select(p => p.Name)));
        Assert.Equal(text, drawer.PlaceText!.Text);
    }
}
