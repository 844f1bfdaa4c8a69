/*
 * Builds the matchmaking windows in code and registers them as one MatchmakingPrefabs object.
 * Install pairs each template with a build method that receives the root object, adds the visuals
 * and wires the labels, transforms and buttons into the behaviour that drives them. Modal, At,
 * Title, Row and PreviewFooter hold the layout the windows share. BuildPlayer serves both as a
 * template of its own and as a direct call for the duel's two cards. Positions are fixed numbers,
 * so resizing a window means checking the elements placed from its edges.
 */
using System.Numerics;
using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The matchmaking windows' templates: the queue list and its rows, the waiting screen, the three previews
/// of a found match and their player and team views. Installing them is what puts "Matchmaking" on the hub.
/// </summary>
public static class MatchmakingScreens
{
    /// <summary>
    /// The preview windows and the queue list look up row, player and team templates in the same
    /// prefabs object when they draw, so the set is registered together.
    /// </summary>
    public static void Install(Content content)
    {
        var prefabs = new MatchmakingPrefabs
        {
            MatchmalingWindow = new ObjectTemplate("MatchmakingWindow", BuildWindow),
            MatchmalingQueue = new ObjectTemplate("MatchmakingQueue", BuildQueueRow),
            WaitOpponentWindow = new ObjectTemplate("WaitOpponentWindow", BuildWaiting),
            DuelPreview = new ObjectTemplate("DuelPreview", BuildDuelPreview),
            SinglePreview = new ObjectTemplate("SinglePreview", BuildSinglePreview),
            TeamPreview = new ObjectTemplate("TeamPreview", BuildTeamPreview),
            SinglePlayer = new ObjectTemplate("SinglePlayer", root => BuildPlayer(root)),
            TeamLayer = new ObjectTemplate("TeamLayer", BuildTeamLayer),
        };
        content.Register(prefabs.ResourcePath, prefabs);
    }

    /// <summary>
    /// Common base of the windows: a full-size dark backdrop on the root and a centred panel of the
    /// given size. It returns the panel, the parent for the window's content, while behaviours go
    /// on the root.
    /// </summary>
    private static Image Modal(SceneObject root, Vector2 size, bool closesOnEscape)
    {
        var rect = root.AddComponent<UIRect>();
        rect.Stretch();
        root.AddComponent<UIWindow>(w => w.ClosesOnEscape = closesOnEscape);
        root.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        var panel = Ui.Panel(rect, "Panel", Theme.Panel, 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return panel;
    }

    /// <summary>
    /// Places the widget and hands it back with its own type, so creation, placement and assignment
    /// fit in one expression.
    /// </summary>
    private static T At<T>(T widget, float x, float y, float w, float h) where T : Widget
    {
        widget.Rect.PlaceTopLeft(x, y, w, h);
        return widget;
    }

    /// <summary>
    /// Leaves 32 units on both sides: a width of 800 gives a title 736 wide, from 32 to 768.
    /// </summary>
    private static Label Title(Component panel, string text, float width) =>
        At(Ui.Label(panel, text, 30, Alignment.MiddleLeft, bold: true, name: "Title"), 32, 22, width - 64, 44);

    // ---- the queue list ----

    private static void BuildWindow(SceneObject root)
    {
        var size = new Vector2(800, 560);
        // Only the queue list closes on Escape. The waiting screen and the previews pass false, as
        // leaving them involves a cancel request or the start of the match.
        var panel = Modal(root, size, closesOnEscape: true);
        Title(panel, "Matchmaking", size.X);
        At(Ui.Label(panel, "Pick a queue: the server pairs you with drivers near your level, then you drift it out on the quick-play track.",
            17, Alignment.UpperLeft, color: Theme.TextDim, name: "Subtitle"), 32, 70, 736, 48).Wrap = true;
        var header = Ui.Node(panel, "Header");
        header.PlaceTopLeft(32, 124, 736, 24);
        // The column offsets 20, 330 and 450 repeat those of the labels in BuildQueueRow; change
        // both together or the headings no longer stand over their values.
        At(Ui.Label(header, "QUEUE", 14, Alignment.MiddleLeft, bold: true, color: Theme.TextDim), 20, 0, 300, 24);
        At(Ui.Label(header, "MODE", 14, Alignment.MiddleLeft, bold: true, color: Theme.TextDim), 330, 0, 110, 24);
        At(Ui.Label(header, "PLAYERS", 14, Alignment.MiddleLeft, bold: true, color: Theme.TextDim), 450, 0, 100, 24);
        var scroll = Ui.ScrollView(panel, out var content, spacing: 10, name: "Queues");
        scroll.Rect.PlaceTopLeft(32, 152, 736, 310);
        // Lies over the list area, 280 to 320 within the scroll view's 152 to 462, since its text
        // is for when there are no rows to show.
        var empty = At(Ui.Label(panel, "", 18, Alignment.MiddleCenter, color: Theme.TextDim, name: "Empty"), 32, 280, 736, 40);
        // Rows go under the scroll view's content node, not under the scroll view itself.
        var scroller = root.AddComponent<BaseScroller>(s => s.Root = content.Transform);
        // MatchmakingWindow skips a null scroller or label without complaint, so a missing
        // assignment here would show up only as an empty window.
        var window = root.AddComponent<MatchmakingWindow>(w => { w.Scroller = scroller; w.EmptyLabel = empty; });
        var close = Ui.Button(panel, "Close", () => UIView.Close(root), accent: false, name: "Close");
        // 600 plus 168 ends at 768, keeping the 32 margin of the 800 wide panel.
        close.Rect.PlaceTopLeft(600, 482, 168, 48);
        _ = window;
    }

    private static void BuildQueueRow(SceneObject root)
    {
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(700, 72));
        // The height is given to the layout as well as to the rect, so rows keep 72 when the list
        // arranges them.
        root.AddComponent<LayoutElement>(l => { l.PreferredHeight = 72; l.MinHeight = 72; });
        root.AddComponent<Image>(i => i.AsPanel(Theme.PanelRaised, 12));
        // Added before the labels and button because both are wired to it. The labels start empty
        // and are filled by MatchmakingQueue.Draw.
        var row = root.AddComponent<MatchmakingQueue>();
        row.NameLabel = Ui.Label(rect, "", 21, Alignment.MiddleLeft, bold: true, name: "Name");
        row.NameLabel.Rect.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(300, 40), new Vector2(0, 0.5f));
        row.TeamLabel = Ui.Label(rect, "", 18, Alignment.MiddleLeft, color: Theme.Text, name: "Mode");
        row.TeamLabel.Rect.Place(new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(110, 40), new Vector2(0, 0.5f));
        row.CountLabel = Ui.Label(rect, "", 18, Alignment.MiddleLeft, color: Theme.Text, name: "Count");
        row.CountLabel.Rect.Place(new Vector2(0, 0.5f), new Vector2(450, 0), new Vector2(80, 40), new Vector2(0, 0.5f));
        // The handler returns at once until Draw has given the row a queue.
        var find = Ui.Button(rect, "Find match", row.OnMatchmaking, name: "FindMatch");
        find.Rect.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(170, 48), new Vector2(1, 0.5f));
    }

    // ---- waiting ----

    private static void BuildWaiting(SceneObject root)
    {
        var size = new Vector2(560, 360);
        // Escape is off so that the player leaves through Cancel, which also asks the server to
        // end the search.
        var panel = Modal(root, size, closesOnEscape: false);
        Title(panel, "Finding a match", size.X);
        // Has to exist before the labels below are assigned to it and before Cancel can be bound
        // to its OnCancel.
        var wait = root.AddComponent<WaitOpponent>();
        wait.QueueLabel = At(Ui.Label(panel, "", 18, Alignment.MiddleLeft, color: Theme.TextDim, name: "Queue"), 32, 70, 496, 28);
        var spinner = Ui.Gauge(panel, 1, 0, "Spinner");
        spinner.Sweep = 270f;
        spinner.Thickness = 0.16f;
        spinner.Rect.PlaceTopLeft(48, 118, 100, 100);
        root.AddComponent<LoadingScreen>(l => l.Circle = spinner);
        // The starting text has the shape of WaitOpponent.Clock at zero seconds; each frame then
        // overwrites it.
        wait.ElapsedLabel = At(Ui.Label(panel, "00:00", 60, Alignment.MiddleLeft, bold: true, name: "Elapsed"), 180, 112, 320, 72);
        At(Ui.Label(panel, "ELAPSED", 14, Alignment.MiddleLeft, bold: true, color: Theme.TextDim, name: "ElapsedCaption"), 184, 186, 200, 20);
        wait.StatusLabel = At(Ui.Label(panel, "", 18, Alignment.MiddleLeft, color: Theme.Text, name: "Status"), 32, 236, 496, 28);
        var cancel = Ui.Button(panel, "Cancel", wait.OnCancel, accent: false, name: "Cancel");
        // 360 plus 168 is 528, which leaves 32 to the right edge of the 560 wide panel.
        cancel.Rect.PlaceTopLeft(360, 286, 168, 48);
    }

    // ---- previews ----

    private static MatchPreviewStart PreviewFooter(SceneObject root, Image panel, Vector2 size)
    {
        var start = root.AddComponent<MatchPreviewStart>();
        // Measured from the bottom: at height 440 the label runs from 370 to 418 and the button
        // from 368 to 418, so their lower edges line up.
        start.CountdownLabel = At(Ui.Label(panel, "", 18, Alignment.MiddleLeft, color: Theme.TextDim, name: "Countdown"), 32, size.Y - 70, 300, 48);
        var button = Ui.Button(panel, "Start", start.OnStartPressed, name: "Start");
        // At width 760 the button starts at 528 and ends at 728, 32 short of the edge.
        button.Rect.PlaceTopLeft(size.X - 32 - 200, size.Y - 72, 200, 50);
        return start;
    }

    private static void BuildDuelPreview(SceneObject root)
    {
        var size = new Vector2(760, 440);
        var panel = Modal(root, size, closesOnEscape: false);
        Title(panel, "Match found: drift duel", size.X);
        var left = Ui.Node(panel, "Left");
        // The slots and the "VS" label fill 110 to 300, 300 to 460 and 460 to 650, leaving 110
        // free on either side of the 760 wide panel.
        left.PlaceTopLeft(110, 92, 190, 220);
        var right = Ui.Node(panel, "Right");
        right.PlaceTopLeft(460, 92, 190, 220);
        var vs = At(Ui.Label(panel, "VS", 48, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "Versus"), 300, 160, 160, 80);
        _ = vs;
        // The cards are built straight into their slots, not instantiated from the SinglePlayer
        // template, so the preview has both from the start.
        var a = BuildPlayer(new SceneObject("Player0", left.Transform, root.Engine));
        var b = BuildPlayer(new SceneObject("Player1", right.Transform, root.Engine));
        // Order matters: DuelPreview draws player 0 into the first entry, on the left, and player
        // 1 into the second.
        root.AddComponent<DuelPreview>(d => d.PlayersPreview = [a, b]);
        PreviewFooter(root, panel, size);
    }

    /// <summary>
    /// A centred horizontal strip inside the 32 margins. Its children are added when a preview
    /// draws, and the layout spaces them 18 apart.
    /// </summary>
    private static UIRect Row(Image panel, Vector2 size, float top, float height)
    {
        var row = Ui.Node(panel, "Root");
        row.PlaceTopLeft(32, top, size.X - 64, height);
        row.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 18; l.ChildAlignment = Alignment.MiddleCenter; });
        return row;
    }

    private static void BuildSinglePreview(SceneObject root)
    {
        // The row is 836 wide; four cards of 190 with three gaps of 18 take 814.
        var size = new Vector2(900, 440);
        var panel = Modal(root, size, closesOnEscape: false);
        Title(panel, "Match found", size.X);
        var row = Row(panel, size, 92, 220);
        // SinglePreview draws nothing while Root is null, so the row must be handed over here.
        root.AddComponent<SinglePreview>(p => p.Root = row.Transform);
        PreviewFooter(root, panel, size);
    }

    private static void BuildTeamPreview(SceneObject root)
    {
        // The row is 936 wide; two team layers of 440 with one gap of 18 take 898.
        var size = new Vector2(1000, 500);
        var panel = Modal(root, size, closesOnEscape: false);
        Title(panel, "Match found: teams", size.X);
        var row = Row(panel, size, 84, 300);
        root.AddComponent<TeamPreview>(p => p.Root = row.Transform);
        PreviewFooter(root, panel, size);
    }

    private static void BuildTeamLayer(SceneObject root)
    {
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(440, 290));
        // Matches the rect's size, because the layer is placed by the horizontal layout of the
        // team preview's row.
        root.AddComponent<LayoutElement>(l => { l.PreferredWidth = 440; l.PreferredHeight = 290; });
        root.AddComponent<Image>(i => i.AsPanel(Theme.PanelRaised.WithAlpha(0.6f), 14));
        var label = Ui.Label(rect, "", 20, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "Team");
        label.Rect.PlaceTopLeft(12, 10, 416, 32);
        var players = Ui.Node(rect, "Players");
        // Starts below the team name, which ends at 42, and spans 12 to 428 of the 440 width. Two
        // cards of 190 with a gap of 12 take 392 of its 416.
        players.PlaceTopLeft(12, 50, 416, 226);
        players.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 12; l.ChildAlignment = Alignment.MiddleCenter; });
        // MatchmakingTeamLayer only carries these references; TeamPreview writes the name and adds
        // the player cards.
        root.AddComponent<MatchmakingTeamLayer>(t => { t.TeamLabel = label; t.Players = players.Transform; });
    }

    /// <summary>A player card: an avatar disc with initials over the name.</summary>
    private static MatchmakingPreviewPlayer BuildPlayer(SceneObject root)
    {
        // Reuses a rect the object already has instead of adding a second one.
        var rect = root.GetComponent<UIRect>() ?? root.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(190, 220);
        // A card under a horizontal layout, or one with no parent yet, states its preferred size
        // for a layout to use. A card in a duel slot has a plain parent, so it stretches to fill
        // that slot.
        if (root.Transform.Parent?.Owner.GetComponent<HorizontalLayout>() is not null || root.Transform.Parent is null)
            root.AddComponent<LayoutElement>(l => { l.PreferredWidth = 190; l.PreferredHeight = 220; });
        else rect.Stretch();
        var card = Ui.Panel(rect, "Card", Theme.PanelRaised, 16);
        card.Rect.Stretch();
        var disc = Ui.Image(card, "Avatar", Theme.Accent, Theme.Circle);
        // The disc hangs from the card's top edge and the name stands on its bottom edge. In a 220
        // high card the disc covers 22 to 132 from the top and the name 162 to 198.
        disc.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(110, 110), new Vector2(0.5f, 1));
        var initials = Ui.Label(disc, "?", 38, Alignment.MiddleCenter, bold: true, color: Color.White, name: "Initials");
        initials.Rect.Stretch();
        var avatar = disc.SceneObject.AddComponent<AvatarDrawer>(a => { a.AvatarImage = disc; a.Initials = initials; });
        var name = Ui.Label(card, "", 20, Alignment.MiddleCenter, bold: true, name: "DisplayName");
        // The 170 width is also the limit MatchmakingPreviewPlayer passes to LabelFit.Fit; keep
        // the two equal.
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(170, 36), new Vector2(0.5f, 0));
        return root.AddComponent<MatchmakingPreviewPlayer>(p => { p.Avatar = avatar; p.DisplayName = name; });
    }
}
