using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>The lobby's main menu: find or create a room, change character, region or nickname, or leave.</summary>
public sealed class r_MainMenuPanel : r_MenuPanelBase
{
    public Button? m_QuitButton, m_CreateRoomButton, m_FindRoomButton, m_ChangeCharacterButton, m_ChangeRegionButton, m_ChangeNicknameButton;
    /// <summary>Who the player is and where: nickname, region and ping.</summary>
    public Label? m_StatusText;
    /// <summary>What went wrong last (a refused room, a kick), shown until the player moves on.</summary>
    public Label? m_MessageText;
    /// <summary>Where Quit goes: out of the lobby, back to the garage.</summary>
    public Action? m_Quit;

    protected override void Wire()
    {
        m_QuitButton?.Clicked.AddListener(() => { Click(); m_Quit?.Invoke(); });
        m_ChangeNicknameButton?.Clicked.AddListener(() => Go(MenuState.ChangeUsername));
        m_FindRoomButton?.Clicked.AddListener(() => Go(MenuState.Servers));
        m_CreateRoomButton?.Clicked.AddListener(() => Go(MenuState.CreateRoom));
        m_ChangeCharacterButton?.Clicked.AddListener(() => Go(MenuState.CharacterCustomization));
        m_ChangeRegionButton?.Clicked.AddListener(() => Go(MenuState.ChangeRegion));
    }

    private void Go(MenuState state)
    {
        Click();
        if (Helper is { } helper) helper.m_LastMessage = null;
        Menu?.ChangeMenu(state);
    }

    protected override void OnFrame()
    {
        var network = RoomNetwork.Of(Engine);
        if (m_StatusText is not null && network is not null)
            m_StatusText.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{network.NickName}  ·  region {(network.CurrentRegion ?? "-").ToUpperInvariant()}  ·  ping {network.Ping} ms");
        if (m_MessageText is not null) m_MessageText.Text = Helper?.m_LastMessage ?? "";
    }
}
