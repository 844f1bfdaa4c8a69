/*
 * Reads level, custom, friends and clan boards through the leaderboard module and compares them
 * with an order computed from the stored rows. The database belongs to the class fixture, so
 * players and statistics written by one test stay visible to the others; tests therefore compare
 * with the current rows or use a statistic name of their own. Each test logs in a new player, Me,
 * and rivals act through clients outside the modules. The test clock stands still, so a test has
 * to move it itself when the time of an update decides the rank.
 */
using System.Globalization;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Tests.Progression;

/// <summary>Boards read through the leaderboard module against 1,000 seeded players, checked against the plain rows.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class LeaderboardTests : CompetitionTest, IClassFixture<CompetitionServiceFixture>
{
    private const string Exp = "PlayerExp";
    /// <summary>
    /// The constructor runs for every test, yet the rows may be inserted once per database. The
    /// lock is held through the seeding, so a second constructor cannot go on before the rows are
    /// there. A semaphore is used because it can be held across an await.
    /// </summary>
    private static readonly SemaphoreSlim SeedOnce = new(1, 1);
    /// <summary>
    /// Holds the fixtures already seeded. Add returns false for a known fixture, which skips the
    /// insert.
    /// </summary>
    private static readonly HashSet<CompetitionServiceFixture> Seeded = new();

    public LeaderboardTests(BackendServiceFixture service, CompetitionServiceFixture competition) : base(service, competition)
    {
        // A constructor cannot await, so Run blocks until the seeding is done. Values go from 0 to
        // 2990 in steps of 10, and times from 1000 to 1096. For i = 1, 7919 % 300 is 119, which
        // gives player seed-0001 the value 1190, reached at 1031.
        Run(async () =>
        {
            await SeedOnce.WaitAsync();
            try
            {
                // 300 distinct values over 1,000 players, so most values are shared by three or
                // four players who reached them at different times (and a few at the same time).
                if (Seeded.Add(competition))
                    await competition.SeedPlayersAsync(Exp, Enumerable.Range(0, 1000).Select(i =>
                        ("seed-" + i.ToString("D4", CultureInfo.InvariantCulture), (long)(i * 7919 % 300 * 10), 1000L + i * 31 % 97)));
            }
            finally { SeedOnce.Release(); }
            return 0;
        });
    }

    private static ILeaderboard Board => OrvikModule.Get<OrvikLeaderboard>();

    /// <summary>The board as the plain rows order it: value high to low, then who got there first, then id.</summary>
    private List<(string Id, long Value, long At)> Expected(string statistic) =>
        Run(() => Competition.AllAsync(statistic)).OrderByDescending(r => r.Value).ThenBy(r => r.At).ThenBy(r => r.Id, StringComparer.Ordinal).ToList();

    /// <summary>
    /// The values are chosen against the seed: 5000 lies above its highest value of 2990, 1500 is a
    /// value several seeded players share, and 0 is its lowest. A null leaves the viewer without a
    /// row. The flag sets whether he reached the value before the seeded players or after them.
    /// </summary>
    public static TheoryData<string, long?, bool> Viewers => new()
    {
        { "above everyone", 5000, false },
        { "at a shared value, reached after the others", 1500, false },
        { "at a shared value, reached before the others", 1500, true },
        { "at the bottom", 0, false },
        { "without the statistic", null, false },
    };

    [Theory]
    [MemberData(nameof(Viewers))]
    public void The_level_board_is_the_top_100_and_the_viewers_own_row_wherever_he_stands(string where, long? exp, bool reachedFirst)
    {
        // Time 0 lies before every seeded time and the test clock's time far after them, so the
        // flag alone decides which end of a tie the viewer gets.
        if (exp is { } value)
            Run(async () => { await Competition.SetStatisticAsync(Me, Exp, value, reachedFirst ? 0 : NowMs); return 0; });
        // Read after the viewer's value is stored, so his row is part of the expected order.
        var expected = Expected(Exp);

        var board = World.Await<GetLeaderboardResult>(r => Board.GetLevelLeadearboard(r));

        Assert.True(board.IsSuccess, board.Error.ToString());
        // Positions count from 0 and go up by one even between equal values, so tied players do
        // not share a place.
        Assert.Equal(expected.Take(100).Select((r, i) => (r.Id, (int)r.Value, i)),
            board.Leaderboards!.Select(r => (r.FabId, r.StatValue, r.Position)));
        // The viewer himself may hold the first row, so the display name is checked on the first
        // seeded player instead.
        Assert.StartsWith("Seed ", board.Leaderboards!.First(r => r.FabId.StartsWith("seed-", StringComparison.Ordinal)).DisplayName, StringComparison.Ordinal);
        var own = board.ProfileResult!;
        Assert.Equal(Me, own.FabId);
        var index = expected.FindIndex(r => r.Id == Me);
        // Without a row the index is -1, and the viewer is placed as a 0 behind everyone with 0 or
        // more. With just the 1,000 seeded rows that would be position 1000.
        Assert.Equal(index >= 0 ? index : expected.Count(r => r.Value >= 0), own.Position);
        Assert.Equal((int)(exp ?? 0), own.StatValue);
        Assert.Equal(Profile.DisplayName, own.DisplayName);
        if (where == "above everyone")
            Assert.Equal((Me, 0), (board.Leaderboards![0].FabId, board.Leaderboards![0].Position));

        var around = World.Await<GetLeaderboardResult>(r => Board.GetLevelLeadearboardAroundPlayer(r));
        Assert.True(around.IsSuccess, around.Error.ToString());
        // The start of the window is taken from the answer, not prescribed. The test then requires
        // the rows from there on to follow the expected order without a gap.
        var start = around.Leaderboards![0].Position;
        Assert.Equal(expected.Skip(start).Take(100).Select((r, i) => (r.Id, start + i)), around.Leaderboards!.Select(r => (r.FabId, r.Position)));
        // A viewer without the statistic has no row to find, so his presence in the window is
        // required only when he has one.
        if (index >= 0)
            Assert.Contains(around.Leaderboards!, r => r.FabId == Me && r.Position == index);
    }

    [Fact]
    public void Equal_values_rank_by_who_reached_them_first_and_setting_the_same_value_again_keeps_the_place()
    {
        // A random name keeps the board free of rows from other tests, so the two players can be
        // compared as the whole board.
        var statistic = "Laps_" + Guid.NewGuid().ToString("N")[..8];
        var (rival, rivalLogin) = Run(Competition.NewPlayerAsync);

        Call(rival, CloudFunctions.AddStatisticMethod, new { profileID = rivalLogin.PlayerId, statisticName = statistic, value = 700 });
        // Without this step both players would reach 700 at the same instant, and the id would
        // decide the tie instead of the time.
        Competition.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(World.Await<UpdateStatisticResult>(r => Board.AddStatisticPoint(statistic, 700, r)).IsSuccess);
        Competition.Clock.Advance(TimeSpan.FromMinutes(1));
        // The rival writes 700 again a minute after the player reached it. If that renewed his
        // time, he would drop to second place in the check below.
        Call(rival, CloudFunctions.UpdateStatisticMethod, new { profileID = rivalLogin.PlayerId, statisticName = statistic, value = 700 });

        var tied = World.Await<GetLeaderboardResult>(r => Board.GetLeadearboardByStatistic(statistic, r));
        Assert.Equal([(rivalLogin.PlayerId, 700, 0), (Me, 700, 1)], tied.Leaderboards!.Select(r => (r.FabId, r.StatValue, r.Position)));
        Assert.Equal(1, tied.ProfileResult!.Position);

        // One more point makes 701, so a higher value beats the earlier time.
        Assert.True(World.Await<UpdateStatisticResult>(r => Board.AddStatisticPoint(statistic, 1, r)).IsSuccess);
        var ahead = World.Await<GetLeaderboardResult>(r => Board.GetLeadearboardByStatistic(statistic, r));
        Assert.Equal([(Me, 701, 0), (rivalLogin.PlayerId, 700, 1)], ahead.Leaderboards!.Select(r => (r.FabId, r.StatValue, r.Position)));
    }

    [Fact]
    public void A_player_changes_only_his_own_statistics_and_never_the_ones_the_server_keeps()
    {
        var statistic = "Jumps_" + Guid.NewGuid().ToString("N")[..8];
        var (rival, rivalLogin) = Run(Competition.NewPlayerAsync);
        Call(rival, CloudFunctions.AddStatisticMethod, new { profileID = rivalLogin.PlayerId, statisticName = statistic, value = 50 });

        // Both names are statistics kept by the server. Setting and adding are separate functions,
        // so each is tried on both names.
        foreach (var (name, value) in new[] { ("PlayerExp", 999_999), ("DriftBest_Harbor", 99_999) })
        {
            var set = World.Await<UpdateStatisticResult>(r => Board.UpdateStatisticPoint(name, value, r));
            var add = World.Await<UpdateStatisticResult>(r => Board.AddStatisticPoint(name, value, r));
            Assert.Equal((false, 1210, false, 1210), (set.IsSuccess, set.Error.ErrorCode, add.IsSuccess, add.Error.ErrorCode));
        }
        // A refused call must not leave a row behind either, not even one with the value 0.
        Assert.DoesNotContain(Expected(Exp), r => r.Id == Me);

        // Another player's id is refused before the function runs; his value stays.
        var other = Call(CloudFunctions.AddStatisticMethod, new { profileID = rivalLogin.PlayerId, statisticName = statistic, value = 1000 });
        Assert.NotNull(other.Error);
        // Single also proves that the refused call did not create a row for the caller under this
        // name.
        Assert.Equal(50, Expected(statistic).Single().Value);

        // A count above the cap reads as the cap.
        var big = Call(CloudFunctions.GetLeaderboardMethod, new { profileID = Me, statisticName = Exp, maxCount = 5000 });
        Assert.Null(big.Error);
        Assert.Equal(100, big.FunctionResult!.Value.GetProperty("Leaderboards").GetArrayLength());

        // A reset clears the player's own statistics and leaves the server's and everyone else's.
        Run(async () => { await Competition.SetStatisticAsync(Me, Exp, 40, NowMs); return 0; });
        // Gives the player a row of his own to lose. Without it the reset would have nothing to
        // clear and the next check would prove little.
        Assert.True(World.Await<UpdateStatisticResult>(r => Board.AddStatisticPoint(statistic, 5, r)).IsSuccess);
        Assert.True(World.Await<ResetPlayersStatisticsResult>(r => Board.ResetAllPlayersStatistics(r)).IsSuccess);
        // The player's row of 5 is gone and the rival's stays, so the reset reaches no further
        // than the caller, despite the method's name.
        Assert.Equal([rivalLogin.PlayerId], Expected(statistic).Select(r => r.Id));
        Assert.Contains(Expected(Exp), r => r.Id == Me && r.Value == 40);
    }

    [Fact]
    public void The_friends_board_ranks_accepted_friends_only_and_a_clan_rating_moves_only_by_its_members()
    {
        Run(async () => { await Competition.SetStatisticAsync(Me, Exp, 120, NowMs); return 0; });
        var (friend, friendLogin) = Run(Competition.NewPlayerAsync);
        var (asker, askerLogin) = Run(Competition.NewPlayerAsync);
        // The asker gets the highest value of the three, so he would stand first if a request that
        // is still open counted as friendship.
        Run(async () => { await Competition.SetStatisticAsync(friendLogin.PlayerId, Exp, 300, NowMs); await Competition.SetStatisticAsync(askerLogin.PlayerId, Exp, 500, NowMs); return 0; });
        Assert.Null(Call(CloudFunctions.SendFriendRequestMethod, new { friendID = friendLogin.PlayerId }).Error);
        Assert.Null(Call(friend, CloudFunctions.AcceptFriendMethod, new { friendID = Me }).Error);
        // A request the player has not accepted does not put the asker on his board.
        Assert.Null(Call(asker, CloudFunctions.SendFriendRequestMethod, new { friendID = Me }).Error);

        var friends = World.Await<GetLeaderboardResult>(r => Board.GetFriendsLeadearboard(r));
        Assert.True(friends.IsSuccess, friends.Error.ToString());
        Assert.Equal([(friendLogin.PlayerId, 300, 0), (Me, 120, 1)], friends.Leaderboards!.Select(r => (r.FabId, r.StatValue, r.Position)));
        Assert.Equal((Me, 1), (friends.ProfileResult!.FabId, friends.ProfileResult.Position));

        // Checks the error before reading the result, so a failed creation shows up here and not
        // as a missing value. A created clan answers with its id as a plain JSON string.
        static string ClanId(ExecuteFunctionResult created)
        {
            Assert.Null(created.Error);
            return created.FunctionResult!.Value.GetString()!;
        }
        var mine = ClanId(Call(CloudFunctions.CreateClanMethod, new { Name = "Rally " + Guid.NewGuid().ToString("N")[..8], EntityID = Profile.EntityID }));
        var theirs = ClanId(Call(friend, CloudFunctions.CreateClanMethod, new { Name = "Rally " + Guid.NewGuid().ToString("N")[..8], EntityID = friendLogin.EntityToken.Entity.Id }));

        Assert.True(World.Await<UpdateStatisticResult>(r => Board.AddClanStatisticPoint(mine, 40, r)).IsSuccess);
        var foreign = World.Await<UpdateStatisticResult>(r => Board.AddClanStatisticPoint(theirs, 1000, r));
        Assert.Equal((false, 1210), (foreign.IsSuccess, foreign.Error.ErrorCode));
        // The clan's own member adds 90 after the refused 1000. Had the refused call counted, the
        // board would show 1090.
        Assert.Null(Call(friend, CloudFunctions.AddClanStatisticMethod, new { clanID = theirs, statisticName = "OrvikClanRating", value = 90 }).Error);

        var clans = World.Await<GetClanLeaderboardResult>(r => Board.GetClansLeaderboard(r));
        Assert.True(clans.IsSuccess, clans.Error.ToString());
        // The exact list holds because no other test in this class creates a clan. One that gave a
        // clan a rating here would add a row and break it.
        Assert.Equal([(theirs, 90, 0), (mine, 40, 1)], clans.Leaderboards!.Select(r => (r.ClanId, r.StatValue, r.Position)));
        // CurrentClanId names the viewer's clan on every row, including the row of the other clan.
        Assert.All(clans.Leaderboards!, r => Assert.Equal(mine, r.CurrentClanId));
        Assert.StartsWith("Rally ", clans.Leaderboards![0].ClanName, StringComparison.Ordinal);
        Assert.Equal((mine, 40, 1), (clans.ProfileResult!.ClanId, clans.ProfileResult.StatValue, clans.ProfileResult.Position));

        // Update replaces the rating where Add increases it: 40 becomes 100, not 140, which is
        // enough to pass the other clan's 90.
        Assert.True(World.Await<UpdateStatisticResult>(r => Board.UpdateClanStatisticPoint(mine, 100, r)).IsSuccess);
        var after = World.Await<GetClanLeaderboardResult>(r => Board.GetClansLeaderboard(r));
        Assert.Equal([(mine, 100, 0), (theirs, 90, 1)], after.Leaderboards!.Select(r => (r.ClanId, r.StatValue, r.Position)));
    }
}
