/*
 * Groups the user-interface templates into one configuration class per feature, so that a caller
 * can ask OrvikScriptable.Get for a single group and load nothing else. The classes hold no logic:
 * Get builds an empty instance, reads its ResourcePath, and returns the object registered there,
 * one deserialized from JSON, or the empty instance itself. In that last case every template is
 * null, so readers have to allow for null. The result is kept and shared, so a value set on it is
 * seen by later callers too.
 */
using Sideways.Engine;

namespace Orvik.Scriptable;

// The template assets: each field is the user-interface object template of the same name that
// the reading screen instantiates. In a JSON asset each field names the template's content path.

public sealed class AuthPrefabs : OrvikScriptable
{
    /// <summary>
    /// Read on a fresh instance before anything is loaded, so it must not depend on stored data.
    /// Without this override the base would look under the bare class name, AuthPrefabs.
    /// </summary>
    public override string ResourcePath => "Scriptable/AuthPrefabs";

    /// <summary>
    /// Null when the JSON leaves the key out, gives null or gives an empty string; any other string
    /// is passed to Content.Load as a path.
    /// </summary>
    public ObjectTemplate? LoginForm { get; set; }
    public ObjectTemplate? RegisterForm { get; set; }
    public ObjectTemplate? RecoveryForm { get; set; }
    public ObjectTemplate? Background { get; set; }
}

/// <summary>
/// Loads apart from the other groups. A JsonException while reading it is logged and leaves this
/// whole group null, not just the field that failed, while the other groups still load.
/// </summary>
public sealed class CommonPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/CommonPrefabs";

    public ObjectTemplate? Canvas { get; set; }
    public ObjectTemplate? BaseTab { get; set; }
    public ObjectTemplate? IconsPanel { get; set; }
    public ObjectTemplate? PurchaseButton { get; set; }
    public ObjectTemplate? SimpleIcon { get; set; }
    public ObjectTemplate? GameContext { get; set; }
}

public sealed class PopupPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/PopupPrefabs";

    public ObjectTemplate? SimplePopup { get; set; }
    public ObjectTemplate? YesNoPopup { get; set; }
    public ObjectTemplate? UserInfoForm { get; set; }
    public ObjectTemplate? ClanInfoForm { get; set; }
    public ObjectTemplate? LoadingPopup { get; set; }
    public ObjectTemplate? RewardPopup { get; set; }
}

public sealed class ProfilePrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/ProfilePrefabs";

    public ObjectTemplate? ProfileIcon { get; set; }
    public ObjectTemplate? AccountForm { get; set; }
}

public sealed class CurrencyPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/CurrencyPrefabs";

    public ObjectTemplate? CurrencyPanel { get; set; }
    public ObjectTemplate? CurrencyItem { get; set; }
    /// <summary>
    /// The JSON key is CurrenciesPacks, unlike the singular in CurrencyPackItem. A key written
    /// CurrencyPacks matches no property, is skipped without an error and leaves this null.
    /// </summary>
    public ObjectTemplate? CurrenciesPacks { get; set; }
    public ObjectTemplate? CurrencyPackItem { get; set; }
    public ObjectTemplate? CurrencySlot { get; set; }
}

public sealed class ShopPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/ShopPrefabs";

    public ObjectTemplate? ItemsShop { get; set; }
    public ObjectTemplate? CategoryTab { get; set; }
    public ObjectTemplate? ShopItem { get; set; }
    public ObjectTemplate? ShopPack { get; set; }
    public ObjectTemplate? ShopLootBox { get; set; }
}

public sealed class InventoryPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/InventoryPrefabs";

    public ObjectTemplate? Inventory { get; set; }
    public ObjectTemplate? InventorySlot { get; set; }
}

/// <summary>
/// The class and its path write Lootbox where the properties write LootBox. JSON keys are matched
/// without regard to case, so lootboxSlot still fills LootBoxSlot.
/// </summary>
public sealed class LootboxPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/LootboxPrefabs";

    public ObjectTemplate? LootBoxes { get; set; }
    public ObjectTemplate? LootBoxSlot { get; set; }
    public ObjectTemplate? LootBoxResult { get; set; }
}

/// <summary>
/// A new template needs only a public property with a getter and a setter, since the serializer
/// matches by name; JSON assets without that key leave it null.
/// </summary>
public sealed class DailyBonusPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/DailyBonusPrefabs";

    public ObjectTemplate? DailyBonusWindow { get; set; }
    public ObjectTemplate? DailyBonusSlot { get; set; }
}

public sealed class RoulettePrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/RoulettePrefabs";

    public ObjectTemplate? RouletteWindow { get; set; }
    public ObjectTemplate? RouletteSlot { get; set; }
}

public sealed class DailyTasksPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/DailyTasksPrefabs";

    public ObjectTemplate? DailyTasksWindow { get; set; }
    public ObjectTemplate? TaskSlot { get; set; }
}

public sealed class AchievementsPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/AchievementsPrefabs";

    public ObjectTemplate? AchievementsWindow { get; set; }
    public ObjectTemplate? AchievementsSlot { get; set; }
}

public sealed class BattlePassPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/BattlePassPrefabs";

    /// <summary>
    /// One letter apart from BattlePassFrames and of the same type, so swapping the two compiles
    /// and loads without an error.
    /// </summary>
    public ObjectTemplate? BattlePassFrame { get; set; }
    /// <summary>The list of the player's passes (frames), which the hub opens.</summary>
    public ObjectTemplate? BattlePassFrames { get; set; }
    public ObjectTemplate? BattlePassWindow { get; set; }
    public ObjectTemplate? RewardDrawer { get; set; }
    public ObjectTemplate? LevelDrawer { get; set; }
}

public sealed class LeaderboardPrefabs : OrvikScriptable
{
    /// <summary>
    /// An object registered in content under this path wins over a JSON text there. The two are not
    /// merged, so a template that is null in the object is not filled from the JSON.
    /// </summary>
    public override string ResourcePath => "Scriptable/LeaderboardPrefabs";

    public ObjectTemplate? LeaderboardsWindow { get; set; }
    public ObjectTemplate? LeaderboardUser { get; set; }
    public ObjectTemplate? LeaderboardClan { get; set; }
}

public sealed class TournamentPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/TournamentPrefabs";

    public ObjectTemplate? TournamentWindow { get; set; }
    public ObjectTemplate? TournamentUser { get; set; }
    public ObjectTemplate? TournamentFinish { get; set; }
}

public sealed class MatchmakingPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/MatchmakingPrefabs";

    /// <summary>
    /// The JSON key has to follow this spelling, with an l. An asset that says MatchmakingWindow
    /// loads without an error but leaves this null, and renaming the property would do the same to
    /// assets that use the present key.
    /// </summary>
    public ObjectTemplate? MatchmalingWindow { get; set; }
    public ObjectTemplate? MatchmalingQueue { get; set; }
    public ObjectTemplate? WaitOpponentWindow { get; set; }
    public ObjectTemplate? DuelPreview { get; set; }
    public ObjectTemplate? SinglePreview { get; set; }
    public ObjectTemplate? TeamPreview { get; set; }
    public ObjectTemplate? SinglePlayer { get; set; }
    public ObjectTemplate? TeamLayer { get; set; }
}

public sealed class FriendsPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/FriendsPrefabs";

    public ObjectTemplate? FriendsWindow { get; set; }
    public ObjectTemplate? FriendUI { get; set; }
    public ObjectTemplate? RequestedFriendUI { get; set; }
    public ObjectTemplate? DialogUI { get; set; }
}

public sealed class ClanPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/ClanPrefabs";

    public ObjectTemplate? ClanWindow { get; set; }
    public ObjectTemplate? NoClanWindow { get; set; }
    public ObjectTemplate? ClanSearchResult { get; set; }
    public ObjectTemplate? ClanInviteResult { get; set; }
    public ObjectTemplate? ClanRequestedUser { get; set; }
    public ObjectTemplate? ClanUser { get; set; }
}

/// <summary>
/// Unlike ChatConfig, whose default is a usable number, this group has nothing to fall back on:
/// with no asset at the path, Get returns it with IsBuiltInDefault true and all five templates
/// null.
/// </summary>
public sealed class ChatPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/ChatPrefabs";

    public ObjectTemplate? ChatWindow { get; set; }
    public ObjectTemplate? SimpleChatMessage { get; set; }
    public ObjectTemplate? BubbleChatMessage { get; set; }
    public ObjectTemplate? ClanChatMessage { get; set; }
    public ObjectTemplate? SimpleChatView { get; set; }
}
