/*
 * Plays the lobby menu from the player's side, through its panels and buttons, against a running
 * room service. InLobby brings a player as far as the lobby, and the tests then create, browse,
 * join and leave rooms, change region or press Esc. What the menu decides by itself is asserted
 * straight after the click, while what depends on the service is awaited with Until, which is
 * given the players that take part. Several tests rely on that difference to tell a local refusal
 * from one sent by the service.
 */
using Sideways.Clients.Rooms;
using Sideways.Game.Scenes;
using Tarvo;

namespace Sideways.Game.Tests.Online.Rooms;

public sealed class LobbyFlowTests : RoomsTestBase
{
    [Fact]
    public void The_browser_lists_rooms_with_map_mode_and_time_and_follows_them_as_they_open_fill_and_close()
    {
        var watcher = InLobby("watcher");
        // The browser is open before the room exists, so the entry has to come from an update of
        // the list and not from its first filling.
        watcher.Panel<r_MainMenuPanel>().m_FindRoomButton!.Click();
        var host = InLobby("host");
        CreateRoom(host, "Night yard", RoomMapScenes.Yard, "Night");

        Until(() => Entry(watcher, "Night yard") is not null, "the room appears", watcher, host);
        var entry = Entry(watcher, "Night yard")!;
        Assert.Equal((RoomMapScenes.Yard, "Free roam", "Night", "1 / 4"),
            (Text(entry.m_MapText), Text(entry.m_ModeText), Text(entry.m_TimeOfDayText), Text(entry.m_PlayersText)));
        // The room keeps four properties; only the three lobby-listed ones travel with the room list.
        Assert.Equal(0, host.Net.CurrentRoom!.CustomProperties["team_id"]);
        Assert.Equal(["gamemode", "map", "timeofday"], host.Net.CurrentRoom.PropertiesListedInLobby);
        // The keys are sorted because a dictionary promises no order. The exact match also shows
        // that team_id did not travel.
        Assert.Equal(["gamemode", "map", "timeofday"], entry.m_Room!.CustomProperties.Keys.Order(StringComparer.Ordinal));

        var guest = InLobby("guest");
        JoinFromBrowser(guest, "Night yard", watcher, host);
        Assert.Equal(RoomMapScenes.Yard, guest.Scene);
        Until(() => Text(Entry(watcher, "Night yard")?.m_PlayersText) == "2 / 4", "the count follows the join", watcher, host, guest);

        var second = InLobby("second");
        CreateRoom(second, "Day track", RoomMapScenes.Default, "Day");
        Until(() => watcher.Browser.Entries.Count == 2, "both rooms are listed", watcher, host, guest, second);

        host.Room.LeaveRoom();
        guest.Room.LeaveRoom();
        Until(() => host.Scene == RoomLobbyScene.Name && guest.Scene == RoomLobbyScene.Name, "both are back in the lobby", watcher, host, guest, second);
        // Both members had to leave for the room to empty, and the second player still holds Day
        // track, so exactly that one name must remain.
        Until(() => watcher.Browser.Entries.Select(e => e.m_Room!.Name).SequenceEqual(["Day track"]), "the emptied room leaves the list", watcher, host, guest, second);
        // Back in the lobby on the same connection: the main menu, and the lobby list again.
        Assert.Equal(r_MenuPanelBase.MenuState.MainMenu, host.Menu.m_LastState);
        Until(() => host.Net.InLobby, "the host is back in the lobby list", watcher, host, second);
    }

    [Fact]
    public void A_refused_room_creation_keeps_the_player_on_the_panel_with_the_name_they_typed()
    {
        var first = InLobby("first");
        CreateRoom(first, "Taken");
        var second = InLobby("second");
        second.Panel<r_MainMenuPanel>().m_CreateRoomButton!.Click();
        var panel = second.Panel<r_CreateServerPanel>();

        // Two characters are too few, and the menu finds that out itself: the panel, the flag and
        // the message are checked with no wait after the click.
        panel.m_RoomNameInput!.Text = "ab";
        panel.m_CreateButton!.Click();
        Assert.Equal(r_MenuPanelBase.MenuState.CreateRoom, second.Menu.m_LastState);
        Assert.False(second.Helper.m_IsConnecting);
        Assert.Contains("3 characters", second.Helper.m_LastMessage, StringComparison.Ordinal);

        // This name is long enough to pass the local check, so the menu goes on to Connecting and
        // the refusal comes later, from the service, because the first player's room holds the
        // name.
        panel.m_RoomNameInput.Text = "Taken";
        panel.m_CreateButton.Click();
        Assert.Equal(r_MenuPanelBase.MenuState.Connecting, second.Menu.m_LastState);
        Until(() => second.Menu.m_LastState == r_MenuPanelBase.MenuState.CreateRoom, "the refusal brings the panel back", first, second);
        Assert.Equal("Taken", panel.m_RoomNameInput.Text);
        Assert.Contains("exists already", second.Helper.m_LastMessage, StringComparison.Ordinal);
        Assert.False(second.Helper.m_IsConnecting);
        Assert.Equal(RoomLobbyScene.Name, second.Scene);
    }

    [Fact]
    public void A_full_room_or_one_that_closed_says_so_and_the_player_stays_on_the_browser()
    {
        var host = InLobby("host");
        // A one-seat room, made the way the panel makes rooms.
        Assert.True(host.Helper.CreateRoom("Solo", 1, "Free roam", RoomMapScenes.Yard, "Day"));
        Until(() => host.Scene == RoomMapScenes.Yard, "the host is in", host);
        var closing = InLobby("closing");
        CreateRoom(closing, "Closing soon");

        var guest = InLobby("guest");
        guest.Panel<r_MainMenuPanel>().m_FindRoomButton!.Click();
        Until(() => Entry(guest, "Solo") is not null && Entry(guest, "Closing soon") is not null, "both rooms are listed", host, closing, guest);
        var solo = Entry(guest, "Solo")!;
        Assert.False(solo.m_JoinButton!.Interactable);
        // The button is off, so the method is called directly to reach the check behind it. The
        // message is there at once, without a wait, so the refusal does not need an answer from
        // the service.
        solo.JoinRoom();
        Assert.Equal("That room is full.", guest.Helper.m_LastMessage);
        Assert.False(guest.Net.InRoom);

        // The entry is fetched while the room is still open. The guest takes no part in the next
        // wait, so it goes on holding an entry for a room that closes meanwhile.
        var stale = Entry(guest, "Closing soon")!;
        closing.Room.LeaveRoom();
        Until(() => closing.Scene == RoomLobbyScene.Name, "the room's only player left", host, closing);
        // The guest clicks the entry it still shows: the service says the room is gone.
        stale.JoinRoom();
        Until(() => guest.Helper.m_LastMessage == "That room has closed.", "the guest is told", host, closing, guest);
        Assert.Equal(r_MenuPanelBase.MenuState.Servers, guest.Menu.m_LastState);
        Assert.Equal(RoomLobbyScene.Name, guest.Scene);
    }

    [Fact]
    public void Changing_region_closes_the_connection_before_making_the_new_one_and_shows_the_main_menu()
    {
        var player = InLobby("traveller");
        Assert.Equal("eu", player.Net.CurrentRegion);
        player.Panel<r_MainMenuPanel>().m_ChangeRegionButton!.Click();
        player.Panel<r_RegionPanel>().m_ChangeToMoscowButton!.Click();
        // The main menu shows at once, while the connection to the new region is still being made.
        Assert.Equal(r_MenuPanelBase.MenuState.MainMenu, player.Menu.m_LastState);
        Assert.True(player.Helper.m_IsConnecting);
        // All three conditions are needed: the region alone would not show that the player has
        // reached the lobby there and that the helper has finished connecting.
        Until(() => player.Net.CurrentRegion == "ru" && player.Net.InLobby && !player.Helper.m_IsConnecting, "connected to ru", player);
        Assert.Contains(LogLines, l => l.Contains("JoinedLobby", StringComparison.Ordinal));
    }

    [Fact]
    public void The_region_panel_shows_a_measured_ping_for_every_region()
    {
        var player = InLobby("pinger");
        player.Panel<r_MainMenuPanel>().m_ChangeRegionButton!.Click();
        var panel = player.Panel<r_RegionPanel>();
        // All is also true of an empty set, so the assertion on the four region keys is needed to
        // show that there were labels to check.
        Until(() => panel.m_PingTexts.Values.All(l => l.Text.EndsWith(" ms", StringComparison.Ordinal)), "every region answers", player);
        Assert.Equal(["eu", "ru", "sa", "us"], panel.m_PingTexts.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void When_the_room_service_does_not_answer_the_connecting_panel_says_it_is_trying_again()
    {
        // A socket that takes datagrams and never answers.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Port 0 lets the system pick a free port, which is read back here. The player is built
        // directly because InLobby would wait for a lobby that this socket can't give.
        var player = Own(new RoomsPlayer("lonely", ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port));
        var panel = player.Panel<r_ChangeUsernamePanel>();
        // The connection starts from the name panel, so a name and a click on Continue stand in
        // for what InLobby does elsewhere.
        panel.m_NicknameInputField!.Text = "lonely";
        panel.m_ContinueButton!.Click();
        Assert.Equal(r_MenuPanelBase.MenuState.Connecting, player.Menu.m_LastState);
        // Single throws unless exactly one label is called Info, so a renamed or doubled label
        // fails here and not as a timeout in the wait below.
        var text = player.Engine.FindByName("ConnectingPanel")!.GetComponentsInChildren<Sideways.Engine.UI.Label>().Single(l => l.Name == "Info");
        Until(() => text.Text.Contains("trying again", StringComparison.Ordinal), "the panel says so", player);
        // The helper no longer counts as connecting while the panel announces another try, and Esc
        // has to work in that state too.
        Assert.False(player.Helper.m_IsConnecting);
        player.Keys.Tap(Sideways.Engine.Key.Escape);
        Until(() => player.Scene == GameScenes.Menu, "Esc still leaves", player);
    }

    [Fact]
    public void Esc_from_the_main_menu_leaves_for_the_garage_and_closes_the_rooms_connection()
    {
        var player = InLobby("leaver");
        player.Keys.Tap(Sideways.Engine.Key.Escape);
        Until(() => player.Scene == GameScenes.Menu && !player.Net.IsConnected, "back in the garage", player);
        Assert.Null(r_NetworkHelper.Of(player.Engine));
        // The room client outlives the lobby scene, so the filter that the lobby set on it has to
        // be taken off again.
        Assert.Null(player.Net.RoomSceneFilter);
    }
}
