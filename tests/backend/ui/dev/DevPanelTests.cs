/*
 * Checks the developer panel from both sides: with the tools off it cannot be reached or made to
 * work, and with them on its buttons change real backend data. Both tests start at the hub, whose
 * "ShowDevPanel" entry is the way in. In the second test each action raises the panel's Pending
 * count, the engine is stepped until it is back to 0, and the outcome is then read through the
 * backend modules or the clans' board as well as from the panel's status line. The steps build on
 * each other: a tournament must be joined before points are looked up in it, and a clan created
 * before clan points are accepted.
 */
using Orvik.Scriptable;
using Orvik.Tests.Progression;
using Orvik.UI;

namespace Orvik.Tests.UI.Dev;

[Collection(BackendModulesCollection.Name)]
public sealed class DevPanelTests(BackendServiceFixture service)
{
    /// <summary>
    /// The buttons are refreshed by hand, so that IsShown answers for the current set-up as soon as
    /// the hub is open.
    /// </summary>
    private static IconsPanel Hub(ScreenWorld s)
    {
        var panel = s.Open<IconsPanel>(OrvikScriptable.Get<CommonPrefabs>().IconsPanel);
        panel.RefreshButtons();
        return panel;
    }

    [Fact]
    public void Without_the_developer_tools_nothing_of_the_panel_is_reachable()
    {
        using var s = new ScreenWorld(service, dev: false);
        var hub = Hub(s);
        // A hidden button is not enough: asking the hub for the panel by name must be refused too.
        Assert.False(hub.IsShown("ShowDevPanel"));
        Assert.False(hub.Show("ShowDevPanel"));
        // The path comes from a plain new DevPrefabs, as the asset itself is expected to be absent
        // and could not be loaded to ask for it.
        Assert.False(s.Engine.Content.Exists(new DevPrefabs().ResourcePath));
        // The other new windows are there.
        Assert.True(hub.IsShown("ShowBattlePass"));
        Assert.True(hub.IsShown("ShowRoulette"));

        // Even a panel made by hand does nothing.
        var panel = s.Engine.CreateObject("Stray").AddComponent<DevPanel>();
        // Nothing is stepped after this call, so a Pending of 0 means that no request went out,
        // not that one has already been answered.
        panel.AddExperience(1000);
        Assert.Equal(0, panel.Pending);
        Assert.Equal("The developer tools are off.", panel.LastStatus);
    }

    [Fact]
    public void The_panel_adds_experience_and_tournament_points_through_the_backend_and_returns_to_the_hub()
    {
        using var s = new ScreenWorld(service, dev: true);
        var hub = Hub(s);
        Assert.True(hub.IsShown("ShowDevPanel"));
        Assert.True(hub.Show("ShowDevPanel"));
        // This lookup has its place only in the test with the tools on, where the asset exists.
        var template = OrvikScriptable.Get<DevPrefabs>().DevPanel!;
        var panel = ScreenWorld.Shown<DevPanel>(template)!;

        panel.AddExperience(1000);
        s.StepUntil(() => panel.Pending == 0, "the experience");
        // The level is asked from the backend and not from the panel, so a status text without a
        // stored change would not pass.
        var level = s.World.Await<OrvikGetLevelDataResult>(r => OrvikModule.Get<OrvikProfile>().GetPlayerLevelData(r));
        Assert.True(level.IsSuccess, level.Error.ToString());
        // The total is compared exactly, so the player must come into this test without
        // experience.
        Assert.Equal(1000, level.LevelInfo!.CurrentExp);
        Assert.StartsWith("Experience +1000: level ", panel.LastStatus, StringComparison.Ordinal);

        // Clan points belong to a clan: without one the panel says so and sends nothing.
        panel.AddClanPoints(50);
        s.StepUntil(() => panel.Pending == 0, "the clan check");
        Assert.Contains("clan first", panel.LastStatus, StringComparison.Ordinal);

        // Joining comes before the points, so that the tournament's board has an entry of the
        // player for Single to find.
        var join = s.World.Await<JoinTournamentResult>(r => OrvikModule.Get<OrvikTournament>().FindAndJoinTournament(r));
        Assert.True(join.IsSuccess, join.Error.ToString());
        panel.AddTournamentPoints(100);
        s.StepUntil(() => panel.Pending == 0, "the tournament points");
        var state = s.World.Await<GetTournamentStateResult>(r => OrvikModule.Get<OrvikTournament>().GetPlayerCurrentTournamentState(r));
        var me = OrvikModule.Get<OrvikProfile>().PlayerID;
        Assert.Equal(100, state.Leaderboard!.Single(e => e.FabId == me).StatValue);

        // In a clan of his own the points go to that clan, and the clans' board shows it as the player's.
        var created = s.World.Await<CreateClanResult>(r => OrvikModule.Get<OrvikClan>().CreateClan(new CreateClanRequest { ClanName = "Dev " + Guid.NewGuid().ToString("N")[..6] }, r));
        Assert.True(created.IsSuccess, created.Error.ToString());
        // The same call was turned down above; being in a clan is what has changed since.
        panel.AddClanPoints(50);
        s.StepUntil(() => panel.Pending == 0, "the clan points");
        Assert.Equal("Clan points +50", panel.LastStatus);
        // The window is opened after the points have been confirmed, so its first read of the
        // clans' board already holds the 50.
        var boards = s.Open<LeaderboardWindow>(OrvikScriptable.Get<LeaderboardPrefabs>().LeaderboardsWindow);
        boards.Select(LeaderboardTabType.CLANS);
        var clans = boards.ClansLeaderboard!.GetComponent<ClanLeaderboard>()!;
        s.StepUntil(() => clans.Loaded, "the clans' board");
        var mine = clans.Shown.Single(c => c.ClanId == created.ClanID);
        Assert.Equal(50, mine.StatValue);
        Assert.True(clans.OwnRow!.SceneObject.ActiveSelf);
        Assert.True(clans.OwnRow.IsOwn && clans.OwnRow.DisplayName!.Bold);
        // The test opened this window itself, outside the panel's own path, so it closes it before
        // trying the way back.
        UIView.Close(UIView.GetInstance(OrvikScriptable.Get<LeaderboardPrefabs>().LeaderboardsWindow)!);

        panel.BackToHub();
        // Closing and showing views takes engine time, so half a second passes before the two are
        // checked.
        s.Advance(0.5f);
        Assert.False(UIView.IsShown(template));
        Assert.True(UIView.IsShown(OrvikScriptable.Get<CommonPrefabs>().IconsPanel!));
    }
}
