/*
 * Collects the options for a new room and asks the network helper to create it. The player count,
 * mode, map and time of day are held as indices in the shared r_GameSettings, not here: each arrow
 * button moves one index through Change, and Refresh then rewrites the labels from the settings.
 * Only the room name is read from this panel's own input, at the moment CreateRoom runs. A request
 * that went out leads to the connecting panel, and a refused one leaves the player here with a
 * message.
 */
using System.Globalization;
using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>Room creation: a name, and the player count, game mode, map and time of day cycled with arrows.</summary>
public sealed class r_CreateServerPanel : r_MenuPanelBase
{
    public Button? m_CreateButton, m_BackButton;
    public TextInput? m_RoomNameInput;
    public Label? m_PlayersText, m_GameModeText, m_MapText, m_TimeOfDayText;
    public Button? m_PreviousPlayersButton, m_NextPlayersButton, m_PreviousGameModeButton, m_NextGameModeButton;
    public Button? m_PreviousMapButton, m_NextMapButton, m_PreviousTimeOfDayButton, m_NextTimeOfDayButton;
    public Label? m_MessageText;

    /// <summary>The number in the suggested room name; random unless a test fixes it.</summary>
    public Func<int> m_RoomNumber = () => Random.Shared.Next(0, 9999);

    protected override void Wire()
    {
        // Wire runs once per panel, so the suggestion is drawn once and a replacement m_RoomNumber
        // must be set before that. The default gives 0 to 9998, since the upper bound of Next is
        // excluded; 42 becomes "Room (42)".
        m_RoomNameInput?.SetTextWithoutNotify(string.Format(CultureInfo.InvariantCulture, "Room ({0})", m_RoomNumber()));
        // The main menu shows the same m_LastMessage, so it is cleared here to keep a creation
        // error from following the player there.
        m_BackButton?.Clicked.AddListener(() => { Click(); if (Helper is { } h) h.m_LastMessage = null; Menu?.ChangeMenu(MenuState.MainMenu); });
        m_CreateButton?.Clicked.AddListener(() => { Click(); CreateRoom(); });
        m_NextPlayersButton?.Clicked.AddListener(() => ChangePlayers(false));
        m_PreviousPlayersButton?.Clicked.AddListener(() => ChangePlayers(true));
        m_NextGameModeButton?.Clicked.AddListener(() => ChangeMode(false));
        m_PreviousGameModeButton?.Clicked.AddListener(() => ChangeMode(true));
        m_NextMapButton?.Clicked.AddListener(() => ChangeMap(false));
        m_PreviousMapButton?.Clicked.AddListener(() => ChangeMap(true));
        m_NextTimeOfDayButton?.Clicked.AddListener(() => ChangeTimeOfDay(false));
        m_PreviousTimeOfDayButton?.Clicked.AddListener(() => ChangeTimeOfDay(true));
        Refresh();
    }

    protected override void OnFrame()
    {
        if (m_MessageText is not null) m_MessageText.Text = Helper?.m_LastMessage ?? "";
    }

    private void Refresh()
    {
        var s = Settings;
        if (s is null) return;
        // Each label is written only when its list has entries; for an empty list it keeps the
        // text it had.
        if (m_PlayersText is not null && s.GetPlayersCount() > 0) m_PlayersText.Text = s.GetMaxPlayers().ToString(CultureInfo.InvariantCulture);
        if (m_GameModeText is not null && s.GetGMCount() > 0) m_GameModeText.Text = s.GetGM();
        if (m_MapText is not null && s.GetMapCount() > 0) m_MapText.Text = s.GetMap().m_MapName;
        if (m_TimeOfDayText is not null && s.GetTODCount() > 0) m_TimeOfDayText.Text = s.GetTOD();
    }

    public void CreateRoom()
    {
        var s = Settings;
        var helper = Helper;
        if (s is null || helper is null) return;
        string name = (m_RoomNameInput?.Text ?? "").Trim();
        // The name is trimmed before it is sent, so " ab " goes out as "ab"; if the helper returns
        // false, its length of 2 selects the first message below.
        if (!helper.CreateRoom(name, s.GetMaxPlayers(), s.GetGM(), s.GetMap().m_MapName, s.GetTOD()))
        {
            // Nothing was asked of the service: say why and stay here with the name as typed.
            helper.m_LastMessage = name.Length < 3 ? "A room name needs at least 3 characters." : "Not connected to the room service.";
            return;
        }
        helper.m_LastMessage = null;
        Menu?.ChangeMenu(MenuState.Connecting);
    }

    public void ChangePlayers(bool _left) => Change(s => s.SetPlayersIndex(r_GameSettings.Cycle(s.GetPlayersIndex(), s.GetPlayersCount(), _left)));
    public void ChangeMode(bool _left) => Change(s => s.SetGMIndex(r_GameSettings.Cycle(s.GetGMIndex(), s.GetGMCount(), _left)));
    public void ChangeMap(bool _left) => Change(s => s.SetMapIndex(r_GameSettings.Cycle(s.GetMapIndex(), s.GetMapCount(), _left)));
    public void ChangeTimeOfDay(bool _left) => Change(s => s.SetTODIndex(r_GameSettings.Cycle(s.GetTODIndex(), s.GetTODCount(), _left)));

    private void Change(Action<r_GameSettings> step)
    {
        // Without settings the step is skipped and Refresh returns early, but the click still
        // sounds.
        if (Settings is { } s) step(s);
        Refresh();
        Click();
    }
}
