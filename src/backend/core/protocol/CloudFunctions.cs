/*
 * Maps constants to the wire names of the server functions, lists those names by reflection and
 * builds a function's address. AllMethods passes this class to GetAllPublicConstantValues, which
 * picks constants by visibility and type, so a new public string constant joins the list with no
 * further registration, and one that is not a function name would join it too. The list is rebuilt
 * on each read, so a caller may change its copy. Constants are compiled into the assemblies that
 * use them, so a changed text reaches those only when they are rebuilt.
 */
using System.Reflection;

namespace Orvik;

/// <summary>
/// The names of the server functions. The constant's name is ours; the text is what goes over
/// the wire, spelling included, because the backend knows the functions by these texts.
/// </summary>
public static class CloudFunctions
{
    /// <summary>
    /// Called with OrvikConstants.StaticsticExpKey as the statistic and LevelTitleKey as the level
    /// group.
    /// </summary>
    public const string AddExperienceMethod = "AddPlayerExperience";
    public const string GetExperienceMethod = "GetPlayerExperienceData";
    /// <summary>
    /// The reply is read as ProfileData, whose level and clan parts may be absent.
    /// </summary>
    public const string GetPlayerProfileMethod = "GetPlayerProfile";
    public const string AddCurrencyMethod = "AddVirtualCurrency";
    public const string DecreaseCurrencyMethod = "DecreaseVirtualCurrency";
    /// <summary>
    /// The wire text says "Grand" where the constant says Grant, here and in the next two;
    /// correcting the text would ask for a function the backend does not know.
    /// </summary>
    public const string GrantItemMethod = "GrandItem";
    public const string GrantBundleMethod = "GrandBundle";
    public const string GrantRegistrationPrizeMethod = "GrandRegistrationPrize";
    public const string RemoveInventoryItemMethod = "RemoveInvertoryItem";
    /// <summary>
    /// Lacks the Method suffix of its neighbours but is still listed by AllMethods, because
    /// selection ignores the constant's name.
    /// </summary>
    public const string UpdateInventoryItemData = "UpdateInvertoryItemData";
    public const string GetDailyBonusMethod = "GetDailyBonus";
    public const string CollectDailyBonusMethod = "CollectDailyBonus";
    public const string ResetDailyBonusMethod = "ResetDailyBonus";
    public const string GetRouletteTableMethod = "GetRouletteTable";
    public const string SpinRouletteMethod = "SpinRoulette";
    public const string SendFriendRequestMethod = "SendFriendRequest";
    public const string GetFriendsListMethod = "GetFriendsList";
    public const string AcceptFriendMethod = "AcceptFriend";
    public const string ForceAddFriendMethod = "ForceAddFriend";
    public const string RemoveFriendMethod = "RemoveFriend";
    public const string CreateClanMethod = "CreateClan";
    public const string GetClanMethod = "GetClanInfo";
    public const string RemoveClanMethod = "RemoveClan";
    public const string AcceptClanInviteMethod = "AcceptClanInvite";
    public const string AcceptGroupApplicationMethod = "AcceptGroupApplication";
    /// <summary>
    /// Constant and text share the spelling "Appications"; the constant can be renamed along with
    /// its uses, the text cannot.
    /// </summary>
    public const string GetClanAppicationsMethod = "GetClanAppications";
    public const string GetClanMembershipsMethod = "GetClanMemberships";
    public const string GetUserClanMethod = "GetUserClan";
    public const string GetTableMethod = "GetDataFromTable";
    public const string InsertTableDataMethod = "InsertDataToTable";
    public const string UpdateTableDataMethod = "UpdateTableData";
    public const string DeleteTableDataMethod = "DeleteTableData";
    public const string GetTablesMethod = "GetTables";
    public const string MessageListUpdateMethod = "UpdateMessageList";
    public const string ClearUnreadMethod = "ClearUnreadMessage";
    public const string GetLeaderboardMethod = "GetLeaderboard";
    public const string GetLeaderboardAroundPlayerMethod = "GetLeaderboardAroundPlayer";
    /// <summary>
    /// Only the constant is misspelled here; the wire text reads "Friends".
    /// </summary>
    public const string GetFirendsLeaderboardMethod = "GetFriendsLeaderboard";
    /// <summary>
    /// The wire text has no "Admin", so searching logs for the constant's name finds nothing.
    /// </summary>
    public const string GetClanAdminLeadersMethod = "GetClanLeaders";
    public const string UpdateStatisticMethod = "UpdateStatisticPoint";
    public const string AddStatisticMethod = "AddStatisticPoint";
    public const string AddClanStatisticMethod = "AddClanStatisticPoint";
    public const string UpdateClanStatisticMethod = "UpdateClanStatisticPoint";
    public const string ResetPlayerStatisticsMethod = "ResetPlayerStatistics";
    public const string GetTournamentStateMethod = "GetTournamentState";
    public const string FindAndJoinTournamentMethod = "FindAndJoinTournament";
    public const string LeaveTournamentMethod = "LeaveTournament";
    public const string UpdatePlayerTournamentPointMethod = "UpdatePlayerTournamentPoint";
    public const string AddPlayerTournamentPointMethod = "AddPlayerTournamentPoint";
    public const string FinishTournamentMethod = "FinishTournament";
    public const string GetTournamentMethod = "GetTournament";
    public const string GetAllTournamentMethod = "GetAllTournament";
    public const string GetAchievementsTableMethod = "GetAchievementsTable";
    public const string AddAchievementPointsMethod = "AddAchievementPoints";
    public const string PickupAchievementRewardMethod = "PickupAchievementReward";
    public const string ResetAchievementMethod = "ResetAchievement";
    public const string GetDailyTasksTableMethod = "GetDailyTasksTable";
    /// <summary>
    /// Differs from GetDailyTasksTableMethod by the ending of its text: "State" here, "Table"
    /// there.
    /// </summary>
    public const string GetDailyTasksMethod = "GetDailyTasksState";
    public const string AddDailyTaskPointsMethod = "AddDailyPointsToDailyTask";
    /// <summary>
    /// The doubled "Task" is part of the wire name.
    /// </summary>
    public const string PickupDailyTaskRewardMethod = "PickupDailyTaskTaskReward";
    public const string ResetDailyTasksMethod = "ResetDailyTasksState";
    public const string GetPlayerBattlePassStatesMethod = "GetPlayerBattlePassStates";
    public const string GetBattlePassFullInformationMethod = "GetBattlePassFullInformation";
    public const string AddBattlePassExpirienceMethod = "AddBattlePassExpirience";
    public const string GetRewardFromBattlePassInstanceMethod = "GetRewardFromBattlePassInstance";
    public const string GrantPremiumAccessToBattlePassMethod = "GrantPremiumAccessToBattlePass";
    public const string ResetPlayerStateForBattlePassMethod = "ResetPlayerStateForBattlePass";
    public const string GetMatchmakingListMethod = "GetMatchmakingList";
    public const string GetMatchmakingQueueMethod = "GetMatchmakingQueue";
    public const string UpdateMatchmakingQueueMethod = "UpdateMatchmakingQueue";
    public const string RemoveMatchmakingQueueMethod = "RemoveMatchmakingQueue";
    public const string FindMatchMethod = "FindMatch";
    public const string CloseRoomVisibilityMethod = "CloseRoomVisibility";

    /// <summary>Every server-function name, in declaration order.</summary>
    public static List<string> AllMethods => GetAllPublicConstantValues<string>(typeof(CloudFunctions));

    /// <summary>
    /// The values of the public static compile-time constants of <paramref name="type"/> (and its
    /// bases) whose declared type is exactly <typeparamref name="T"/>, in declaration order.
    /// </summary>
    public static List<T> GetAllPublicConstantValues<T>(Type type)
    {
        // Stays empty, never null, when no constant matches.
        var values = new List<T>();
        // Declaration order is the metadata order of each type; bases follow their subclass.
        for (var t = type; t is not null; t = t.BaseType)
        {
            // GetFields promises no order, so the fields are sorted by metadata token, which
            // follows declaration within one type; for this class the list runs from
            // "AddPlayerExperience" to "CloseRoomVisibility". Sorting happens per type because
            // tokens of types from different modules are not comparable. IsLiteral keeps const
            // fields and drops static readonly ones, and the final type test also drops a constant
            // whose value is null.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                if (f.IsLiteral && !f.IsInitOnly && f.FieldType == typeof(T) && f.GetRawConstantValue() is T v)
                    values.Add(v);
        }
        return values;
    }

    /// <summary>
    /// Inserts the three parts exactly as given, with no escaping or slash trimming: "base",
    /// "GrandItem" and "k" give "base/api/GrandItem?code=k". The base therefore comes without a
    /// trailing slash, and functionName is the wire text rather than the constant's name. The
    /// result contains the access key, so it needs the same care as the key when logged or shown.
    /// </summary>
    public static string GetFunctionFullURL(string funtionUrl, string functionName, string functionMasterKey) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/api/{1}?code={2}", funtionUrl, functionName, functionMasterKey);
}
