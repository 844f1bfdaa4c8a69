namespace Orvik;

/// <summary>Backend keys and limits shared by the modules. Entries marked server-side name configuration the client never reads.</summary>
public static class OrvikConstants
{
    /// <summary>Statistic that holds the player's experience; passed to "AddPlayerExperience" and used as leaderboard statistic.</summary>
    public const string StaticsticExpKey = "PlayerExp";
    /// <summary>Title-data key of the level table; also the level-group id passed to "AddPlayerExperience" and "GrandRegistrationPrize".</summary>
    public const string LevelTitleKey = "OrvikLevelTable";
    /// <summary>Catalog that holds the currency packs.</summary>
    public const string CurrencyCatalogID = "OrvikCurrency";
    /// <summary>Catalog that holds items, packs and loot boxes.</summary>
    public const string ItemsCatalogID = "OrvikItems";
    /// <summary>Title-data key of the item categories.</summary>
    public const string CategoriesKey = "OrvikCategories";
    /// <summary>Title-data key of the pack categories.</summary>
    public const string PackCategoriesKey = "OrvikPackCategories";
    /// <summary>Title-data key of the loot-box categories.</summary>
    public const string LootboxesCategoriesKey = "OrvikLutBoxesCategories";
    /// <summary>Backend configuration entry.</summary>
    public const string TablesKey = "OrvikTablesKey";
    /// <summary>Backend configuration entry.</summary>
    public const string TablesStorageKey = "OrvikTablesStorage";
    /// <summary>Backend configuration entry (key of the server functions' access key).</summary>
    public const string FunctionMasterKey = "OrvikFunctionsMasterKey";
    /// <summary>Backend configuration entry (key of the server functions' base address).</summary>
    public const string FunctionURLKey = "OrvikFunctionsURLKey";
    /// <summary>Category given to a catalog entry that has none.</summary>
    public const string UndefinedCategory = "undefined";
    /// <summary>Inventory custom-data key of the equipped flag.</summary>
    public const string InventoryEqvipedKey = "IsEqviped";
    /// <summary>Inventory custom-data key of the trading flag.</summary>
    public const string InventoryTradeKey = "IsInTrading";
    /// <summary>Inventory custom-data key of the item's own data.</summary>
    public const string InventoryBaseDataKey = "InventoryBaseData";
    /// <summary>Nickname shown for a chat sender without one.</summary>
    public const string UnknownName = "Unknown";
    /// <summary>Id of the global chat.</summary>
    public const string ChatGlobalID = "OrvikGlobalChat";
    /// <summary>Region of the regional chat when none is given.</summary>
    public const string ChatDefaultRegion = "en";
    /// <summary>Server of the server chat when none is given.</summary>
    public const string ChatDefaultServer = "OrvikDefaultServer";
    /// <summary>Prefix of chat message tables.</summary>
    public const string ChatTablePrefix = "chat";
    /// <summary>Prefix of private-dialog list tables.</summary>
    public const string ChatListTablePrefix = "chatlist";
    /// <summary>Chat polling count.</summary>
    public const int ChatCompareCount = 10;
    /// <summary>Chat polling wait, milliseconds.</summary>
    public const int ChatCompareWait = 200;
    /// <summary>Messages kept per chat.</summary>
    public const int MaxChatHistory = 100;
    /// <summary>Friend-list tag of a pending request.</summary>
    public const string FriendRequestTag = "Request";
    /// <summary>Friend-list tag of an accepted friend.</summary>
    public const string FriendAcceptTag = "Accept";
    /// <summary>Backend configuration entry.</summary>
    public const string MaxClanMembersKey = "OrvikMaxClanMembers";
    /// <summary>Clans fetched per list request.</summary>
    public const int MaxClanFetchCount = 100;
    /// <summary>Table of clans.</summary>
    public const string ClansTableID = "orvikclans";
    /// <summary>Entity type of a clan.</summary>
    public const string ClanEntityType = "group";
    /// <summary>Role id of ordinary clan members.</summary>
    public const string MemberRoleID = "members";
    /// <summary>Clan data key of the description.</summary>
    public const string ClanDescriptionDataKey = "Description";
    /// <summary>Clan data key of the image address.</summary>
    public const string ClanImageURLDataKey = "ImageURL";
    /// <summary>Clan statistic.</summary>
    public const string ClanStatisticKey = "OrvikClanRating";
    /// <summary>Entries per player leaderboard request.</summary>
    public const int MaxLeaderboardCount = 100;
    /// <summary>Entries per clan leaderboard request.</summary>
    public const int MaxClanLeaderboardCount = 20;
    /// <summary>Backend configuration entry.</summary>
    public const string TournamentsDataKey = "OrvikTournaments";
    /// <summary>Backend configuration entry of the daily bonus.</summary>
    public const string DailyBonusTitleKey = "OrvikDailyBonus";
    /// <summary>Backend configuration entry of the roulette.</summary>
    public const string RouletteTitleKey = "OrvikRoulette";
    /// <summary>Entity type of a player in matchmaking tickets.</summary>
    public const string EntityPlayerType = "title_player_account";
    /// <summary>Matchmaking wait, seconds.</summary>
    public const int MatchmakingDefaultWaitTime = 120;
    /// <summary>Matchmaking polling interval, milliseconds.</summary>
    public const int MatchmakingRefreshTime = 6000;
    /// <summary>Name of a matchmaking ticket attribute.</summary>
    public const string MatchmakingLevelEqualityAttribute = "LevelEquality";
    /// <summary>Name of a matchmaking ticket attribute.</summary>
    public const string MatchmakingLevelDifferenceAttribute = "LevelDifference";
    /// <summary>Name of a matchmaking ticket attribute.</summary>
    public const string MatchmakingValueDifferenceAttribute = "ValueDifference";
    /// <summary>Name of a matchmaking ticket attribute.</summary>
    public const string MatchmakingStringEqualityAttribute = "MatchmakingStringEquality";
    /// <summary>Matchmaking rule name.</summary>
    public const string LevelEqualityRuleName = "OrvikLevelEquality";
    /// <summary>Matchmaking rule name.</summary>
    public const string StringEqualityRuleName = "OrvikStringEquality";
    /// <summary>Matchmaking rule name.</summary>
    public const string LevelDifferenceRuleName = "OrvikLevelDifference";
    /// <summary>Matchmaking rule name.</summary>
    public const string ValueDifferenceRuleName = "OrvikValueDifference";
    /// <summary>Backend configuration entry of the achievements.</summary>
    public const string AchievementsTitleKey = "OrvikAchievements";
    /// <summary>Backend configuration entry of the daily tasks.</summary>
    public const string DailyTasksTitleKey = "OrvikDailyTasks";
    /// <summary>Backend configuration entry of the battle pass.</summary>
    public const string BattlePassDataKey = "OrvikBattlePass";
}
