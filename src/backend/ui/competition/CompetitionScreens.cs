/*
 * Builds the object trees of the leaderboard and tournament windows and of their rows in code.
 * Install hands the Build methods over as delegates inside named templates, and each of them fills
 * the root object it is given. The window builders start from a modal, compose it from the page,
 * row, place and avatar helpers, and then add the window component with references to the parts it
 * drives. Positions are fixed numbers that must agree between helpers, while RowHeight ties the
 * row templates to the lists that show them.
 */
using System.Numerics;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;
using static Orvik.UI.ScreenKit;

namespace Orvik.UI;

/// <summary>
/// The templates of the boards and the tournament windows, put into content at their assets' paths.
/// Call once at start, after <see cref="BackendScreens.Install"/>.
/// </summary>
public static class CompetitionScreens
{
    /// <summary>
    /// Used both as the height of the row templates and as the RowExtent of the lists, so the
    /// spacing of the rows follows their size when this changes.
    /// </summary>
    public const float RowHeight = 64;

    public static void Install(Content content)
    {
        // The template fields are what other code reads to create rows and windows;
        // ClanLeaderboard.Load, for one, takes LeaderboardClan from here and passes it to its
        // scroller.
        var boards = new LeaderboardPrefabs
        {
            LeaderboardsWindow = new("LeaderboardsWindow", BuildBoardsWindow),
            LeaderboardUser = new("LeaderboardUser", root => BuildRow<LeaderboardUser>(root, reward: false)),
            LeaderboardClan = new("LeaderboardClan", BuildClanRow),
        };
        var tournament = new TournamentPrefabs
        {
            TournamentWindow = new("TournamentWindow", BuildTournamentWindow),
            TournamentUser = new("TournamentUser", root => BuildRow<TournamentUser>(root, reward: true)),
            TournamentFinish = new("TournamentFinish", BuildFinish),
        };
        content.Register(boards.ResourcePath, boards);
        content.Register(tournament.ResourcePath, tournament);
    }

    private static readonly Color Gold = Theme.Hex("#E8B931"), Silver = Theme.Hex("#B9C3CF"), Bronze = Theme.Hex("#C8834A");

    /// <summary>
    /// Builds the place cell at the left of a row: three medals and a plain text label stacked on
    /// the same spot. The PlaceDrawer receives both kinds, so that it can show the one that suits
    /// the place.
    /// </summary>
    private static PlaceDrawer BuildPlace(UIRect parent, float x)
    {
        var node = Ui.Node(parent, "Place");
        node.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(56, 44), new Vector2(0, 0.5f));
        var drawer = node.SceneObject.AddComponent<PlaceDrawer>();
        // Counts from 1 for the name and the printed number, while Places is filled from index 0:
        // gold "1" is Places[0] and bronze "3" is Places[2]. Reordering the colours would
        // therefore change which place gets which medal.
        int n = 1;
        foreach (var c in new[] { Gold, Silver, Bronze })
        {
            var medal = Ui.Image(node, "Medal" + n, c, Theme.Circle);
            medal.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            // Keeps the medal from taking pointer hits that are meant for the button on the row
            // underneath.
            medal.RaycastTarget = false;
            var num = Ui.Label(medal, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 19, Alignment.MiddleCenter, bold: true, color: Theme.Hex("#1B1E24"), name: "Number");
            num.Rect.Stretch();
            drawer.Places.Add(medal.SceneObject);
            n++;
        }
        var text = Ui.Label(node, "", 19, Alignment.MiddleCenter, bold: true, color: Theme.TextDim, name: "PlaceText");
        text.Rect.Stretch();
        drawer.PlaceText = text;
        return drawer;
    }

    /// <summary>
    /// Builds a round 44-unit disc with initials on top and gives both to an AvatarDrawer. The "?"
    /// is the text shown until other initials are set.
    /// </summary>
    private static AvatarDrawer BuildAvatar(UIRect parent, float x)
    {
        var disc = Ui.Image(parent, "Avatar", Theme.Accent, Theme.Circle);
        disc.Rect.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        disc.RaycastTarget = false;
        var initials = Ui.Label(disc, "?", 17, Alignment.MiddleCenter, bold: true, name: "Initials");
        initials.Rect.Stretch();
        return disc.SceneObject.AddComponent<AvatarDrawer>(a => { a.AvatarImage = disc; a.Initials = initials; });
    }

    /// <summary>
    /// Shared by the leaderboard and tournament rows. The reward flag only moves the name and value
    /// to make room, while the prize button itself depends on T, so the two must agree: true goes
    /// with TournamentUser, false with a plain LeaderboardUser.
    /// </summary>
    private static void BuildRow<T>(SceneObject root, bool reward) where T : LeaderboardUser, new()
    {
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(800, RowHeight));
        var back = root.AddComponent<Image>(i => i.AsPanel(Theme.Panel, 12));
        var row = root.AddComponent<T>();
        // The whole row is clickable through this button, which draws nothing because the Image on
        // the same object already supplies the background.
        var button = root.AddComponent<Button>(b => { b.DrawBackground = false; });
        button.Clicked.AddListener(row.OpenCard);
        var place = BuildPlace(rect, 10);
        var avatar = BuildAvatar(rect, 76);
        var name = Ui.Label(rect, "", 19, Alignment.MiddleLeft, name: "DisplayName");
        // The left inset of 134 clears the avatar, which ends at 76 + 44 = 120. The right inset
        // clears the value: without a prize that takes 20 + 140 = 160 of the 170, with one 140 +
        // 140 = 280 of the 300.
        name.Rect.Stretch(134, 0, reward ? 300 : 170, 0);
        var value = Ui.Label(rect, "", 19, Alignment.MiddleRight, color: Theme.Accent, name: "Value");
        value.Rect.Place(new Vector2(1, 0.5f), new Vector2(reward ? -140 : -20, 0), new Vector2(140, 40), new Vector2(1, 0.5f));
        row.Background = back;
        row.DisplayName = name;
        row.Value = value;
        row.Place = place;
        row.Avatar = avatar;
        row.DefaultColor = Theme.Panel;
        // The highlighted background lies 32% of the way from the panel colour to the accent.
        row.ActiveColor = Color.Lerp(Theme.Panel, Theme.Accent, 0.32f);
        // The button takes the 14 + 110 = 124 units at the right edge, inside the 140 that the
        // reward layout keeps free of the value.
        if (row is TournamentUser t)
        {
            var prize = Ui.Button(rect, "Prize", t.ShowReward, accent: false, name: "Prize");
            prize.Rect.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(110, 40), new Vector2(1, 0.5f));
            t.RewardButton = prize.SceneObject;
        }
    }

    /// <summary>
    /// Repeats the layout of BuildRow without a prize, because LeaderboardClan is a separate row
    /// type that BuildRow's type constraint is not used for. A change to the offsets there has to
    /// be made here as well if the boards are to look alike.
    /// </summary>
    private static void BuildClanRow(SceneObject root)
    {
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(800, RowHeight));
        var back = root.AddComponent<Image>(i => i.AsPanel(Theme.Panel, 12));
        var row = root.AddComponent<LeaderboardClan>();
        var button = root.AddComponent<Button>(b => { b.DrawBackground = false; });
        button.Clicked.AddListener(row.OpenCard);
        row.Place = BuildPlace(rect, 10);
        row.Avatar = BuildAvatar(rect, 76);
        var name = Ui.Label(rect, "", 19, Alignment.MiddleLeft, name: "DisplayName");
        name.Rect.Stretch(134, 0, 170, 0);
        var value = Ui.Label(rect, "", 19, Alignment.MiddleRight, color: Theme.Accent, name: "Value");
        value.Rect.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(140, 40), new Vector2(1, 0.5f));
        row.Background = back;
        row.DisplayName = name;
        row.Value = value;
        row.DefaultColor = Theme.Panel;
        row.ActiveColor = Color.Lerp(Theme.Panel, Theme.Accent, 0.32f);
    }

    private static void BuildBoardsWindow(SceneObject root)
    {
        // Declared before the modal because the close handler captures the variable, not its
        // value. It is null while the parts are built and is set at the end, so a later click
        // reaches the finished window.
        LeaderboardWindow? w = null;
        var panel = Modal(root, new Vector2(900, 660), "Leaderboards", () => w?.Close());
        var tabs = Ui.Node(panel, "Tabs");
        tabs.PlaceTopLeft(28, 76, 540, 44);
        var group = tabs.SceneObject.AddComponent<ToggleGroup>();
        var players = Ui.Toggle(tabs, "Players", true, group, ToggleStyle.Tab, "TabPlayers");
        players.Rect.PlaceTopLeft(0, 0, 170, 44);
        var clans = Ui.Toggle(tabs, "Clans", false, group, ToggleStyle.Tab, "TabClans");
        clans.Rect.PlaceTopLeft(180, 0, 170, 44);
        var friends = Ui.Toggle(tabs, "Friends", false, group, ToggleStyle.Tab, "TabFriends");
        friends.Rect.PlaceTopLeft(360, 0, 170, 44);

        var playersPage = PlayersPage<PlayerLeaderboard>(panel, "PlayersBoard");
        var friendsPage = PlayersPage<FriendsLeaderboard>(panel, "FriendsBoard");
        var clansPage = ClansPage(panel);
        w = root.AddComponent<LeaderboardWindow>(x =>
        {
            // The tabs are listed in their order on screen, left to right, which differs from the
            // order in which the pages are created above.
            x.Tabs.AddRange([players, clans, friends]);
            x.PlayersLeaderboard = playersPage;
            x.ClansLeaderboard = clansPage;
            x.FriendsLeaderboard = friendsPage;
        });
    }

    /// <summary>
    /// Makes the frame common to the boards: an 844-wide area, the 900 panel less 28 on both sides,
    /// with three column captions. The first two start at 10 and 134, the same offsets as the place
    /// and name in a row.
    /// </summary>
    private static UIRect Page(Component panel, string name, string who, string value)
    {
        var page = Ui.Node(panel, name);
        page.PlaceTopLeft(28, 132, 844, 500);
        Text(page, "#", 10, 0, 56, 24, 14, color: Theme.TextDim, align: Alignment.MiddleCenter, name: "PlaceCaption");
        Text(page, who, 134, 0, 300, 24, 14, color: Theme.TextDim, name: "WhoCaption");
        Text(page, value, 664, 0, 150, 24, 14, color: Theme.TextDim, align: Alignment.MiddleRight, name: "ValueCaption");
        return page;
    }

    /// <summary>
    /// Serves both the players' and the friends' board, which differ only in the component type
    /// added at the end. The list ends at 28 + 376 = 404, leaving room for the own row below it.
    /// </summary>
    private static SceneObject PlayersPage<TBoard>(Component panel, string name) where TBoard : PlayerLeaderboard, new()
    {
        var page = Page(panel, name, "Driver", "Experience");
        var list = List<PlayerLeaderboardScroller, PlayerLeaderboardEntry>(page, 0, 28, 844, 376, name: "Rows");
        list.RowExtent = RowHeight;
        var own = OwnRow(page, root => BuildRow<LeaderboardUser>(root, reward: false)).GetComponent<LeaderboardUser>()!;
        var empty = Text(page, "", 0, 260, 844, 40, 19, color: Theme.TextDim, align: Alignment.MiddleCenter, name: "Empty");
        page.SceneObject.AddComponent<TBoard>(b => { b.Scroller = list; b.OwnRow = own; b.EmptyLabel = empty; });
        return page.SceneObject;
    }

    private static SceneObject ClansPage(Component panel)
    {
        var page = Page(panel, "ClansBoard", "Clan", "Rating");
        var list = List<ClanLeaderboardScroller, ClanLeaderboardEntry>(page, 0, 28, 844, 376, name: "Rows");
        list.RowExtent = RowHeight;
        var own = OwnRow(page, BuildClanRow).GetComponent<LeaderboardClan>()!;
        var empty = Text(page, "", 0, 180, 844, 40, 19, color: Theme.TextDim, align: Alignment.MiddleCenter, name: "Empty");
        page.SceneObject.AddComponent<ClanLeaderboard>(b => { b.Scroller = list; b.OwnRow = own; b.EmptyLabel = empty; });
        // The Clans tab starts switched off, so its page starts hidden too.
        page.SceneObject.SetActive(false);
        return page.SceneObject;
    }

    /// <summary>The player's own row, pinned under the list with its caption.</summary>
    private static SceneObject OwnRow(UIRect page, Action<SceneObject> build)
    {
        Text(page, "You", 0, 410, 200, 22, 14, bold: true, color: Theme.Accent, name: "OwnCaption");
        // The row is created directly under the page and not by the scroller, so it stays put
        // while the list scrolls.
        var o = new SceneObject("OwnRow", page.Transform, page.Engine);
        build(o);
        // Must follow build, which adds the UIRect being fetched. It also replaces the template's
        // width of 800 with 824; the row ends at 434 + 64 = 498, just inside the page's 500.
        o.GetComponent<UIRect>()!.PlaceTopLeft(0, 434, 824, RowHeight);
        return o;
    }

    private static void BuildTournamentWindow(SceneObject root)
    {
        // Captured by the button handlers below and assigned last, as in BuildBoardsWindow.
        TournamentWindow? w = null;
        var panel = Modal(root, new Vector2(900, 660), "", () => w?.Close(), titleName: "TournamentTitle");
        // Fetched before any other label is added under the panel, so the search can only meet
        // what Modal created.
        var title = panel.SceneObject.GetComponentInChildren<Label>()!;

        var timerBox = Ui.Node(panel, "Timer");
        timerBox.PlaceTopLeft(28, 70, 420, 34);
        Text(timerBox, "Ends in", 0, 0, 80, 34, 17, color: Theme.TextDim, name: "EndsIn");
        var clock = Text(timerBox, TimestampTimer.Zero, 82, 0, 330, 34, 22, bold: true, color: Theme.Accent, name: "TimerLabel");
        var timer = timerBox.SceneObject.AddComponent<TimestampTimer>(t => t.TimerLabel = clock);

        var join = Ui.Node(panel, "JoinPanel");
        join.PlaceTopLeft(28, 200, 844, 300);
        Text(join, "Drift for points this week.", 0, 30, 844, 40, 26, bold: true, align: Alignment.MiddleCenter, name: "JoinHeading");
        var joinText = Text(join, "Join the tournament, score on the track, and finish in the top places for a prize and a move up a league.", 120, 80, 604, 60, 18, color: Theme.TextDim, align: Alignment.MiddleCenter, name: "JoinBody");
        joinText.Wrap = true;
        var joinButton = Place(Ui.Button(join, "Join tournament", () => w?.Join(), name: "Join"), 322, 170, 200, 56);

        // Covers the same area as the join panel (116 to 552 against 200 to 500), so only one of
        // the two can be shown legibly at a time.
        var board = Ui.Node(panel, "Board");
        board.PlaceTopLeft(28, 116, 844, 436);
        Text(board, "#", 10, 0, 56, 24, 14, color: Theme.TextDim, align: Alignment.MiddleCenter, name: "PlaceCaption");
        Text(board, "Driver", 134, 0, 300, 24, 14, color: Theme.TextDim, name: "WhoCaption");
        Text(board, "Points", 564, 0, 140, 24, 14, color: Theme.TextDim, align: Alignment.MiddleRight, name: "ValueCaption");
        var list = List<PlayerTournamentScroller, PlayerTournamnetEntry>(board, 0, 28, 844, 408, name: "Rows");
        list.RowExtent = RowHeight;

        var finishPanel = Ui.Node(panel, "FinishPanel");
        finishPanel.PlaceTopLeft(28, 566, 600, 64);
        Text(finishPanel, "The tournament is over. Collect your result!", 0, 0, 600, 64, 19, bold: true, name: "FinishText");
        // Collect and Leave share a right edge at 872 (652 + 220 and 712 + 160) and overlap, so
        // they are alternatives for the same corner.
        var finish = Place(Ui.Button(panel, "Collect result", () => w?.Finish(), name: "Finish"), 652, 572, 220, 52);
        var leave = Place(Ui.Button(panel, "Leave", () => w?.Leave(), accent: false, name: "Leave"), 712, 572, 160, 52);
        w = root.AddComponent<TournamentWindow>(x =>
        {
            x.TournamentTitle = title;
            x.Timer = timer;
            x.JoinPanel = join.SceneObject;
            x.JoinButton = joinButton.SceneObject;
            x.LeaderboardRoot = board.SceneObject;
            x.Leaderboard = list;
            x.FinishButton = finish.SceneObject;
            x.FinishPanel = finishPanel.SceneObject;
            x.LeaveButton = leave.SceneObject;
        });
    }

    /// <summary>
    /// Stacks the place, the prize, the league change and the OK button from top to bottom. The
    /// text labels start empty and are handed to TournamentResult, whose OnOk serves both the
    /// modal's close action and the button.
    /// </summary>
    private static void BuildFinish(SceneObject root)
    {
        TournamentResult? r = null;
        var panel = Modal(root, new Vector2(620, 400), "Tournament over", () => r?.OnOk());
        var place = Text(panel, "", 28, 74, 564, 40, 24, bold: true, color: Theme.Accent, align: Alignment.MiddleCenter, name: "PlaceLabel");
        var bundle = Ui.Node(panel, "Prize");
        bundle.PlaceTopLeft(28, 124, 564, 134);
        // Centres the prize items in the row, however many are placed under this node, which
        // PrizeDrawer receives as its BundleRoot.
        bundle.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 14; l.ChildAlignment = Alignment.MiddleCenter; });
        var drawer = root.AddComponent<PrizeDrawer>(d => d.BundleRoot = bundle.Transform);
        var migration = Text(panel, "", 28, 266, 564, 34, 19, align: Alignment.MiddleCenter, name: "Migration");
        Place(Ui.Button(panel, "OK", () => r?.OnOk(), name: "Ok"), 210, 320, 200, 52);
        r = root.AddComponent<TournamentResult>(x => { x.PlaceLabel = place; x.Prize = drawer; x.MigrationLabel = migration; });
    }
}
