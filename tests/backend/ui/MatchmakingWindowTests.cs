/*
 * Follows a player through matchmaking: the queue list, the waiting screen, a cancel, a paired
 * duel, its preview and the start of the game. Open prepares a logged-in world whose module polls
 * fast; the rival acts through a separate backend client, so the service sees two independent
 * sessions. Until steps the world until a window or a value appears. The second test needs no
 * login and feeds a hand-made match to the preview factory to check grouping and the choice of
 * preview.
 */
using Orvik.Scriptable;
using Orvik.UI;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik.Tests.UI;

/// <summary>The matchmaking windows against the real service, whose own matcher pairs the player with a rival.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class MatchmakingWindowTests(BackendServiceFixture service)
{
    /// <summary>
    /// Looked up on each use, so it must be read only after MatchmakingScreens.Install has
    /// registered the prefabs.
    /// </summary>
    private static MatchmakingPrefabs Prefabs => OrvikScriptable.Get<MatchmakingPrefabs>();

    /// <summary>
    /// Returns a world the caller must dispose. The module is fetched after the login and handed
    /// out so that tests can read its ticket and status.
    /// </summary>
    private static UiWorld Open(BackendServiceFixture service, out OrvikMatchmaking module)
    {
        var ui = new UiWorld(service);
        MatchmakingScreens.Install(ui.Engine.Content);
        Assert.True(ui.LoginByDevice().IsSuccess);
        module = OrvikModule.Get<OrvikMatchmaking>();
        // Polls every few milliseconds instead of every six seconds; the loop is the module's own.
        var engine = ui.Engine;
        // Ignores the requested delay and waits 10 ms on a pool thread, then posts the poll to the
        // engine's main thread. The poll therefore runs while the test steps the world, never
        // beside it.
        module.Schedule = (_, run) => Task.Delay(10).ContinueWith(_ => engine.MainThread.Post(run), TaskScheduler.Default);
        return ui;
    }

    /// <summary>
    /// The text names the awaited event and becomes the failure message, since a bare timeout would
    /// not say which stage got stuck.
    /// </summary>
    private static void Until(UiWorld ui, Func<bool> done, string what)
    {
        for (int i = 0; i < 3000 && !done(); i++) { ui.Step(1); Thread.Sleep(3); }
        Assert.True(done(), what);
    }

    private static T Shown<T>(ObjectTemplate? template) where T : Component =>
        UIView.GetInstance(template)!.GetComponent<T>()!;

    [Fact]
    public void Two_players_queue_for_the_duel_and_both_are_in_the_preview_and_a_cancel_goes_back_to_the_queues()
    {
        using var ui = Open(service, out var module);
        // A random six-character ending keeps the name unique on the shared service, and the
        // preview check below relies on telling the two players apart.
        var me = ui.World.Await<OrvikUpdateDisplayNameResult>(done => OrvikModule.Get<OrvikProfile>().UpdateUserName("Window " + Guid.NewGuid().ToString("N")[..6], done));
        Assert.True(me.IsSuccess, me.Error.ToString());

        UIView.ShowWindow(Prefabs.MatchmalingWindow!);
        var list = Shown<MatchmakingWindow>(Prefabs.MatchmalingWindow);
        Until(ui, () => list.Loaded, "the queue list loads");
        var duel = list.RowOf("DriftDuel")!;
        var four = list.RowOf("DriftFour")!;
        Assert.Equal(("2", "Single", "DriftDuel"), (duel.CountLabel!.Text, duel.TeamLabel!.Text, duel.NameLabel!.Text));
        Assert.Equal("4", four.CountLabel!.Text);

        // Alone in the four-player queue: the waiting screen counts up until the player cancels.
        four.OnMatchmaking();
        Until(ui, () => UIView.IsShown(Prefabs.WaitOpponentWindow!), "the waiting screen opens");
        Assert.False(UIView.IsShown(Prefabs.MatchmalingWindow!));
        var wait = Shown<WaitOpponent>(Prefabs.WaitOpponentWindow);
        // Kept before the cancel, because the ticket is read back from the service afterwards,
        // when the module is idle again.
        var ticket = module.ActiveTicketID;
        Assert.Equal("DriftFour", wait.Queue!.QueueName);
        Assert.Equal("00:00", wait.ElapsedLabel!.Text);
        // Seventy steps advance the clock by more than one second but less than two, so the label
        // must read exactly 00:01.
        ui.Step(70);
        Assert.Equal("00:01", wait.ElapsedLabel.Text);

        wait.OnCancel();
        // Waits for both changes, since one window opening does not prove that the other has
        // closed.
        Until(ui, () => UIView.IsShown(Prefabs.MatchmalingWindow!) && !UIView.IsShown(Prefabs.WaitOpponentWindow!), "a cancel goes back to the queues");
        Assert.Equal(MatchmakingStatus.None, module.Status);
        // Asks the service itself, so a cancel that only changed the windows would be noticed.
        var read = ui.World.Wait(ui.World.Client.GetMatchmakingTicketAsync(new GetMatchmakingTicketRequest { QueueName = "DriftFour", TicketId = ticket })).Require();
        Assert.Equal("Canceled", read.Status);

        // The duel, with a rival queued through his own session: both land in one match and the preview shows them both.
        Until(ui, () => list.Loaded, "the queue list loads again");
        list.RowOf("DriftDuel")!.OnMatchmaking();
        Until(ui, () => UIView.IsShown(Prefabs.WaitOpponentWindow!), "the waiting screen opens for the duel");
        // His own client holds his own login; using the world's client would replace the player's
        // session.
        using var rival = new BackendClient(new BackendClientOptions { BaseAddress = service.Host.BaseAddress });
        ui.World.Wait(rival.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "rival-" + Guid.NewGuid() })).Require();
        var rivalName = "Rival " + Guid.NewGuid().ToString("N")[..6];
        ui.World.Wait(rival.UpdateDisplayNameAsync(rivalName)).Require();
        // He must enter the same queue to be paired. His ticket gives up after 60 seconds, and
        // "{}" is an empty JSON object, so he brings no attributes.
        var rivalTicket = ui.World.Wait(rival.CreateMatchmakingTicketAsync(new CreateMatchmakingTicketRequest
        {
            QueueName = "DriftDuel", GiveUpAfterSeconds = 60,
            Creator = new MatchmakingPlayer { Entity = rival.Entity!, Attributes = new MatchmakingPlayerAttributes { EscapedDataObject = "{}" } },
        })).Require().TicketId;

        Until(ui, () => UIView.IsShown(Prefabs.DuelPreview!), "the duel preview opens");
        Assert.False(UIView.IsShown(Prefabs.WaitOpponentWindow!));
        var preview = Shown<DuelPreview>(Prefabs.DuelPreview);
        // The preview opens before the names are known and shows "…" in their place, so the names
        // are compared only when no placeholder is left.
        Until(ui, () => preview.PlayersPreview.All(p => p.DisplayName!.Text != "…"), "both players' names arrive");
        // Both sides are sorted, because which player is listed first is not fixed.
        Assert.Equal(new[] { me.DisplayName, rivalName }.Order(), preview.PlayersPreview.Select(p => p.DisplayName!.Text).Order());

        // The rival's side of the same match: his ticket is matched into the match this preview shows.
        var start = Shown<MatchPreviewStart>(Prefabs.DuelPreview).Match!;
        var theirs = ui.World.Wait(rival.GetMatchmakingTicketAsync(new GetMatchmakingTicketRequest { QueueName = "DriftDuel", TicketId = rivalTicket })).Require();
        Assert.Equal(("Matched", start.MatchID), (theirs.Status, theirs.MatchId));
        var match = ui.World.Wait(rival.GetMatchAsync(new GetMatchRequest { QueueName = "DriftDuel", MatchId = start.MatchID })).Require();
        // Compares the match as the rival reads it from the service with the one held by the
        // preview: the same two entities, in whatever order.
        Assert.Equal(start.Players.Select(p => p.PlayerEntityID).Order(), match.Members.Select(m => m.Entity.Id).Order());

        // Start hands the match to the game and closes the preview.
        StartMatchResult? started = null;
        // MatchStarter is static and would outlive this test, so the finally block clears it even
        // when an assert fails.
        MatchmakingFactory.MatchStarter = m => started = m;
        try
        {
            Shown<MatchPreviewStart>(Prefabs.DuelPreview).OnStartPressed();
            ui.Step();
            // The game receives the very object the preview held, not a rebuilt copy.
            Assert.Same(start, started);
            Assert.False(UIView.IsShown(Prefabs.DuelPreview!));
        }
        finally { MatchmakingFactory.MatchStarter = null; }
    }

    [Fact]
    public void A_team_match_of_A_B_A_shows_team_A_with_two_players_first_then_team_B()
    {
        using var ui = new UiWorld(service);
        MatchmakingScreens.Install(ui.Engine.Content);
        // Team A's players are deliberately split by B's, so grouping only neighbours would give
        // three groups instead of two.
        var result = new StartMatchResult
        {
            MatchID = "m", QueueName = "Teams",
            Players = [new() { ProfileID = "p1", Team = "A" }, new() { ProfileID = "p2", Team = "B" }, new() { ProfileID = "p3", Team = "A" }],
        };
        var queue = new OrvikMatchmakingQueue { QueueName = "Teams", Mode = MatchmakingMode.Team, PlayersCount = 3 };
        var window = new MatchmakingFactory().ShowPreview(queue, result)!;
        ui.Step(2);

        var preview = window.GetComponent<TeamPreview>()!;
        // Teams come in the order of their first player: p1 opens A, p2 opens B, and p3 joins A,
        // which gives A two players and B one.
        Assert.Equal([("A", 2), ("B", 1)], preview.TeamList.Select(t => (t.Key, t.Value.Count)));
        // Inactive children of the root are skipped; only active ones are counted as team layers.
        var layers = preview.Root!.Children.Where(c => c.Owner.ActiveSelf).Select(c => c.Owner.GetComponent<MatchmakingTeamLayer>()!).ToList();
        Assert.Equal(["A", "B"], layers.Select(l => l.TeamLabel!.Text));
        Assert.Equal([2, 1], layers.Select(l => l.Players!.Children.Count));
        // Within a team the players keep their order from the match, p1 before p3.
        Assert.Equal(["p1", "p3"], layers[0].Players!.Children.Select(c => c.Owner.GetComponent<MatchmakingPreviewPlayer>()!.ProfileID));

        // A duel queue gets the duel preview, a bigger single queue the single one.
        var factory = new MatchmakingFactory();
        // Mode is left at its default in both queues, so the player count alone decides: 2 picks
        // the duel preview and 4 the single one.
        Assert.Same(OrvikScriptable.Get<MatchmakingPrefabs>().DuelPreview, factory.PreviewFor(new OrvikMatchmakingQueue { PlayersCount = 2 }));
        Assert.Same(OrvikScriptable.Get<MatchmakingPrefabs>().SinglePreview, factory.PreviewFor(new OrvikMatchmakingQueue { PlayersCount = 4 }));
    }
}
