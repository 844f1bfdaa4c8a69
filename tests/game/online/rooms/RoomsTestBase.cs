using Sideways.Clients.Rooms;
using Sideways.Engine.UI;
using Sideways.Game.Scenes;
using Tarvo;

namespace Sideways.Game.Tests.Online.Rooms;

/// <summary>Players of the online rooms against a real room server on 127.0.0.1, driven through the lobby's own panels.</summary>
public abstract class RoomsTestBase : RoomServerTestBase
{
    internal RoomsPlayer NewPlayer(string name, IRoomDirectory? directory = null) => Own(new RoomsPlayer(name, Server.Port, directory));

    internal static void Until(Func<bool> condition, string what, params RoomsPlayer[] players) =>
        Pumping.Until(condition, what, TimeSpan.FromSeconds(15), 2, players);

    internal static void Frames(int frames, params RoomsPlayer[] players)
    {
        for (int i = 0; i < frames; i++)
            foreach (var p in players) p.Pump();
    }

    /// <summary>Types the nickname and presses Continue; waits for the main menu.</summary>
    internal RoomsPlayer InLobby(string name, IRoomDirectory? directory = null)
    {
        var player = NewPlayer(name, directory);
        var panel = player.Panel<r_ChangeUsernamePanel>();
        panel.m_NicknameInputField!.Text = name;
        panel.m_ContinueButton!.Click();
        Until(() => player.Menu.m_LastState == r_MenuPanelBase.MenuState.MainMenu && player.Net.InLobby, $"{name} reaches the main menu", player);
        return player;
    }

    /// <summary>Creates a room through the create-room panel with the given choices; waits for its map.</summary>
    internal static void CreateRoom(RoomsPlayer player, string roomName, string map = RoomMapScenes.Yard, string time = "Day", int nextPlayers = 0)
    {
        player.Panel<r_MainMenuPanel>().m_CreateRoomButton!.Click();
        var panel = player.Panel<r_CreateServerPanel>();
        panel.m_RoomNameInput!.Text = roomName;
        while (panel.m_MapText!.Text != map) panel.m_NextMapButton!.Click();
        while (panel.m_TimeOfDayText!.Text != time) panel.m_NextTimeOfDayButton!.Click();
        for (int i = 0; i < nextPlayers; i++) panel.m_NextPlayersButton!.Click();
        panel.m_CreateButton!.Click();
        Until(() => player.Scene == map && player.Net.InRoom && r_InGameManager.Of(player.Engine) is not null, $"{player.Name} is in the map", player);
    }

    /// <summary>Opens the browser and joins <paramref name="roomName"/> from its entry; waits for the map.</summary>
    internal static void JoinFromBrowser(RoomsPlayer player, string roomName, params RoomsPlayer[] others)
    {
        if (player.Menu.m_LastState != r_MenuPanelBase.MenuState.Servers) player.Panel<r_MainMenuPanel>().m_FindRoomButton!.Click();
        RoomsPlayer[] all = [player, .. others];
        Until(() => Entry(player, roomName) is not null, $"{player.Name} sees {roomName}", all);
        Entry(player, roomName)!.m_JoinButton!.Click();
        Until(() => player.Net.InRoom && r_InGameManager.Of(player.Engine) is not null, $"{player.Name} is in {roomName}'s map", all);
    }

    internal static r_ServerInformationPanel? Entry(RoomsPlayer player, string roomName) =>
        player.Browser.Entries.FirstOrDefault(e => e.m_Room?.Name == roomName);

    /// <summary>Presses Play on the pause panel: the avatar comes in.</summary>
    internal static void Play(RoomsPlayer player) => player.Pause.m_ResumeButton!.Click();

    internal static string Text(Label? label) => label?.Text ?? "";
}
