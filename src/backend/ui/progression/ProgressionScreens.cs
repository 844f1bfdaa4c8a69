/*
 * Builds the progression windows and their rows and slots in code. Install wraps each Build method
 * in a named template, groups the templates by feature and registers each group in the content. A
 * Build method lays out the visual parts, adds the behaviour that runs them and hands it
 * references to those parts. Sizes are tied across methods: a list's RowExtent has to match the
 * slot built for it. TaskRowExtras works beside the shared task row and draws the tag and the
 * reward.
 */
using System.Numerics;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;
using static Orvik.UI.ScreenKit;

namespace Orvik.UI;

/// <summary>
/// The templates of the progression windows (achievements, daily tasks, daily bonus, roulette, battle
/// pass), put into content at their assets' paths. Call once at start, after <see cref="BackendScreens.Install"/>.
/// </summary>
public static class ProgressionScreens
{
    public static void Install(Content content)
    {
        var achievements = new AchievementsPrefabs
        {
            AchievementsWindow = new("AchievementsWindow", BuildAchievementsWindow),
            AchievementsSlot = new("AchievementsSlot", root => BuildTaskRow<AchievementUI>(root)),
        };
        var tasks = new DailyTasksPrefabs
        {
            DailyTasksWindow = new("DailyTasksWindow", BuildDailyTasksWindow),
            TaskSlot = new("TaskSlot", root => BuildTaskRow<DailyTasksUI>(root)),
        };
        var bonus = new DailyBonusPrefabs
        {
            DailyBonusWindow = new("DailyBonusWindow", BuildDailyBonusWindow),
            DailyBonusSlot = new("DailyBonusSlot", BuildDailySlot),
        };
        var roulette = new RoulettePrefabs
        {
            RouletteWindow = new("RouletteWindow", BuildRouletteWindow),
            RouletteSlot = new("RouletteSlot", BuildRouletteSlot),
        };
        var pass = new BattlePassPrefabs
        {
            BattlePassFrames = new("BattlePassFrames", BuildFramesWindow),
            BattlePassFrame = new("BattlePassFrame", BuildFrame),
            BattlePassWindow = new("BattlePassWindow", BuildPassWindow),
            RewardDrawer = new("BattlePassReward", BuildSmallIcon),
            LevelDrawer = new("BattlePassLevel", BuildLevelSlot),
        };
        // Each group supplies its own path, so the key it is stored under is defined with the
        // group and not here.
        content.Register(achievements.ResourcePath, achievements);
        content.Register(tasks.ResourcePath, tasks);
        content.Register(bonus.ResourcePath, bonus);
        content.Register(roulette.ResourcePath, roulette);
        content.Register(pass.ResourcePath, pass);
    }

    // ---- tasks ----

    public const float TaskRowHeight = 104;

    /// <summary>
    /// Lays out a row in three columns at its width of 860: picture and texts up to 500, reward
    /// icons from 510 to 660, and a button from 678 to 842.
    /// </summary>
    private static void BuildTaskRow<T>(SceneObject root) where T : BaseTaskUI, new()
    {
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(860, TaskRowHeight));
        root.AddComponent<Image>(i => i.AsPanel(Theme.Panel, 14));
        var chip = Ui.Image(rect, "TagChip", Theme.PanelRaised, Theme.Circle);
        // The 64-unit square is centred in the row's height: (104 - 64) / 2 = 20. The icon below
        // takes the same square.
        chip.Rect.PlaceTopLeft(18, 20, 64, 64);
        chip.RaycastTarget = false;
        var tag = Ui.Label(chip, "", 22, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "Tag");
        tag.Rect.Stretch();
        var tagIcon = Ui.Image(chip, "TagIcon", Color.White);
        tagIcon.Rect.Stretch(12, 12, 12, 12);
        tagIcon.RaycastTarget = false;
        var icon = Ui.Image(rect, "Icon", Color.White);
        icon.Rect.PlaceTopLeft(18, 20, 64, 64);
        var lockIcon = Ui.Label(rect, "LOCK", 13, Alignment.MiddleCenter, bold: true, color: Theme.TextDim, name: "IconLock");
        lockIcon.Rect.PlaceTopLeft(18, 84, 64, 18);

        var title = Text(rect, "", 100, 12, 400, 30, 21, bold: true, name: "Title");
        var desc = Text(rect, "", 100, 42, 400, 24, 16, color: Theme.TextDim, name: "Description");
        var slider = Bar(rect, 100, 78, 290, 12, "StepsSlider");
        var steps = Text(rect, "", 400, 70, 100, 28, 16, bold: true, name: "StepsLabel");
        // Takes the same strip as the steps bar, centred on y 84, so the two would overlap if both
        // were shown with content.
        var notify = Text(rect, "", 100, 70, 290, 28, 16, color: Theme.Accent, name: "NotifyLabel");

        // What the task pays, in small icons.
        var bundle = Ui.Node(rect, "Reward");
        bundle.Place(new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(150, 88), new Vector2(1, 0.5f));
        bundle.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 6; l.ChildAlignment = Alignment.MiddleRight; });
        // Uses the battle pass's small icons here as well, which suit the row's 88-unit reward
        // area.
        var drawer = root.AddComponent<BattlePassRewardDrawer>(d => d.BundleRoot = bundle.Transform);

        // Added before the buttons because their click handlers are methods of this very instance.
        var row = root.AddComponent<T>();
        // The four buttons share one place at the right edge, so they would cover each other if
        // more than one were active. The row gets their scene objects below to switch them.
        Button RightButton(string text, Action? click, bool accent, string name)
        {
            var b = Ui.Button(rect, text, click, accent, name);
            b.Rect.Place(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(164, 48), new Vector2(1, 0.5f));
            return b;
        }
        var reward = RightButton("Collect", row.PickUp, true, "RewardBt");
        // Serves as a state mark and not as an action, hence no handler and no interaction;
        // "Locked" below works the same way.
        var complete = RightButton("Done ✓", null, false, "CompleteBtn");
        complete.Interactable = false;
        var locked = RightButton("Locked", null, false, "LockBtn");
        locked.Interactable = false;
        var add = RightButton("+1 point", row.AddPoint, false, "AddPointBt");
        row.Title = title;
        row.Description = desc;
        row.StepsSlider = slider;
        row.StepsLabel = steps;
        row.NotifyLabel = notify;
        row.IconImage = icon;
        row.IconLock = lockIcon.SceneObject;
        row.RewardBt = reward.SceneObject;
        row.CompleteBtn = complete.SceneObject;
        row.LockBtn = locked.SceneObject;
        row.AddPointBt = add.SceneObject;
        // Row is passed along because TaskRowExtras watches its Task to learn when to redraw.
        root.AddComponent<TaskRowExtras>(x => { x.TagLabel = tag; x.TagIcon = tagIcon; x.Row = row; x.Reward = drawer; });
    }

    /// <summary>
    /// Tabs are 170 wide and callers place them 180 apart, so three take 530 of the 540 units set
    /// aside for them. The shared group ties them together as one choice.
    /// </summary>
    private static Toggle Tab(UIRect parent, ToggleGroup group, string text, bool on, float x, string name)
    {
        var t = Ui.Toggle(parent, text, on, group, ToggleStyle.Tab, name);
        t.Rect.PlaceTopLeft(x, 0, 170, 44);
        return t;
    }

    private static void BuildAchievementsWindow(SceneObject root)
    {
        // Declared before the panel because the close handler needs it, and assigned at the end
        // when the parts it refers to exist. The lambda captures the variable, not its value, so a
        // later click finds the finished behaviour. The other window builders use the same order.
        AchievementsWindow? w = null;
        var panel = Modal(root, new Vector2(960, 640), "Achievements", () => w?.Close());
        var tabs = Ui.Node(panel, "Tabs");
        tabs.PlaceTopLeft(28, 76, 540, 44);
        var group = tabs.SceneObject.AddComponent<ToggleGroup>();
        var all = Tab(tabs, group, "All", true, 0, "TabAll");
        var active = Tab(tabs, group, "In progress", false, 180, "TabActive");
        var done = Tab(tabs, group, "Completed", false, 360, "TabCompleted");
        var list = List<TasksScroller, OrvikTask>(panel, 28, 136, 904, 476, name: "Achievements");
        // Must equal the height BuildTaskRow gives its rows, or the spacing of the list no longer
        // fits them.
        list.RowExtent = TaskRowHeight;
        // Lies over the list's area, since it stands in for rows when there are none.
        var empty = Text(panel, "", 28, 340, 904, 40, 19, color: Theme.TextDim, align: Alignment.MiddleCenter, name: "Empty");
        w = root.AddComponent<AchievementsWindow>(x => { x.Scroller = list; x.Tabs.AddRange([all, active, done]); x.EmptyLabel = empty; });
    }

    private static void BuildDailyTasksWindow(SceneObject root)
    {
        DailyTasksWindow? w = null;
        var panel = Modal(root, new Vector2(960, 560), "Daily tasks", () => w?.Close());
        Text(panel, "New tasks every day. Finish them on the track and collect the rewards here.", 28, 70, 700, 28, 17, color: Theme.TextDim);
        var list = List<TasksScroller, OrvikTask>(panel, 28, 110, 904, 420, name: "DailyTasks");
        list.RowExtent = TaskRowHeight;
        // Starts at 730, just past the 728 where the intro text ends. DailyTasksWindow shows it
        // only with the developer tools on.
        var reset = Place(Ui.Button(panel, "New tasks", () => w?.ResetTasks(), accent: false, name: "ResetTasks"), 730, 64, 150, 40);
        w = root.AddComponent<DailyTasksWindow>(x => { x.Scroller = list; x.ResetButton = reset.SceneObject; });
    }

    // ---- daily bonus ----

    private static void BuildDailyBonusWindow(SceneObject root)
    {
        DailyBonusWindow? w = null;
        var panel = Modal(root, new Vector2(1040, 470), "Daily bonus", () => w?.Close());
        Text(panel, "Come back every day: each day in a row pays more.", 28, 70, 700, 28, 17, color: Theme.TextDim);
        var list = List<DailyBonusScroller, DailyBonusInfo>(panel, 28, 112, 984, 250, vertical: false, name: "Days");
        // In a horizontal list the extent is the slot's width, so this has to agree with the 150
        // in BuildDailySlot.
        list.RowExtent = 150;
        var status = Text(panel, "", 28, 386, 700, 48, 18, name: "Status");
        var collect = Place(Ui.Button(panel, "Collect", () => w?.Collect(), name: "Collect"), 812, 384, 200, 52);
        w = root.AddComponent<DailyBonusWindow>(x => { x.Scroller = list; x.CollectBtn = collect; x.StatusLabel = status; });
    }

    private static void BuildDailySlot(SceneObject root)
    {
        // From the top, the title takes 14 to 42, the prize 47 to 175 and the state 194 to 218 of
        // the 230 units, so none of them overlap.
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(150, 230));
        var back = root.AddComponent<Image>(i => i.AsPanel(Theme.Panel, 14));
        // A strip 6 high along the top edge; DailySlot shows it for the current day.
        var selected = Ui.Image(rect, "Selected", Theme.Accent);
        selected.Rect.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(150, 6), new Vector2(0.5f, 1));
        selected.RaycastTarget = false;
        var title = Ui.Label(rect, "", 19, Alignment.MiddleCenter, bold: true, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(140, 28), new Vector2(0.5f, 1));
        var bundle = Ui.Node(rect, "Prize");
        bundle.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(140, 128));
        bundle.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 4; l.ChildAlignment = Alignment.MiddleCenter; });
        var drawer = root.AddComponent<BattlePassRewardDrawer>(d => d.BundleRoot = bundle.Transform);
        var state = Ui.Label(rect, "", 16, Alignment.MiddleCenter, bold: true, name: "State");
        state.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(140, 24), new Vector2(0.5f, 0));
        root.AddComponent<DailySlot>(s => { s.Title = title; s.Background = back; s.PrizeDrawer = drawer; s.Selected = selected.SceneObject; s.State = state; });
    }

    // ---- roulette ----

    private static void BuildRouletteWindow(SceneObject root)
    {
        RouletteWindow? w = null;
        var panel = Modal(root, new Vector2(1100, 470), "Roulette", () => w?.Close());
        Text(panel, "Spin the wheel for a prize. The slot under the marker is yours.", 28, 70, 800, 28, 17, color: Theme.TextDim);
        var list = List<RouletteScroller, RoulettePosition>(panel, 28, 114, 1044, 230, vertical: false, name: "Strip");
        // Equal to the slot width in BuildRouletteSlot; DailyBonus uses the same figure, but the
        // two are set separately.
        list.RowExtent = 150;
        list.PoolCount = 12;
        // The marker: a bar through the strip's middle, above the slots.
        var marker = Ui.Image(panel, "Marker", Theme.Accent);
        // The strip runs from 28 to 1072, so its middle is 28 + 522 = 550. Taking off half the
        // bar's width of 6 gives a left edge of 547. The bar also stands out 10 units above and
        // below the strip.
        marker.Rect.PlaceTopLeft(28 + 1044 / 2f - 3, 104, 6, 250);
        // Lets pointer input through to the strip beneath the bar.
        marker.RaycastTarget = false;
        var notch = Ui.Label(panel, "▼", 26, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "Notch");
        // Centred on the same 550 as the bar: 550 less half of its width of 40 is 530.
        notch.Rect.PlaceTopLeft(28 + 1044 / 2f - 20, 80, 40, 30);
        var status = Text(panel, "", 28, 376, 640, 48, 19, name: "Status");
        var spin = Place(Ui.Button(panel, "Spin", () => w?.Spin(), name: "Spin"), 852, 372, 220, 56);
        w = root.AddComponent<RouletteWindow>(x => { x.Scroller = list; x.SpinButton = spin; x.StatusLabel = status; });
    }

    private static void BuildRouletteSlot(SceneObject root)
    {
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(150, 214));
        // The won slot's frame lies behind the card and shows around it.
        var glow = Ui.Image(rect, "Highlight", Theme.Accent);
        glow.AsPanel(Theme.Accent, 16);
        glow.Rect.Stretch();
        glow.RaycastTarget = false;
        var card = Ui.Panel(rect, "Card", Theme.Panel, 14);
        // The inset of 5 on each side is what leaves the highlight visible as a frame around the
        // card.
        card.Rect.Stretch(5, 5, 5, 5);
        card.RaycastTarget = false;
        var name = Ui.Label(card, "", 17, Alignment.MiddleCenter, bold: true, name: "Name");
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(128, 26), new Vector2(0.5f, 0));
        SimpleIcon? icon = null;
        // Without a registered common icon template the slot is still built, with its name and no
        // picture.
        if (OrvikScriptable.Get<CommonPrefabs>().SimpleIcon is { } t)
        {
            var o = root.Engine.Instantiate(t, card.Transform);
            o.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(104, 128), new Vector2(0.5f, 1));
            icon = o.GetComponent<SimpleIcon>();
        }
        // Background is the highlight behind the card, not the card itself, so a change to it is
        // seen as the frame.
        root.AddComponent<RouletteSlot>(s => { s.Icon = icon; s.NameLabel = name; s.Background = glow; });
    }

    // ---- battle pass ----

    private static void BuildSmallIcon(SceneObject root)
    {
        // This template is what BattlePassRewardDrawer falls back to, so a change here also
        // reaches task rows and daily slots. The height of 86 is the 66-unit frame plus 20 for the
        // value.
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(66, 86));
        var frame = Ui.Panel(rect, "Frame", Theme.PanelRaised, 12);
        frame.Rect.PlaceTopLeft(0, 0, 66, 66);
        var icon = Ui.Image(frame, "Icon", Theme.PanelRaised);
        icon.Rect.Stretch(6, 6, 6, 6);
        // Shares the frame with the picture; SimpleIcon receives both.
        var fallback = Ui.Label(frame, "", 21, Alignment.MiddleCenter, bold: true, color: Theme.TextDim, name: "Fallback");
        fallback.Rect.Stretch();
        var value = Ui.Label(rect, "", 15, Alignment.MiddleCenter, bold: true, name: "Value");
        // Wider than the icon by 8 on each side, which gives longer amounts room while they stay
        // centred under it.
        value.Rect.PlaceTopLeft(-8, 66, 82, 20);
        root.AddComponent<SimpleIcon>(s => { s.Icon = icon; s.Value = value; s.Fallback = fallback; });
    }

    private static void BuildFramesWindow(SceneObject root)
    {
        BattlePassFrameLoader? w = null;
        var panel = Modal(root, new Vector2(760, 400), "Battle pass", () => w?.Close());
        Text(panel, "Earn experience on the track and claim a reward at every level.", 28, 70, 700, 28, 17, color: Theme.TextDim);
        var rows = Ui.Node(panel, "Passes");
        rows.PlaceTopLeft(28, 112, 704, 260);
        // The layout sets the rows' width, so BattlePassFrameLoader can add rows under this node
        // without placing them. Two rows of 112 with a gap of 12 take 236 of the 260 units.
        rows.SceneObject.AddComponent<VerticalLayout>(l => { l.Spacing = 12; l.ControlChildWidth = true; l.ChildForceExpandWidth = true; });
        // The text is fixed here; the loader just shows or hides the label.
        var empty = Text(panel, "No battle pass is running right now.", 28, 180, 704, 40, 19, color: Theme.TextDim, align: Alignment.MiddleCenter, name: "Empty");
        w = root.AddComponent<BattlePassFrameLoader>(x => { x.Root = rows.Transform; x.EmptyLabel = empty; });
    }

    private static void BuildFrame(SceneObject root)
    {
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(704, 112));
        // Added before the button, whose click is bound to this instance's Open.
        var frame = root.AddComponent<BattlePassFrame>();
        var button = root.AddComponent<Button>(b => { b.Looks = SelectableLooks.Quiet; b.CornerRadius = 14; });
        button.Clicked.AddListener(frame.Open);
        frame.Title = Text(rect, "", 24, 14, 420, 32, 23, bold: true, name: "Title");
        frame.TimeLabel = Text(rect, "", 24, 48, 420, 24, 16, color: Theme.TextDim, name: "Time");
        frame.CurrentLevel = Text(rect, "", 470, 14, 120, 32, 20, bold: true, color: Theme.Accent, name: "Level");
        frame.ExpBar = Bar(rect, 24, 84, 560, 10, "Exp");
        // Right-aligned so that it ends at 684, level with the right edge of the badge above it.
        frame.CurrentExp = Text(rect, "", 594, 74, 90, 28, 15, color: Theme.TextDim, align: Alignment.MiddleRight, name: "ExpLabel");
        var badge = Ui.Panel(rect, "Badge", Theme.Danger, 14);
        badge.Rect.PlaceTopLeft(640, 14, 44, 30);
        var count = Ui.Label(badge, "", 16, Alignment.MiddleCenter, bold: true, name: "Count");
        count.Rect.Stretch();
        frame.Badge = root.AddComponent<BattlePassBadge>(b => { b.Back = badge.SceneObject; b.Count = count; });
        // Created last so that it covers the rest of the row, at 70 percent opacity so that the
        // texts stay readable.
        var lockBlock = Ui.Panel(rect, "LockBlock", Theme.Backdrop.WithAlpha(0.7f), 14);
        lockBlock.Rect.Stretch();
        // Clicks pass through to the row's button, so a pass that is not running can still be
        // opened.
        lockBlock.RaycastTarget = false;
        var lockText = Ui.Label(lockBlock, "Not running", 18, Alignment.MiddleRight, bold: true, color: Theme.TextDim, name: "LockText");
        lockText.Rect.Stretch(0, 0, 24, 0);
        frame.LockBlock = lockBlock.SceneObject;
    }

    /// <summary>
    /// Shared by the slot's own width, the track's RowExtent and the inner boxes, which keeps the
    /// three in step.
    /// </summary>
    public const float LevelSlotWidth = 168;

    private static void BuildPassWindow(SceneObject root)
    {
        BattlePassWindow? w = null;
        // The title starts empty because the pass's name is known only once BattlePassWindow has
        // loaded it.
        var panel = Modal(root, new Vector2(1200, 650), "", () => w?.Close(), titleName: "PassTitle");
        // Picks the first label found in the panel, so it has to run before the labels below are
        // added, or one of those might be taken for the title.
        var name = panel.SceneObject.GetComponentInChildren<Label>()!;
        var levelBadge = Ui.Panel(panel, "LevelBadge", Theme.Accent, 12);
        levelBadge.Rect.PlaceTopLeft(28, 68, 120, 34);
        var level = Ui.Label(levelBadge, "", 20, Alignment.MiddleCenter, bold: true, name: "Level");
        level.Rect.Stretch();
        var timer = Text(panel, "", 164, 68, 400, 34, 17, color: Theme.TextDim, name: "Timer");
        var desc = Text(panel, "", 28, 110, 900, 26, 16, color: Theme.TextDim, name: "Description");
        var premium = Place(Ui.Button(panel, "Get premium", () => w?.BuyPremium(), name: "Premium"), 930, 64, 190, 44);
        var premiumBadge = Ui.Panel(panel, "PremiumOn", Theme.PanelRaised, 12);
        // Takes the same place as the "Get premium" button. BattlePassWindow shows the badge with
        // premium and the button without it, so they never appear together.
        premiumBadge.Rect.PlaceTopLeft(930, 64, 190, 44);
        var on = Ui.Label(premiumBadge, "Premium ✓", 18, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "PremiumText");
        on.Rect.Stretch();

        // The row names are 200 apart, as are the reward boxes in BuildLevelSlot (tops at 46 and
        // 246), so moving a box means moving its name as well. Their width of 96 ends at 124,
        // where the track begins.
        Text(panel, "Premium", 28, 261, 96, 30, 17, bold: true, color: Theme.Accent, name: "PremiumRow");
        Text(panel, "Free", 28, 461, 96, 30, 17, bold: true, name: "FreeRow");
        var list = List<BattlePassScroller, BattlePassLevelInfo>(panel, 124, 148, 1048, 420, vertical: false, name: "Track");
        list.RowExtent = LevelSlotWidth;

        // One parent for both experience buttons, so the window can show or hide them together.
        var exp = Ui.Node(panel, "ExpButtons");
        exp.PlaceTopLeft(28, 584, 400, 44);
        Place(Ui.Button(exp, "+10 XP", () => w?.AddExp(10), accent: false, name: "Exp10"), 0, 0, 130, 44);
        Place(Ui.Button(exp, "+150 XP", () => w?.AddExp(150), accent: false, name: "Exp150"), 142, 0, 130, 44);
        Place(Ui.Button(panel, "Close", () => w?.Close(), accent: false, name: "CloseBottom"), 1012, 584, 160, 44);
        w = root.AddComponent<BattlePassWindow>(x =>
        {
            x.DisplayName = name;
            x.Level = level;
            x.Timer = timer;
            x.Description = desc;
            x.Scroller = list;
            x.PremiumButton = premium.SceneObject;
            x.PremiumBadge = premiumBadge.SceneObject;
            x.ExpButtons = exp.SceneObject;
        });
    }

    /// <summary>
    /// Builds one side of a level slot and returns the parts that BattlePassLevelSlot drives. The
    /// canvas group sits on the box, so a single alpha dims the icons, button and text together.
    /// </summary>
    private static (CanvasGroup group, BattlePassRewardDrawer drawer, Button collect, Label state) RewardBox(UIRect parent, string name, float y, Color tint, Action collect)
    {
        var box = Ui.Panel(parent, name, tint, 14);
        box.Rect.PlaceTopLeft(6, y, LevelSlotWidth - 12, 150);
        var group = box.SceneObject.AddComponent<CanvasGroup>();
        var bundle = Ui.Node(box, "Bundle");
        bundle.PlaceTopLeft(0, 10, LevelSlotWidth - 12, 86);
        bundle.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 6; l.ChildAlignment = Alignment.MiddleCenter; });
        var drawer = box.SceneObject.AddComponent<BattlePassRewardDrawer>(d => d.BundleRoot = bundle.Transform);
        // Inside a box of 168 - 12 = 156, a width of 168 - 36 = 132 leaves 12 on each side. The
        // state text below has the same rectangle, since the slot shows one or the other.
        var button = Place(Ui.Button(box, "Claim", collect, name: name + "Claim"), 12, 102, LevelSlotWidth - 36, 38);
        var state = Text(box, "", 12, 102, LevelSlotWidth - 36, 38, 16, bold: true, align: Alignment.MiddleCenter, name: name + "State");
        return (group, drawer, button, state);
    }

    private static void BuildLevelSlot(SceneObject root)
    {
        // Stacked from the top: header 6 to 40, premium box 46 to 196, bar 208 to 218, experience
        // text 220 to 242 and free box 246 to 396, which leaves 8 of the 404 units below.
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(LevelSlotWidth, 404));
        root.AddComponent<Image>(i => i.AsPanel(Theme.Panel, 14));
        // Has to exist before the reward boxes, which take its collect methods as their click
        // handlers.
        var slot = root.AddComponent<BattlePassLevelSlot>();
        var header = Ui.Panel(rect, "Header", Theme.PanelRaised, 12);
        header.Rect.PlaceTopLeft(6, 6, LevelSlotWidth - 12, 34);
        var levelLabel = Ui.Label(header, "", 17, Alignment.MiddleCenter, bold: true, name: "LevelLabel");
        levelLabel.Rect.Stretch();
        // Mixes 18 percent of the accent colour into the panel colour to set the premium side
        // apart from the free one.
        var premium = RewardBox(rect, "Premium", 46, Color.Lerp(Theme.Panel, Theme.Accent, 0.18f), slot.CollectPremium);
        var bar = Bar(rect, 12, 208, LevelSlotWidth - 24, 10, "ExpSlider");
        var expLabel = Text(rect, "", 6, 220, LevelSlotWidth - 12, 22, 14, color: Theme.TextDim, align: Alignment.MiddleCenter, name: "ExpToNext");
        var free = RewardBox(rect, "Free", 246, Theme.PanelRaised, slot.CollectDefault);
        slot.Header = header;
        slot.LevelLabel = levelLabel;
        slot.PremuimGroup = premium.group;
        slot.PremiumRewardDrawer = premium.drawer;
        slot.CollectPremiumButton = premium.collect;
        slot.PremiumState = premium.state;
        slot.DefaultGroup = free.group;
        slot.DefaultRewardDrawer = free.drawer;
        slot.CollectDefaultButton = free.collect;
        slot.DefaultState = free.state;
        slot.ExpSlider = bar;
        slot.ExpToNextLevel = expLabel;
    }
}

/// <summary>The task row's extras beside the shared row logic: the tag chip and the reward icons.</summary>
public sealed class TaskRowExtras : Behaviour
{
    /// <summary>
    /// The task drawn last, compared by reference and not by content.
    /// </summary>
    private OrvikTask? shown_;

    public Label? TagLabel { get; set; }
    /// <summary>The tag's picture; the letters show only for a tag without one.</summary>
    public Image? TagIcon { get; set; }
    public BaseTaskUI? Row { get; set; }
    public PrizeDrawer? Reward { get; set; }

    /// <summary>
    /// Looks at the row's task each late frame, so the row needs no call to tell this behaviour
    /// about a change. The work below runs only when the task is a different object; a task altered
    /// in place is not drawn again, and a row without a task keeps what it showed.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (Row?.Task is not { } task || ReferenceEquals(task, shown_)) return;
        shown_ = task;
        var picture = FeatureIcons.ForTag(task.Tag);
        if (TagIcon is not null)
        {
            TagIcon.Texture = picture;
            // The picture and the letters exclude each other: a tag with a picture hides the
            // label, and one without shows it.
            TagIcon.SceneObject.SetActive(picture is not null);
        }
        if (TagLabel is not null)
        {
            // A task with an empty tag takes its letters from its id, so the chip has a source for
            // them either way.
            TagLabel.Text = SimpleIcon.Initials(task.Tag.Length > 0 ? task.Tag : task.ID);
            TagLabel.SceneObject.SetActive(picture is null);
        }
        Reward?.Display(task.Reward);
    }
}
