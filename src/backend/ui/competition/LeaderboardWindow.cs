using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

public enum LeaderboardTabType { PLAYERS = 0, CLANS = 1, FRIENDS = 2 }

/// <summary>The boards in three tabs; exactly the chosen tab's board is shown, and it reads afresh each time.</summary>
public sealed class LeaderboardWindow : Behaviour
{
    /// <summary>The tab toggles, in the order of <see cref="LeaderboardTabType"/>.</summary>
    public List<Toggle> Tabs { get; } = new();
    public SceneObject? PlayersLeaderboard { get; set; }
    public SceneObject? ClansLeaderboard { get; set; }
    public SceneObject? FriendsLeaderboard { get; set; }
    public LeaderboardTabType ActiveTab { get; private set; }

    protected override void OnCreated()
    {
        for (int i = 0; i < Tabs.Count; i++)
        {
            var type = (LeaderboardTabType)i;
            Tabs[i].ValueChanged.AddListener(on => { if (on) Apply(type); });
        }
    }

    protected override void OnActivated()
    {
        var tab = LeaderboardTabType.PLAYERS;
        for (int i = 0; i < Tabs.Count; i++) if (Tabs[i].IsOn) { tab = (LeaderboardTabType)i; break; }
        Apply(tab);
    }

    public void Select(LeaderboardTabType tab)
    {
        if (Tabs.Count > (int)tab && !Tabs[(int)tab].IsOn) Tabs[(int)tab].IsOn = true;
        else Apply(tab);
    }

    /// <summary>Shows the board of <paramref name="tab"/> alone; a board reads itself each time it is switched on.</summary>
    private void Apply(LeaderboardTabType tab)
    {
        ActiveTab = tab;
        PlayersLeaderboard?.SetActive(tab == LeaderboardTabType.PLAYERS);
        ClansLeaderboard?.SetActive(tab == LeaderboardTabType.CLANS);
        FriendsLeaderboard?.SetActive(tab == LeaderboardTabType.FRIENDS);
    }

    public void Close() => ScreenKit.CloseOwnWindow(this);
}
