/*
 * Plays whole social stories through the game's windows: befriending and private chat, founding
 * and joining a clan, a refused founding, and an invitation. Play starts the game as one player
 * and returns the hub's icon panel, while the other player acts through direct service calls such
 * as Say, Write or Run. Replies arrive over several frames, so nearly every action is followed by
 * StepUntil on the state it should produce before anything is asserted. Each Play call starts the
 * game anew, so panels, badges and windows must be fetched again after it. Helpers find components
 * by template, type or object name.
 */
using System.Text.Json;
using Orvik.Scriptable;
using Orvik.Tests.Social;
using Orvik.UI;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.Tests.UI;

/// <summary>
/// The friends, clan and chat windows against the real service, two players each: the game's modules
/// play one of them, the other acts on a client of his own or takes his turn in the game.
/// </summary>
[Collection(BackendModulesCollection.Name)]
public sealed class SocialScreensTests(BackendServiceFixture service, SocialServiceFixture social)
    : SocialTest(service, social), IClassFixture<SocialServiceFixture>
{
    private GameEngine Engine => World.Engine;

    /// <summary>Starts the game as <paramref name="p"/> in the hub, with every window installed.</summary>
    private IconsPanel Play(Player p)
    {
        // The player is set first because the installs below go into the engine of the running
        // game. The lobby must be registered before it can be loaded by name, and the icon panel
        // is fetched only once LobbyContext reports Shown.
        As(p);
        BackendScreens.Install(Engine.Content, "TestGarage");
        Engine.Scenes.Register(LobbyScene.BuildIndex, BackendScreens.LobbyScene, LobbyScene.Builder("TestGarage"));
        Engine.Scenes.LoadScene(BackendScreens.LobbyScene);
        StepUntil(() => Engine.FindComponent<LobbyContext>() is { Shown: true });
        return UIView.GetInstance(OrvikScriptable.Get<CommonPrefabs>().IconsPanel)!.GetComponent<IconsPanel>()!;
    }

    // The templates of the game running now (each start of the game installs its own).
    private static ClanPrefabs Clans => OrvikScriptable.Get<ClanPrefabs>();

    /// <summary>
    /// The object name equals the key that IconsPanel.Show takes, for example "ShowClan". Inactive
    /// badges are searched too, since a badge may be hidden at zero, and Single throws unless
    /// exactly one matches.
    /// </summary>
    private static T Badge<T>(IconsPanel panel, string key) where T : BaseBadge =>
        panel.SceneObject.GetComponentsInChildren<T>(true).Single(b => b.SceneObject.Name == key);

    /// <summary>
    /// Needs a window that has already been made. It does not check that the window is open, so
    /// callers wait for that themselves.
    /// </summary>
    private static T Shown<T>(ObjectTemplate? template) where T : Component =>
        UIView.GetInstance(template)!.GetComponentInChildren<T>(true)!;

    /// <summary>
    /// Gives null until the first message popup is made. After that the same popup is found even
    /// when closed, so waits for a new message also look at ActiveSelf or the text.
    /// </summary>
    private static SimplePopup? Popup() => UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().SimplePopup)?.GetComponent<SimplePopup>();

    /// <summary>
    /// Returns a snapshot of the rows in use: inactive ones are dropped, and so is the object named
    /// "Measure", which would otherwise count as a row. Only the row's own ActiveSelf is tested, so
    /// rows of a hidden list still count. Call it again after a list changes.
    /// </summary>
    private static List<TRow> Rows<TRow>(Behaviour list) where TRow : Component =>
        list.SceneObject.GetComponentsInChildren<TRow>(true).Where(r => r.SceneObject.ActiveSelf && r.SceneObject.Name != "Measure").ToList();

    /// <summary>A private message from <paramref name="from"/> to <paramref name="to"/>, sent the way the game sends one.</summary>
    private static void Write(Player from, string to, string text)
    {
        // Sorting the two ids gives both players the same room whoever writes: "B2" to "A1" and
        // "A1" to "B2" both make "A1B2". Ordinal order keeps this independent of the machine's
        // culture.
        var pair = new[] { from.PlayerId, to };
        Array.Sort(pair, StringComparer.Ordinal);
        Say(from, pair[0] + pair[1], text);
        // Say only stores the message in the room's table. This call passes on sender, receiver
        // and last text for the message lists, which the dialogs and unread counts are checked
        // against.
        Assert.Null(from.Run("UpdateMessageList", new { senderID = from.PlayerId, reciverID = to, rowKey = to, partitionKey = (string?)null, lastMessage = text }).Error);
    }

    /// <summary>
    /// Adds one message row to the table "chat" plus the room. The room is a sorted pair of player
    /// ids for a private chat, or the clan id for a clan chat.
    /// </summary>
    private static void Say(Player from, string room, string text)
    {
        // One id serves as both the row key and the ID inside the message. The message itself
        // travels as a JSON string within the request.
        var id = Guid.NewGuid().ToString("D");
        Assert.Null(from.Run(CloudFunctions.InsertTableDataMethod, new
        {
            tableID = "chat" + room, rowKey = id, partitionKey = "", createTable = true,
            rawData = JsonSerializer.Serialize(new { ID = id, Body = text, SenderID = from.PlayerId, SenderName = from.Name, TimeStamp = "" }),
        }).Error);
    }

    /// <summary>
    /// Reads the owner's own "chatlist" table on the service, not the window. Counts are strings,
    /// and a missing row gives "none", so waiting for "0" also requires that the dialog exists.
    /// </summary>
    private static string UnreadOf(Player owner, string from)
    {
        var reply = owner.Run(CloudFunctions.GetTableMethod, new { tableID = "chatlist" + owner.PlayerId, nTop = (int?)null, partitionKey = (string?)null, rowKey = (string?)null });
        using var doc = JsonDocument.Parse(reply.ResultText);
        foreach (var row in doc.RootElement.GetProperty("value").EnumerateArray())
            if (row.GetProperty("UserID").GetString() == from) return row.GetProperty("UnreadCount").GetString()!;
        return "none";
    }

    [Fact]
    public void Two_players_befriend_through_the_windows_and_their_private_messages_count_as_unread_until_read()
    {
        // The markup in the name lets the later checks prove that names are escaped wherever they
        // are shown.
        var ann = NewPlayer("Ann<b>");
        var bob = NewPlayer("Bob");

        // Ann asks from Bob's card.
        Play(ann);
        new PopupViewer().ShowUserInfo(bob.PlayerId);
        // The property pattern fails quietly while the form, its component or the button is still
        // null, so it can be polled from the first frame.
        StepUntil(() => UIView.GetInstance(OrvikScriptable.Get<PopupPrefabs>().UserInfoForm)?.GetComponent<UserInfoForm>() is { AddToFriendBtn.ActiveSelf: true });
        var card = Shown<UserInfoForm>(OrvikScriptable.Get<PopupPrefabs>().UserInfoForm);
        Assert.True(card.MessageBtn!.ActiveSelf);
        card.SendFriendsRequest();
        StepUntil(() => !card.AddToFriendBtn!.ActiveSelf);

        // Bob sees the request on the badge, accepts it on the requests tab, and writes to her.
        var hub = Play(bob);
        var badge = Badge<FriendsBadge>(hub, "ShowFriends");
        StepUntil(() => badge.CurrentCount == 1 && badge.Back!.ActiveSelf);
        Assert.True(hub.Show("ShowFriends"));
        var window = Shown<FriendsWindow>(OrvikScriptable.Get<FriendsPrefabs>().FriendsWindow);
        var friends = window.AllView.OfType<FriendsView>().Single();
        StepUntil(() => friends.IsLoaded);
        // A pending request is not a friendship yet, so the friends list has loaded but is empty
        // and shows its hint.
        Assert.Empty(Rows<FriendUI>(friends));
        Assert.True(friends.EmptyHint!.SceneObject.ActiveSelf);
        window.SelectTab(FriendsTabTitle.REQUESTED);
        var requests = window.AllView.OfType<RequestedView>().Single();
        StepUntil(() => requests.IsLoaded);
        var request = Assert.Single(Rows<RequestedFriendUI>(requests));
        // Her name holds markup: it shows as she typed it.
        Assert.Equal(RichText.Escape(ann.Name), request.DisplayName!.Text);
        // Escaping turns each "<" into "<lt>", so a name ending in "<b>" ends in "<lt>b>" on
        // screen.
        Assert.Contains("<lt>b>", request.DisplayName.Text, StringComparison.Ordinal);
        request.Accept();
        // Zero rows alone could also mean a list that is still reloading, so IsLoaded is required
        // as well.
        StepUntil(() => requests.IsLoaded && Rows<RequestedFriendUI>(requests).Count == 0);
        StepUntil(() => badge.CurrentCount == 0 && !badge.Back!.ActiveSelf);
        window.SelectTab(FriendsTabTitle.FRIENDS);
        StepUntil(() => friends.IsLoaded && Rows<FriendUI>(friends).Count == 1);
        Rows<FriendUI>(friends)[0].SendMessage();
        Assert.True(window.PrivateChat!.ActiveSelf);
        // The private chat takes the place of the friends list inside the same window.
        Assert.False(friends.SceneObject.ActiveSelf);
        var chat = window.PrivateView!.ChatView!;
        StepUntil(() => chat.IsLoaded);
        chat.MessageInput!.Text = "Nice slide <color=red>Ann</color>";
        chat.SendMessage();
        StepUntil(() => chat.Messages.Count == 1);
        Assert.True(chat.Messages[0].IsMine);
        // Switching tabs closes the chat and lets go of its room.
        window.SelectTab(FriendsTabTitle.MESSAGES);
        Assert.False(window.PrivateChat.ActiveSelf);
        Assert.Null(chat.Chat);

        // Bob writes once more from his phone while Ann looks at the hub: her badge follows the server.
        hub = Play(ann);
        badge = Badge<FriendsBadge>(hub, "ShowFriends");
        // The 1 is Bob's message from the chat window. The next one is sent only after this count
        // is seen, so the rise to 2 must come from an update while the hub is open.
        StepUntil(() => badge.CurrentCount == 1);
        Write(bob, ann.PlayerId, "Race at eight?");
        StepUntil(() => badge.CurrentCount == 2);
        Assert.Equal("2", badge.Count!.Text);

        hub.Show("ShowFriends");
        window = Shown<FriendsWindow>(OrvikScriptable.Get<FriendsPrefabs>().FriendsWindow);
        window.SelectTab(FriendsTabTitle.MESSAGES);
        var dialogs = window.AllView.OfType<MessageView>().Single();
        StepUntil(() => dialogs.IsLoaded);
        var dialog = Assert.Single(Rows<DialogUI>(dialogs));
        var tabBadge = window.AllTabes.Single(t => t.TabTitle == FriendsTabTitle.MESSAGES).GetComponent<UnreadMessageBadge>()!;
        StepUntil(() => tabBadge.CurrentCount == 2);
        // The dialog row carries the latest text, not the first, along with the total of unread
        // messages.
        Assert.Equal((RichText.Escape(bob.Name), "Race at eight?", "2"), (dialog.DisplayName!.Text, dialog.Message!.Text, dialog.BadgeCount!.Text));
        Assert.True(dialog.BadgeBody!.ActiveSelf);

        // Opening the dialog shows both messages on the other player's side and reads them.
        dialog.Click();
        chat = window.PrivateView!.ChatView!;
        StepUntil(() => chat.IsLoaded && chat.Messages.Count == 2);
        var bubbles = Rows<BubbleChatMessage>(chat.Scroller!);
        Assert.Equal(2, bubbles.Count);
        // An anchor of 0 puts a bubble on the other player's side; Ann's own answer is expected at
        // 1 further down.
        Assert.All(bubbles, b => Assert.Equal(0f, b.Bubble!.Rect.AnchorMin.X));
        Assert.Contains(bubbles, b => b.Body!.Text == RichText.Escape("Nice slide <color=red>Ann</color>"));
        Assert.All(bubbles, b => Assert.Equal(RichText.Escape(bob.Name), b.Nickname!.Text));
        // The service's count is awaited first, then both badges, so the test covers the stored
        // state as well as what the windows show.
        StepUntil(() => UnreadOf(ann, bob.PlayerId) == "0");
        StepUntil(() => badge.CurrentCount == 0 && tabBadge.CurrentCount == 0);
        Assert.Equal("0", dialog.Dialog!.UnreadCount);
        Assert.False(dialog.BadgeBody.ActiveSelf);

        // Her answer lands on her side and counts as unread for Bob.
        chat.MessageInput!.Text = "You're on";
        chat.SendMessage();
        StepUntil(() => chat.Messages.Count == 3);
        // Rows is called afresh on each try because the new bubble may be laid out some frames
        // after the message joins chat.Messages.
        StepUntil(() => Rows<BubbleChatMessage>(chat.Scroller!).Any(b => b.Message!.IsMine && b.Bubble!.Rect.AnchorMin.X == 1f));
        StepUntil(() => UnreadOf(bob, ann.PlayerId) == "1");
    }

    [Fact]
    public void A_clan_is_founded_a_second_player_applies_and_is_accepted_and_the_clan_chat_shows_both()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        // Six random hex digits keep the name apart from clans of other runs, so the search below
        // can expect a single hit. The "<b>" tests escaping.
        var clanName = "Crew<b>" + Guid.NewGuid().ToString("N")[..6];

        var hub = Play(ann);
        Assert.True(hub.Show("ShowClan"));
        // The same hub button leads to NoClanWindow or ClanWindow depending on membership, so the
        // test waits for the one that fits.
        StepUntil(() => UIView.GetInstance(Clans.NoClanWindow) is { ActiveSelf: true });
        var noClan = Shown<NoClanWindow>(Clans.NoClanWindow);
        noClan.ShowCreateClan();
        var form = noClan.CreateForm!;
        Assert.True(form.SceneObject.ActiveSelf);
        Assert.False(noClan.GeneralInfo!.ActiveSelf);

        // Refused before anything is sent: no description, a picture address that is not http(s).
        foreach (var (name, description, url) in new[] { (clanName, "", ""), ("", "About", ""), (clanName, "About", "file:///etc/passwd") })
        {
            (form.NameInput!.Text, form.DescriptionInput!.Text, form.URLInput!.Text) = (name, description, url);
            // Each round breaks one rule: first an empty description, then an empty name, then an
            // address with the file scheme.
            form.Create();
            StepUntil(() => Popup() is { Body.Text.Length: > 0 });
            Assert.Equal((ClanTXTHandler.ErrorTitle, ClanTXTHandler.InvalidInput), (Popup()!.Title!.Text, Popup()!.Body!.Text));
            Popup()!.OnOk();
            World.Settle(20);
        }
        // Asks the service itself, to show that none of the three refused attempts founded a clan.
        Assert.False(World.Await<ExistInClanResult>(r => Clan.ExistInClan(r)).ExistInClan);

        (form.NameInput!.Text, form.DescriptionInput!.Text, form.URLInput!.Text) = (clanName, "Long slides <i>only</i>", "");
        // The picture address is left empty here and accepted, so it is optional; only a filled
        // one has to be http(s).
        form.Create();
        // The popup is the one that showed the refusals, so the wait asks for this exact text as
        // well as for it being active.
        StepUntil(() => Popup() is { SceneObject.ActiveSelf: true, Body.Text: ClanTXTHandler.ClanCreated });
        Popup()!.OnOk();
        StepUntil(() => UIView.GetInstance(Clans.ClanWindow) is { ActiveSelf: true });
        var window = Shown<ClanWindow>(Clans.ClanWindow);
        var clanId = window.ClanID;
        Assert.NotEqual("", clanId);
        var info = window.GeneralInfo!;
        // The window can be open before the clan's details arrive; the labels and buttons are read
        // only once Info is set.
        StepUntil(() => info.Info is not null);
        Assert.Equal((RichText.Escape(clanName), RichText.Escape("Long slides <i>only</i>")), (info.ClanName!.Text, info.Description!.Text));
        // The founder may remove the clan but not leave it. Bob, as an ordinary member, gets the
        // opposite pair later.
        Assert.True(info.RemoveButton!.ActiveSelf);
        Assert.False(info.LeaveButton!.ActiveSelf);

        // Bob finds the clan and applies.
        hub = Play(bob);
        hub.Show("ShowClan");
        StepUntil(() => UIView.GetInstance(Clans.NoClanWindow) is { ActiveSelf: true });
        noClan = Shown<NoClanWindow>(Clans.NoClanWindow);
        noClan.SelectTab(ClanTabType.SEARCH);
        var search = noClan.Search!;
        search.SearchInput!.Text = clanName;
        search.Search();
        StepUntil(() => search.IsLoaded);
        var found = Assert.Single(Rows<ClanSearchResult>(search.Scroller!));
        Assert.Equal(RichText.Escape(clanName), found.ClanName!.Text);
        found.Join();
        StepUntil(() => Popup() is { SceneObject.ActiveSelf: true });
        // Joining from the search only sends an application; Bob becomes a member when Ann accepts
        // it.
        Assert.Equal(ClanTXTHandler.ClanSendJoin, Popup()!.Body!.Text);
        Popup()!.OnOk();

        // Ann's badge counts the application; she accepts it and both are members.
        hub = Play(ann);
        var badge = Badge<ClanBadge>(hub, "ShowClan");
        StepUntil(() => badge.CurrentCount == 1);
        hub.Show("ShowClan");
        StepUntil(() => UIView.GetInstance(Clans.ClanWindow) is { ActiveSelf: true });
        window = Shown<ClanWindow>(Clans.ClanWindow);
        window.SelectTab(ClanTabType.INVITATIONS);
        var applications = window.Invatations!;
        StepUntil(() => applications.IsLoaded);
        var application = Assert.Single(Rows<ClanRequestedUser>(applications.Scroller!));
        // The row appears before the applicant's name has been filled in, so the name gets a wait
        // of its own.
        StepUntil(() => application.DisplayName!.Text == RichText.Escape(bob.Name));
        Assert.True(application.AcceptButton!.ActiveSelf);
        application.Accept();
        StepUntil(() => applications.Requests.Count == 0);
        StepUntil(() => badge.CurrentCount == 0);

        window.SelectTab(ClanTabType.MEMBERS);
        var members = window.Members!;
        StepUntil(() => members.IsLoaded);
        var rows = Rows<ClanUserUI>(members.Scroller!);
        Assert.Equal(2, rows.Count);
        // The leader's own row cannot be removed; the new member's can.
        Assert.Equal([false, true], rows.Select(r => r.RemoveButton!.ActiveSelf));
        // Ann's row comes first, which makes index 1 Bob. His name, too, may arrive after the row.
        StepUntil(() => rows[1].DisplayName!.Text == RichText.Escape(bob.Name));

        // Both talk in the clan chat: Ann in the window, Bob from his phone while she listens.
        window.SelectTab(ClanTabType.CHAT);
        var chat = window.Chat!.ChatView!;
        StepUntil(() => chat.IsLoaded);
        chat.MessageInput!.Text = "Welcome aboard";
        chat.SendMessage();
        StepUntil(() => chat.Messages.Count == 1);
        // A clan's room is its plain id, so no pair is sorted here and no message list is updated.
        Say(bob, clanId, "Glad to be here");
        StepUntil(() => chat.Messages.Count == 2);
        // Compares sender and text in order, so swapped or wrongly attributed messages fail.
        Assert.Equal([(ann.PlayerId, "Welcome aboard"), (bob.PlayerId, "Glad to be here")], chat.Messages.Select(m => (m.SenderID, m.Body)));

        // Bob, in the game, finds the same chat in his clan window, and may leave but not remove the clan.
        hub = Play(bob);
        hub.Show("ShowClan");
        StepUntil(() => UIView.GetInstance(Clans.ClanWindow) is { ActiveSelf: true });
        window = Shown<ClanWindow>(Clans.ClanWindow);
        Assert.Equal(clanId, window.ClanID);
        StepUntil(() => window.GeneralInfo!.Info is not null);
        Assert.True(window.GeneralInfo!.LeaveButton!.ActiveSelf);
        Assert.False(window.GeneralInfo.RemoveButton!.ActiveSelf);
        window.SelectTab(ClanTabType.CHAT);
        chat = window.Chat!.ChatView!;
        StepUntil(() => chat.IsLoaded && chat.Messages.Count == 2);
        // Bob was not in the window when these were written, so both must come from the stored
        // history, oldest first.
        Assert.Equal(["Welcome aboard", "Glad to be here"], chat.Messages.Select(m => m.Body));

        // He leaves after a warning; the window closes and he is in no clan.
        window.SelectTab(ClanTabType.GENERAL);
        StepUntil(() => window.GeneralInfo.LeaveButton.ActiveSelf);
        // Leave only opens the question; membership ends after OnYes, which the service confirms
        // at the end.
        window.GeneralInfo.Leave();
        World.Settle(20);
        var question = Shown<YesNoPopup>(OrvikScriptable.Get<PopupPrefabs>().YesNoPopup);
        Assert.Equal((ClanTXTHandler.WarningTitle, ClanTXTHandler.LeaveClanWarning), (question.Title!.Text, question.Body!.Text));
        question.OnYes();
        StepUntil(() => Popup() is { SceneObject.ActiveSelf: true, Body.Text: ClanTXTHandler.LeaveClan });
        Popup()!.OnOk();
        StepUntil(() => !UIView.IsShown(Clans.ClanWindow!));
        Assert.False(World.Await<ExistInClanResult>(r => Clan.ExistInClan(r)).ExistInClan);
    }

    [Fact]
    public void A_clan_the_server_refuses_to_found_says_invalid_inputs()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var name = "Taken " + Guid.NewGuid().ToString("N")[..6];
        // Bob takes the name through a direct service call, so Ann's attempt with the same name is
        // turned down by the service.
        Assert.Null(bob.Run(CloudFunctions.CreateClanMethod, new { Name = name, Description = "First", ImageURL = "", EntityID = bob.EntityId, EntityType = "title_player_account", AuthContext = "" }).Error);

        Play(ann);
        // Opens the window straight from its template, without going through the hub button and
        // its membership check.
        var noClan = UIView.ShowWindow(Clans.NoClanWindow!).GetComponent<NoClanWindow>()!;
        World.Settle(10);
        noClan.ShowCreateClan();
        var form = noClan.CreateForm!;
        (form.NameInput!.Text, form.DescriptionInput!.Text) = (name, "Second");
        form.Create();
        StepUntil(() => Popup() is { SceneObject.ActiveSelf: true });
        // Name and description are both filled, so this refusal comes from the service, yet it
        // reads the same as the form's own check.
        Assert.Equal((ClanTXTHandler.ErrorTitle, ClanTXTHandler.InvalidInput), (Popup()!.Title!.Text, Popup()!.Body!.Text));
        // The form keeps what was typed, for another try.
        Assert.Equal(name, form.NameInput.Text);
        Assert.True(UIView.IsShown(Clans.NoClanWindow!));
    }

    [Fact]
    public void An_invitation_shows_on_the_badge_and_its_tab_and_joining_opens_the_clan()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var clanName = "Owls " + Guid.NewGuid().ToString("N")[..6];
        var created = bob.Run(CloudFunctions.CreateClanMethod, new { Name = clanName, Description = "After dark", ImageURL = "", EntityID = bob.EntityId, EntityType = "title_player_account", AuthContext = "" });
        Assert.Null(created.Error);
        // The reply is a JSON string holding the clan id; GetString strips the quotes so that it
        // can be compared with ClanID.
        var clanId = JsonDocument.Parse(created.ResultText).RootElement.GetString()!;
        // Sends the invitation as Bob through his own client, so Ann's game learns of it only from
        // the service.
        World.Wait(bob.Client.InviteToGroupAsync(new Sideways.Clients.Backend.Contracts.InviteToGroupRequest
        {
            Group = new() { Id = clanId, Type = OrvikConstants.ClanEntityType }, Entity = new() { Id = ann.EntityId, Type = "title_player_account" },
        })).Require();

        var hub = Play(ann);
        var badge = Badge<ClanBadge>(hub, "ShowClan");
        // For a player without a clan the badge counts invitations; in the founding test it
        // counted applications to Ann's clan.
        StepUntil(() => badge.CurrentCount == 1);
        hub.Show("ShowClan");
        StepUntil(() => UIView.GetInstance(Clans.NoClanWindow) is { ActiveSelf: true });
        var noClan = Shown<NoClanWindow>(Clans.NoClanWindow);
        noClan.SelectTab(ClanTabType.INVITATIONS);
        Assert.True(noClan.Invatations!.SceneObject.ActiveSelf);
        Assert.False(noClan.GeneralInfo!.ActiveSelf);
        StepUntil(() => noClan.Invatations.IsLoaded);
        var invite = Assert.Single(Rows<ClanInvationResult>(noClan.Invatations));
        // This name holds no markup, so it can be compared without RichText.Escape.
        StepUntil(() => invite.ClanName!.Text == clanName);
        // Only the prefix is fixed; the rest depends on when the invitation runs out.
        Assert.StartsWith("Until ", invite.Expires!.Text, StringComparison.Ordinal);

        invite.Accept();
        StepUntil(() => Popup() is { SceneObject.ActiveSelf: true });
        Assert.Equal((ClanTXTHandler.SuccessTitle, ClanTXTHandler.JoinClan), (Popup()!.Title!.Text, Popup()!.Body!.Text));
        Popup()!.OnOk();
        StepUntil(() => UIView.GetInstance(Clans.ClanWindow) is { ActiveSelf: true });
        Assert.Equal(clanId, Shown<ClanWindow>(Clans.ClanWindow).ClanID);
        World.Settle(20);
        // Joining must close the window for players without a clan, not merely open the clan
        // window over it.
        Assert.False(UIView.IsShown(Clans.NoClanWindow!));
        StepUntil(() => badge.CurrentCount == 0);
    }
}
