using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The row of feature buttons in the hub. A button shows only when its feature's window exists (its
/// template is set in the feature's asset), so there is never a button that does nothing; screens
/// added later make their buttons appear. The last button loads the scene named <see cref="GameScene"/>.
/// </summary>
public sealed class IconsPanel : Behaviour
{
    /// <summary>One feature button: its key, caption and the window it opens (null while that feature has no screens).</summary>
    public sealed record Feature(string Key, string Title, Func<ObjectTemplate?> Window);

    public static readonly IReadOnlyList<Feature> Features =
    [
        new("ShowItemsShop", "Shop", () => Asset<ShopPrefabs>()?.ItemsShop),
        new("ShowInvertory", "Inventory", () => Asset<InventoryPrefabs>()?.Inventory),
        new("ShowLootBox", "Loot boxes", () => Asset<LootboxPrefabs>()?.LootBoxes),
        new("ShowChat", "Chat", () => Asset<ChatPrefabs>()?.ChatWindow),
        new("ShowFriends", "Friends", () => Asset<FriendsPrefabs>()?.FriendsWindow),
        new("ShowClan", "Clan", () => Asset<ClanPrefabs>() is { ClanWindow: not null, NoClanWindow: { } none } ? none : null),
        new("ShowLeaderboards", "Leaderboards", () => Asset<LeaderboardPrefabs>()?.LeaderboardsWindow),
        new("ShowTournament", "Tournament", () => Asset<TournamentPrefabs>()?.TournamentWindow),
        new("ShowDailyBonus", "Daily bonus", () => Asset<DailyBonusPrefabs>()?.DailyBonusWindow),
        new("ShowRoulette", "Roulette", () => Asset<RoulettePrefabs>()?.RouletteWindow),
        new("ShowMatchmaking", "Matchmaking", () => Asset<MatchmakingPrefabs>()?.MatchmalingWindow),
        new("ShowAchievements", "Achievements", () => Asset<AchievementsPrefabs>()?.AchievementsWindow),
        new("ShowDailyTasks", "Daily tasks", () => Asset<DailyTasksPrefabs>()?.DailyTasksWindow),
        // Progression and developer windows: the pass list, and the panel that exists only in a --dev run.
        new("ShowBattlePass", "Battle pass", () => Asset<BattlePassPrefabs>()?.BattlePassFrames),
        new("ShowDevPanel", "Developer", () => Asset<DevPrefabs>()?.DevPanel),
    ];

    /// <summary>A feature's asset when the game ships one; a feature not built yet has none, and that is no error.</summary>
    private static T? Asset<T>() where T : OrvikScriptable, new()
    {
        var path = new T().ResourcePath;
        return BackendContext.Engine?.Content.Exists(path) == true ? OrvikScriptable.Get<T>() : null;
    }

    private readonly Dictionary<string, SceneObject> buttons_ = new(StringComparer.Ordinal);

    /// <summary>The scene the "back" button loads (the garage).</summary>
    public string GameScene { get; set; } = "";
    public SceneObject? GameButton { get; set; }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Action<SceneObject>> badgeMakers_ = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives the button of feature <paramref name="key"/> a badge: <paramref name="addBadge"/> puts it on
    /// the button as the panel is built. Each family of screens registers its own when it is installed.
    /// </summary>
    public static void RegisterBadge(string key, Action<SceneObject> addBadge) => badgeMakers_[key] = addBadge;

    /// <summary>Registers the button object of a feature (the template does this for each one) and adds its badge.</summary>
    public void Bind(string key, SceneObject button)
    {
        buttons_[key] = button;
        if (badgeMakers_.TryGetValue(key, out var addBadge)) addBadge(button);
    }

    public bool IsShown(string key) => buttons_.TryGetValue(key, out var b) && b.ActiveSelf;

    protected override void OnActivated() => RefreshButtons();

    /// <summary>Shows exactly the buttons whose windows exist.</summary>
    public void RefreshButtons()
    {
        foreach (var f in Features)
            if (buttons_.TryGetValue(f.Key, out var b)) b.SetActive(f.Window() is not null);
        GameButton?.SetActive(GameScene.Length > 0 && Engine.Scenes.Find(GameScene) is not null);
    }

    /// <summary>Opens the window of the feature <paramref name="key"/>; false when that feature has none yet.</summary>
    public bool Show(string key)
    {
        if (string.Equals(key, "ShowClan", StringComparison.Ordinal)) return ShowClan();
        var f = Features.FirstOrDefault(x => string.Equals(x.Key, key, StringComparison.Ordinal));
        if (f?.Window() is not { } template) return false;
        UIView.ShowWindow(template);
        return true;
    }

    public bool ShowClan()
    {
        var prefabs = Asset<ClanPrefabs>();
        if (prefabs?.ClanWindow is not { } clanWindow || prefabs.NoClanWindow is not { } noClan) return false;
        OrvikModule.Get<OrvikClan>().ExistInClan(result =>
        {
            if (!result.IsSuccess) { Log.Error(result.Error.Message); return; }
            if (result.ExistInClan)
                UIView.ShowWindow(clanWindow).GetComponent<IClanWindow>()?.DisplayClan(result.ClanID ?? "");
            else
                UIView.ShowWindow(noClan);
        });
        return true;
    }

    public void LoadGame()
    {
        if (GameScene.Length > 0) Engine.Scenes.LoadScene(GameScene);
    }
}

/// <summary>The window of the player's own clan.</summary>
public interface IClanWindow
{
    void DisplayClan(string clanID);
}
