/*
 * Builds the social windows in code: Install wraps a Build method in a named ObjectTemplate for
 * each window, row and card, and registers them in sets by resource path. A Build method gets an
 * empty root object, lays out widgets on it with the shared helpers, and adds the controlling
 * component last, handing it the widgets it drives. Layout is by fixed numbers measured from
 * WindowSize and the content area, so a change to those constants moves the pages of several
 * windows at once. What the widgets show, and when hints, pages and badges appear, is left to the
 * components.
 */
using System.Numerics;
using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The templates of the friends, clan and chat windows, their rows and the clan card, put into content
/// at their assets' paths, and the badges over their buttons in the hub. <see cref="BackendScreens.Install"/>
/// calls it after the framework's own templates are in place.
/// </summary>
public static class SocialScreens
{
    /// <summary>
    /// Shared by the chat, friends and clan windows; the private chat view and the clan card pass
    /// their own sizes to Modal instead.
    /// </summary>
    public static readonly Vector2 WindowSize = new(960, 620);
    /// <summary>
    /// The tab row starts at 76 and is 44 high, so it ends at 120 and leaves 16 above the content
    /// at 136. Raising the tabs' height means moving ContentTop too.
    /// </summary>
    private const float ContentTop = 136, Side = 32;
    private static float ContentWidth => WindowSize.X - 2 * Side;
    /// <summary>
    /// The 24 is the margin under the content: 620 - 136 - 24 = 460. With Side taken off both edges
    /// the width is 960 - 64 = 896, so a page is 896 by 460.
    /// </summary>
    private static float ContentHeight => WindowSize.Y - ContentTop - 24;

    public static void Install(Content content)
    {
        // BubbleChatMessage and ClanChatMessage share BuildBubble, so a change to the bubble's
        // layout reaches both templates.
        var chat = new ChatPrefabs
        {
            ChatWindow = Template("ChatWindow", BuildChatWindow),
            SimpleChatMessage = Template("SimpleChatMessage", BuildSimpleMessage),
            BubbleChatMessage = Template("BubbleChatMessage", BuildBubble),
            ClanChatMessage = Template("ClanChatMessage", BuildBubble),
            SimpleChatView = Template("SimpleChatView", BuildSimpleChatView),
        };
        var friends = new FriendsPrefabs
        {
            FriendsWindow = Template("FriendsWindow", BuildFriendsWindow),
            FriendUI = Template("FriendUI", BuildFriendRow),
            RequestedFriendUI = Template("RequestedFriendUI", BuildRequestRow),
            DialogUI = Template("DialogUI", BuildDialogRow),
        };
        var clans = new ClanPrefabs
        {
            ClanWindow = Template("ClanWindow", BuildClanWindow),
            NoClanWindow = Template("NoClanWindow", BuildNoClanWindow),
            ClanSearchResult = Template("ClanSearchResult", BuildSearchRow),
            ClanInviteResult = Template("ClanInviteResult", BuildInviteRow),
            ClanRequestedUser = Template("ClanRequestedUser", BuildApplicationRow),
            ClanUser = Template("ClanUser", BuildMemberRow),
        };
        // Each set names its own path through ResourcePath, the same property that finds
        // PopupPrefabs below. ChatArea asks OrvikScriptable for ChatPrefabs while it builds, so
        // the chat set has to be in place before a window with bubbles is built.
        content.Register(chat.ResourcePath, chat);
        content.Register(friends.ResourcePath, friends);
        content.Register(clans.ResourcePath, clans);
        // The clan card joins the framework's popups.
        var popups = content.TryLoad<PopupPrefabs>(new PopupPrefabs().ResourcePath);
        // The loaded PopupPrefabs is changed in place and not registered again. When nothing is
        // found at its path, the clan card is left out without an error, so this has to run after
        // the popups are registered.
        if (popups is not null) popups.ClanInfoForm = Template("ClanInfoForm", BuildClanCard);

        // The badges over the hub's buttons of these windows.
        IconsPanel.RegisterBadge("ShowFriends", b => AddBadge<FriendsBadge>(b.GetComponent<Button>()!, 2000));
        // The object handed to the callback must carry a Button, because AddBadge hangs the disc
        // on that widget and puts the badge component on its object. The last number is the update
        // interval in milliseconds, longer here than the 2000 for friends.
        IconsPanel.RegisterBadge("ShowClan", b => AddBadge<ClanBadge>(b.GetComponent<Button>()!, 3000));
    }

    /// <summary>
    /// The Build method is passed on as a delegate, so it must draw everything it needs from the
    /// root it is given and keep no state between two builds.
    /// </summary>
    private static ObjectTemplate Template(string name, Action<SceneObject> build) => new(name, build);

    // ---- shared pieces ----

    private static T Place<T>(T widget, float x, float y, float w, float h) where T : Widget
    {
        // The position is measured from the parent's top left corner. The widget is returned with
        // its own type, so a factory call can be placed and stored in one expression.
        widget.Rect.PlaceTopLeft(x, y, w, h);
        return widget;
    }

    /// <summary>
    /// Makes root cover the canvas with a 55% black dim and returns the centred panel. Children go
    /// on the panel and use its coordinates, while the window components are added to root.
    /// </summary>
    private static Image Modal(SceneObject root, Vector2 size)
    {
        var rect = root.AddComponent<UIRect>();
        rect.Stretch();
        root.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        var panel = Ui.Panel(rect, "Panel", Theme.Panel, 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return panel;
    }

    /// <summary>A window panel with its title and a close button at the top right.</summary>
    private static Image Window(SceneObject root, string title, Action close)
    {
        // The close button starts at 960 - 64 = 896 and is 40 wide, which leaves 24 to the right
        // edge. The title ends at 32 + 600 = 632, well clear of it.
        var panel = Modal(root, WindowSize);
        Place(Ui.Label(panel, title, 28, Alignment.MiddleLeft, bold: true, name: "Title"), Side, 22, 600, 40);
        Place(Ui.Button(panel, "✕", close, accent: false, name: "Close"), WindowSize.X - 64, 20, 40, 40);
        return panel;
    }

    /// <summary>
    /// The font size comes before the position here, while ScreenKit.Text takes it after the
    /// height. Both are plain floats, so a call copied from one to the other still compiles but
    /// lands in the wrong place at the wrong size.
    /// </summary>
    private static Label Text(Component parent, string text, float size, float x, float y, float w, float h, bool bold = false, Color? color = null, string name = "Label", Alignment align = Alignment.MiddleLeft) =>
        Place(Ui.Label(parent, text, size, align, bold, color, name), x, y, w, h);

    /// <summary>
    /// The hint fills its parent up to a 20 unit inset and starts inactive. The caller hands it to
    /// a view component as EmptyHint, and that component has to switch it on; nothing in the
    /// builders does.
    /// </summary>
    private static Label Hint(Component parent, string text, string name = "EmptyHint")
    {
        var l = Ui.Label(parent, text, 19, Alignment.MiddleCenter, color: Theme.TextDim, name: name);
        l.Rect.Stretch(20, 20, 20, 20);
        l.Wrap = true;
        l.SceneObject.SetActive(false);
        return l;
    }

    private static Button Small(Component parent, string text, Action onClick, float x, float y, float w, bool accent = true, string? name = null) =>
        Place(Ui.Button(parent, text, onClick, accent, name ?? text), x, y, w, 40);

    /// <summary>A button that shows nothing of itself: a click area over a name or a row.</summary>
    private static Button Clickable(Component parent, string name, Action onClick)
    {
        // The first and last looks have zero alpha and the two between only tint at 35% and 50%,
        // so what lies under the area stays readable. Callers that pass an empty action hand the
        // button to a component, since the template itself gives the click no effect.
        var b = Ui.Button(parent, "", onClick, accent: false, name: name);
        b.Looks = new SelectableLooks(new Color(1, 1, 1, 0), Theme.Stroke.WithAlpha(0.35f), Theme.Field.WithAlpha(0.5f), new Color(1, 1, 1, 0));
        return b;
    }

    /// <summary>
    /// Pass clickable: false where the avatar lies on a larger click area, as in the dialog row;
    /// otherwise its own button would take the click meant for the row.
    /// </summary>
    private static AvatarDrawer Avatar(Component parent, float x, float y, float size, bool clickable = true) =>
        Disc<AvatarDrawer>(parent, x, y, size, clickable);

    /// <summary>
    /// Builds the round picture for people and clans alike; T only decides which drawer goes on the
    /// disc. The initials scale with the disc, so a 48 unit avatar gets text of 48 * 0.38 = 18.24.
    /// </summary>
    private static T Disc<T>(Component parent, float x, float y, float size, bool clickable) where T : AvatarDrawer, new()
    {
        var disc = Ui.Image(parent, "Avatar", Theme.Accent, Theme.Circle);
        disc.Rect.PlaceTopLeft(x, y, size, size);
        // The disc itself takes no clicks. They reach the button stretched over it when there is
        // one, or else whatever lies behind the avatar.
        disc.RaycastTarget = false;
        var initials = Ui.Label(disc, "?", size * 0.38f, Alignment.MiddleCenter, bold: true, name: "Initials");
        initials.Rect.Stretch();
        Button? button = null;
        if (clickable)
        {
            button = Clickable(disc, "AvatarButton", () => { });
            button.Rect.Stretch();
        }
        // Button stays null for an avatar that can't be clicked, so a drawer has to cope with
        // having none.
        var drawer = disc.SceneObject.AddComponent<T>(a => { a.AvatarImage = disc; a.Initials = initials; a.Button = button; });
        return drawer;
    }

    /// <summary>A recycling list in a framed, masked view with its scroll bar, rows made from templates of <paramref name="rowHeight"/>.</summary>
    private static TScroller List<TScroller>(Component parent, float x, float y, float w, float h) where TScroller : Behaviour, new()
    {
        // The view gives up 18 units of the width for the bar, which is 12 wide and starts 14
        // before the right edge. With w = 896 the view ends at 878 and the bar runs from 882 to
        // 894.
        var view = Ui.Node(parent, "List");
        view.PlaceTopLeft(x, y, w - 18, h);
        view.SceneObject.AddComponent<Image>(i => i.AsPanel(Theme.Field, Theme.Radius));
        view.SceneObject.AddComponent<RectMask>();
        var content = Ui.Node(view, "Content");
        var scroll = view.SceneObject.AddComponent<ScrollView>(s => { s.Content = content; s.Movement = ScrollMovement.Clamped; });
        // The scroller shares one object with the ScrollView, the mask and the UIRect, so callers
        // can reach the list's frame through the scroller. Unlike ScreenKit.List, this sets no
        // direction, spacing or padding; a caller that needs other values sets them on the result.
        var list = view.SceneObject.AddComponent<TScroller>();
        var bar = Ui.Slider(parent, 0, 1, 1, name: "ScrollBar");
        bar.Rect.PlaceTopLeft(x + w - 14, y + 4, 12, h - 8);
        bar.ShowHandle = true;
        view.SceneObject.AddComponent<ListScrollBar>(s => { s.Bar = bar; s.Scroll = scroll; });
        return list;
    }

    /// <summary>A simple list in a framed view: rows stacked by a layout, made on demand.</summary>
    private static BaseScroller StackList(Component parent, float x, float y, float w, float h)
    {
        // Rows go under the content node that Ui.ScrollView hands out, which is why Root must be
        // that node and not the view. The 6 is the gap between rows. The invitations and the
        // search results use this kind of list.
        var view = Ui.ScrollView(parent, out var content, spacing: 6);
        view.Rect.PlaceTopLeft(x, y, w, h);
        view.Movement = ScrollMovement.Clamped;
        return view.SceneObject.AddComponent<BaseScroller>(s => s.Root = content.Transform);
    }

    private static UIRect Row(SceneObject root, float height, bool card = true)
    {
        // The height is the part callers rely on, since they place children by numbers that assume
        // it. The 600 is only a starting width: anything that must stay at the right edge should
        // be anchored there, as RightButton does.
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(600, height));
        // The panel colour, so the quiet (raised) buttons on a row stand out from it.
        if (card) root.AddComponent<Image>(i => i.AsPanel(Theme.Panel, 12));
        return rect;
    }

    /// <summary>A row's buttons, from the right edge: each anchored there so rows of any width keep them in view.</summary>
    private static Button RightButton(UIRect row, string text, Action onClick, float fromRight, float width, bool accent = true, string? name = null)
    {
        // Anchor and pivot are both the middle of the right edge, so fromRight is the gap between
        // the row's edge and the button's. A second button needs the first one's offset plus its
        // width plus a gap of 10: after 14 and 110 comes 134, after 14 and 130 comes 154.
        var b = Ui.Button(row, text, onClick, accent, name ?? text);
        b.Rect.Place(new Vector2(1, 0.5f), new Vector2(-fromRight, 0), new Vector2(width, 40), new Vector2(1, 0.5f));
        return b;
    }

    private static ToggleGroup TabRow(Component parent, float x, float y, float w, string name = "Tabs")
    {
        var row = Ui.Node(parent, name);
        row.PlaceTopLeft(x, y, w, 44);
        // Child widths are left alone so that tabs keep the 170 that Tab gives them, while heights
        // are stretched to the row. In a row of 896, five tabs fit (5 * 170 + 4 * 8 = 882) and a
        // sixth would run past the end.
        row.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 8; l.ControlChildWidth = false; l.ControlChildHeight = true; l.ChildForceExpandHeight = true; });
        return row.SceneObject.AddComponent<ToggleGroup>();
    }

    private static Toggle Tab(ToggleGroup group, string caption, string name, bool on)
    {
        // The toggle is parented to the group's own UIRect, so the group must sit on an object
        // that has one, as TabRow's does. Joining the group makes the tabs exclude each other;
        // callers pass on = true for a single tab.
        var t = Ui.Toggle(group.SceneObject.GetComponent<UIRect>()!, caption, on, group, ToggleStyle.Tab, name);
        t.Rect.SizeDelta = new Vector2(170, 44);
        return t;
    }

    // ---- badges ----

    private static void AddBadge<T>(Widget button, int interval, float size = 32, float inset = 8) where T : BaseBadge, new()
    {
        // The disc is anchored at the button's top right corner and moved by -inset on both axes.
        // The default 8 keeps it inside the corner; a negative inset pushes it outside.
        var back = Ui.Image(button, "Badge", Theme.Danger, Theme.Circle);
        back.Rect.Place(new Vector2(1, 1), new Vector2(-inset, -inset), new Vector2(size, size), new Vector2(1, 1));
        back.RaycastTarget = false;
        var count = Ui.Label(back, "0", size * 0.47f, Alignment.MiddleCenter, bold: true, color: Color.White, name: "Count");
        count.Rect.Stretch();
        // The disc starts hidden, so no "0" flashes up before the first count is known. The badge
        // component goes on the button and not on the disc, and so stays active while the disc is
        // off.
        back.SceneObject.SetActive(false);
        button.SceneObject.AddComponent<T>(b =>
        {
            b.Back = back.SceneObject;
            b.Count = count;
            // The badge is refreshed by polling, so a count may trail the real one by up to about
            // the interval. A shorter interval makes it fresher at the price of more frequent
            // updates.
            b.UpdateLogic = BadgeUpdateType.UPDATE_WITH_INTERVAL;
            b.IntervalMiliseconds = interval;
        });
    }

    // ---- chat ----

    /// <summary>A chat room's messages over a field to write in and "Send".</summary>
    private static ChatView ChatArea(Component parent, float x, float y, float w, float h, bool bubbles = true)
    {
        // Lays a chat out from the bottom up: the input is 48 high, with a gap of 12 above it, so
        // the list gets h - 60. For a page of 460 the list is 400 high and the input spans 412 to
        // 460. Across, the input ends 12 before the 128 wide "Send".
        var area = Ui.Node(parent, "ChatArea");
        area.PlaceTopLeft(x, y, w, h);
        var scroller = List<ChatScroller>(area, 0, 0, w, h - 60);
        scroller.Spacing = 8;
        // The hint is a child of the list's frame, not of the whole area, so it is centred over
        // the messages and leaves the input free.
        var empty = Hint(scroller.GetComponent<UIRect>()!, "No messages yet. Say hello!");
        var below = Ui.Button(area, "New messages", null, accent: true, name: "NewMessagesBelow");
        // The -9 centres the button on the list and not on the area, because List makes the view
        // 18 narrower to fit the bar. At 72 above the area's bottom it floats 12 above the list's
        // lower edge, which is at 60.
        below.Rect.Place(new Vector2(0.5f, 0), new Vector2(-9, 72), new Vector2(210, 36), new Vector2(0.5f, 0));
        below.SceneObject.SetActive(false);
        var input = Place(Ui.TextInput(area, "Write a message…", characterLimit: 256, name: "MessageInput"), 0, h - 48, w - 140, 48);
        var view = area.SceneObject.AddComponent<ChatView>(v =>
        {
            v.Scroller = scroller;
            v.MessageInput = input;
            v.EmptyHint = empty.SceneObject;
            v.NewBelowButton = below;
            // Only a chat with bubbles gets its message template here. With bubbles: false, as in
            // the clan chat, MessagePrefab keeps whatever ChatView has by itself.
            if (bubbles) v.MessagePrefab = OrvikScriptable.Get<ChatPrefabs>().BubbleChatMessage;
        });
        // "Send" is made after the view because its action is bound to that very ChatView
        // instance.
        Place(Ui.Button(area, "Send", view.SendMessage, name: "SendMessage"), w - 128, h - 48, 128, 48);
        return view;
    }

    /// <summary>
    /// The name button covers the whole line, not just the name, so a click anywhere on the message
    /// counts. The body is inset by 10 and 5 and wraps; 34 is the height of a short message.
    /// </summary>
    private static void BuildSimpleMessage(SceneObject root)
    {
        var rect = Row(root, 34, card: false);
        var name = Clickable(rect, "NameButton", () => { });
        name.Rect.Stretch();
        var body = Ui.Label(rect, "", 17, Alignment.UpperLeft, name: "Body");
        body.Rect.Stretch(10, 5, 10, 5);
        body.Wrap = true;
        root.AddComponent<SimpleChatMessage>(m => { m.Body = body; m.NameButton = name; });
    }

    private static void BuildBubble(SceneObject root)
    {
        var rect = Row(root, 66, card: false);
        var avatar = Avatar(rect, 0, 0, 36);
        var bubble = Ui.Panel(rect, "Bubble", Theme.PanelRaised, 14);
        // The bubble starts 10 to the right of the 36 wide avatar, and 300 by 66 is only its first
        // size. Nickname, date, body and name button get no place here; BubbleChatMessage receives
        // them all with the bubble, so the final layout has to come from there.
        bubble.Rect.PlaceTopLeft(46, 0, 300, 66);
        var nameButton = Clickable(bubble, "NameButton", () => { });
        var nick = Ui.Label(bubble, "", 15, Alignment.MiddleLeft, bold: true, color: Theme.Accent, name: "Nickname");
        var date = Ui.Label(bubble, "", 13, Alignment.MiddleRight, color: Theme.TextDim, name: "Date");
        var body = Ui.Label(bubble, "", 18, Alignment.UpperLeft, name: "Body");
        body.Wrap = true;
        root.AddComponent<BubbleChatMessage>(m => { m.Body = body; m.Nickname = nick; m.Date = date; m.Bubble = bubble; m.Avatar = avatar; m.NameButton = nameButton; });
    }

    private static void BuildChatWindow(SceneObject root)
    {
        // The close button is made before the window component exists, so its action captures this
        // variable and reads it on the click. The variable must be assigned at the end of the
        // method, or the button silently does nothing. The other builders use the same pattern for
        // their windows, forms and rows.
        GlobalChatWindow? window = null;
        var panel = Window(root, "Chat", () => window?.Close());
        var group = TabRow(panel, Side, 76, ContentWidth, "Rooms");
        var chat = ChatArea(panel, Side, ContentTop, ContentWidth, ContentHeight);
        // The room tabs aren't made here: the window gets the empty tab row as both the toggle
        // group and the parent for the titles.
        window = root.AddComponent<GlobalChatWindow>(w => { w.ChatUI = chat; w.CategoryGroup = group; w.TitlesRoot = group.Transform; });
    }

    /// <summary>
    /// A smaller modal without tabs, so the chat starts at 80 instead of ContentTop. It gets 720 -
    /// 64 = 656 by 600 - 80 - 24 = 496, and the literals must change together with the modal's
    /// size.
    /// </summary>
    private static void BuildSimpleChatView(SceneObject root)
    {
        SimpleChatView? window = null;
        var panel = Modal(root, new Vector2(720, 600));
        var title = Text(panel, "Private chat", 26, Side, 22, 560, 40, bold: true, name: "Title");
        Place(Ui.Button(panel, "✕", () => window?.Close(), accent: false, name: "Close"), 720 - 64, 20, 40, 40);
        var chat = ChatArea(panel, Side, 80, 720 - 2 * Side, 600 - 80 - 24);
        window = root.AddComponent<SimpleChatView>(w => { w.ChatView = chat; w.Title = title; });
    }

    // ---- friends ----

    private static void BuildFriendsWindow(SceneObject root)
    {
        FriendsWindow? window = null;
        var panel = Window(root, "Friends", () => window?.Close());
        var group = TabRow(panel, Side, 76, ContentWidth);
        var tabs = new List<BaseFriendsTab>();
        // Tabs follow the enum's values, so a new FriendsTabTitle gets a tab by itself, but its
        // page has to be added by hand below.
        foreach (var t in Enum.GetValues<FriendsTabTitle>())
        {
            var toggle = Tab(group, FriendsWindow.Caption(t), FriendsWindow.Caption(t) + "Tab", t == FriendsTabTitle.FRIENDS);
            // The caption label is looked up before AddBadge puts its own "Count" label under the
            // same toggle, so the search can't return the count instead.
            var tab = toggle.SceneObject.AddComponent<BaseFriendsTab>(b => b.Title = toggle.GetComponentInChildren<Label>());
            tab.TabTitle = t;
            tabs.Add(tab);
            // What waits on each tab: requests to answer, messages not read.
            if (t == FriendsTabTitle.REQUESTED) AddBadge<RequestedFriendsBadge>(toggle, 2000, 26, -8);
            // The inset of -8 puts the badge 8 units outside the tab's corner, and 26 makes it
            // smaller than the hub's 32, so it covers less of the caption.
            if (t == FriendsTabTitle.MESSAGES) AddBadge<UnreadMessageBadge>(toggle, 2000, 26, -8);
        }

        var sections = new List<FriendsSection>();
        UIRect Page(string name)
        {
            var p = Ui.Node(panel, name);
            // The pages lie on top of each other in one rectangle. Unlike the clan windows' pages
            // they are left active here, so showing one at a time is up to the window that gets
            // them in AllView.
            p.PlaceTopLeft(Side, ContentTop, ContentWidth, ContentHeight);
            return p;
        }
        var friendsPage = Page("FriendsView");
        var friendsList = List<FriendsListScroller>(friendsPage, 0, 0, ContentWidth, ContentHeight);
        sections.Add(friendsPage.SceneObject.AddComponent<FriendsView>(v =>
        {
            v.Scroller = friendsList;
            v.EmptyHint = Hint(friendsPage, "No friends yet. Open a driver's card from the chat and add them.");
        }));
        var requestsPage = Page("RequestedView");
        var requestsList = List<FriendsListScroller>(requestsPage, 0, 0, ContentWidth, ContentHeight);
        sections.Add(requestsPage.SceneObject.AddComponent<RequestedView>(v =>
        {
            v.Scroller = requestsList;
            v.EmptyHint = Hint(requestsPage, "No friend requests right now.");
        }));
        var messagesPage = Page("MessageView");
        var dialogs = List<MessageDialogScroller>(messagesPage, 0, 0, ContentWidth, ContentHeight);
        sections.Add(messagesPage.SceneObject.AddComponent<MessageView>(v =>
        {
            v.Scroller = dialogs;
            v.EmptyHint = Hint(messagesPage, "No conversations yet. Message a friend from the Friends tab.");
        }));

        // The private chat takes the pages' place, under the tabs.
        var chatPage = Ui.Node(panel, "PrivateChat");
        // The chat starts 4 higher than the pages and is 4 taller, so both end at the same line.
        // Inside, the header takes 52 and the chat 460 - 48 = 412, which together make the full
        // 464.
        chatPage.PlaceTopLeft(Side, ContentTop - 4, ContentWidth, ContentHeight + 4);
        Place(Ui.Button(chatPage, "Back", () => window?.CloseChat(), accent: false, name: "BackFromChat"), 0, 0, 110, 40);
        var avatar = Avatar(chatPage, 124, 2, 36);
        var title = Text(chatPage, "", 22, 170, 0, 560, 40, bold: true, name: "ChatTitle");
        var chat = ChatArea(chatPage, 0, 52, ContentWidth, ContentHeight - 48);
        chatPage.SceneObject.AddComponent<PrivateMessageView>(p => { p.ChatView = chat; p.Title = title; p.Avatar = avatar; });
        // The chat page stays hidden until a conversation is opened. The window gets the whole
        // object as PrivateChat, and "Back" calls the window's CloseChat instead of hiding the
        // page directly.
        chatPage.SceneObject.SetActive(false);

        // Added last, because tabs, sections and the chat page must all be built before they are
        // handed over.
        window = root.AddComponent<FriendsWindow>(w =>
        {
            w.AllTabes.AddRange(tabs);
            w.AllView.AddRange(sections);
            w.PrivateChat = chatPage.SceneObject;
        });
    }

    /// <summary>
    /// The common left part of the friend and request rows. The avatar is centred by the height,
    /// (68 - 48) / 2 = 10 from the top, and the name starts at 12 + 48 + 14 = 74. nameWidth differs
    /// because the request row needs space for its note.
    /// </summary>
    private static (UIRect Rect, AvatarDrawer Avatar, Label Name) PersonRow(SceneObject root, float height, float nameWidth)
    {
        var rect = Row(root, height);
        var avatar = Avatar(rect, 12, (height - 48) / 2, 48);
        var name = Text(rect, "", 20, 74, 0, nameWidth, height, bold: true, name: "DisplayName");
        return (rect, avatar, name);
    }

    private static void BuildFriendRow(SceneObject root)
    {
        var (rect, avatar, name) = PersonRow(root, 68, 440);
        FriendUI? row = null;
        RightButton(rect, "Message", () => row?.SendMessage(), 14, 130, name: "MessageFriend");
        RightButton(rect, "Profile", () => row?.ShowInfo(), 154, 110, accent: false, name: "FriendProfile");
        row = root.AddComponent<FriendUI>(f => { f.DisplayName = name; f.Avatar = avatar; });
    }

    private static void BuildRequestRow(SceneObject root)
    {
        var (rect, avatar, name) = PersonRow(root, 68, 360);
        Text(rect, "wants to be your friend", 15, 440, 0, 200, 68, color: Theme.TextDim, name: "Note");
        RequestedFriendUI? row = null;
        RightButton(rect, "Accept", () => row?.Accept(), 14, 110, name: "AcceptFriend");
        RightButton(rect, "Decline", () => row?.Decline(), 134, 110, accent: false, name: "DeclineFriend");
        row = root.AddComponent<RequestedFriendUI>(f => { f.DisplayName = name; f.Avatar = avatar; });
    }

    private static void BuildDialogRow(SceneObject root)
    {
        var rect = Row(root, 76);
        // The whole row is one click area, put in before the other widgets. Its action is empty,
        // since DialogUI receives the button as Button.
        var click = Clickable(rect, "OpenDialog", () => { });
        click.Rect.Stretch();
        var avatar = Avatar(rect, 12, 14, 48, clickable: false);
        var name = Text(rect, "", 19, 74, 10, 480, 28, bold: true, name: "DisplayName");
        var message = Text(rect, "", 16, 74, 40, 620, 26, color: Theme.TextDim, name: "LastMessage");
        var time = Ui.Label(rect, "", 14, Alignment.MiddleRight, color: Theme.TextDim, name: "Time");
        // The time keeps 66 from the right edge to clear the unread badge, which takes 16 + 34 =
        // 50 and would otherwise lie beside it with no gap.
        time.Rect.Place(new Vector2(1, 1), new Vector2(-66, -10), new Vector2(150, 26), new Vector2(1, 1));
        var badge = Ui.Image(rect, "Unread", Theme.Danger, Theme.Circle);
        badge.Rect.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(34, 34), new Vector2(1, 0.5f));
        // Without this the badge would catch clicks meant for the row's click area beneath it.
        badge.RaycastTarget = false;
        var count = Ui.Label(badge, "0", 15, Alignment.MiddleCenter, bold: true, color: Color.White, name: "UnreadCount");
        count.Rect.Stretch();
        root.AddComponent<DialogUI>(d =>
        {
            d.DisplayName = name; d.Message = message; d.TimeLabel = time; d.Avatar = avatar;
            d.BadgeBody = badge.SceneObject; d.BadgeCount = count; d.Button = click;
        });
    }

    // ---- clans ----

    private static List<ClanTab> ClanTabs(ToggleGroup group, params (ClanTabType Type, string Caption)[] tabs)
    {
        // The first pair given is the tab that starts selected, so the order of the arguments
        // matters.
        var list = new List<ClanTab>();
        bool first = true;
        foreach (var (type, caption) in tabs)
        {
            // The object's name is the caption without spaces plus "Tab": "Find a clan" becomes
            // "FindaclanTab". Rewording a caption therefore renames the object, and a search by
            // name has to follow.
            var toggle = Tab(group, caption, caption.Replace(" ", "", StringComparison.Ordinal) + "Tab", first);
            list.Add(toggle.SceneObject.AddComponent<ClanTab>(t => t.TabType = type));
            first = false;
        }
        return list;
    }

    private static ClanAvatarDrawer ClanAvatar(Component parent, float x, float y, float size) => Disc<ClanAvatarDrawer>(parent, x, y, size, clickable: true);

    private static void BuildClanWindow(SceneObject root)
    {
        ClanWindow? window = null;
        var panel = Window(root, "Clan", () => window?.Close());
        var group = TabRow(panel, Side, 76, ContentWidth);
        // The listener sits on root beside the window component and knows every tab with its
        // ClanTabType. It is filled before the window that receives it is added.
        var listener = root.AddComponent<ClanTabListener>();
        listener.AllTabs.AddRange(ClanTabs(group, (ClanTabType.GENERAL, "Clan"), (ClanTabType.INVITATIONS, "Applications"), (ClanTabType.MEMBERS, "Members"), (ClanTabType.CHAT, "Clan chat")));

        UIRect Page(string name)
        {
            var p = Ui.Node(panel, name);
            p.PlaceTopLeft(Side, ContentTop, ContentWidth, ContentHeight);
            // Pages start inactive, so nothing shows until one is switched on for the selected
            // tab. A page added here without a part in the window's wiring below would stay
            // hidden.
            p.SceneObject.SetActive(false);
            return p;
        }

        var info = Page("ClanInfoTab");
        var card = Ui.Panel(info, "Card", Theme.Field, 16);
        card.Rect.PlaceTopLeft(0, 0, ContentWidth, ContentHeight);
        var avatar = ClanAvatar(card, 28, 28, 112);
        var name = Text(card, "", 30, 164, 30, 660, 44, bold: true, name: "ClanName");
        var role = Text(card, "", 17, 164, 76, 400, 28, color: Theme.Accent, bold: true, name: "Role");
        var members = Text(card, "", 17, 164, 108, 200, 28, color: Theme.TextDim, name: "MembersCount");
        var created = Text(card, "", 17, 380, 108, 300, 28, color: Theme.TextDim, name: "Created");
        var divider = Ui.Image(card, "Divider", Theme.Stroke);
        divider.Rect.PlaceTopLeft(28, 164, ContentWidth - 56, 2);
        Text(card, "About", 17, 28, 180, 200, 28, color: Theme.TextDim, name: "AboutCaption");
        var description = Text(card, "", 19, 28, 212, ContentWidth - 56, 150, name: "Description", align: Alignment.UpperLeft);
        description.Wrap = true;
        ClanInfoTab? tab = null;
        var leave = Place(Ui.Button(card, "Leave clan", () => tab?.Leave(), accent: false, name: "LeaveClan"), ContentWidth - 208, ContentHeight - 68, 180, 46);
        // "Remove clan" lies exactly over "Leave clan", at 688 and 392 in the card. ClanInfoTab
        // gets both as objects and must keep at most one of them active, or the upper one hides
        // the other.
        var remove = Place(Ui.Button(card, "Remove clan", () => tab?.Remove(), accent: false, name: "RemoveClan"), ContentWidth - 208, ContentHeight - 68, 180, 46);
        tab = info.SceneObject.AddComponent<ClanInfoTab>(t =>
        {
            t.ClanName = name; t.Role = role; t.MembersCount = members; t.Created = created; t.Description = description;
            t.Avatar = avatar; t.LeaveButton = leave.SceneObject; t.RemoveButton = remove.SceneObject;
        });

        var requests = Page("ClanUserRequests");
        var requestList = List<ClanRequestedUserScroller>(requests, 0, 0, ContentWidth, ContentHeight);
        var requestsTab = requests.SceneObject.AddComponent<ClanUserRequests>(r => { r.Scroller = requestList; r.EmptyHint = Hint(requests, "Nobody has applied to join."); });

        var membersPage = Page("ClanMembers");
        var memberList = List<ClanMembersScroller>(membersPage, 0, 0, ContentWidth, ContentHeight);
        var membersTab = membersPage.SceneObject.AddComponent<ClanMembers>(m => { m.Scroller = memberList; m.EmptyHint = Hint(membersPage, "No members."); });

        var chatPage = Page("ClanChatView");
        // bubbles: false leaves the message template to ChatView, so the bubble template isn't
        // forced on the clan's chat.
        var chat = ChatArea(chatPage, 0, 0, ContentWidth, ContentHeight, bubbles: false);
        var chatTab = chatPage.SceneObject.AddComponent<ClanChatView>(c => c.ChatView = chat);

        // The pages are handed over as their components, so each must have been added by this
        // point; tab has been assigned above and is no longer null.
        window = root.AddComponent<ClanWindow>(w =>
        {
            w.TabListener = listener; w.GeneralInfo = tab; w.Invatations = requestsTab; w.Members = membersTab; w.Chat = chatTab;
        });
    }

    private static void BuildNoClanWindow(SceneObject root)
    {
        NoClanWindow? window = null;
        var panel = Window(root, "Clans", () => window?.Close());
        var group = TabRow(panel, Side, 76, ContentWidth);
        var listener = root.AddComponent<ClanTabListener>();
        // There are three tabs but four pages: the form for a new clan has no tab and is reached
        // through ShowCreateClan on the general page.
        listener.AllTabs.AddRange(ClanTabs(group, (ClanTabType.GENERAL, "Clans"), (ClanTabType.INVITATIONS, "Invitations"), (ClanTabType.SEARCH, "Find a clan")));

        UIRect Page(string name)
        {
            var p = Ui.Node(panel, name);
            p.PlaceTopLeft(Side, ContentTop, ContentWidth, ContentHeight);
            p.SceneObject.SetActive(false);
            return p;
        }

        var general = Page("GeneralInfo");
        var card = Ui.Panel(general, "Card", Theme.Field, 16);
        card.Rect.PlaceTopLeft(0, 0, ContentWidth, ContentHeight);
        Text(card, "You are not in a clan yet", 28, 40, 40, 700, 44, bold: true, name: "Heading");
        var about = Text(card, "A clan is a team of drivers with its own chat. Found your own and invite your friends, or find a clan and apply to join it. Invitations you get show on the Invitations tab.",
            19, 40, 100, ContentWidth - 80, 110, color: Theme.Text.WithAlpha(0.85f), name: "About", align: Alignment.UpperLeft);
        about.Wrap = true;
        Place(Ui.Button(card, "Found a clan", () => window?.ShowCreateClan(), name: "ShowCreateClan"), 40, 240, 240, 52);
        Place(Ui.Button(card, "Find a clan", () => window?.ShowFind(), accent: false, name: "ShowFind"), 296, 240, 240, 52);

        var create = Page("CreateClanForm");
        var form = Ui.Panel(create, "Card", Theme.Field, 16);
        form.Rect.PlaceTopLeft(0, 0, ContentWidth, ContentHeight);
        Text(form, "Found a clan", 26, 40, 28, 600, 40, bold: true, name: "Heading");
        Text(form, "Name", 16, 40, 84, 200, 24, color: Theme.TextDim, name: "NameCaption");
        // The limits cap what can be typed: 40 characters for the name, 200 for the description
        // and 300 for the address. The search field further down has the same 40, so a full name
        // can be typed there too.
        var nameInput = Place(Ui.TextInput(form, "Clan name", characterLimit: 40, name: "ClanNameInput"), 40, 110, 520, 48);
        Text(form, "Description", 16, 40, 170, 200, 24, color: Theme.TextDim, name: "DescriptionCaption");
        var descInput = Place(Ui.TextInput(form, "What your clan is about", characterLimit: 200, name: "ClanDescriptionInput"), 40, 196, ContentWidth - 80, 48);
        Text(form, "Picture address (optional, http or https)", 16, 40, 256, 500, 24, color: Theme.TextDim, name: "UrlCaption");
        var urlInput = Place(Ui.TextInput(form, "https://…", characterLimit: 300, name: "ClanUrlInput"), 40, 282, ContentWidth - 80, 48);
        CreateClanForm? createForm = null;
        // The two buttons share a baseline at the card's lower right: "Back" spans 476 to 604 and
        // "Found clan" 616 to 856, which leaves 12 between them and 40 to the edge.
        Place(Ui.Button(form, "Found clan", () => createForm?.Create(), name: "CreateClan"), ContentWidth - 280, ContentHeight - 72, 240, 50);
        Place(Ui.Button(form, "Back", () => createForm?.Back(), accent: false, name: "CancelCreate"), ContentWidth - 420, ContentHeight - 72, 128, 50);
        createForm = create.SceneObject.AddComponent<CreateClanForm>(f => { f.NameInput = nameInput; f.DescriptionInput = descInput; f.URLInput = urlInput; });

        var invites = Page("UserInvitations");
        var inviteList = StackList(invites, 0, 0, ContentWidth, ContentHeight);
        var invitations = invites.SceneObject.AddComponent<UserInvitations>(u => { u.Scroller = inviteList; u.EmptyHint = Hint(invites, "No invitations. A clan's leader can invite you from your card."); });

        var search = Page("ClanSearchForm");
        var searchInput = Place(Ui.TextInput(search, "Clan name (empty for all)", characterLimit: 40, name: "ClanSearchInput"), 0, 0, ContentWidth - 150, 48);
        ClanSearchForm? searchForm = null;
        Place(Ui.Button(search, "Search", () => searchForm?.Search(), name: "SearchClan"), ContentWidth - 138, 0, 138, 48);
        var results = StackList(search, 0, 60, ContentWidth, ContentHeight - 60);
        // The hint hangs on the result list and not on the page, so it is centred under the search
        // field without covering it. Its text comes from ClanSearchForm.NoClans, which keeps the
        // wording in one place.
        var resultsHint = Hint(results, ClanSearchForm.NoClans);
        searchForm = search.SceneObject.AddComponent<ClanSearchForm>(s => { s.SearchInput = searchInput; s.Scroller = results; s.EmptyHint = resultsHint; });

        // GeneralInfo is passed as a bare object, since that page has no component of its own; the
        // other three pages are passed as the components that run them.
        window = root.AddComponent<NoClanWindow>(w =>
        {
            w.TabListener = listener; w.GeneralInfo = general.SceneObject; w.CreateForm = createForm; w.Invatations = invitations; w.Search = searchForm;
        });
    }

    private static void BuildSearchRow(SceneObject root)
    {
        var rect = Row(root, 68);
        ClanSearchResult? row = null;
        var open = Clickable(rect, "OpenClan", () => row?.ShowInfo());
        // The click area stops 160 before the right edge. "Apply" takes up 14 + 130 = 144 there,
        // so opening the clan's card and applying never compete for one click.
        open.Rect.Stretch(0, 0, 160, 0);
        var avatar = ClanAvatar(rect, 12, 10, 48);
        var name = Text(rect, "", 20, 74, 0, 560, 68, bold: true, name: "ClanName");
        var join = RightButton(rect, "Apply", () => row?.Join(), 14, 130, name: "ApplyToClan");
        row = root.AddComponent<ClanSearchResult>(r => { r.ClanName = name; r.Avatar = avatar; r.JoinButton = join.SceneObject; });
    }

    private static void BuildInviteRow(SceneObject root)
    {
        // The row is 72 high to hold two lines: the name from 8 to 38 and the expiry from 38 to
        // 62. The avatar sits at (72 - 48) / 2 = 12 from the top.
        var rect = Row(root, 72);
        var avatar = ClanAvatar(rect, 12, 12, 48);
        var name = Text(rect, "", 20, 74, 8, 480, 30, bold: true, name: "ClanName");
        var expires = Text(rect, "", 15, 74, 38, 480, 24, color: Theme.TextDim, name: "Expires");
        ClanInvationResult? row = null;
        RightButton(rect, "Join", () => row?.Accept(), 14, 110, name: "AcceptInvite");
        RightButton(rect, "Decline", () => row?.Decline(), 134, 110, accent: false, name: "DeclineInvite");
        row = root.AddComponent<ClanInvationResult>(r => { r.ClanName = name; r.Expires = expires; r.Avatar = avatar; });
    }

    private static void BuildApplicationRow(SceneObject root)
    {
        var rect = Row(root, 68);
        var avatar = Avatar(rect, 12, 10, 48);
        var name = Text(rect, "", 20, 74, 6, 440, 30, bold: true, name: "DisplayName");
        var expires = Text(rect, "", 15, 74, 36, 440, 24, color: Theme.TextDim, name: "Expires");
        ClanRequestedUser? row = null;
        var accept = RightButton(rect, "Accept", () => row?.Accept(), 14, 110, name: "AcceptApplication");
        var decline = RightButton(rect, "Decline", () => row?.Decline(), 134, 110, accent: false, name: "DeclineApplication");
        // Accept and decline are also passed as objects, besides having their actions, so the row
        // can show or hide them for the current user.
        row = root.AddComponent<ClanRequestedUser>(r => { r.DisplayName = name; r.Expires = expires; r.Avatar = avatar; r.AcceptButton = accept.SceneObject; r.DeclineButton = decline.SceneObject; });
    }

    private static void BuildMemberRow(SceneObject root)
    {
        var rect = Row(root, 64);
        var avatar = Avatar(rect, 12, 8, 48);
        var name = Text(rect, "", 20, 74, 4, 440, 30, bold: true, name: "DisplayName");
        var role = Text(rect, "", 15, 74, 34, 300, 24, color: Theme.Accent, name: "Role");
        ClanUserUI? row = null;
        // The action only forwards to ClanUserUI; the button's object is handed over below as
        // RemoveButton so the row can control whether it shows.
        var remove = RightButton(rect, "Remove", () => row?.Remove(), 14, 120, accent: false, name: "RemoveMember");
        row = root.AddComponent<ClanUserUI>(u => { u.DisplayName = name; u.Role = role; u.Avatar = avatar; u.RemoveButton = remove.SceneObject; });
    }

    private static void BuildClanCard(SceneObject root)
    {
        // The card is laid out by literals for 600 by 400 with a margin of 32, so the divider and
        // description are 600 - 64 = 536 wide. Changing the size means redoing these numbers.
        var panel = Modal(root, new Vector2(600, 400));
        ClanInfoForm? card = null;
        var avatar = ClanAvatar(panel, 32, 28, 96);
        var name = Text(panel, "", 28, 148, 30, 380, 40, bold: true, name: "ClanName");
        Place(Ui.Button(panel, "✕", () => card?.Close(), accent: false, name: "Close"), 536, 20, 40, 40);
        var members = Text(panel, "", 17, 148, 76, 180, 28, color: Theme.TextDim, name: "MembersCount");
        var created = Text(panel, "", 17, 330, 76, 240, 28, color: Theme.TextDim, name: "Created");
        var divider = Ui.Image(panel, "Divider", Theme.Stroke);
        divider.Rect.PlaceTopLeft(32, 140, 536, 2);
        var description = Text(panel, "", 18, 32, 156, 536, 140, name: "Description", align: Alignment.UpperLeft);
        description.Wrap = true;
        // The apply button spans 208 to 408 and "Close" 420 to 568, which ends on the 32 margin.
        // ClanInfoForm gets the apply button's object, so it can be hidden while "Close" keeps its
        // place.
        var request = Place(Ui.Button(panel, "Apply to join", () => card?.SendRequest(), name: "RequestToJoin"), 208, 326, 200, 46);
        Place(Ui.Button(panel, "Close", () => card?.Close(), accent: false, name: "CloseBottom"), 420, 326, 148, 46);
        card = root.AddComponent<ClanInfoForm>(c =>
        {
            c.ClanName = name; c.MembersCount = members; c.Created = created; c.Description = description; c.Avatar = avatar; c.RequestButton = request.SceneObject;
        });
    }
}
