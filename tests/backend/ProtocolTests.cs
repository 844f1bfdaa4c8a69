/*
 * Pins down texts and formats that must stay stable: function names, constants found by type,
 * function addresses, cache names and readable durations. The tests call static helpers directly
 * and compare with literal values, so they need neither the backend service nor a TestWorld and
 * stand outside the shared collection. A failure here means a text seen by the backend, the cache
 * or the player has changed.
 */
using Orvik.Utils;

namespace Orvik.Tests;

public sealed class ProtocolTests
{
    // The wire names, spelling included: the backend knows its functions by exactly these texts.
    private static readonly string[] FunctionNames =
    [
        "AddPlayerExperience", "GetPlayerExperienceData", "GetPlayerProfile", "AddVirtualCurrency", "DecreaseVirtualCurrency",
        "GrandItem", "GrandBundle", "GrandRegistrationPrize", "RemoveInvertoryItem", "UpdateInvertoryItemData",
        "GetDailyBonus", "CollectDailyBonus", "ResetDailyBonus", "GetRouletteTable", "SpinRoulette",
        "SendFriendRequest", "GetFriendsList", "AcceptFriend", "ForceAddFriend", "RemoveFriend",
        "CreateClan", "GetClanInfo", "RemoveClan", "AcceptClanInvite", "AcceptGroupApplication",
        "GetClanAppications", "GetClanMemberships", "GetUserClan", "GetDataFromTable", "InsertDataToTable",
        "UpdateTableData", "DeleteTableData", "GetTables", "UpdateMessageList", "ClearUnreadMessage",
        "GetLeaderboard", "GetLeaderboardAroundPlayer", "GetFriendsLeaderboard", "GetClanLeaders", "UpdateStatisticPoint",
        "AddStatisticPoint", "AddClanStatisticPoint", "UpdateClanStatisticPoint", "ResetPlayerStatistics", "GetTournamentState",
        "FindAndJoinTournament", "LeaveTournament", "UpdatePlayerTournamentPoint", "AddPlayerTournamentPoint", "FinishTournament",
        "GetTournament", "GetAllTournament", "GetAchievementsTable", "AddAchievementPoints", "PickupAchievementReward",
        "ResetAchievement", "GetDailyTasksTable", "GetDailyTasksState", "AddDailyPointsToDailyTask", "PickupDailyTaskTaskReward",
        "ResetDailyTasksState", "GetPlayerBattlePassStates", "GetBattlePassFullInformation", "AddBattlePassExpirience", "GetRewardFromBattlePassInstance",
        "GrantPremiumAccessToBattlePass", "ResetPlayerStateForBattlePass", "GetMatchmakingList", "GetMatchmakingQueue", "UpdateMatchmakingQueue",
        "RemoveMatchmakingQueue", "FindMatch", "CloseRoomVisibility",
    ];

    [Fact]
    public void AllMethods_lists_the_73_function_names_in_declaration_order()
    {
        // The count is checked separately because removing the same name from both the list and
        // the code would still pass the comparison below.
        Assert.Equal(73, FunctionNames.Length);
        // The comparison is by position, so a new function has to be entered here at the place
        // where it is declared, and the count raised with it.
        Assert.Equal(FunctionNames, CloudFunctions.AllMethods);
    }

    [Fact]
    public void Constant_values_are_gathered_by_exact_type_only()
    {
        var ints = CloudFunctions.GetAllPublicConstantValues<int>(typeof(OrvikConstants));
        var texts = CloudFunctions.GetAllPublicConstantValues<string>(typeof(OrvikConstants));

        // Values come in order and duplicates are kept: 100 appears three times because three
        // constants share it.
        Assert.Equal([10, 200, 100, 100, 100, 20, 120, 6000], ints);
        Assert.Equal("PlayerExp", texts[0]);
        Assert.Contains("title_player_account", texts);
        // Strings and boxed ints would both fit object, yet the result must be empty, because the
        // type has to match exactly. The predicate accepts everything, so a single value would
        // fail the check.
        Assert.DoesNotContain(CloudFunctions.GetAllPublicConstantValues<object>(typeof(OrvikConstants)), _ => true);
    }

    [Fact]
    public void Function_address_is_base_api_name_and_code() =>
        Assert.Equal("a/api/b?code=c", CloudFunctions.GetFunctionFullURL("a", "b", "c"));

    /// <summary>
    /// The accented letter takes two bytes in UTF-8 and one in Latin-1, so this row fails if the
    /// address is hashed in another encoding. A changed hash would also give cached files other
    /// names.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Cache_names_are_the_lowercase_md5_of_the_utf8_address(string url, string expected) =>
        Assert.Equal(expected, CacheUtils.GetMd5Hash(url));

    /// <summary>
    /// Parts that are zero are dropped, so one day and one minute gives "1 day, 1 m" without hours.
    /// Seconds are cut off, not rounded: 1:01:59 stays "1 h, 1 m" and 59 seconds give an empty
    /// text. The sign is ignored, and "ms" is the plural of minutes, not milliseconds.
    /// </summary>
    public static TheoryData<TimeSpan, string> Spans => new()
    {
        { TimeSpan.FromHours(1), "1 h" },
        { new TimeSpan(2, 1, 0), "2 hs, 1 m" },
        { new TimeSpan(1, 2, 5, 0), "1 day, 2 hs, 5 ms" },
        { TimeSpan.FromDays(3), "3 days" },
        { new TimeSpan(1, 0, 1, 0), "1 day, 1 m" },
        { TimeSpan.FromSeconds(59), "" },
        { TimeSpan.Zero, "" },
        { new TimeSpan(0, 1, 1, 59), "1 h, 1 m" },
        { -new TimeSpan(1, 30, 0), "1 h, 30 ms" },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Durations_read_as_days_hours_and_minutes(TimeSpan span, string expected) =>
        Assert.Equal(expected, TimeUtils.ToReadableString(span));
}
